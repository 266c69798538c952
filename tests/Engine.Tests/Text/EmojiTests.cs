/*
 * Tests which font face and how many glyphs the text layout picks for emoji, and how they wrap and
 * paint. Most tests lay out a short string and inspect the glyphs that would be drawn, each paired
 * with its face. U+FE0F after a character asks for the colour form, U+FE0E for the text form, and
 * U+200D joins several emoji into one picture. Such sequences must stay whole both in shaping and
 * in line breaking.
 */
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class EmojiTests
{
    /// <summary>
    /// The 2000 px width leaves these short strings plenty of room at size 20.
    /// </summary>
    static List<(ushort Glyph, FontFace Face)> Glyphs(string text) =>
        TextLayout.CreatePlain(text, new TextStyle { Size = 20 }, new SKSize(2000, 100)).DrawnGlyphs().ToList();

    /// <summary>
    /// Name, text and expected number of glyphs. The family is five code points, three people and
    /// two joiners, yet must come out as one glyph.
    /// </summary>
    public static TheoryData<string, string, int> ColourCases => new()
    {
        { "emoji by default", "😀", 1 },
        { "emoji the text font lacks", "❤", 1 },
        { "text symbol asking for emoji", "❤\uFE0F", 1 },
        { "smiley asking for emoji", "☺\uFE0F", 1 },
        { "skin tone", "👍🏽", 1 },
        { "flag", "🇯🇵", 1 },
        { "keycap", "1\uFE0F\u20E3", 1 },
        { "family", "👨\u200D👩\u200D👧", 1 },
        { "heart on fire", "❤\uFE0F\u200D🔥", 1 },
        { "rainbow flag", "🏳\uFE0F\u200D🌈", 1 },
        { "the reported title", "😀😂😍❤🎬👍", 6 },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void Emoji_are_shaped_whole_with_the_colour_font(string _, string text, int glyphs)
    {
        var colour = FontLibrary.ColorEmoji;
        Assert.NotNull(colour);
        Assert.Equal(FontLibrary.EmojiFamily, colour!.Typeface.FamilyName);
        var drawn = Glyphs(text);
        // Checking the face of each glyph also catches a sequence whose joiner or selector went to
        // another font.
        Assert.All(drawn, g => Assert.Same(colour, g.Face));
        Assert.Equal(glyphs, drawn.Count);
        // Glyph 0 is a font's missing-glyph box, which would otherwise still count as one glyph.
        Assert.DoesNotContain(drawn, g => g.Glyph == 0);
    }

    [Theory]
    [InlineData("😀\uFE0E")]     // asks for text
    [InlineData("❤\uFE0E")]
    [InlineData("★☆")]           // not emoji at all
    [InlineData("©®™")]          // emoji the text font has: drawn as text
    [InlineData("123 #*")]       // keycap bases alone are plain text
    public void Text_presentation_never_uses_the_colour_font(string text)
    {
        Assert.DoesNotContain(Glyphs(text), g => g.Face == FontLibrary.ColorEmoji);
    }

    [Fact]
    public void A_title_mixing_text_and_emoji_is_drawn_in_two_faces_only()
    {
        var faces = Glyphs("夏の旅行 😀😂😍❤️ 🎬👍 2024 ✨").Select(g => g.Face).Distinct().ToList();
        // Spaces and digits must stay in the primary face. Both sides are sorted, as the order of
        // first use does not matter.
        Assert.Equal(new[] { FontLibrary.Primary(false), FontLibrary.ColorEmoji! }.OrderBy(f => f.ToString()), faces.OrderBy(f => f.ToString()));
    }

    [Fact]
    public void Emoji_sequences_are_never_split_across_lines()
    {
        const string family = "👨\u200D👩\u200D👧";
        var text = string.Concat(Enumerable.Repeat(family + "❤\uFE0F", 6));
        // The narrowest width is half the font size, so a line must take a whole sequence even
        // where it does not fit.
        foreach (var width in new[] { 10f, 30f, 55f, 80f })
        {
            var lines = TextLayout.CreatePlain(text, new TextStyle { Size = 20 }, new SKSize(width, float.PositiveInfinity)).Lines;
            Assert.Equal(text, string.Concat(lines));
            // The joined lines above show that nothing was lost; this pattern shows that each line
            // holds one or more complete sequences.
            Assert.All(lines, l => Assert.Matches($"^({family}|❤\uFE0F)+$", l));
        }
    }

    [Theory]
    [InlineData(0x1F600, true)]
    [InlineData(0x1F1EF, true)]
    [InlineData(0x231A, true)]
    [InlineData(0x2B50, true)]
    [InlineData(0x2764, false)]
    [InlineData(0x263A, false)]
    [InlineData(0x1F321, false)]
    [InlineData('A', false)]
    public void Default_presentation_follows_the_emoji_data(int codepoint, bool emoji)
    {
        // Being an emoji is not enough: U+2764, U+263A and U+1F321 are emoji that Unicode shows as
        // text by default.
        Assert.Equal(emoji, Emoji.HasEmojiPresentation(codepoint));
    }

    [Fact]
    public void Emoji_are_painted_in_colour()
    {
        // With white as the text colour, a glyph painted in one colour would give only greys on
        // black, and neither colour check below could pass.
        var layout = TextLayout.CreatePlain("😀❤\uFE0F", new TextStyle { Size = 32, Color = SKColors.White }, new SKSize(200, 60));
        using var bmp = new SKBitmap(200, 60);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Black);
            layout.Draw(canvas, new SKRect(0, 0, 200, 60));
        }
        // Read after the canvas has been disposed, so the drawing is finished.
        var pixels = bmp.Pixels;
        Assert.Contains(pixels, p => p.Red > 200 && p.Green > 150 && p.Blue < 90);   // the yellow face
        Assert.Contains(pixels, p => p.Red > 180 && p.Green < 80 && p.Blue < 90);    // the red heart
    }
}
