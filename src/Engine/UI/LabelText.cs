/*
 * Converts a label's settings into a TextStyle and a box size, has TextLayout lay the text out
 * once, and forwards measuring, drawing and hit queries to that result. The settings are not kept,
 * so any change needs a new Build, which Label triggers by dropping its cached instance.
 */
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Bridge from a label's properties to the shaped, laid-out text.</summary>
internal sealed class LabelText
{
    readonly TextLayout layout;

    LabelText(TextLayout layout) => this.layout = layout;

    public static LabelText Build(string text, bool rich, float size, bool bold, Color color, TextAnchor anchor, bool wrap, TextOverflowMode overflow, float lineSpacing, int maxLines, bool balance, float width, float height)
    {
        // Relies on TextAnchor being numbered row by row from 0 at top left: value 5 gives column
        // 2 and row 1, so right and middle.
        var col = (int)anchor % 3; var row = (int)anchor / 3;
        var style = new TextStyle
        {
            Size = size,
            Color = color.ToSK(),
            Bold = bold,
            Align = col switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right },
            VerticalAlign = row switch { 0 => TextVerticalAlign.Top, 1 => TextVerticalAlign.Middle, _ => TextVerticalAlign.Bottom },
            Wrap = wrap,
            Overflow = overflow switch { TextOverflowMode.Overflow => TextOverflow.Overflow, TextOverflowMode.Truncate => TextOverflow.Truncate, _ => TextOverflow.Ellipsis },
            LineSpacing = lineSpacing,
            MaxLines = Math.Max(0, maxLines),
            Balance = balance,
        };
        // Insets larger than the parent can make a size negative, which becomes 0; infinite height
        // passes through, as Label.PreferredHeightAt needs.
        var box = new SKSize(Math.Max(width, 0), Math.Max(height, 0));
        return new LabelText(rich ? TextLayout.Create(text, style, box) : TextLayout.CreatePlain(text, style, box));
    }

    public float PreferredWidth => layout.PreferredWidth;
    public float PreferredHeight => layout.PreferredHeight;
    public bool IsTruncated => layout.IsTruncated;
    public IReadOnlyList<string> Lines => layout.Lines;
    /// <summary>
    /// Position arrives only here, so Label can reuse a layout whose rectangle moved without
    /// resizing.
    /// </summary>
    public void Draw(SKCanvas canvas, SKRect rect, float opacity) => layout.Draw(canvas, rect, opacity);
    public string? LinkAt(SKPoint p) => layout.LinkAt(p);
    public float CaretX(int index) => layout.CaretX(index);
    public int IndexAt(float x) => layout.IndexAtX(x);
}
