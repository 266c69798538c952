namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
public sealed class RectMask : UIElement
{
    public float cornerRadius;
}
