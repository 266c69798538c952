/*
 * Checks drawn text by its pixels. Render gives a white bitmap to draw on, and the tests then
 * count or locate ink in it: inside and outside a rect, per alignment, per opacity, per styled
 * span and per glyph along the baseline. Where a test needs the columns of one character, it takes
 * them from the layout's CaretX, so drawing and caret positions have to agree. Thresholds leave
 * room for antialiasing and font differences.
 */
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class TextRenderingTests
{
    const string Long = "アプリに権限を付与すると、動画を複製することなくインポート、再生できます。Long Latin words overflow too.";

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the canvas is disposed here once
    /// drawing is done.
    /// </summary>
    static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        draw(canvas);
        return bmp;
    }

    /// <summary>
    /// One darker channel is enough, so coloured text counts as well: pure red has green and blue
    /// at 0. Near-white antialiasing is ignored.
    /// </summary>
    static bool IsInk(SKColor c) => c.Red < 235 || c.Green < 235 || c.Blue < 235;

    // Ink pixels inside and outside a rect, and the ink's bounds.
    static (int Inside, int Outside, SKRectI Bounds) Ink(SKBitmap bmp, SKRectI rect)
    {
        int inside = 0, outside = 0, l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                if (!IsInk(bmp.GetPixel(x, y))) continue;
                if (rect.Contains(x, y)) inside++; else outside++;
                l = Math.Min(l, x); t = Math.Min(t, y); r = Math.Max(r, x); b = Math.Max(b, y);
            }
        // SKRectI excludes its right and bottom edges, so one is added to the last inked column
        // and row.
        return (inside, outside, new SKRectI(l, t, r + 1, b + 1));
    }

    /// <summary>
    /// Leaves a picture in the temp folder for viewing by eye. A later run overwrites it, and no
    /// assertion reads it.
    /// </summary>
    static void SavePng(SKBitmap bmp, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lensdeck-text");
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }

    [Theory]
    [InlineData(TextOverflow.Truncate, true, 200, 50)]
    [InlineData(TextOverflow.Truncate, false, 200, 50)]
    [InlineData(TextOverflow.Ellipsis, true, 200, 50)]
    [InlineData(TextOverflow.Ellipsis, false, 200, 50)]
    [InlineData(TextOverflow.Truncate, true, 200, 9)]    // lower than one line: clipped
    [InlineData(TextOverflow.Ellipsis, false, 200, 9)]
    [InlineData(TextOverflow.Overflow, true, 200, 50)]
    public void Only_overflow_mode_draws_outside_the_rect(TextOverflow mode, bool wrap, int width, int height)
    {
        var rect = SKRectI.Create(50, 40, width, height);
        var style = new TextStyle { Size = 18, Overflow = mode, Wrap = wrap };
        var layout = TextLayout.Create(Long, style, new SKSize(rect.Width, rect.Height));
        // The bitmap is larger than the rect on all sides, so text that runs past the rect still
        // lands on pixels that can be counted.
        using var bmp = Render(400, 260, c => layout.Draw(c, rect));
        var (inside, outside, _) = Ink(bmp, rect);
        // Guards against passing with nothing drawn. The areas give 10000 / 8 = 1250 and 1800 / 8
        // = 225, so the floor is 200 in these cases.
        Assert.True(inside > Math.Min(200, width * height / 8), $"too little ink inside: {inside}");
        if (mode == TextOverflow.Overflow) Assert.True(outside > 200, "overflow text should run past the rect");
        else Assert.Equal(0, outside);
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom)]
    public void Ink_sits_where_the_alignment_puts_it(TextAlign align, TextVerticalAlign valign)
    {
        var rect = new SKRectI(20, 20, 320, 220);
        var style = new TextStyle { Size = 24, Align = align, VerticalAlign = valign };
        var layout = TextLayout.Create("設定\nSettings", style, new SKSize(rect.Width, rect.Height));
        using var bmp = Render(340, 240, c => layout.Draw(c, rect));
        var ink = Ink(bmp, rect).Bounds;
        float cx = (ink.Left + ink.Right) / 2f - rect.Left, cy = (ink.Top + ink.Bottom) / 2f - rect.Top;
        // The rect is 300 by 200, so the ink's centre is expected near x 36, 150 or 264 and near y
        // 36, 100 or 164. The tolerances of 30 and 25 keep those targets apart.
        float wantX = align switch { TextAlign.Left => 0.12f, TextAlign.Center => 0.5f, _ => 0.88f } * rect.Width;
        float wantY = valign switch { TextVerticalAlign.Top => 0.18f, TextVerticalAlign.Middle => 0.5f, _ => 0.82f } * rect.Height;
        Assert.InRange(cx, wantX - 30, wantX + 30);
        Assert.InRange(cy, wantY - 25, wantY + 25);
        Assert.InRange(ink.Left, rect.Left, rect.Right);
        Assert.InRange(ink.Right, rect.Left, rect.Right);
    }

    [Fact]
    public void Opacity_scales_the_ink()
    {
        var layout = TextLayout.Create("再生", new TextStyle { Size = 30 }, new SKSize(100, 50));
        // Red value of the darkest pixel. Black text on white at half opacity should come to about
        // 127, at full opacity to about 0, and at zero opacity the white stays at 255.
        byte Darkest(float opacity)
        {
            using var bmp = Render(100, 50, c => layout.Draw(c, new SKRect(0, 0, 100, 50), opacity));
            byte min = 255;
            for (int y = 0; y < 50; y++) for (int x = 0; x < 100; x++) min = Math.Min(min, bmp.GetPixel(x, y).Red);
            return min;
        }
        Assert.Equal(255, Darkest(0));
        Assert.InRange(Darkest(0.5f), 110, 145);
        Assert.InRange(Darkest(1), 0, 20);
    }

    [Fact]
    public void Colour_underline_and_bold_spans_are_drawn()
    {
        const string markup = "<color=#FF0000>赤</color>と<u>下線</u>と<b>太字</b>";
        var layout = TextLayout.Create(markup, new TextStyle { Size = 32 }, new SKSize(400, 60));
        using var bmp = Render(400, 60, c => layout.Draw(c, new SKRect(0, 0, 400, 60)));
        SavePng(bmp, "spans.png");

        // Counts the pixels that pass the test in columns from..to and rows y0..y1, with both
        // upper ends excluded.
        int Count(int from, int to, Func<SKColor, bool> test, int y0 = 0, int y1 = 60)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = from; x < to; x++) if (test(bmp.GetPixel(x, y))) n++;
            return n;
        }
        // Indexes refer to the text without tags, 赤と下線と太字: 0 is red, 2 and 3 are underlined, 5 and
        // 6 are bold, and 7 is the end. The text is drawn at x 0, so a caret position is also a
        // bitmap column.
        int X(int index) => (int)layout.CaretX(index);
        Assert.True(Count(X(0), X(1), c => c.Red > 200 && c.Green < 60 && c.Blue < 60) > 50, "red span");
        Assert.Equal(0, Count(X(1), X(7), c => c.Red > 200 && c.Green < 60 && c.Blue < 60));

        // An unbroken row of ink below the baseline spans the underlined word only.
        int baselineRow = Enumerable.Range(0, 60).Last(y => Count(X(1), X(2), IsInk, y, y + 1) > 3); // bottom of と
        // Leaves out one column at each edge, where antialiasing may be faint. From 10 to 20 it
        // looks at columns 11 to 18 and needs all 8 inked.
        bool FullRow(int from, int to, int y) => Count(from + 1, to - 1, IsInk, y, y + 1) == to - from - 2;
        Assert.Contains(Enumerable.Range(baselineRow, 60 - baselineRow), y => FullRow(X(2), X(4), y));
        // The bold word has no underline, so no row below the baseline may be solid there. This
        // shows that the underline ends with its span.
        Assert.DoesNotContain(Enumerable.Range(baselineRow, 60 - baselineRow), y => FullRow(X(5), X(7), y));

        // Bold carries more ink than the same characters in regular weight.
        var regular = TextLayout.Create("太字", new TextStyle { Size = 32 }, new SKSize(200, 60));
        using var reg = Render(200, 60, c => regular.Draw(c, new SKRect(0, 0, 200, 60)));
        int regularInk = 0;
        for (int y = 0; y < 60; y++) for (int x = 0; x < 200; x++) if (IsInk(reg.GetPixel(x, y))) regularInk++;
        // The margin of 15 percent keeps small antialiasing differences from passing as bold.
        Assert.True(Count(X(5), X(7), IsInk) > regularInk * 1.15, "bold not heavier than regular");
    }

    [Theory]
    [InlineData(16f)]
    [InlineData(28f)]
    public void Fallback_glyphs_share_the_baseline(float size)
    {
        // 'Ա' (Armenian) comes from a fallback text font; the others from the primary. Compare where their ink ends at the bottom.
        const string text = "HあHԱH動画Hé";
        var layout = TextLayout.CreatePlain(text, new TextStyle { Size = size, Wrap = false }, new SKSize(600, 80));
        using var bmp = Render(600, 80, c => layout.Draw(c, new SKRect(4, 4, 604, 84)));
        SavePng(bmp, $"mixed-{size}.png");
        // Lowest row with a dark pixel in the character's columns, or -1 if there is none. The
        // scan runs upwards from the bottom, so the first hit is the answer.
        int Bottom(int index)
        {
            // Adds the drawing offset of 4 and trims a pixel on both sides, so that a neighbour's
            // edge is not measured.
            int x0 = 4 + (int)layout.CaretX(index) + 1, x1 = 4 + (int)layout.CaretX(index + 1) - 1;
            for (int y = 79; y >= 0; y--)
                for (int x = x0; x < x1; x++)
                    if (bmp.GetPixel(x, y).Red < 128) return y;
            return -1;
        }
        int h = Bottom(0);
        // Without this check, missing glyphs would all return -1 and compare as equal.
        Assert.True(h > 0);
        // Indexes 2 and 4 are an H that follows a character of another script, and 8 is the é.
        foreach (int i in new[] { 2, 4, 8 }) Assert.Equal(h, Bottom(i));
        Assert.InRange(Bottom(3), h - 2, h + 2);   // the fallback check mark rests on the same line
    }
}
