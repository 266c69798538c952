using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a pointer position reaches: the widget, its canvas, the camera it was seen through and the point in canvas units.</summary>
public readonly record struct PointerHit(GameObject? hit, Canvas? canvas, Camera? camera, Vector2 canvasPoint);

/// <summary>
/// Routes pointer and keyboard input to widgets, through each enabled camera: the top-most raycast
/// target under the pointer gets the event, or the nearest ancestor that handles it.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Window pixels the pointer moves from the press before a drag begins. Counted in pixels, not
    /// canvas units: a world-space canvas can have several units to a pixel, where a hand's twitch would drag.</summary>
    public const float DragThreshold = 6f;
    public static EventSystem? Current { get => SessionState.Current.Events; private set => SessionState.Current.Events = value; }

    PointerEventData? press;
    Camera? pressCamera;
    GameObject? hovered;
    bool wasDown;

    public IKeyboardFocusable? Selected { get; private set; }
    /// <summary>Whether the selection was reached by keyboard (the focus ring is then drawn).</summary>
    public bool KeyboardNavigated { get; private set; }
    public event Action<IKeyboardFocusable?>? SelectionChanged;

    /// <summary>Converts window pixels to a canvas's units.</summary>
    public static Vector2 ToCanvas(Canvas c, Vector2 screen) => (screen - c.ScreenOffset) / c.ScaleFactor;

    public EventSystem() => Current = this;

    public static void ResetCurrent() => Current = null;

    public void SetSelected(IKeyboardFocusable? target, bool byKeyboard = false)
    {
        KeyboardNavigated = byKeyboard;
        if (ReferenceEquals(Selected, target)) return;
        var old = Selected;
        Selected = target;
        if (old is UIElement oe) oe.SetDirty();
        if (target is UIElement ne) ne.SetDirty();
        if (byKeyboard && target is UIElement shown) RevealInScrollView(shown);
        SelectionChanged?.Invoke(target);
    }

    /// <summary>Scrolls the list holding a widget that the keyboard moved to until the widget is in view.</summary>
    static void RevealInScrollView(UIElement e)
    {
        for (var t = e.transform.parent; t != null; t = t.parent)
        {
            var scroll = t.gameObject.GetComponent<ScrollRect>();
            if (scroll?.content == null) continue;
            scroll.ScrollIntoView(e.rectTransform);
            return;
        }
    }

    /// <summary>The top-most raycast target at a window position, and the canvas it belongs to.</summary>
    public (GameObject? hit, Canvas? canvas) Raycast(Vector2 screen)
    {
        var h = RaycastPointer(screen);
        return (h.hit, h.canvas);
    }

    /// <summary>
    /// What the pointer reaches through the enabled cameras, the top one first: an overlay camera
    /// tries its screen-space canvases; a perspective camera whose viewport holds the pointer casts a
    /// ray into the world-space canvases it sees, nearest first, passing through where none takes it.
    /// </summary>
    public PointerHit RaycastPointer(Vector2 screen)
    {
        var cameras = CameraList.Current;
        if (cameras.Implicit) return RaycastScreen(null, screen);
        var enabled = cameras.Enabled;
        for (var i = enabled.Count - 1; i >= 0; i--)
        {
            var cam = enabled[i];
            if (cam.kind == CameraKind.Overlay)
            {
                var h = RaycastScreen(cam, screen);
                if (h.hit != null) return h;
                continue;
            }
            if (!ViewMath.Contains(cam.pixelRect, screen)) continue;
            var worldCanvases = Canvas.All.Where(c => c.renderMode == RenderMode.WorldSpace && c.isActiveAndEnabled && cam.Sees(c.gameObject));
            foreach (var (canvas, _, uv) in WorldHits.Cast(cam.ScreenPointToRay(screen), worldCanvases, WorldCanvasQuad.Of, c => c.sortingOrder))
            {
                var p = uv * canvas.rectTransform.RectSize;
                var hit = RaycastTree(canvas.gameObject, p);
                if (hit != null) return new PointerHit(hit, canvas, cam, p);
            }
        }
        return default;
    }

    static PointerHit RaycastScreen(Camera? overlay, Vector2 screen)
    {
        foreach (var c in Canvas.All.Where(c => c.renderMode == RenderMode.ScreenSpaceOverlay && c.isActiveAndEnabled && (overlay == null || overlay.Sees(c.gameObject))).OrderByDescending(c => c.sortingOrder))
        {
            var p = ToCanvas(c, screen);
            var hit = RaycastTree(c.gameObject, p);
            if (hit != null) return new PointerHit(hit, c, overlay, p);
        }
        return default;
    }

    /// <summary>Screen-space canvases that an enabled overlay camera shows, the top one first.</summary>
    static IEnumerable<Canvas> ShownScreenCanvasesTopFirst()
    {
        var cameras = CameraList.Current;
        return Canvas.All.Where(c => c.renderMode == RenderMode.ScreenSpaceOverlay && c.isActiveAndEnabled && cameras.Shows(c)).OrderByDescending(c => c.sortingOrder);
    }

    /// <summary>
    /// Where the pointer is on a pressed world-space canvas's plane, also off its edges, so that a drag
    /// keeps moving in that canvas's units; null when the eye looks away from the plane.
    /// </summary>
    static Vector2? OnPressedPlane(Camera cam, Canvas canvas, Vector2 screen)
    {
        if (!WorldCanvasQuad.Of(canvas).Raycast(cam.ScreenPointToRay(screen), out var d, out var uv, unbounded: true) || d < 0) return null;
        return uv * canvas.rectTransform.RectSize;
    }

    /// <param name="p">the point in the units of the object's parent (the canvas's own for the canvas)</param>
    static GameObject? RaycastTree(GameObject go, Vector2 p)
    {
        if (!go.activeInHierarchy) return null;
        // nothing under an object reaches beyond what the layout found its subtree to cover
        if (go.transform is RectTransform bounded && !bounded.SubtreeBounds.Contains(p.X, p.Y)) return null;
        return RaycastNode(go, p);
    }

    static GameObject? RaycastNode(GameObject go, Vector2 p)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.BlocksRaycasts) return null;
        var rt = go.transform as RectTransform;
        if (rt != null)
        {
            // into this object's own units: the inverse of its scale and rotation
            var m = rt.LocalVisualMatrix;
            if (!m.IsIdentity)
            {
                if (!m.TryInvert(out var inv)) return null;
                var q = inv.MapPoint(p.X, p.Y);
                p = new Vector2(q.X, q.Y);
            }
        }
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled && rt != null && !rt.CanvasRect.Contains(p.X, p.Y)) return null;
        var children = go.transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i].gameObject, p);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && rt != null && rt.CanvasRect.Contains(p.X, p.Y)) return go;
        return null;
    }

    static T? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is T h && c.isActiveAndEnabled) return h;
        }
        return null;
    }

    static GameObject? HandlerObject<T>(GameObject? go) where T : class => (Handler<T>(go) as Component)?.gameObject;

    /// <summary>Every active handler on the object itself, so a helper beside a widget (a hold repeat on a button) hears the press too.</summary>
    static List<T> HandlersOn<T>(GameObject go) where T : class =>
        go.Components.Where(c => c is T && c.isActiveAndEnabled).Cast<T>().ToList();

    /// <summary>Processes the current input frame.</summary>
    public void Process()
    {
        var f = Input.Input.Frame;
        var pointer = RaycastPointer(f.PointerPosition);
        var (hit, canvas) = (pointer.hit, pointer.canvas);
        var pos = canvas != null ? pointer.canvasPoint : f.PointerPosition;
        UpdateHover(hit, pos, canvas, f.PointerPosition);

        if (f.PointerPressed && !wasDown)
        {
            PointerDown(hit, pos, canvas, f.PointerPosition);
            pressCamera = canvas?.renderMode == RenderMode.WorldSpace ? pointer.camera : null;
        }
        if (press?.canvas is { renderMode: RenderMode.WorldSpace } pressed && pressCamera != null)
            pos = OnPressedPlane(pressCamera, pressed, f.PointerPosition) ?? press.position;
        if (press != null && f.PointerDown) PointerMove(pos, f.PointerPosition);
        if (press != null && (f.PointerReleased || !f.PointerDown)) PointerUp(hit, pos, f.PointerPosition);
        wasDown = f.PointerDown;

        if (f.SecondaryPressed && press == null)
            Handler<ISecondaryClickHandler>(hit)?.OnSecondaryClick(new PointerEventData { position = pos, canvas = canvas, screenPosition = f.PointerPosition });
        if (f.Wheel != Vector2.Zero)
        {
            var h = Handler<IScrollHandler>(hit);
            h?.OnScroll(new PointerEventData { position = pos, scrollDelta = f.Wheel, canvas = canvas, screenPosition = f.PointerPosition });
        }
        ProcessKeys(f);
    }

    void UpdateHover(GameObject? hit, Vector2 pos, Canvas? canvas, Vector2 screen)
    {
        var target = hit;
        if (target == hovered) return;
        var e = new PointerEventData { position = pos, canvas = canvas, screenPosition = screen };
        // exit handlers on the old chain that are not on the new one
        var newChain = Chain(target);
        for (var t = hovered?.transform; t != null; t = t.parent)
        {
            if (newChain.Contains(t.gameObject)) continue;
            foreach (var c in t.gameObject.Components.ToArray())
                if (c is IPointerExitHandler x && c.isActiveAndEnabled) x.OnPointerExit(e);
        }
        var oldChain = Chain(hovered);
        foreach (var go in newChain)
        {
            if (oldChain.Contains(go)) continue;
            foreach (var c in go.Components.ToArray())
                if (c is IPointerEnterHandler x && c.isActiveAndEnabled) x.OnPointerEnter(e);
        }
        hovered = target;
    }

    static HashSet<GameObject> Chain(GameObject? go)
    {
        var set = new HashSet<GameObject>();
        for (var t = go?.transform; t != null; t = t.parent) set.Add(t.gameObject);
        return set;
    }

    void PointerDown(GameObject? hit, Vector2 pos, Canvas? canvas, Vector2 screen)
    {
        press = new PointerEventData { position = pos, pressPosition = pos, canvas = canvas, screenPosition = screen, pressScreenPosition = screen, eligibleForClick = true };
        var downTarget = HandlerObject<IPointerDownHandler>(hit);
        var clickTarget = HandlerObject<IPointerClickHandler>(hit);
        press.pointerPress = clickTarget ?? downTarget;
        press.pointerEnter = hit;
        press.pointerDrag = HandlerObject<IDragHandler>(hit) ?? HandlerObject<IBeginDragHandler>(hit);
        if (downTarget != null) foreach (var h in HandlersOn<IPointerDownHandler>(downTarget)) h.OnPointerDown(press);
        if (Handler<IKeyboardFocusable>(hit) == null && Selected != null) SetSelected(null);
    }

    void PointerMove(Vector2 pos, Vector2 screen)
    {
        var e = press!;
        e.delta = pos - e.position;
        e.position = pos;
        e.screenPosition = screen;
        if (!e.dragging && e.pointerDrag != null && Vector2.Distance(screen, e.pressScreenPosition) >= DragThreshold)
        {
            e.dragging = true;
            e.eligibleForClick = false;
            Handler<IBeginDragHandler>(e.pointerDrag)?.OnBeginDrag(e);
        }
        if (e.dragging && e.delta != Vector2.Zero) Handler<IDragHandler>(e.pointerDrag)?.OnDrag(e);
    }

    void PointerUp(GameObject? hit, Vector2 pos, Vector2 screen)
    {
        var e = press!;
        press = null;
        e.position = pos;
        e.screenPosition = screen;
        if (e.pointerPress != null) foreach (var h in HandlersOn<IPointerUpHandler>(e.pointerPress)) h.OnPointerUp(e);
        var clickTarget = HandlerObject<IPointerClickHandler>(hit);
        if (e.eligibleForClick && clickTarget != null && clickTarget == e.pointerPress)
            Handler<IPointerClickHandler>(clickTarget)?.OnPointerClick(e);
        if (e.dragging) Handler<IEndDragHandler>(e.pointerDrag)?.OnEndDrag(e);
    }

    void ProcessKeys(InputFrame f)
    {
        if (f.KeysPressed.Contains(Key.Escape) && PressEscape()) return;
        if (Selected is not InputField)
        {
            var list = Handler<ScrollRect>(hovered) ?? (Selected is Component sel ? Handler<ScrollRect>(sel.gameObject) : null);
            if (list != null)
                foreach (var k in f.KeysPressed.Concat(f.KeysRepeated))
                    if (k is Key.PageUp or Key.PageDown or Key.Home or Key.End) list.OnNavigationKey(k);
        }
        if (f.KeysPressed.Contains(Key.Tab) || f.KeysRepeated.Contains(Key.Tab))
        {
            MoveFocus(f.KeysHeld.Contains(Key.LeftShift) || f.KeysHeld.Contains(Key.RightShift) ? -1 : 1);
            return;
        }
        if (Selected is Component sc && (!sc.isActiveAndEnabled || !Selected.AcceptsFocus)) { SetSelected(null); return; }
        if (Selected == null) return;
        foreach (var k in f.KeysPressed.Concat(f.KeysRepeated)) Selected.OnFocusKey(k);
    }

    /// <summary>Presses the escape button of the topmost canvas that has one ready; false when none.</summary>
    public static bool PressEscape()
    {
        foreach (var c in ShownScreenCanvasesTopFirst())
        {
            var ready = c.gameObject.GetComponentsInChildren<EscapeAction>().LastOrDefault(e => e.Ready);
            if (ready == null) continue;
            ready.button!.Press();
            return true;
        }
        return false;
    }

    /// <summary>Whether the object lies on the top-most shown canvas that offers keyboard focus now, so no
    /// dialog of a canvas above covers it.</summary>
    public static bool OnTopmostFocusCanvas(GameObject go)
    {
        var own = Canvas.Of(go);
        foreach (var c in ShownScreenCanvasesTopFirst())
            if (c.gameObject.GetComponentsInChildren<IKeyboardFocusable>().Any(x => x.AcceptsFocus && CanvasGroup.AllowsRaycast(((Component)x).gameObject)))
                return c == own;
        return false;
    }

    /// <summary>Moves the keyboard focus through the top-most interactive canvas's widgets.</summary>
    public void MoveFocus(int direction)
    {
        var candidates = new List<IKeyboardFocusable>();
        foreach (var c in ShownScreenCanvasesTopFirst())
        {
            candidates = c.gameObject.GetComponentsInChildren<IKeyboardFocusable>().Where(x => x.AcceptsFocus && CanvasGroup.AllowsRaycast(((Component)x).gameObject)).ToList();
            if (candidates.Count > 0) break;
        }
        if (candidates.Count == 0) return;
        var i = Selected == null ? -1 : candidates.IndexOf(Selected);
        var next = i < 0 ? (direction > 0 ? 0 : candidates.Count - 1) : ((i + direction) % candidates.Count + candidates.Count) % candidates.Count;
        SetSelected(candidates[next], byKeyboard: true);
    }
}
