using System.Diagnostics;

namespace LensDeck.Tests.Window;

/// <summary>
/// The real program in a window on the test display (DISPLAY, a virtual X server under the test
/// script), driven with xdotool and photographed with ffmpeg's X11 grabber.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    readonly Process app;
    public string Root { get; }
    public string ConfigDir => Path.Combine(Root, "config");
    public string DataDir => Path.Combine(Root, "data");
    public string LogFile => Path.Combine(DataDir, "LensDeck", "lensdeck.log");
    public string Library => Path.Combine(DataDir, "LensDeck", "videoData.json");

    /// <summary>Writes the preferences of a later start in the mode without all-files access.</summary>
    public void AlreadyLaunched(bool allFilesMode = false)
    {
        Directory.CreateDirectory(Path.Combine(ConfigDir, "LensDeck"));
        File.WriteAllText(Path.Combine(ConfigDir, "LensDeck", "prefs.json"), $"{{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": {(allFilesMode ? 1 : 0)}\n}}\n");
        if (allFilesMode) File.WriteAllText(Path.Combine(ConfigDir, "LensDeck", "device.json"), "{\n    \"allFilesAccess\": 1\n}\n");
    }

    public void Key(string key)
    {
        // without a window manager the keyboard follows the pointer
        Run("xdotool", "mousemove", (originX + width / 2).ToString(), (originY + height - 20).ToString());
        Run("xdotool", "keydown", key);
        Thread.Sleep(80);
        Run("xdotool", "keyup", key);
        Thread.Sleep(500);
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
        return app.WaitForExit(60_000);
    }

    public int ExitCode => app.ExitCode;
    public static string ShotDir => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../artifacts/screenshots"));

    readonly bool ownsRoot;

    public DesktopSession(string? root = null, Action<DesktopSession>? prepare = null, string? home = null)
    {
        ownsRoot = root == null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        Root = root ?? Path.Combine(Path.GetTempPath(), "lensdeck-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
        prepare?.Invoke(this);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LensDeck.dll"));
        psi.Environment["XDG_CONFIG_HOME"] = ConfigDir;
        psi.Environment["XDG_DATA_HOME"] = DataDir;
        if (home != null) psi.Environment["HOME"] = home;
        // the engine's own picker, as on a desktop without zenity or kdialog
        psi.Environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => !File.Exists(Path.Combine(d, "zenity")) && !File.Exists(Path.Combine(d, "kdialog"))));
        app = Process.Start(psi)!;
        app.ErrorDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        WaitUntil(() => File.Exists(LogFile) && WindowId() != null, 30, "the window did not appear");
        Thread.Sleep(1500);
        ReadGeometry();
    }

    int originX, originY, width = 1280, height = 720;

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
            Thread.Sleep(100);
        }
    }

    string? WindowId()
    {
        var (code, output) = Run("xdotool", "search", "--name", "^LensDeck$");
        return code == 0 && output.Trim().Length > 0 ? output.Trim().Split('\n')[0] : null;
    }

    public static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); return (-1, output); }
        return (p.ExitCode, output);
    }

    /// <summary>Clicks at a position in window pixels.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", (originX + x).ToString(), (originY + y).ToString());
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(80);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(700);
    }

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
