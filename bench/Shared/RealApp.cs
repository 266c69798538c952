using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// The real program (LensDeck.dll, as a user starts it) in a window on the benchmark's display, on a home of
/// its own: driven with xdotool, timed through its LENSDECK_FRAME_TIMES record, its CPU time and memory read
/// from /proc. With <c>dump</c> it also keeps its widget list (LENSDECK_UI_DUMP) to find widgets by; that list
/// costs the app a walk of the screen every 0.15 s, so measuring runs go without it.
/// </summary>
sealed class RealApp : IDisposable
{
    public readonly record struct Step(double Start, double WorkMs, bool Shown, string Input);
    public readonly record struct Widget(string Path, string? Text, int X, int Y, int Width, int Height)
    {
        public int CenterX => X + Width / 2;
        public int CenterY => Y + Height / 2;
    }

    readonly Process app;
    readonly string times, dumpFile;
    int originX, originY;

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data", "LensDeck");
    public string LogFile => Path.Combine(DataDir, "lensdeck.log");
    public int Pid => app.Id;

    /// <summary>Writes the preferences of a start after the first one (the mode without all-files access).</summary>
    public static void Prepare(string root)
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(Path.Combine(root, "config", "LensDeck"));
        Directory.CreateDirectory(Path.Combine(root, "data", "LensDeck"));
        File.WriteAllText(Path.Combine(root, "config", "LensDeck", "prefs.json"), "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0\n}\n");
    }

    public RealApp(string root, bool dump)
    {
        Root = root;
        times = Path.Combine(root, "frames.txt");
        dumpFile = Path.Combine(root, "ui.json");
        File.Delete(times);
        File.Delete(dumpFile);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LensDeck.dll"));
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        psi.Environment["LENSDECK_UPDATE_SITE"] = "off";
        psi.Environment["LENSDECK_FRAME_TIMES"] = times;
        if (dump) psi.Environment["LENSDECK_UI_DUMP"] = dumpFile;
        app = Process.Start(psi)!;
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        WaitUntil(() => WindowId() != null && Steps().Count > 0, 120, "the window did not appear");
        var (_, geometry) = Run("xdotool", "getwindowgeometry", "--shell", WindowId()!);
        foreach (var line in geometry.Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out var v)) continue;
            if (kv[0] == "X") originX = v;
            if (kv[0] == "Y") originY = v;
        }
    }

    /// <summary>Every loop step recorded so far.</summary>
    public List<Step> Steps()
    {
        var steps = new List<Step>();
        string[] lines;
        try
        {
            using var fs = new FileStream(times, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            lines = new StreamReader(fs).ReadToEnd().Split('\n');
        }
        catch (IOException) { return steps; }
        foreach (var line in lines)
        {
            var f = line.Split(' ');
            if (f.Length != 4 || !double.TryParse(f[0], CultureInfo.InvariantCulture, out var start) || !double.TryParse(f[1], CultureInfo.InvariantCulture, out var work)) continue;
            steps.Add(new Step(start, work, f[2] == "1", f[3]));
        }
        return steps;
    }

    /// <summary>Waits until the app has drawn at most <paramref name="frames"/> frames (its keep-alive redraws) in the
    /// last <paramref name="seconds"/> of wall time, as its record shows them.</summary>
    public void WaitQuiet(double seconds = 1.2, int frames = 2, double limit = 180)
    {
        var seen = new List<(DateTime At, int Shown)>();
        WaitUntil(() =>
        {
            var now = DateTime.UtcNow;
            var shown = Steps().Count(s => s.Shown);
            seen.Add((now, shown));
            var earlier = seen.LastOrDefault(x => (now - x.At).TotalSeconds >= seconds);
            return earlier.At != default && shown - earlier.Shown <= frames;
        }, limit, "the app did not come to rest");
    }

    /// <summary>User plus system CPU seconds of the app so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0; // utime, stime in clock ticks (USER_HZ 100)
    }

    /// <summary>Resident memory now and at its peak, in MB.</summary>
    public (double Rss, double Peak) Memory()
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadAllLines($"/proc/{Pid}/status"))
        {
            if (line.StartsWith("VmRSS:")) rss = Kb(line) / 1024.0;
            if (line.StartsWith("VmHWM:")) peak = Kb(line) / 1024.0;
        }
        return (rss, peak);
        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }

    /// <summary>CPU seconds a minute while nothing happens, over <paramref name="seconds"/>.</summary>
    public double RestCpuPerMinute(double seconds)
    {
        var before = CpuSeconds();
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (CpuSeconds() - before) * 60 / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The widgets the app lists now (with <c>dump</c>).</summary>
    public List<Widget> Widgets()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
            return doc.RootElement.EnumerateArray().Select(e =>
            {
                var r = e.GetProperty("rect");
                return new Widget(e.GetProperty("path").GetString()!, e.GetProperty("text").GetString(),
                    r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            }).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException) { return new(); }
    }

    public Widget WaitForWidget(string pathEnd) =>
        WaitFor(() => Widgets().Where(w => w.Path.EndsWith(pathEnd, StringComparison.Ordinal)).Select(w => (Widget?)w).FirstOrDefault(), $"{pathEnd} did not appear");

    /// <summary>Clicks at a point of the window and returns the step that took the release (its time is the
    /// click's work and the first frame after it).</summary>
    public Step Click(int x, int y)
    {
        MoveTo(x, y);
        var before = Steps().Count;
        Run("xdotool", "mousedown", "1");
        WaitUntil(() => Steps().Skip(before).Any(s => s.Input.Contains("down")), 60, "the press did not arrive");
        var pressed = Steps().Count;
        Run("xdotool", "mouseup", "1");
        return WaitFor(() => Steps().Skip(pressed).Where(s => s.Input.Contains("up")).Select(s => (Step?)s).FirstOrDefault(), "the release did not arrive");
    }

    public void MoveTo(int x, int y) => Run("xdotool", "mousemove", (originX + x).ToString(), (originY + y).ToString());

    /// <summary>Presses a key (an X key name) the given number of times, <paramref name="delayMs"/> apart.</summary>
    public void Keys(string key, int times, int delayMs) =>
        Run("xdotool", "key", "--delay", delayMs.ToString(), "--repeat", times.ToString(), key);

    /// <summary>Turns the mouse wheel down the given number of notches, <paramref name="delayMs"/> apart.</summary>
    public void WheelDown(int notches, int delayMs) =>
        Run("xdotool", "click", "--delay", delayMs.ToString(), "--repeat", notches.ToString(), "5");

    public void Dispose()
    {
        try { if (!app.HasExited) { app.Kill(); app.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        app.Dispose();
    }

    string? WindowId()
    {
        var (code, output) = Run("xdotool", "search", "--pid", app.Id.ToString(), "--name", "^LensDeck$");
        return code == 0 && output.Trim().Length > 0 ? output.Trim().Split('\n')[0] : null;
    }

    public static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    static T WaitFor<T>(Func<T?> probe, string what) where T : struct
    {
        T? found = null;
        WaitUntil(() => (found = probe()) != null, 120, what);
        return found!.Value;
    }

    static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(); return (-1, ""); }
        return (p.ExitCode, output.GetAwaiter().GetResult());
    }
}
