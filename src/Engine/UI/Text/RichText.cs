using System.Globalization;
using System.Text;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI.Text;

/// <summary>Style of a span of text set by tags. A null colour means the block's colour.</summary>
public readonly record struct SpanStyle(SKColor? Color, bool Bold, bool Underline, string? Link);

/// <summary>A styled range [Start, Start+Length) of <see cref="RichText.Text"/>.</summary>
public readonly record struct TextSpan(int Start, int Length, SpanStyle Style);

/// <summary>
/// Text with style spans. Built from markup (<see cref="Parse"/>) or taken literally (<see cref="Plain"/>).
/// Tags: &lt;color=#RGB|#RGBA|#RRGGBB|#RRGGBBAA&gt;, &lt;b&gt;, &lt;u&gt;, &lt;link="value"&gt; or &lt;link=value&gt;,
/// each closed by its end tag; tags nest, each kind closes its own most recent opening.
/// Unknown or malformed tags and unmatched end tags stay in the text as written;
/// an opening without its end tag lasts to the end of the text.
/// </summary>
public sealed class RichText
{
    /// <summary>The text to display, without tags.</summary>
    public string Text { get; }
    /// <summary>Spans covering <see cref="Text"/> in order, without gaps.</summary>
    public IReadOnlyList<TextSpan> Spans { get; }

    RichText(string text, IReadOnlyList<TextSpan> spans)
    {
        Text = text;
        Spans = spans;
    }

    /// <summary>The text as it is, one unstyled span (input fields).</summary>
    public static RichText Plain(string? text)
    {
        text ??= "";
        return new RichText(text, text.Length == 0 ? [] : [new TextSpan(0, text.Length, default)]);
    }

    /// <summary>The first <paramref name="length"/> characters (fewer rather than half a surrogate pair) with their spans.</summary>
    public RichText Prefix(int length)
    {
        if (length >= Text.Length) return this;
        length = Math.Max(0, length);
        if (length > 0 && char.IsHighSurrogate(Text[length - 1])) length--;
        var spans = new List<TextSpan>();
        foreach (var span in Spans)
        {
            if (span.Start >= length) break;
            spans.Add(span with { Length = Math.Min(span.Length, length - span.Start) });
        }
        return new RichText(Text[..length], spans);
    }

    /// <summary>Parses markup. Never throws; bad tags are logged once per call and kept as text.</summary>
    public static RichText Parse(string? markup)
    {
        markup ??= "";
        if (markup.IndexOf('<') < 0) return Plain(markup);

        var text = new StringBuilder(markup.Length);
        var spans = new List<TextSpan>();
        var colors = new Stack<SKColor>();
        var links = new Stack<string>();
        int bold = 0, underline = 0;
        int spanStart = 0;
        string? firstBad = null;

        SpanStyle Current() => new(colors.Count > 0 ? colors.Peek() : null, bold > 0, underline > 0,
            links.Count > 0 ? links.Peek() : null);

        void Flush()
        {
            if (text.Length > spanStart)
            {
                var style = Current();
                if (spans.Count > 0 && spans[^1].Style == style && spans[^1].Start + spans[^1].Length == spanStart)
                    spans[^1] = spans[^1] with { Length = spans[^1].Length + text.Length - spanStart };
                else
                    spans.Add(new TextSpan(spanStart, text.Length - spanStart, style));
            }
            spanStart = text.Length;
        }

        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c != '<')
            {
                text.Append(c);
                i++;
                continue;
            }
            int close = FindTagEnd(markup, i);
            if (close < 0)
            {
                firstBad ??= markup[i..Math.Min(markup.Length, i + 24)];
                text.Append(c);
                i++;
                continue;
            }
            string body = markup.Substring(i + 1, close - i - 1);
            if (TryApply(body, colors, links, ref bold, ref underline, Flush))
            {
                i = close + 1;
                continue;
            }
            firstBad ??= "<" + body + ">";
            text.Append(c);
            i++;
        }
        Flush();
        if (firstBad != null)
            Log.Warning($"rich text: tag \"{firstBad}\" not understood, shown as text in \"{Shorten(markup)}\"");
        return new RichText(text.ToString(), spans);
    }

    // Index of the '>' ending the tag that starts at 'open', or -1. A quoted link value may contain '>'.
    static int FindTagEnd(string s, int open)
    {
        int j = open + 1;
        bool quoted = false;
        for (; j < s.Length; j++)
        {
            char c = s[j];
            if (c == '"') quoted = !quoted;
            else if (c == '>' && !quoted) return j;
            else if (c == '<' && !quoted) return -1;
            else if (c == '\n') return -1;
        }
        return -1;
    }

    static bool TryApply(string body, Stack<SKColor> colors, Stack<string> links, ref int bold, ref int underline, Action flush)
    {
        switch (body.ToLowerInvariant())
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "u": flush(); underline++; return true;
            case "/u": if (underline == 0) return false; flush(); underline--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/link": if (links.Count == 0) return false; flush(); links.Pop(); return true;
        }
        if (TryValue(body, "color", out var colorText))
        {
            if (!TryParseColor(colorText, out var color)) return false;
            flush();
            colors.Push(color);
            return true;
        }
        if (TryValue(body, "link", out var link))
        {
            if (link.Length == 0) return false;
            flush();
            links.Push(link);
            return true;
        }
        return false;
    }

    // name=value or name="value"; the value keeps its case.
    static bool TryValue(string body, string name, out string value)
    {
        value = "";
        if (body.Length <= name.Length || !body.StartsWith(name, StringComparison.OrdinalIgnoreCase) || body[name.Length] != '=')
            return false;
        var v = body[(name.Length + 1)..];
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
        else if (v.Contains('"')) return false;
        if (v.Contains('"')) return false;
        value = v;
        return true;
    }

    /// <summary>Parses #RGB, #RGBA, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseColor(string s, out SKColor color)
    {
        color = default;
        if (s.Length < 4 || s[0] != '#') return false;
        var hex = s[1..];
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
