/*
 * Checks that text in several scripts finds a real glyph for each character, and how the font
 * library falls back when the primary font lacks one. Layouts are made in both weights and
 * searched for glyph 0, the missing-glyph box. A code point that no font has must fall back to the
 * primary face and be logged a single time. A second class checks that a space after a fallback
 * character keeps the primary font's width.
 */
using Engine.Core;
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class GlyphCoverageTests
{
    public static TheoryData<string> Strings => new()
    {
        "ユーザー設定を読み込み中...",
        "権限が付与されました",
        "権限はすでに付与されています。",
        "プレビューシーン生成中… 3/24",
        "スマホをゴーグルにセットしてください",
        "MANAGE_EXTERNAL_STORAGE権限はAndroid 11(API 30)以上限定です。",
        "★☆●○◎■□▲▼▶◀…‥×÷±←→↑↓♪♫♡♥✓✔✕✖①②",
        "「動画」『再生』（一時停止）【お気に入り】〜ー・！？：；",
        "Café naïve Ærøskøbing Ωπ∞≤≥ €£¥©®™°",
        "한국어 中文 Русский Ελληνικά",
        "ｶﾀｶﾅ ＡＢＣ１２３　全角スペース",
        "夏の旅行 🎬✨😀👍🏽 2024",
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Typical_texts_have_no_missing_glyphs(string text)
    {
        // Each weight has its own primary face, so one may lack a character that the other has.
        foreach (bool bold in new[] { false, true })
        {
            var layout = TextLayout.CreatePlain(text, new TextStyle { Size = 16, Bold = bold }, new SKSize(2000, 100));
            var glyphs = layout.DrawnGlyphs().ToList();
            // Without this, a layout that drew nothing would pass as having no missing glyphs.
            Assert.NotEmpty(glyphs);
            var missing = glyphs.Where(g => g.Glyph == 0).Select(g => g.Face.ToString()).Distinct();
            Assert.True(!missing.Any(), $"missing glyphs in \"{text}\" (bold {bold}) from {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Primary_family_is_used_in_both_weights()
    {
        var regular = FontLibrary.Primary(false);
        var bold = FontLibrary.Primary(true);
        Assert.Equal(FontLibrary.PrimaryFamily, regular.Typeface.FamilyName);
        Assert.Equal(FontLibrary.PrimaryFamily, bold.Typeface.FamilyName);
        // Bold must be a real bold face of weight 700 or more, not the regular one thickened.
        Assert.True(bold.Typeface.FontWeight >= 700 && !bold.SyntheticBold);
        // The same instance is expected, not just the same family.
        Assert.Same(regular, FontLibrary.ForCodepoint('あ', false));
        var fallback = FontLibrary.ForCodepoint('✔', false);
        Assert.NotSame(regular, fallback);
        Assert.True(fallback.Covers('✔'));
    }

    [Fact]
    public void Uncovered_character_falls_back_to_the_primary_and_is_logged_once()
    {
        const int cp = 0x10FFFC;   // private use, no font has it
        string text = "a" + char.ConvertFromUtf32(cp) + "b";
        var lines = new List<LogEntry>();
        // The list is locked here and when it is read, so entries from another thread cannot
        // disturb it.
        void Listen(LogEntry e) { lock (lines) lines.Add(e); }
        // Has to precede the first lookup of the code point, because the message comes only once.
        Log.Written += Listen;
        try
        {
            var a = TextLayout.CreatePlain(text, new TextStyle(), new SKSize(200, 40));
            // Another size, so a message per layout or per style would show up as a second entry.
            var b = TextLayout.CreatePlain(text, new TextStyle { Bold = false, Size = 30 }, new SKSize(200, 40));
            // The string has four UTF-16 units, but the surrogate pair must give one missing
            // glyph, not two.
            Assert.Equal(3, a.DrawnGlyphs().Count());
            Assert.Same(FontLibrary.Primary(false), FontLibrary.ForCodepoint(cp, false));
        }
        finally { Log.Written -= Listen; }
        lock (lines)
            Assert.Single(lines, e => e.Message.Contains("U+10FFFC"));
    }
}

public class FallbackSpacingTests
{
    /// <summary>
    /// The index counts UTF-16 units: 🎬 takes two, so its space is at 2, while ✨ and 漢 take one.
    /// </summary>
    [Theory]
    [InlineData("🎬 x", 2)]
    [InlineData("✨ x", 1)]
    [InlineData("漢 x", 1)]
    public void A_space_after_a_fallback_character_is_as_wide_as_the_primary_fonts_space(string text, int spaceIndex)
    {
        var style = new TextStyle { Size = 28 };
        var layout = TextLayout.CreatePlain(text, style, new SKSize(1000, 100));
        // The distance between the carets before and after the space is the space's advance.
        var space = layout.CaretX(spaceIndex + 1) - layout.CaretX(spaceIndex);
        var plain = TextLayout.CreatePlain("a b", style, new SKSize(1000, 100));
        Assert.Equal(plain.CaretX(2) - plain.CaretX(1), space, 1);
    }
}
