namespace Engine.UI;

/// <summary>Tints a graphic while the pointer is over its object or any child.</summary>
public sealed class HoverTint : UIElement, IPointerEnterHandler, IPointerExitHandler
{
    public Graphic? target;
    public Color normal, hovered;

    public void OnPointerEnter(PointerEventData e) { if (target != null) target.color = hovered; }
    public void OnPointerExit(PointerEventData e) { if (target != null) target.color = normal; }
}
