using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

/// <summary>A visible widget as the app lists it in its LENSDECK_UI_DUMP file, in window pixels.</summary>
sealed record AppWidget(string Path, string? Text, bool Interactable, bool Pressed, int X, int Y, int Width, int Height)
{
    public int CenterX => X + Width / 2;
    public int CenterY => Y + Height / 2;
    public bool Is(string pathEnd) => Path == pathEnd || Path.EndsWith("/" + pathEnd, StringComparison.Ordinal);
}

/// <summary>
/// The real program, as a user starts it, on a home of its own (XDG folders under <see cref="Root"/>),
/// driven on the display of DISPLAY: widgets found in its LENSDECK_UI_DUMP list, pressed with xdotool,
/// its log read for what it did, and its process's CPU time and peak memory read from /proc.
/// Benchmarks share it, so each measures the product a user runs.
/// </summary>
sealed class AppSession : IDisposable
{
    public const double Patience = 120;

    readonly Process app;
    public string Root { get; }
    public string ConfigDir => Path.Combine(Root, "config", "LensDeck");
    public string DataDir => Path.Combine(Root, "data", "LensDeck");
    public string LogFile => Path.Combine(DataDir, "lensdeck.log");
    public string DumpFile => Path.Combine(Root, "ui.json");
    public int Pid => app.Id;
    int originX, originY;

    /// <summary>Makes the home (the preferences, a window of the size given at 0,0, and whatever <paramref name="prepare"/> adds) and starts the app.</summary>
    /// <param name="dump">keep the widget list (needed to find widgets; it costs the app a look at the screen after each change)</param>
    public AppSession(string root, int width, int height, string prefsJson, Action<AppSession>? prepare = null, IEnumerable<string>? args = null, bool dump = true)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("needs an X display");
        Root = root;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(ConfigDir, "prefs.json"), prefsJson);
        File.WriteAllText(Path.Combine(ConfigDir, "window.json"), $"{{\n    \"x\": 0,\n    \"y\": 0,\n    \"width\": {width},\n    \"height\": {height}\n}}\n");
        prepare?.Invoke(this);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LensDeck.dll"));
        foreach (var a in args ?? []) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Root, "cache");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Root, "state");
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(Root, "runtime");
        Directory.CreateDirectory(Path.Combine(Root, "runtime"));
        if (dump) psi.Environment["LENSDECK_UI_DUMP"] = DumpFile;
        psi.Environment["LENSDECK_UPDATE_SITE"] = "off";
        app = Process.Start(psi)!;
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        WaitUntil(() => WindowId() != null && (!dump || File.Exists(DumpFile)), Patience, "the window did not appear");
        ReadOrigin();
    }

    void ReadOrigin()
    {
        var (code, output) = Run("xdotool", "getwindowgeometry", "--shell", WindowId()!);
        if (code != 0) return;
        foreach (var line in output.Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out var v)) continue;
            if (kv[0] == "X") originX = v;
            if (kv[0] == "Y") originY = v;
        }
    }

    public static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    public IReadOnlyList<AppWidget> Widgets()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(DumpFile));
            return doc.RootElement.EnumerateArray().Select(e =>
            {
                var r = e.GetProperty("rect");
                return new AppWidget(e.GetProperty("path").GetString()!, e.GetProperty("text").GetString(), e.GetProperty("interactable").GetBoolean(),
                    e.GetProperty("pressed").GetBoolean(), r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            }).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException) { return Array.Empty<AppWidget>(); }
    }

    public AppWidget WaitForWidget(string pathEnd, bool interactable = true)
    {
        AppWidget? found = null;
        WaitUntil(() => (found = Widgets().LastOrDefault(w => w.Is(pathEnd) && (!interactable || w.Interactable))) != null, Patience, $"{pathEnd} did not appear");
        return found!;
    }

    /// <summary>Clicks the widget: the button is held until the app lists it pressed (or gone), so no frame misses it.</summary>
    public void Click(AppWidget w)
    {
        Run("xdotool", "mousemove", (originX + w.CenterX).ToString(), (originY + w.CenterY).ToString());
        Run("xdotool", "mousedown", "1");
        try { WaitUntil(() => Widgets() is var all && (all.Any(x => x.Path == w.Path && x.Pressed) || all.All(x => x.Path != w.Path)), Patience, $"{w.Path} was not pressed"); }
        finally { Run("xdotool", "mouseup", "1"); }
    }

    public string LogText()
    {
        try
        {
            using var s = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>The first log line holding <paramref name="part"/>, waited for.</summary>
    public string WaitForLog(string part, double seconds = Patience)
    {
        string? line = null;
        WaitUntil(() => (line = LogText().Split('\n').FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal))) != null, seconds, $"no log line with \"{part}\"");
        return line!;
    }

    /// <summary>When the log line was written (the log's own UTC stamp).</summary>
    public static DateTime Stamp(string logLine) =>
        DateTime.ParseExact(logLine[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public bool Exited => app.HasExited;

    /// <summary>User and system CPU seconds of the app's process so far (all its threads).</summary>
    public double CpuSeconds() => ProcessStats.CpuSeconds(app.Id);
    /// <summary>The process's peak resident memory in MB.</summary>
    public double PeakRssMb() => ProcessStats.PeakRssMb(app.Id);

    string? WindowId()
    {
        var (code, output) = Run("xdotool", "search", "--pid", app.Id.ToString(), "--name", "^LensDeck$");
        return code == 0 && output.Trim().Length > 0 ? output.Trim().Split('\n')[0] : null;
    }

    public void Screenshot(string path, int width, int height)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        Run("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{width}x{height}", "-i", $"{display}+{originX},{originY}", "-frames:v", "1", path);
    }

    public static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); return (-1, ""); }
        return (p.ExitCode, output.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        try { if (!app.HasExited) { app.Kill(entireProcessTree: true); app.WaitForExit(10_000); } } catch (Exception) { }
        app.Dispose();
    }
}

