using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace LensDeck.Tests.Window;

/// <summary>A visible widget as the app lists it in its LENSDECK_UI_DUMP file, in window pixels.</summary>
public sealed record Widget(string Path, string? Text, bool Interactable, bool Pressed, int X, int Y, int Width, int Height)
{
    public int CenterX => X + Width / 2;
    public int CenterY => Y + Height / 2;
    public bool Is(string pathEnd) => Path == pathEnd || Path.EndsWith("/" + pathEnd, StringComparison.Ordinal);
}

/// <summary>
/// The real program in a window on the test display (DISPLAY, a virtual X server under the test
/// script), driven with xdotool and photographed with ffmpeg's X11 grabber. Widgets are found in the
/// list the app keeps in LENSDECK_UI_DUMP; every step waits for a condition with a generous limit,
/// so the tests hold with every core busy.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    /// <summary>Limit for anything the app should do soon; generous, since the machine may be loaded.</summary>
    public const double Patience = 90;

    readonly Process app;
    public string Root { get; }
    public string ConfigDir => Path.Combine(Root, "config");
    public string DataDir => Path.Combine(Root, "data");
    public string LogFile => Path.Combine(DataDir, "LensDeck", "lensdeck.log");
    public string Library => Path.Combine(DataDir, "LensDeck", "videoData.json");
    public string DumpFile => Path.Combine(Root, "ui.json");
    public static string ShotDir => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../artifacts/screenshots"));

    readonly bool ownsRoot;
    int originX, originY, width = 1280, height = 720;

    /// <summary>Writes the preferences of a later start in the mode without all-files access.</summary>
    /// <summary>Where the app looks for updates; no window test depends on the network or on what the maker's feed says today.</summary>
    public string UpdateSite = "off";

    public void AlreadyLaunched(bool allFilesMode = false)
    {
        Directory.CreateDirectory(Path.Combine(ConfigDir, "LensDeck"));
        File.WriteAllText(Path.Combine(ConfigDir, "LensDeck", "prefs.json"), $"{{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": {(allFilesMode ? 1 : 0)}\n}}\n");
        if (allFilesMode) File.WriteAllText(Path.Combine(ConfigDir, "LensDeck", "device.json"), "{\n    \"allFilesAccess\": 1\n}\n");
    }

    public DesktopSession(string? root = null, Action<DesktopSession>? prepare = null, string? home = null, IEnumerable<string>? args = null)
    {
        ownsRoot = root == null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        Root = root ?? Path.Combine(Path.GetTempPath(), "lensdeck-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
        File.Delete(DumpFile);
        prepare?.Invoke(this);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LensDeck.dll"));
        foreach (var a in args ?? []) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = ConfigDir;
        psi.Environment["XDG_DATA_HOME"] = DataDir;
        psi.Environment["LENSDECK_UI_DUMP"] = DumpFile;
        psi.Environment["LENSDECK_UPDATE_SITE"] = UpdateSite;
        if (home != null) psi.Environment["HOME"] = home;
        // the engine's own picker, as on a desktop without zenity or kdialog
        psi.Environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => !File.Exists(Path.Combine(d, "zenity")) && !File.Exists(Path.Combine(d, "kdialog"))));
        app = Process.Start(psi)!;
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        WaitUntil(() => WindowId() != null && File.Exists(DumpFile), Patience, "the window did not appear");
        ReadGeometry();
    }

    /// <summary>Where the window stands and how large it is now (read again from the display).</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        ReadGeometry();
        return (originX, originY, width, height);
    }

    /// <summary>The window's id on the display, while it is there.</summary>
    public string? Window => WindowId();

    /// <summary>Where the window stands on the display (it is centred when there is no window manager).</summary>
    void ReadGeometry()
    {
        var (code, output) = Run("xdotool", "getwindowgeometry", "--shell", WindowId()!);
        if (code != 0) return;
        foreach (var line in output.Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out var v)) continue;
            switch (kv[0]) { case "X": originX = v; break; case "Y": originY = v; break; case "WIDTH": width = v; break; case "HEIGHT": height = v; break; }
        }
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

    public static T WaitFor<T>(Func<T?> probe, double seconds, string what) where T : class
    {
        T? found = null;
        WaitUntil(() => (found = probe()) != null, seconds, what);
        return found!;
    }

    /// <summary>The widgets the app lists now (the last settled screen).</summary>
    public IReadOnlyList<Widget> Widgets()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(DumpFile));
            return doc.RootElement.EnumerateArray().Select(e =>
            {
                var r = e.GetProperty("rect");
                return new Widget(e.GetProperty("path").GetString()!, e.GetProperty("text").GetString(), e.GetProperty("interactable").GetBoolean(),
                    e.GetProperty("pressed").GetBoolean(), r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            }).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException) { return Array.Empty<Widget>(); }
    }

    public Widget? Find(string pathEnd, string? text = null) =>
        Widgets().LastOrDefault(w => w.Is(pathEnd) && (text == null || w.Text == text));

    /// <summary>Waits until the widget is listed (and interactable, when asked), the top-most match.</summary>
    public Widget WaitForWidget(string pathEnd, string? text = null, bool interactable = false, double seconds = Patience) =>
        WaitFor(() => Widgets().LastOrDefault(w => w.Is(pathEnd) && (text == null || w.Text == text) && (!interactable || w.Interactable)), seconds,
            $"{pathEnd}{(text != null ? $" \"{text}\"" : "")} did not appear");

    public void WaitForGone(string pathEnd, double seconds = Patience) =>
        WaitUntil(() => Find(pathEnd) == null, seconds, $"{pathEnd} did not go away");

    public string LogText() { try { return File.ReadAllText(LogFile); } catch (IOException) { return ""; } }

    public void WaitForLog(string part, double seconds = Patience) =>
        WaitUntil(() => LogText().Contains(part), seconds, $"no log line with \"{part}\"");

    /// <summary>Clicks the button: the press is held until the app shows it pressed, so no frame can miss it.</summary>
    public void Click(Widget button)
    {
        Run("xdotool", "mousemove", (originX + button.CenterX).ToString(), (originY + button.CenterY).ToString());
        Run("xdotool", "mousedown", "1");
        try { WaitUntil(() => Widgets() is var all && (all.Any(w => w.Path == button.Path && w.Pressed) || all.All(w => w.Path != button.Path)), Patience, $"{button.Path} was not pressed"); }
        finally { Run("xdotool", "mouseup", "1"); }
    }

    /// <summary>Moves the pointer to a point of the window (for drags; a click uses <see cref="Click"/>).</summary>
    public void MouseTo(int x, int y) => Run("xdotool", "mousemove", (originX + x).ToString(), (originY + y).ToString());
    public void MouseDown() => Run("xdotool", "mousedown", "1");
    public void MouseUp() => Run("xdotool", "mouseup", "1");

    /// <summary>Like <see cref="WaitUntil"/>, but answers whether the condition came true in time.</summary>
    public static bool WaitQuietly(Func<bool> condition, double seconds)
    {
        try { WaitUntil(condition, seconds, ""); return true; }
        catch (TimeoutException) { return false; }
    }

    /// <summary>A right click on the widget, the button held until the condition shows the app has seen it.</summary>
    public void RightClick(Widget target, Func<bool> seen, string what)
    {
        Run("xdotool", "mousemove", (originX + target.CenterX).ToString(), (originY + target.CenterY).ToString());
        Run("xdotool", "mousedown", "3");
        try { WaitUntil(seen, Patience, what); }
        finally { Run("xdotool", "mouseup", "3"); }
    }

    /// <summary>
    /// Turns the simulated head by dragging with the right button, in steps of at most
    /// <paramref name="stepPixels"/>: three 12-pixel steps within one frame stay below the speed of a flick
    /// (a head shake). The button is let go once <paramref name="settled"/> says the app has taken the
    /// turn (a release in the same frame as the last steps would drop them). The drag starts where the
    /// pointer is: a jump to a start point could reach the app together with the press.
    /// </summary>
    /// A drag the app did not take at all (on a loaded machine the press can be lost) is made again, up to
    /// three times; the condition decides, so a turn that did land is never repeated.
    public void TurnHead(int dx, int dy, Func<bool> settled, int stepPixels = 12)
    {
        const int Attempts = 3;
        for (var attempt = 1; ; attempt++)
        {
            Run("xdotool", "mousedown", "3");
            try
            {
                var steps = Math.Max(1, (Math.Max(Math.Abs(dx), Math.Abs(dy)) + stepPixels - 1) / stepPixels);
                int doneX = 0, doneY = 0;
                for (var i = 1; i <= steps; i++)
                {
                    int x = dx * i / steps, y = dy * i / steps;
                    Run("xdotool", "mousemove_relative", "--", (x - doneX).ToString(), (y - doneY).ToString());
                    (doneX, doneY) = (x, y);
                }
                WaitUntil(settled, Patience / Attempts, "the head did not turn");
                return;
            }
            catch (TimeoutException) when (attempt < Attempts && !settled()) { }
            finally { Run("xdotool", "mouseup", "3"); }
        }
    }

    /// <summary>Presses a key, held until the condition shows the app has seen it.</summary>
    public void Key(string key, Func<bool> seen, string what)
    {
        // without a window manager the keyboard follows the pointer
        Run("xdotool", "mousemove", (originX + width / 2).ToString(), (originY + height - 20).ToString());
        Run("xdotool", "keydown", key);
        try { WaitUntil(seen, Patience, what); }
        finally { Run("xdotool", "keyup", key); }
    }

    /// <summary>Taps a key as a remote or a presenter does: pressed and released at once, often between two frames.</summary>
    public void TapKey(string key)
    {
        Run("xdotool", "mousemove", (originX + width / 2).ToString(), (originY + height - 20).ToString());
        Run("xdotool", "key", "--delay", "0", key);
    }

    public enum CloseWay { WindowManager, Destroyed }

    /// <summary>
    /// Closes the window and waits for the process to end: as a window manager asks (the user's close
    /// button), or by destroying the window from outside (what a tool or a crashed manager does).
    /// </summary>
    public bool Close(CloseWay way = CloseWay.WindowManager)
    {
        var id = WindowId() ?? throw new InvalidOperationException("no window to close");
        if (way == CloseWay.WindowManager) X11Client.RequestClose(ulong.Parse(id));
        else Run("xdotool", "windowclose", id);
        return app.WaitForExit((int)(Patience * 1000));
    }

    /// <summary>Waits for the app to end by itself (it quits); false when it is still running.</summary>
    public bool WaitForExit(double seconds = Patience) => app.WaitForExit((int)(seconds * 1000));

    public int ExitCode => app.ExitCode;

    string? WindowId()
    {
        var (code, output) = Run("xdotool", "search", "--pid", app.Id.ToString(), "--name", "^LensDeck$");
        return code == 0 && output.Trim().Length > 0 ? output.Trim().Split('\n')[0] : null;
    }

    public static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); return (-1, ""); }
        return (p.ExitCode, output.GetAwaiter().GetResult());
    }

    /// <summary>Photographs the window (wait for what it should show first) and returns the picture.</summary>
    public SKBitmap Shot(string name)
    {
        var path = Screenshot(name);
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException($"screenshot {name} is no picture");
    }

    /// <summary>Photographs the window into a PNG under artifacts/screenshots; returns its path.</summary>
    public string Screenshot(string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var (code, _) = Run("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{width}x{height}", "-i", $"{display}+{originX},{originY}", "-frames:v", "1", path);
        if (code != 0 || !File.Exists(path)) throw new InvalidOperationException($"screenshot {name} failed");
        return path;
    }

    public string Prefs => File.Exists(Path.Combine(ConfigDir, "LensDeck", "prefs.json")) ? File.ReadAllText(Path.Combine(ConfigDir, "LensDeck", "prefs.json")) : "";

    public void Dispose()
    {
        try { if (!app.HasExited) { app.Kill(entireProcessTree: true); app.WaitForExit(5000); } } catch (Exception) { }
        app.Dispose();
        if (ownsRoot) try { Directory.Delete(Root, recursive: true); } catch (Exception) { }
    }
}

