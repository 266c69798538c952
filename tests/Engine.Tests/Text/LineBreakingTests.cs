/*
 * Tests where the text layout breaks lines: Japanese by the marks that may not start or end a
 * line, Latin at spaces, and overlong words after separators. The helpers lay text out at a given
 * width with unlimited height and return the lines. Japanese widths are given in characters of 20
 * px, Latin ones by measuring a piece of text that should just fit. Further tests cover balanced
 * titles and the line limit with its ellipsis.
 */
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class LineBreakingTests
{
    // At 20 px every kana, kanji and full-width mark of the primary font is 20 px wide.
    const float Em = 20;
    static readonly TextStyle Style = new() { Size = Em };

    /// <summary>
    /// The unlimited height keeps the number of lines from being restricted, so only the width
    /// decides.
    /// </summary>
    static IReadOnlyList<string> Break(string text, float width) =>
        TextLayout.CreatePlain(text, Style, new SKSize(width, float.PositiveInfinity)).Lines;

    /// <summary>
    /// Natural width on one line, which lets the Latin cases state their width as text instead of
    /// pixels that depend on the font.
    /// </summary>
    static float Measure(string text) =>
        TextLayout.CreatePlain(text, Style with { Wrap = false }, new SKSize(float.PositiveInfinity, float.PositiveInfinity)).Width;

    /// <summary>
    /// Text, width in characters, expected lines. In データーベース at 3, filling would give データ and leave
    /// ー to start the next line, so タ moves down with it and the first line is デー.
    /// </summary>
    public static TheoryData<string, int, string[]> JapaneseCases => new()
    {
        { "あいうえおかきくけこ", 5, ["あいうえお", "かきくけこ"] },
        { "あいうえ。かき", 4, ["あいう", "え。かき"] },          // 。 does not start a line
        { "あいう、えお", 3, ["あい", "う、え", "お"] },
        { "あいうっと", 3, ["あい", "うっと"] },                  // small kana
        { "ゲームショップ", 3, ["ゲーム", "ショッ", "プ"] },
        { "ゲームショップ", 4, ["ゲーム", "ショップ"] },
        { "データーベース", 3, ["デー", "ター", "ベース"] },      // prolonged sound mark
        { "あいう「えお」", 4, ["あいう", "「えお」"] },          // 「 does not end a line, 」 does not start one
        { "すごい！？です", 3, ["すご", "い！？", "です"] },
        { "はい・いいえ", 2, ["は", "い・", "いい", "え"] },
        { "次は（予定）です", 3, ["次は", "（予", "定）で", "す"] },
        { "待って……ね", 3, ["待っ", "て……", "ね"] },
        { "あい\nう", 10, ["あい", "う"] },
        { "あ\n\nい", 10, ["あ", "", "い"] },
        { "あ\r\nい", 10, ["あ", "い"] },
    };

    [Theory]
    [MemberData(nameof(JapaneseCases))]
    public void Breaks_Japanese_by_its_rules(string text, int widthInChars, string[] expected)
    {
        // The half pixel absorbs rounding but is far less than a character: 5 gives 100.5 px, room
        // for exactly five.
        Assert.Equal(expected, Break(text, widthInChars * Em + 0.5f));
    }

    [Theory]
    [InlineData("hello world foo", "hello world", new[] { "hello world", "foo" })]
    [InlineData("hello world foo", "world", new[] { "hello", "world", "foo" })]
    [InlineData("aaaaaaaaaa", "aaaaa", new[] { "aaaaa", "aaaaa" })]            // a word longer than the line
    [InlineData("go aaaaaaaaaa", "aaaaa", new[] { "go", "aaaaa", "aaaaa" })]
    [InlineData("3/24 files", "3/24 fi", new[] { "3/24", "files" })]
    [InlineData("動画abc def", "動画abc", new[] { "動画abc", "def" })]
    [InlineData("abcあいう", "abcあ", new[] { "abcあ", "いう" })]
    [InlineData("OK。次へ", "OK", new[] { "OK。", "次へ" })]
    public void Breaks_Latin_at_spaces(string text, string fitting, string[] expected)
    {
        float width = Measure(fitting) + 0.5f;
        // This row does not use its fitting text: the width leaves room for the full stop, so 次へ
        // alone moves to the second line.
        if (text == "OK。次へ") width = Measure("OK。") + 0.5f;
        Assert.Equal(expected, Break(text, width));
    }

    [Fact]
    public void Lines_never_exceed_the_width()
    {
        const string text = "アプリに権限を付与すると、動画を複製することなくインポート、再生できます。Import videos (MP4) without copying them first.";
        foreach (float width in new[] { 45f, 73f, 130f, 211f, 333f })
        {
            var layout = TextLayout.CreatePlain(text, Style, new SKSize(width, float.PositiveInfinity));
            Assert.True(layout.Width <= width + 0.01f, $"width {layout.Width} > {width}");
            // Spaces are left out of the comparison because a break at a space drops it from the
            // lines.
            Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines).Replace(" ", ""));
            // The first line is skipped, as only the later ones begin at a break the layout chose.
            Assert.DoesNotContain(layout.Lines.Skip(1), l => "。、）！？ーっ".Contains(l[0]));
        }
    }

    [Fact]
    public void Without_wrap_only_newlines_break()
    {
        // 50 px would hold two characters, yet the ten before the newline must stay together.
        var layout = TextLayout.CreatePlain("あいうえおかきくけこ\nさしすせそ", Style with { Wrap = false }, new SKSize(50, 500));
        Assert.Equal(["あいうえおかきくけこ", "さしすせそ"], layout.Lines);
        // The wider of the two lines decides: ten characters, 200 px.
        Assert.Equal(10 * Em, layout.PreferredWidth, 0.5f);
    }

    [Theory]
    [InlineData("/home/user/.local/share/LensDeck/videoData.json", "/home/user/.local/sh", "/home/user/.local/")]
    [InlineData("my_long_video_file_name_2024.mp4", "my_long_video_fi", "my_long_video_")]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", "aaaaaaa", "aaaaaaa")]   // no separator: anywhere
    public void A_word_longer_than_the_line_breaks_after_a_separator(string text, string fitting, string firstLine)
    {
        var lines = Break(text, Measure(fitting) + 0.5f);
        // The fitting text ends inside a word: /home/user/.local/sh would fit, but the break goes
        // back to the last slash before it.
        Assert.Equal(firstLine, lines[0]);
        // Unlike a space, a separator stays in the text, so the joined lines must equal it
        // exactly.
        Assert.Equal(text, string.Concat(lines));
    }

    /// <summary>
    /// Bold and centred like a title; the width is the upper limit within which the lines are
    /// evened out.
    /// </summary>
    static IReadOnlyList<string> Balanced(string text, float width, bool bold = true) =>
        TextLayout.CreatePlain(text, Style with { Balance = true, Bold = bold, Align = TextAlign.Center }, new SKSize(width, float.PositiveInfinity)).Lines;

    public static TheoryData<string, int, string[]> BalancedCases => new()
    {
        // whole sentences when they fit in as many lines as filling would take
        { "動画の長さが短すぎます。6秒以上の動画をインポートしてください。", 21, ["動画の長さが短すぎます。", "6秒以上の動画をインポートしてください。"] },
        { "動画のタイトルを変更します。新しいタイトルを入力してください。", 25, ["動画のタイトルを変更します。", "新しいタイトルを入力してください。"] },
        { "「保存しました。」次へ進みます。", 12, ["「保存しました。」", "次へ進みます。"] },
        // otherwise lines of about equal length
        { "あいうえおかきくけこさしすせそたちつてと", 15, ["あいうえおかきくけこ", "さしすせそたちつてと"] },
        { "短いタイトル", 15, ["短いタイトル"] },
    };

    [Theory]
    [MemberData(nameof(BalancedCases))]
    public void Balanced_titles_break_at_sentences_or_evenly(string text, int widthInChars, string[] expected)
    {
        // Twenty kana at a width of 15 would fill as 15 and 5, but balancing gives 10 and 10.
        // 「保存しました。」次へ進みます。 at 12 needs two lines either way, so it breaks between the sentences, 9
        // and 7, instead of after 12.
        Assert.Equal(expected, Balanced(text, widthInChars * Em + 0.5f));
    }

    [Fact]
    public void A_line_limit_ends_the_last_line_in_an_ellipsis_and_bounds_the_preferred_height()
    {
        // A hundred characters, which fill ten lines of ten at the width used below.
        var text = string.Concat(Enumerable.Repeat("あいうえおかきくけこ", 10));
        var style = Style with { MaxLines = 3, Overflow = TextOverflow.Ellipsis };
        var layout = TextLayout.CreatePlain(text, style, new SKSize(10 * Em + 0.5f, float.PositiveInfinity));
        Assert.Equal(3, layout.Lines.Count);
        Assert.EndsWith("…", layout.Lines[2]);
        Assert.True(layout.IsTruncated);
        // The same text without the limit, to measure the hidden lines against.
        var full = TextLayout.CreatePlain(text, Style, new SKSize(10 * Em + 0.5f, float.PositiveInfinity));
        Assert.Equal(10, full.Lines.Count);
        // Three of ten lines remain, so the preferred height must be smaller by seven line
        // heights; text that is cut off asks for no room.
        Assert.Equal(full.PreferredHeight - 7 * full.LineHeight, layout.PreferredHeight, 0.01f);
    }
}
