using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace LensDeck;

/// <summary>
/// SubRip text made safe for the decoder: cues whose timing line cannot be read, or that end before they
/// start, are dropped (the decoder would refuse a file that starts with one, and show a later one's lines
/// as text of the cue before it), and the rest are written again numbered in order.
/// </summary>
public static partial class SubRipText
{
    public readonly record struct Result(string Text, int Kept, int Dropped);

    [GeneratedRegex(@"^\s*(?:(\d{1,3}):)?(\d{1,2}):(\d{1,2})[,.](\d{1,3})\s*-->\s*(?:(\d{1,3}):)?(\d{1,2}):(\d{1,2})[,.](\d{1,3})")]
    private static partial Regex Timing();

    public static Result Clean(string text)
    {
        var blocks = Regex.Split(text.Replace("\r\n", "\n").Replace('\r', '\n'), @"\n[ \t]*\n");
        var cues = new List<(TimeSpan start, TimeSpan end, List<string> lines)>();
        var dropped = 0;
        var lastDropped = false;
        foreach (var block in blocks)
        {
            var lines = block.Split('\n').Select(l => l.TrimEnd()).SkipWhile(l => l.Length == 0).ToList();
            while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
            if (lines.Count == 0) continue;
            var at = lines.FindIndex(l => l.Contains("-->", StringComparison.Ordinal));
            if (at is < 0 or > 1)
            {
                // A blank line inside a cue's text: the text goes on (unless its cue was dropped).
                if (at < 0 && cues.Count > 0 && !lastDropped) cues[^1].lines.AddRange(lines);
                else if (at > 1) { dropped++; lastDropped = true; }
                continue;
            }
            var m = Timing().Match(lines[at]);
            TimeSpan start = default, end = default;
            if (!m.Success || !TryTime(m, 1, out start) || !TryTime(m, 5, out end) || end < start)
            {
                dropped++;
                lastDropped = true;
                continue;
            }
            lastDropped = false;
            var body = lines.Skip(at + 1).ToList();
            if (body.Count == 0) { dropped++; continue; }
            cues.Add((start, end, body));
        }
        var sb = new StringBuilder();
        for (var i = 0; i < cues.Count; i++)
        {
            var (start, end, lines) = cues[i];
            sb.Append(i + 1).Append('\n').Append(Format(start)).Append(" --> ").Append(Format(end)).Append('\n');
            foreach (var l in lines) sb.Append(l).Append('\n');
            sb.Append('\n');
        }
        return new Result(sb.ToString(), cues.Count, dropped);
    }

    static bool TryTime(Match m, int first, out TimeSpan time)
    {
        time = default;
        var hours = m.Groups[first].Success ? int.Parse(m.Groups[first].Value, CultureInfo.InvariantCulture) : 0;
        var minutes = int.Parse(m.Groups[first + 1].Value, CultureInfo.InvariantCulture);
        var seconds = int.Parse(m.Groups[first + 2].Value, CultureInfo.InvariantCulture);
        var fraction = m.Groups[first + 3].Value;
        if (minutes > 59 || seconds > 59) return false;
        var ms = int.Parse(fraction.PadRight(3, '0'), CultureInfo.InvariantCulture);
        time = new TimeSpan(0, hours, minutes, seconds, ms);
        return true;
    }

    static string Format(TimeSpan t) =>
        $"{(int)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00},{t.Milliseconds:000}";
}
