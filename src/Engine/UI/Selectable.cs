using Engine.Input;

namespace Engine.UI;

/// <summary>A widget that can be pressed or focused; tints its target graphic by state.</summary>
public abstract class Selectable : UIElement, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IKeyboardFocusable
{
    bool canInteract = true;
    public bool interactable { get => canInteract; set { if (canInteract != value) { canInteract = value; ApplyTint(); } } }
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.93f, 0.93f, 0.93f);
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>When false the target keeps its own colour (custom visuals).</summary>
    public bool tintTarget = true;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);
    public virtual bool AcceptsFocus => IsInteractable();

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyTint(); }
    public void OnPointerExit(PointerEventData e) { IsHovered = false; IsPressed = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) { IsPressed = true; ApplyTint(); EventSystem.Current?.SetSelected(this); } }
    public virtual void OnPointerUp(PointerEventData e) { IsPressed = false; ApplyTint(); }
    public virtual void OnFocusKey(Key key) { }

    bool lastInteractable = true;
    int seenGroupVersion = -1;

    /// <summary>Follows interactivity changes made from outside (canvas groups).</summary>
    protected internal override void LateUpdate()
    {
        if (seenGroupVersion == CanvasGroup.Version) return;
        seenGroupVersion = CanvasGroup.Version;
        var now = IsInteractable();
        if (now == lastInteractable) return;
        if (!now) { IsPressed = false; IsHovered = false; }
        ApplyTint();
    }

    protected void ApplyTint()
    {
        lastInteractable = IsInteractable();
        SetDirty();
        if (!tintTarget || targetGraphic == null) return;
        // A group that only pauses input (a sliding page, a panel on top) keeps the widget's look.
        targetGraphic.color = !canInteract ? disabledColor : IsPressed ? pressedColor : IsHovered && lastInteractable ? highlightedColor : normalColor;
    }
}
