using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A vertical scroll view: the content slides inside the viewport by wheel and drag, with inertia
/// and an elastic edge. Normalised position 1 is the top, 0 the bottom.
/// </summary>
public sealed class ScrollRect : UIElement, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool vertical = true, horizontal;
    public bool elastic = true;
    public float scrollSensitivity = 60f;
    public float decelerationRate = 0.135f;
    public float elasticity = 0.1f;

    float velocity;
    bool dragging;
    float dragStartOffset, dragStartPointer;
    float wheelTarget = float.NaN;

    RectTransform Viewport => viewport ?? rectTransform;

    /// <summary>How far the content may move: content height minus viewport height, at least 0.</summary>
    public float ScrollRange => content == null ? 0 : MathF.Max(0, content.Height - Viewport.Height);

    /// <summary>Current distance scrolled from the top, in canvas units.</summary>
    public float Offset
    {
        get => content == null ? 0 : -content.AnchoredPosition.Y;
        set { if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -value); }
    }

    public float verticalNormalizedPosition
    {
        get => ScrollRange <= 0 ? 1f : 1f - Math.Clamp(Offset / ScrollRange, 0f, 1f);
        set { velocity = 0; wheelTarget = float.NaN; Offset = (1f - Math.Clamp(value, 0f, 1f)) * ScrollRange; }
    }

    public float horizontalNormalizedPosition { get; set; }

    public void StopMovement() { velocity = 0; wheelTarget = float.NaN; }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = 0; wheelTarget = float.NaN;
        dragStartOffset = Offset;
        dragStartPointer = e.position.Y;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var target = dragStartOffset - (e.position.Y - dragStartPointer);
        var range = ScrollRange;
        if (target < 0) target = elastic ? -Rubber(-target, Viewport.Height) : 0;
        else if (target > range) target = elastic ? range + Rubber(target - range, Viewport.Height) : range;
        var dt = MathF.Max(Time.unscaledDeltaTime, 1e-3f);
        var newVelocity = (target - Offset) / dt;
        velocity = velocity * 0.5f + newVelocity * 0.5f;
        Offset = target;
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var from = float.IsNaN(wheelTarget) ? Offset : wheelTarget;
        wheelTarget = Math.Clamp(from - e.scrollDelta.Y * scrollSensitivity, 0, ScrollRange);
        velocity = 0;
    }

    /// <summary>Glides by the given distance (positive = down), staying within the range.</summary>
    public void ScrollBy(float distance)
    {
        var from = float.IsNaN(wheelTarget) ? Offset : wheelTarget;
        wheelTarget = Math.Clamp(from + distance, 0, ScrollRange);
        velocity = 0;
    }

    /// <summary>Page Up/Down, Home and End.</summary>
    public bool OnNavigationKey(Engine.Input.Key key)
    {
        var page = MathF.Max(40f, Viewport.Height * 0.85f);
        switch (key)
        {
            case Engine.Input.Key.PageDown: ScrollBy(page); return true;
            case Engine.Input.Key.PageUp: ScrollBy(-page); return true;
            case Engine.Input.Key.Home: ScrollBy(-ScrollRange - Offset); return true;
            case Engine.Input.Key.End: ScrollBy(ScrollRange); return true;
            default: return false;
        }
    }

    static float Rubber(float overshoot, float size) => (1 - 1 / (overshoot * 0.55f / MathF.Max(size, 1) + 1)) * size;

    /// <summary>
    /// Glides until the content's row that holds the widget (the widget itself when it is a row) is
    /// fully visible, with a little of the list's spacing around it where there is room.
    /// </summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (content == null) return;
        var row = RowOf(child) ?? child;
        var margin = content.gameObject.GetComponent<LayoutGroup>()?.spacing ?? gameObject.GetComponent<RecyclingList>()?.spacing ?? 0f;
        var top = row.CanvasRect.Top - content.CanvasRect.Top - margin;
        var bottom = row.CanvasRect.Bottom - content.CanvasRect.Top + margin;
        var view = Viewport.Height;
        var off = float.IsNaN(wheelTarget) ? Offset : wheelTarget;
        if (top < off || bottom - top > view) off = top;
        else if (bottom > off + view) off = bottom - view;
        velocity = 0;
        wheelTarget = Math.Clamp(off, 0, ScrollRange);
    }

    // The direct child of the content that the widget lies in.
    RectTransform? RowOf(RectTransform widget)
    {
        for (Transform? t = widget; t != null; t = t.parent)
            if (t.parent == content) return t as RectTransform;
        return null;
    }

    protected internal override void LateUpdate()
    {
        if (content == null || dragging) return;
        var dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var range = ScrollRange;
        var off = Offset;
        if (!float.IsNaN(wheelTarget))
        {
            var next = off + (wheelTarget - off) * (1 - MathF.Exp(-dt * 18f));
            if (MathF.Abs(wheelTarget - next) < 0.5f) { next = wheelTarget; wheelTarget = float.NaN; }
            Offset = next;
            return;
        }
        if (off < 0 || off > range)
        {
            var edge = off < 0 ? 0 : range;
            var next = edge + (off - edge) * MathF.Exp(-dt / MathF.Max(elasticity, 1e-3f) * 2.3f);
            if (MathF.Abs(next - edge) < 0.5f) next = edge;
            velocity = 0;
            Offset = next;
            return;
        }
        if (MathF.Abs(velocity) > 1f)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            var next = off + velocity * dt;
            if (!elastic) next = Math.Clamp(next, 0, range);
            Offset = next;
        }
        else velocity = 0;
    }
}
