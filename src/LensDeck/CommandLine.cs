using System.Globalization;

namespace LensDeck;

/// <summary>
/// The program's options (desktop additions): "--fullscreen" opens full screen, "--monitor N" on the
/// N-th monitor counted from 0. Anything else is reported and ignored, so a typo never stops the start.
/// </summary>
public sealed record CommandLine(bool FullScreen, int? Monitor, IReadOnlyList<string> Problems)
{
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var fullScreen = false;
        int? monitor = null;
        var problems = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--fullscreen" or "-f") fullScreen = true;
            else if (a == "--monitor" || a.StartsWith("--monitor=", StringComparison.Ordinal))
            {
                var value = a.Length > "--monitor".Length ? a["--monitor=".Length..] : i + 1 < args.Count ? args[++i] : null;
                if (value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) monitor = n;
                else problems.Add(value == null ? "--monitor needs a number (0 is the first monitor)" : $"--monitor needs a number (0 is the first monitor), not \"{value}\"");
            }
            else problems.Add($"unknown option ignored: \"{a}\" (known: --fullscreen, --monitor N)");
        }
        return new CommandLine(fullScreen, monitor, problems);
    }
}
