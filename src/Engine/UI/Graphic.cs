using SkiaSharp;

namespace Engine.UI;

/// <summary>A widget that paints itself inside its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : UIElement
{
    Color tint = Color.white;

    public Color color { get => tint; set { if (tint != value) { tint = value; SetDirty(); } } }
    public bool raycastTarget = true;

    /// <summary>Paints into the canvas-units rectangle; opacity is that of the canvas groups above.</summary>
    public abstract void Paint(SKCanvas canvas, SKRect rect, float opacity);

    /// <summary>Whether painting at this opacity would leave any mark (a canvas with no such widget is not drawn at all).</summary>
    public virtual bool LeavesMark(float opacity) => color.a * opacity > 0.001f;
}
