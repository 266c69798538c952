
namespace Engine.UI;

/// <summary>
/// A horizontal slider: pressing or dragging along its rectangle sets the value. The value's fill and
/// handle are placed by the slider when given, else left to the owner.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    float current;
    float placedWidth = -1;
    /// <summary>A drag began here and its end was not told yet.</summary>
    bool dragging;

    public float minValue;
    public float maxValue = 1f;
    /// <summary>Widened from the left edge to the value (optional).</summary>
    public RectTransform? fillRect;
    /// <summary>Moved to the value (optional).</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    public readonly UIEvent onBeginDrag = new();
    public readonly UIEvent onEndDrag = new();

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (current == v) return;
        current = v;
        PlaceParts();
        SetDirty();
        if (notify) onValueChanged.Invoke(v);
    }

    // A slider laid out after its value was set (a hidden panel has no width yet) places its parts once it has one.
    protected internal override void Update()
    {
        if (rectTransform.Width != placedWidth) PlaceParts();
    }

    void PlaceParts()
    {
        var w = rectTransform.Width;
        placedWidth = w;
        var x = w * normalizedValue;
        if (fillRect != null) fillRect.SizeDelta = fillRect.SizeDelta with { X = x };
        if (handleRect != null) handleRect.AnchoredPosition = handleRect.AnchoredPosition with { X = x };
    }

    void FollowPointer(PointerEventData e)
    {
        var local = rectTransform.CanvasToLocal(e.position);
        var w = rectTransform.Width;
        if (float.IsNaN(local.X) || w <= 0) return;
        value = minValue + (maxValue - minValue) * Math.Clamp(local.X / w, 0f, 1f);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        dragging = true;
        onBeginDrag.Invoke();
    }

    public void OnDrag(PointerEventData e) { if (dragging && IsInteractable()) FollowPointer(e); }
    public void OnEndDrag(PointerEventData e) => EndDrag();

    // Every begun drag is told its end once, also when the slider is hidden or made inert before the
    // release (which then reaches no slider): an owner that paused or hid things for the drag puts them back.
    void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        onEndDrag.Invoke();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndDrag();
    }

    /// <summary>Arrow keys step by a twentieth of the range while focused.</summary>
    public override void OnFocusKey(Input.Key key)
    {
        var step = (maxValue - minValue) / 20f;
        if (key == Input.Key.Left) value -= step;
        else if (key == Input.Key.Right) value += step;
    }
}
