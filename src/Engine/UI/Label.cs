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
    int lineLimit;
    bool balanced;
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
    /// <summary>At most this many lines (0: as many as the rectangle holds).</summary>
    public int maxLines { get => lineLimit; set { if (lineLimit != value) { lineLimit = value; Invalidate(); } } }
    /// <summary>Wrapped lines come out about equally long (for centred titles).</summary>
    public bool balanceLines { get => balanced; set { if (balanced != value) { balanced = value; Invalidate(); } } }

    float preferredFor = float.NaN, preferredHeight;

    void Invalidate() { layout = null; preferredFor = float.NaN; SetDirty(); }

    LabelText Layout(SKRect rect)
    {
        if (layout == null || layoutRect.Size != rect.Size || layoutColor != color)
        {
            layout = Build(rect.Width, rect.Height);
            layoutRect = rect; layoutColor = color;
        }
        return layout;
    }

    LabelText Build(float width, float height) =>
        LabelText.Build(content, rich, size, isBold, color, anchor, wraps, overflowMode, spacing, lineLimit, balanced, width, height);

    public float PreferredWidth => Layout(rectTransform.CanvasRect).PreferredWidth;
    public float PreferredHeight => Layout(rectTransform.CanvasRect).PreferredHeight;

    /// <summary>The height the text needs when laid out at the given width (all its lines, up to <see cref="maxLines"/>).</summary>
    public float PreferredHeightAt(float width)
    {
        if (content.Length == 0) return 0;
        if (width != preferredFor)
        {
            preferredHeight = Build(width, float.PositiveInfinity).PreferredHeight;
            preferredFor = width;
        }
        return preferredHeight;
    }

    /// <summary>Some of the text is not shown (dropped lines or an ellipsis).</summary>
    public bool IsTruncated => Layout(rectTransform.CanvasRect).IsTruncated;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public IReadOnlyList<string> Lines => Layout(rectTransform.CanvasRect).Lines;

    public override bool LeavesMark(float opacity) => content.Length > 0 && base.LeavesMark(opacity);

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
