using System.Globalization;

namespace LensDeck;

/// <summary>
/// The program's options (desktop additions): "--fullscreen" opens full screen, "--monitor N" on the
/// N-th monitor counted from 0, "--mirror M" with the onlookers' flat view on monitor M as well (while full screen),
/// "--head-tracker mouse|udp://HOST:PORT" picks the head for this run, "--hwdec=no" decodes in software for this run.
/// Arguments that are not options are files to open ("--" ends the options,
/// so a file may start with "-"). An unknown option is reported and ignored, so a typo never stops the start.
/// </summary>
public sealed record CommandLine(bool FullScreen, int? Monitor, IReadOnlyList<string> Files, IReadOnlyList<string> Problems, HeadTrackerChoice? HeadTracker = null, bool SoftwareDecoding = false)
{
    /// <summary>The monitor of the onlookers' view, if asked for.</summary>
    public int? Mirror { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var fullScreen = false;
        int? monitor = null, mirror = null;
        HeadTrackerChoice? tracker = null;
        var software = false;
        var problems = new List<string>();
        var files = new List<string>();
        var optionsEnded = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (optionsEnded || a == "-" || !a.StartsWith('-'))
            {
                if (a.Length > 0) files.Add(a);
                else problems.Add("an empty file name is ignored");
            }
            else if (a == "--") optionsEnded = true;
            else if (a is "--fullscreen" or "-f") fullScreen = true;
            else if (MonitorOption(args, ref i, "--monitor", problems) is var (isMonitor, m) && isMonitor) monitor = m ?? monitor;
            else if (MonitorOption(args, ref i, "--mirror", problems) is var (isMirror, n) && isMirror) mirror = n ?? mirror;
            else if (a == "--head-tracker" || a.StartsWith("--head-tracker=", StringComparison.Ordinal))
            {
                var value = a.Length > "--head-tracker".Length ? a["--head-tracker=".Length..] : i + 1 < args.Count ? args[++i] : null;
                var (choice, problem) = value == null ? (null, "--head-tracker needs \"mouse\" or \"udp://HOST:PORT\" (for example udp://127.0.0.1:4242)") : HeadTrackerChoice.Parse(value);
                if (choice != null) tracker = choice;
                else problems.Add(problem!);
            }
            else if (a == "--hwdec" || a.StartsWith("--hwdec=", StringComparison.Ordinal))
            {
                var value = a.Length > "--hwdec".Length ? a["--hwdec=".Length..] : i + 1 < args.Count ? args[++i] : null;
                if (value == "no") software = true;
                else if (value != "auto") problems.Add($"--hwdec takes \"no\" (software decoding for this run) or \"auto\" (the setting), not \"{value}\"");
            }
            else problems.Add($"unknown option ignored: \"{a}\" (known: --fullscreen, --monitor N, --mirror M, --head-tracker mouse|udp://HOST:PORT, --hwdec=no; \"--\" before a file name that starts with \"-\")");
        }
        if (mirror != null && mirror == monitor) problems.Add($"--mirror {mirror} is the goggles monitor: the mirror needs another one");
        return new CommandLine(fullScreen, monitor, files, problems, tracker, software) { Mirror = mirror == monitor ? null : mirror };
    }

    /// <summary>"NAME N" or "NAME=N" at <paramref name="i"/>: whether it is that option, and its number (null, reported, when it has none).</summary>
    static (bool isOption, int? value) MonitorOption(IReadOnlyList<string> args, ref int i, string name, List<string> problems)
    {
        var a = args[i];
        if (a != name && !a.StartsWith(name + "=", StringComparison.Ordinal)) return (false, null);
        var value = a.Length > name.Length ? a[(name.Length + 1)..] : i + 1 < args.Count ? args[++i] : null;
        if (value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return (true, n);
        problems.Add(value == null ? $"{name} needs a number (0 is the first monitor)" : $"{name} needs a number (0 is the first monitor), not \"{value}\"");
        return (true, null);
    }
}
