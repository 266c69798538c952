using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The drag handle of an edit-list row: lifts the row above the list, marks the drop place with a
/// placeholder, scrolls the list near its edges and saves the new order on the drop. Escape during a
/// drag puts the row back and saves nothing; Alt+Up / Alt+Down on the focused row move it by one place.
/// </summary>
public sealed class VideoListDragHandler : UIElement, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const float LiftScale = 1.025f, LiftSeconds = 0.1f;

    /// <summary>The row that is dragged.</summary>
    public GameObject item = null!;
    public Graphic? selectedBackground;
    public Template<RectTransform> placeholderTemplate = null!;
    /// <summary>Vertical tolerance, in canvas units, for the drop place.</summary>
    public float orderChangeOffset = 10f;
    /// <summary>Auto-scroll speed in rows per second: the same feel on a short list and a long one, at any frame rate.</summary>
    public float scrollRowsPerSecond = 10f;
    /// <summary>Height of the auto-scroll zones at the top and bottom of the viewport.</summary>
    public float edgeThreshold = 50f;
    public float topOffset, bottomOffset;

    Canvas? canvas;
    RectTransform? content;
    ScrollRect? scrollRect;
    RectTransform? dummy;
    int newIndex, startIndex;
    bool isDragging;
    bool wasElastic;
    float grabOffset, rowHeight;
    Vector2 pointer;
    (Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size) rowRect;

    public bool IsDragging => isDragging;
    public RectTransform? Placeholder => dummy;
    public int DropIndex => newIndex;

    RectTransform Row => (RectTransform)item.transform;

    protected override void Start() => FindParts();

    void FindParts()
    {
        // found once, while the row still sits in the list (during a drag it floats under the canvas)
        if (content != null || isDragging) return;
        content = item.transform.parent as RectTransform;
        for (var t = item.transform.parent; t != null && scrollRect == null; t = t.parent) scrollRect = t.gameObject.GetComponent<ScrollRect>();
        canvas = Canvas.Of(item);
    }

    // a tap on the handle is not a tap on the row's check box
    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        FindParts();
        if (isDragging || content == null || canvas == null) return;
        isDragging = true;
        pointer = e.position;
        startIndex = item.transform.GetSiblingIndex();
        newIndex = startIndex;
        if (scrollRect != null)
        {
            wasElastic = scrollRect.elastic;
            scrollRect.elastic = false;
            scrollRect.StopMovement();
            scrollRect.Offset = Math.Clamp(scrollRect.Offset, 0, scrollRect.ScrollRange);
        }
        SetBackground(1f);
        Tweens.KillTarget(item.transform);
        item.transform.TweenScale(new Vector3(LiftScale, LiftScale, 1), LiftSeconds);

        var row = Row;
        var r = row.CanvasRect;
        grabOffset = r.MidY - e.pressPosition.Y;
        rowHeight = r.Height;
        rowRect = (row.AnchorMin, row.AnchorMax, row.Pivot, row.AnchoredPosition, row.SizeDelta);
        dummy = placeholderTemplate.Instantiate(content);
        if (dummy.gameObject.GetComponent<LayoutElement>() is { } le) le.preferredHeight = r.Height;
        dummy.SetSiblingIndex(startIndex);
        // float above the list where it was on screen
        item.transform.SetParent(canvas.transform);
        row.SetAnchors(Vector2.Zero, Vector2.Zero);
        row.Pivot = new Vector2(0.5f, 0.5f);
        row.SizeDelta = new Vector2(r.Width, r.Height);
        row.AnchoredPosition = new Vector2(r.MidX, r.MidY);
        row.SetAsLastSibling();
        WhileDragging().Forget(nameof(WhileDragging));
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging) return;
        pointer = e.position;
        Follow();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isDragging) return;
        pointer = e.position;
        Follow();
        Drop(save: true);
    }

    /// <summary>Puts the row back where it was, saving nothing.</summary>
    public void CancelDrag()
    {
        if (!isDragging || item.IsDestroyed) return;
        newIndex = startIndex;
        Drop(save: false);
    }

    /// <summary>The drag's per-frame work, only while it lasts (a list of many rows then costs no per-frame call
    /// per row): Escape, auto-scroll, and the drop place under a pointer that holds still while the list moves.</summary>
    async Task WhileDragging()
    {
        var token = destroyCancellationToken;
        while (isDragging)
        {
            await Wait.NextFrame(token);
            if (!isDragging) return;
            if (Input.GetKeyDown(Key.Escape) || content == null || !content.gameObject.activeInHierarchy) { CancelDrag(); return; }
            if (canvas != null) pointer = EventSystem.ToCanvas(canvas, Input.mousePosition);
            AutoScroll(Time.unscaledDeltaTime);
            Follow();
        }
    }

    /// <summary>Alt+Up / Alt+Down on the focused row (sent by the list's manager).</summary>
    public void OnMoveKey(Key key)
    {
        if (key == Key.Up) MoveBy(-1);
        else if (key == Key.Down) MoveBy(1);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CancelDrag();
    }

    void Follow()
    {
        var row = Row;
        row.AnchoredPosition = row.AnchoredPosition with { Y = pointer.Y + grabOffset };
        newIndex = DropIndexAt(pointer.Y + grabOffset);
        if (dummy != null && dummy.GetSiblingIndex() != newIndex) dummy.SetSiblingIndex(newIndex);
    }

    /// <summary>
    /// Where a row whose centre is at <paramref name="y"/> lands, as an index among the other rows: before the
    /// first row whose centre lies lower than y less the tolerance, else at the end. The placeholder is not
    /// counted (counting it would put a row dragged just past its neighbour two places down).
    /// </summary>
    public int DropIndexAt(float y)
    {
        if (content == null) return 0;
        var count = 0;
        foreach (var child in content.Children)
        {
            if (child.gameObject == item || child == dummy || child is not RectTransform rt || !child.gameObject.activeSelf) continue;
            if (y < rt.CanvasRect.MidY + orderChangeOffset) return count;
            count++;
        }
        return count;
    }

    /// <summary>Scrolls at a fixed number of rows a second while the pointer is in the viewport's top or bottom zone.</summary>
    public void AutoScroll(float deltaTime)
    {
        if (scrollRect == null || canvas == null) return;
        var viewport = scrollRect.viewport ?? scrollRect.rectTransform;
        var local = viewport.CanvasToLocal(pointer);
        var h = viewport.Height;
        float direction = local.Y < edgeThreshold + topOffset ? -1 : local.Y > h - edgeThreshold - bottomOffset ? 1 : 0;
        if (direction == 0) return;
        var step = scrollRowsPerSecond * RowPitch() * deltaTime;
        scrollRect.Offset = Math.Clamp(scrollRect.Offset + direction * step, 0, scrollRect.ScrollRange);
    }

    float RowPitch() => rowHeight + (content?.gameObject.GetComponent<LayoutGroup>()?.spacing ?? 0);

    void Drop(bool save)
    {
        isDragging = false;
        if (scrollRect != null) scrollRect.elastic = wasElastic;
        SetBackground(0f);
        Tweens.KillTarget(item.transform);
        item.transform.TweenScale(Vector3.One, LiftSeconds);
        var row = Row;
        (row.AnchorMin, row.AnchorMax, row.Pivot, row.AnchoredPosition, row.SizeDelta) = rowRect;
        var index = save ? newIndex : startIndex;
        // the index counts the other rows only, so the placeholder goes first
        dummy?.gameObject.Destroy();
        dummy = null;
        if (content != null && !content.gameObject.IsDestroyed)
        {
            item.transform.SetParent(content);
            item.transform.SetSiblingIndex(index);
        }
        else item.Destroy();
        if (save && content != null) SaveOrder(startIndex);
    }

    /// <summary>Moves the row by the given number of places and saves, as a drop there would.</summary>
    public void MoveBy(int delta)
    {
        FindParts();
        if (content == null || isDragging) return;
        var from = item.transform.GetSiblingIndex();
        var to = Math.Clamp(from + delta, 0, content.childCount - 1);
        if (to == from) return;
        item.transform.SetSiblingIndex(to);
        if (SaveOrder(from) && scrollRect != null) scrollRect.ScrollIntoView(Row);
    }

    /// <summary>Stores the rows' on-screen order as the playlist's; when that fails the row goes back to
    /// <paramref name="previousIndex"/> and the user is told.</summary>
    bool SaveOrder(int previousIndex)
    {
        var result = PlaylistEditController.SaveVideoOrder(content!);
        if (result == StoreResult.Done) return true;
        item.transform.SetSiblingIndex(previousIndex);
        var common = CommonUIManager.Instance!;
        var description = result == StoreResult.NotFound ? "プレイリストが見つかりません" : PlaylistEditController.SaveFailedDescription;
        common.ShowMessageUI("並び順を保存できませんでした", description, common.errorIconSprite).Forget(nameof(CommonUIManager.ShowMessageUI));
        return false;
    }

    void SetBackground(float alpha)
    {
        if (selectedBackground != null) selectedBackground.color = selectedBackground.color.WithAlpha(alpha);
    }
}