public static class Pixels
{
    /// <summary>Spread of brightness in a region: a flat colour is near 0, a picture is not.</summary>
    public static double Spread(SKBitmap shot, SKRectI region)
    {
        var values = new List<double>();
        for (var y = region.Top; y < region.Bottom; y += 4)
            for (var x = region.Left; x < region.Right; x += 4)
            {
                var c = shot.GetPixel(x, y);
                values.Add((c.Red + c.Green + c.Blue) / 3.0);
            }
        var mean = values.Average();
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    /// <summary><see cref="Spread(SKBitmap, SKRectI)"/> of a PNG file.</summary>
    public static double Spread(string png, SKRectI region)
    {
        using var shot = SKBitmap.Decode(png);
        return Spread(shot, region);
    }

    /// <summary>Whether the pixel is within a small distance of the colour in each channel.</summary>
    public static bool Near(this SKBitmap shot, int x, int y, Engine.UI.Color expected, int tolerance = 12)
    {
        var p = shot.GetPixel(x, y);
        return Math.Abs(p.Red - expected.r * 255) <= tolerance && Math.Abs(p.Green - expected.g * 255) <= tolerance && Math.Abs(p.Blue - expected.b * 255) <= tolerance;
    }

    public static string At(this SKBitmap shot, int x, int y) => shot.GetPixel(x, y).ToString();
}
