namespace Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio, as large as fits inside (or covers) the parent.</summary>
public sealed class RatioFitter : UIElement
{
    float ratio = 1f;
    public bool envelopeParent;
    public float aspectRatio { get => ratio; set { if (ratio != value) { ratio = value; SetDirty(); gameObject?.scene?.MarkLayoutDirty(); } } }
}