/// <summary>CPU time and peak memory of a running process, from /proc.</summary>
static class ProcessStats
{
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields[0] is the state (field 3); utime and stime are fields 14 and 15, in clock ticks
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    public static double PeakRssMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    public static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}

/// <summary>
/// Moves the pointer on the display with the right button held, to and fro, as a user turns the simulated
/// head: X's test extension, so the movement is the display's own input and costs the app what a hand would.
/// </summary>
sealed class HeadSway : IDisposable
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeRelativeMotionEvent(nint display, int dx, int dy, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);

    readonly Thread thread;
    volatile bool running = true;

    /// <summary>
    /// Starts swaying as a head that never holds still: the pointer moves every 1/60 s on two slow waves,
    /// <paramref name="yawPixels"/> to each side and <paramref name="pitchPixels"/> up and down (0.12° a pixel:
    /// about half a degree, as in a calm look at a screen, well clear of the menu under the picture), one wave
    /// to and fro every <paramref name="yawSeconds"/> and <paramref name="pitchSeconds"/>.
    /// </summary>
    public HeadSway(double yawPixels = 5, double pitchPixels = 2.5, double yawSeconds = 1, double pitchSeconds = 1.5)
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == 0) throw new InvalidOperationException("cannot open the X display");
        thread = new Thread(() =>
        {
            try
            {
                XTestFakeButtonEvent(display, 3, 1, 0);
                XFlush(display);
                var clock = Stopwatch.StartNew();
                int x = 0, y = 0;
                for (var tick = 1L; running; tick++)
                {
                    var t = tick / 60.0;
                    var (nx, ny) = ((int)Math.Round(yawPixels * Math.Sin(2 * Math.PI * t / yawSeconds)), (int)Math.Round(pitchPixels * Math.Sin(2 * Math.PI * t / pitchSeconds)));
                    if (nx != x || ny != y) XTestFakeRelativeMotionEvent(display, nx - x, ny - y, 0);
                    (x, y) = (nx, ny);
                    XFlush(display);
                    var wait = t - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
                XTestFakeButtonEvent(display, 3, 0, 0);
                XFlush(display);
            }
            finally { XCloseDisplay(display); }
        }) { IsBackground = true, Name = "head sway" };
        thread.Start();
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
    }
}
