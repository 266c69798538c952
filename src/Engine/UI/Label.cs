using System.Numerics;
using SkiaSharp;

namespace Engine.UI;

/// <summary>A text widget; rich text supports colour, underline, bold and link tags.</summary>
public sealed class Label : Graphic
{
    string content = "";
    float size = 16f;
    bool isBold, rich = true, wraps = true;
    TextAnchor anchor = TextAnchor.MiddleLeft;
    TextOverflowMode overflowMode = TextOverflowMode.Ellipsis;
    float spacing = 1f;
    LabelText? layout;
    SKRect layoutRect;
    Color layoutColor;

    public string text { get => content; set { var v = value ?? ""; if (content != v) { content = v; Invalidate(); } } }
    public float fontSize { get => size; set { if (size != value) { size = value; Invalidate(); } } }
    public bool bold { get => isBold; set { if (isBold != value) { isBold = value; Invalidate(); } } }
    public bool richText { get => rich; set { if (rich != value) { rich = value; Invalidate(); } } }
    public bool wrap { get => wraps; set { if (wraps != value) { wraps = value; Invalidate(); } } }
    public TextAnchor alignment { get => anchor; set { if (anchor != value) { anchor = value; Invalidate(); } } }
    public TextOverflowMode overflow { get => overflowMode; set { if (overflowMode != value) { overflowMode = value; Invalidate(); } } }
    public float lineSpacing { get => spacing; set { if (spacing != value) { spacing = value; Invalidate(); } } }

    void Invalidate() { layout = null; SetDirty(); }

    LabelText Layout(SKRect rect)
    {
        if (layout == null || layoutRect.Size != rect.Size || layoutColor != color)
        {
            layout = LabelText.Build(content, rich, size, isBold, color, anchor, wraps, overflowMode, spacing, rect.Width, rect.Height);
            layoutRect = rect; layoutColor = color;
        }
        return layout;
    }

    public float PreferredWidth => Layout(rectTransform.CanvasRect).PreferredWidth;
    public float PreferredHeight => Layout(rectTransform.CanvasRect).PreferredHeight;

    public override void Paint(SKCanvas canvas, SKRect rect, float opacity)
    {
        if (content.Length == 0) return;
        Layout(rect).Draw(canvas, rect, opacity);
    }

    /// <summary>The link value under a canvas-units point, if any.</summary>
    public string? LinkAt(Vector2 canvasPoint)
    {
        var local = rectTransform.CanvasToLocal(canvasPoint);
        return Layout(rectTransform.CanvasRect).LinkAt(new SKPoint(local.X, local.Y));
    }

    internal float CaretX(int index) => Layout(rectTransform.CanvasRect).CaretX(index);
    internal int IndexAt(float localX) => Layout(rectTransform.CanvasRect).IndexAt(localX);
}
