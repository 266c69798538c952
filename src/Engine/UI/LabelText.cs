using SkiaSharp;

namespace Engine.UI;

/// <summary>Bridge from labels to the text layout engine (temporary plain renderer).</summary>
internal sealed class LabelText
{
    static SKTypeface? regular, bold;
    readonly string text; readonly float size; readonly bool isBold; readonly TextAnchor anchor; readonly SKColor color;

    LabelText(string text, float size, bool isBold, TextAnchor anchor, SKColor color)
    { this.text = text; this.size = size; this.isBold = isBold; this.anchor = anchor; this.color = color; }

    public static LabelText Build(string text, bool rich, float size, bool bold, Color color, TextAnchor anchor, bool wrap, TextOverflowMode overflow, float lineSpacing, float width, float height)
        => new(rich ? System.Text.RegularExpressions.Regex.Replace(text, "<[^>]+>", "") : text, size, bold, anchor, color.ToSK());

    static SKTypeface Face(bool b) => b
        ? bold ??= SKFontManager.Default.MatchFamily("Noto Sans CJK JP", SKFontStyle.Bold) ?? SKTypeface.Default
        : regular ??= SKFontManager.Default.MatchFamily("Noto Sans CJK JP", SKFontStyle.Normal) ?? SKTypeface.Default;

    public float PreferredWidth { get { using var f = new SKFont(Face(isBold), size); return f.MeasureText(text); } }
    public float PreferredHeight => size * 1.4f;

    public void Draw(SKCanvas canvas, SKRect rect, float opacity)
    {
        using var font = new SKFont(Face(isBold), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = color.WithAlpha((byte)(color.Alpha * opacity)), IsAntialias = true };
        var lines = text.Split('\n');
        var lh = size * 1.4f;
        var total = lh * lines.Length;
        var col = (int)anchor % 3; var row = (int)anchor / 3;
        var y = row switch { 0 => rect.Top, 1 => rect.MidY - total / 2, _ => rect.Bottom - total };
        foreach (var line in lines)
        {
            var w = font.MeasureText(line);
            var x = col switch { 0 => rect.Left, 1 => rect.MidX - w / 2, _ => rect.Right - w };
            canvas.DrawText(line, x, y + lh / 2 + size * 0.35f, font, paint);
            y += lh;
        }
    }

    public string? LinkAt(SKPoint p) => null;
    public float CaretX(int index) { using var f = new SKFont(Face(isBold), size); return f.MeasureText(text[..Math.Clamp(index, 0, text.Length)]); }
    public int IndexAt(float x)
    {
        for (var i = 0; i <= text.Length; i++) if (CaretX(i) >= x) return i;
        return text.Length;
    }
}
