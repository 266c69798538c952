/*
 * Checks text layout by its numbers: line breaks, ellipsis, link hit-testing, caret positions,
 * reuse of layouts and odd input. Tests build a layout with TextLayout.Create for markup or
 * CreatePlain for literal text, then query its lines, sizes and positions. Expected values come
 * mostly from the layout itself, such as a probe's line height or a second layout's width, so they
 * don't depend on exact font metrics. The link test also draws to a bitmap, to compare hit-testing
 * with real pixels.
 */
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class TextLayoutTests
{
    static readonly SKSize Unbounded = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>
    /// Natural width of the text on one line: wrapping is off and the box is infinite, so nothing
    /// is cut, while size and the other style values stay those of the caller.
    /// </summary>
    static float Measure(string text, TextStyle style) =>
        TextLayout.CreatePlain(text, style with { Wrap = false, Overflow = TextOverflow.Overflow }, Unbounded).Width;

    public static TheoryData<string, float> TitleCases => new()
    {
        { "とても長い動画のタイトルです", 30 },
        { "とても長い動画のタイトルです", 95 },
        { "とても長い動画のタイトルです", 181 },
        { "My Summer Vacation 2024 final cut.mp4", 120 },
        { "My Summer Vacation 2024 final cut.mp4", 131.5f },
        { "abc😀😀😀def", 40 },            // a surrogate pair is never cut
        { "abc😀😀😀def", 57 },
        { "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", 30 }, // a base with its combining mark stays whole
        { "long title here", 75 },
    };

    [Theory]
    [MemberData(nameof(TitleCases))]
    public void Ellipsis_keeps_whole_characters_and_fits(string title, float width)
    {
        var style = new TextStyle { Size = 16, Wrap = false, Overflow = TextOverflow.Ellipsis };
        var layout = TextLayout.CreatePlain(title, style, new SKSize(width, 30));
        var line = Assert.Single(layout.Lines);
        Assert.True(layout.IsTruncated);
        Assert.EndsWith("…", line);
        // Drops the ellipsis, which is a single UTF-16 unit, to leave the part taken from the
        // title.
        var kept = line[..^1];
        Assert.StartsWith(kept, title);
        Assert.False(kept.Length > 0 && char.IsHighSurrogate(kept[^1]), "cut inside a surrogate pair");
        // Looks at the first character that was cut off. A combining mark there would mean that
        // its base was kept without it. The length check comes first so that the index stays
        // inside the title.
        Assert.False(kept.Length < title.Length && char.GetUnicodeCategory(title[kept.Length]) == System.Globalization.UnicodeCategory.NonSpacingMark,
            "mark cut from its base");
        Assert.False(kept.EndsWith(' '), "space before the ellipsis");
        Assert.True(layout.Width <= width + 0.01f, $"{layout.Width} > {width}");
        // The longest prefix that fits: one more character would not.
        int next = kept.Length + (char.IsHighSurrogate(title[kept.Length]) ? 2 : 1);
        while (next < title.Length && char.GetUnicodeCategory(title[next]) == System.Globalization.UnicodeCategory.NonSpacingMark) next++;
        // By now next has moved past one whole character: with "abc" kept of "abc😀…" it goes from
        // 3 to 5, over both surrogates, and it also skips combining marks. A longer prefix that
        // ends in a space proves nothing, since a space is not kept before the ellipsis and the
        // visible result would be the same.
        if (!title[..next].EndsWith(' '))
            Assert.True(Measure(title[..next] + "…", style) > width, $"\"{title[..next]}…\" would fit {width}");
    }

    [Fact]
    public void A_title_that_fits_is_left_alone()
    {
        var style = new TextStyle { Size = 16, Wrap = false, Overflow = TextOverflow.Ellipsis };
        float w = Measure("短いタイトル", style);
        // Half a pixel to spare: a title that only just fits must not be shortened.
        var layout = TextLayout.CreatePlain("短いタイトル", style, new SKSize(w + 0.5f, 30));
        Assert.Equal(["短いタイトル"], layout.Lines);
        Assert.False(layout.IsTruncated);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 5, false)]
    [InlineData(TextOverflow.Truncate, 2, false)]
    [InlineData(TextOverflow.Ellipsis, 2, true)]
    public void Lines_below_the_box_are_dropped_by_mode(TextOverflow mode, int expectedLines, bool endsWithEllipsis)
    {
        var style = new TextStyle { Size = 20, Overflow = mode };
        var probe = TextLayout.CreatePlain("あ", style, Unbounded);
        // The last line takes Height and a line before it takes LineHeight, so two lines need
        // LineHeight + Height. The extra pixel absorbs rounding.
        float height = probe.LineHeight + probe.Height + 1;   // room for two lines, not three
        // At size 20, five characters take about 100 of the 100.5 pixels, so the 25 characters
        // make five lines.
        var layout = TextLayout.CreatePlain("あいうえおかきくけこさしすせそたちつてとなにぬねの", style, new SKSize(100.5f, height));
        Assert.Equal(expectedLines, layout.Lines.Count);
        Assert.Equal(endsWithEllipsis, layout.Lines[^1].EndsWith('…'));
        Assert.Equal(mode != TextOverflow.Overflow, layout.IsTruncated);
        Assert.True(layout.Width <= 100.5f);
        // PreferredHeight covers the five lines (four steps of LineHeight plus the last Height)
        // even where the mode has dropped three of them.
        Assert.Equal(probe.LineHeight * 4 + probe.Height, layout.PreferredHeight, 0.01f);
        // The second line would be かきくけこ, which already fills the width, so its last character
        // gives way to the ellipsis.
        if (endsWithEllipsis) Assert.Equal("かきくけ…", layout.Lines[1]);
    }

    const string Description =
        "アプリに権限を付与すると、動画を複製することなくインポート、再生できます。\n" +
        "途中で権限を変更する場合は、アプリを初期化する必要があります。\n" +
        "詳しくは<link=\"https://example.com/instructions/\"><color=#00FFFF><u>こちら</u></color></link>で説明しています。";

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom)]
    public void Link_is_found_where_it_is_drawn(TextAlign align, TextVerticalAlign valign)
    {
        // Black text on white blends to greys, whose red, green and blue are alike. Only the cyan
        // link can then pass the colour test below, which wants low red with high green and blue.
        var style = new TextStyle { Size = 16, Color = SKColors.Black, Align = align, VerticalAlign = valign };
        var box = new SKSize(720, 160);
        var layout = TextLayout.Create(Description, style, box);
        // Three lines for the three paragraphs: at width 720 nothing wraps, so the link sits in
        // one piece on the last line.
        Assert.Equal(3, layout.Lines.Count);

        // Find the cyan ink of こちら in a rendering at an offset.
        var origin = new SKPoint(13, 7);
        using var bmp = new SKBitmap(760, 180);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.White);
            layout.Draw(canvas, SKRect.Create(origin, box));
        }
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red < 100 && c.Green > 200 && c.Blue > 200)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            }
        Assert.True(maxX > minX + 30, "link text not drawn in its colour");
        // Pixels are in bitmap coordinates while LinkAt takes a point relative to the box, so the
        // drawing origin is subtracted here and in the points below.
        var centre = new SKPoint((minX + maxX) / 2f - origin.X, (minY + maxY) / 2f - origin.Y);
        const string url = "https://example.com/instructions/";
        Assert.Equal(url, layout.LinkAt(centre));
        Assert.Equal(url, layout.LinkAt(new SKPoint(minX + 2 - origin.X, centre.Y)));
        Assert.Equal(url, layout.LinkAt(new SKPoint(maxX - 2 - origin.X, centre.Y)));

        // Elsewhere: the text before and after, the line above, outside the text.
        Assert.Null(layout.LinkAt(new SKPoint(minX - 20 - origin.X, centre.Y)));
        // Twenty pixels is a little more than one character at size 16, so this point and the one
        // before it land on the plain text beside the link.
        Assert.Null(layout.LinkAt(new SKPoint(maxX + 20 - origin.X, centre.Y)));
        Assert.Null(layout.LinkAt(new SKPoint(centre.X, centre.Y - layout.LineHeight)));
        Assert.Null(layout.LinkAt(new SKPoint(centre.X, centre.Y + layout.LineHeight)));
        Assert.Null(layout.LinkAt(new SKPoint(-5, -5)));
    }

    [Fact]
    public void Caret_positions_follow_the_characters()
    {
        // Mixes Latin, a space, full-width characters, a surrogate pair, an accent and a tag that
        // must stay literal. The emoji takes indexes 5 and 6, so CaretX(6) has to equal CaretX(5).
        const string typed = "ab 動画😀é<b>";
        var style = new TextStyle { Size = 18, Wrap = false };
        var layout = TextLayout.CreatePlain(typed, style, new SKSize(400, 30));
        Assert.Equal(typed, layout.Text);
        Assert.Equal(0, layout.CaretX(0));
        float previous = -1;
        for (int i = 0; i <= typed.Length; i++)
        {
            float x = layout.CaretX(i);
            if (i < typed.Length && char.IsLowSurrogate(typed[i]))
                Assert.Equal(layout.CaretX(i - 1), x);            // inside a pair: before the pair
            else
            {
                Assert.True(x > previous, $"caret {i} at {x} not right of {previous}");
                // CaretX and IndexAtX must undo each other at real character boundaries. The nudge
                // of 0.3 is still nearest to the same boundary.
                Assert.Equal(i, layout.IndexAtX(x));
                Assert.Equal(i, layout.IndexAtX(x + 0.3f));
                Assert.Equal(x, layout.PrefixWidth(i));
                // The prefix is laid out on its own here, while PrefixWidth reads it from the
                // whole line, so a difference of one pixel is allowed.
                if (!typed[..i].EndsWith(' '))
                    Assert.Equal(Measure(typed[..i], style), layout.PrefixWidth(i), 1f);
                previous = x;
            }
        }
        Assert.Equal(layout.Width, layout.CaretX(typed.Length), 0.01f);
        // Positions beyond either end clamp to the first and the last caret index.
        Assert.Equal(0, layout.IndexAtX(-50));
        Assert.Equal(typed.Length, layout.IndexAtX(5000));
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 0.5f)]
    [InlineData(TextAlign.Right, 1f)]
    public void Caret_includes_the_alignment_offset(TextAlign align, float share)
    {
        var layout = TextLayout.CreatePlain("テキスト", new TextStyle { Size = 20, Align = align }, new SKSize(300, 30));
        Assert.InRange(layout.Width, 78, 80);
        // The free space is shared out by alignment. With a width near 80 in a box of 300, the
        // text starts at about 0, 110 or 220.
        Assert.Equal((300 - layout.Width) * share, layout.CaretX(0), 0.01f);
        Assert.Equal(20, layout.PrefixWidth(1), 0.01f);
        // CaretX includes the alignment offset and PrefixWidth does not. The first character is 20
        // wide, so 21 past the start is nearest to the boundary at index 1.
        Assert.Equal(1, layout.IndexAtX(layout.CaretX(0) + 21));
    }

    [Fact]
    public void Empty_field_has_a_caret_and_a_line_height()
    {
        var layout = TextLayout.CreatePlain("", new TextStyle { Size = 20, Align = TextAlign.Center }, new SKSize(100, 30));
        // Centred text of zero width starts in the middle of the box, at 100 / 2.
        Assert.Equal(50, layout.CaretX(0), 0.01f);
        Assert.Equal(0, layout.IndexAtX(80));
        Assert.Equal(0, layout.PreferredWidth);
        Assert.True(layout.PreferredHeight > 20);
    }

    [Fact]
    public void Same_text_and_style_reuse_the_layout()
    {
        var style = new TextStyle { Size = 15, Color = SKColors.Red };
        var a = TextLayout.Create("<b>再利用</b>されるラベル", style, new SKSize(200, 40));
        // The empty "with" makes an equal copy of the style, so reuse has to go by value and not
        // by reference.
        var b = TextLayout.Create("<b>再利用</b>されるラベル", style with { }, new SKSize(200, 40));
        Assert.Same(a, b);
        Assert.NotSame(a, TextLayout.Create("<b>再利用</b>されるラベル", style with { Bold = true }, new SKSize(200, 40)));
        // The same string through CreatePlain shows its tags as text, so it must not be given the
        // layout parsed from markup.
        Assert.NotSame(a, TextLayout.CreatePlain("<b>再利用</b>されるラベル", style, new SKSize(200, 40)));
    }

    /// <summary>
    /// Columns are text, size, line spacing, box width and box height. They include NaN, negative
    /// and zero sizes, lone surrogates and control characters. The 5000 characters meet a box of
    /// 10, narrower than one of them, so line breaking must advance even when nothing fits.
    /// </summary>
    public static TheoryData<string?, float, float, float, float> OddInputs => new()
    {
        { null, 16, 1, 100, 100 },
        { "text", 0, 1, 100, 100 },
        { "text", float.NaN, float.NaN, float.NaN, float.NaN },
        { "text", -5, -1, -10, -10 },
        { "あいう\0\t\u0007x\u200B\uFEFF", 16, 1, 0, 0 },
        { "\uD83D", 16, 1, 50, 50 },                 // lone high surrogate
        { "\uDE00abc\uD83D", 16, 1, 50, 50 },
        { "<b><u><color=#FFF><link=x>", 16, 1, 50, 50 },
        { new string('あ', 5000), 16, 1, 10, 10 },
        { "\n\n\n", 16, 0.5f, 50, 5 },
    };

    [Theory]
    [MemberData(nameof(OddInputs))]
    public void Odd_input_lays_out_and_draws(string? text, float size, float spacing, float w, float h)
    {
        foreach (var mode in Enum.GetValues<TextOverflow>())
        {
            var style = new TextStyle { Size = size, LineSpacing = spacing, Overflow = mode };
            var layout = TextLayout.Create(text, style, new SKSize(w, h));
            using var bmp = new SKBitmap(64, 64);
            using var canvas = new SKCanvas(bmp);
            layout.Draw(canvas, new SKRect(0, 0, 64, 64));
            // Even null text gives at least one line. The calls after this pass if they don't
            // throw; index 3 lies beyond the end of the shorter texts.
            Assert.NotEmpty(layout.Lines);
            _ = layout.LinkAt(new SKPoint(1, 1));
            _ = layout.CaretX(3);
            _ = layout.IndexAtX(10);
        }
    }

    [Theory]
    [InlineData(false, 0, 30f)]      // a list row's title: one line
    [InlineData(true, 3, float.PositiveInfinity)]   // a dialog's title: a few lines
    [InlineData(true, 0, 200f)]      // a description in a bounded box
    public void An_absurdly_long_name_is_shaped_only_as_far_as_the_box_can_show(bool wrap, int maxLines, float height)
    {
        // One repeat is 11 UTF-16 units, so the name is 4.4 million units long. Shaping all of it
        // would be far too slow for a list row.
        var name = string.Concat(Enumerable.Repeat("長い名前😀name ", 400_000));
        var style = new TextStyle { Size = 16, Wrap = wrap, MaxLines = maxLines, Overflow = TextOverflow.Ellipsis };
        var layout = TextLayout.CreatePlain(name, style, new SKSize(400, height));
        // Text holds what was really laid out, so its length shows that the name was cut before
        // shaping.
        Assert.True(layout.Text.Length < 20_000, $"{layout.Text.Length} characters laid out");
        Assert.True(layout.IsTruncated);
        Assert.EndsWith("…", layout.Lines[^1]);
        Assert.StartsWith(layout.Lines[0].TrimEnd('…'), name);
        // The first 2000 characters also overfill the box, so both layouts must show the same
        // lines; the early cut may not alter what is visible.
        var whole = TextLayout.CreatePlain(name[..2000], style, new SKSize(400, height));
        Assert.Equal(whole.Lines, layout.Lines);
    }
}
