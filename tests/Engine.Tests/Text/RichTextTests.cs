/*
 * Checks the markup parser by comparing strings. A case goes through RichText.Parse, and Describe
 * flattens the resulting spans into one line to hold against the expected one. The stripped text
 * is compared too, because span offsets index into that text and not into the markup. Further
 * tests cover RichText.Plain, which must leave tags as typed, and the warning logged for a bad
 * tag.
 */
using Engine.Core;
using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class RichTextTests
{
    // Spans as "[flags]text" joined by '|'; flags: colour as RRGGBBAA, b, u, l=value.
    static string Describe(RichText rt) => string.Join("|", rt.Spans.Select(s =>
    {
        var flags = new List<string>();
        // A span without its own colour adds no flag, so unstyled text prints as "[]". Alpha is
        // printed too: "#f00" has its digits doubled and comes out as FF0000FF.
        if (s.Style.Color is SKColor c) flags.Add($"{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}");
        if (s.Style.Bold) flags.Add("b");
        if (s.Style.Underline) flags.Add("u");
        if (s.Style.Link != null) flags.Add("l=" + s.Style.Link);
        return $"[{string.Join(",", flags)}]{rt.Text.Substring(s.Start, s.Length)}";
    }));

    /// <summary>
    /// Columns are markup, stripped text and described spans. Tags may close out of order: in
    /// "&lt;b&gt;a&lt;u&gt;b&lt;/b&gt;c&lt;/u&gt;" the &lt;/b&gt; ends only bold, so c keeps the
    /// underline. Empty markup yields no spans, hence "" and not "[]".
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain text", "plain text", "[]plain text" },
        { "詳しくは<link=\"https://example.com/instructions/\"><color=#00FFFF><u>こちら</u></color></link>で説明しています。",
          "詳しくはこちらで説明しています。",
          "[]詳しくは|[00FFFFFF,u,l=https://example.com/instructions/]こちら|[]で説明しています。" },
        { "<b>a<u>b</u>c</b>d", "abcd", "[b]a|[b,u]b|[b]c|[]d" },
        { "<color=#FF000080>x</color>", "x", "[FF000080]x" },
        { "<color=#f00>x</color>", "x", "[FF0000FF]x" },
        { "<color=#112233>a<color=#445566>b</color>c</color>", "abc", "[112233FF]a|[445566FF]b|[112233FF]c" },
        { "<b>a<u>b</b>c</u>", "abc", "[b]a|[b,u]b|[u]c" },
        { "<B>x</B>", "x", "[b]x" },
        { "<link=abc>x</link>", "x", "[l=abc]x" },
        { "<link=\"a>b\">x</link>", "x", "[l=a>b]x" },
        { "<b>unclosed", "unclosed", "[b]unclosed" },
        // Malformed or unknown tags stay as written.
        { "<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "[]<color=#GG0000>x</color>" },
        { "<color=#12345>x", "<color=#12345>x", "[]<color=#12345>x" },
        { "<color>x</color>", "<color>x</color>", "[]<color>x</color>" },
        { "<i>x</i>", "<i>x</i>", "[]<i>x</i>" },
        { "<link=\"\">x</link>", "<link=\"\">x</link>", "[]<link=\"\">x</link>" },
        { "a < b > c", "a < b > c", "[]a < b > c" },
        { "x</b>y", "x</b>y", "[]x</b>y" },
        { "<b", "<b", "[]<b" },
        { "<b>a<", "a<", "[b]a<" },
        { "<<b>x</b>", "<x", "[]<|[b]x" },
        { "<u>1\n2</u>", "1\n2", "[u]1\n2" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_tags_and_keeps_bad_ones_literal(string markup, string text, string spans)
    {
        var rt = RichText.Parse(markup);
        Assert.Equal(text, rt.Text);
        Assert.Equal(spans, Describe(rt));
    }

    [Theory]
    [InlineData("<b>typed</b>")]
    [InlineData("<color=#FF0000>")]
    [InlineData("a<u>")]
    public void Plain_text_keeps_tags(string typed)
    {
        var rt = RichText.Plain(typed);
        Assert.Equal(typed, rt.Text);
        Assert.Equal($"[]{typed}", Describe(rt));
        Assert.Equal(typed, TextLayout.CreatePlain(typed, new TextStyle(), new SKSize(1000, 100)).Text);
    }

    [Fact]
    public void Malformed_tag_is_logged()
    {
        var lines = new List<LogEntry>();
        // Log.Written is shared, so entries from other code can arrive while the handler is
        // attached; hence the lock, and a search below instead of a count.
        void Listen(LogEntry e) { lock (lines) lines.Add(e); }
        Log.Written += Listen;
        try { RichText.Parse("ok <colour=#FF0000>red-ish-7f3a</colour>"); }
        finally { Log.Written -= Listen; }
        lock (lines)
            Assert.Contains(lines, e => e.Level == LogLevel.Warning && e.Message.Contains("<colour=#FF0000>") && e.Message.Contains("red-ish-7f3a"));
    }
}
