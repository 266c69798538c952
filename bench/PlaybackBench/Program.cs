using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine.Platform;
using LensDeck;
using SkiaSharp;

// Plays clips in the real app, as a user does: LensDeck started on a home of its own with the clip in its
// library, the row's play button pressed (found in the app's widget list), the way in to the goggles view,
// the menu closed once the video is prepared; the app's own CPU seconds from then to the end of the clip and
// its peak memory are taken. The baseline is mpv's own player in the same window size, in the same run, each
// player in a process of its own. Lines: 1080p30 (tracking off, on with the head moving, the countdown's
// pink edges on), 1080p60 (off, on), 4K30, a full side-by-side 3840x1080 clip (against mpv stretched to the
// window, as our two eyes fill it), and the first frame after the way in for a video with 1,440 preview
// pictures. The last line is the 1080p30 ratio.
// "immersive" plays 360° clips (3840x1920 mono and top-and-bottom) in the goggles view with the head turning
// (yaw ±60° over 10 s, pitch ±15° over 7.5 s) against mpv projecting the same file to one flat 1920x1080
// view with its v360 filter; its last line is the mono clip's ratio.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int Width = 1920, Height = 1080;
var work = Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lensdeck-bench");
// BENCH_ONLY=30,mirror,60,4k,sbs,first runs only those groups (while working on one of them); immersive's are mono and top-and-bottom.
var only = Environment.GetEnvironmentVariable("BENCH_ONLY") is { Length: > 0 } o ? o.Split(',').ToHashSet() : null;
bool Wanted(string group) => only == null || only.Contains(group);

try
{
    if (args.Length == 1 && args[0] == "playback") return Main();
    if (args.Length == 1 && args[0] == "immersive") return Immersive();
    Console.Error.WriteLine("usage: PlaybackBench playback|immersive");
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"playback: failed: {e}");
    return 1;
}

int Main()
{
    var lines = new List<string>();
    double ours30 = 0, mpv30 = 0;
    Start();

    string Line(string name, Ours.Result r, Baseline.Result m, int frames) => ResultLine("playback", name, r, m, frames);

    void Detail(string name, Ours.Result r) => DetailLine(name, r);

    // Full screen in the goggles view on monitor 0 of a 3840x1080 screen split into two 1920x1080 monitors, with the
    // onlookers' mirror on monitor 1 and without it, one after the other on the same screen; R = CPU with / without.
    string MirrorLine(string clip, int frames)
    {
        using var screen = new TwoMonitorDisplay();
        const string Span = "window: full screen over monitor";
        string[] goggles = ["--fullscreen", "--monitor", "0"];
        var without = Ours.Run(work, clip, TwoMonitorDisplay.MonitorWidth, TwoMonitorDisplay.MonitorHeight, tracking: false, args: goggles, expectLog: Span + " 0 ");
        Detail($"1080p30 full screen on monitor 0 (Xvfb {screen.Name})", without);
        var with = Ours.Run(work, clip, TwoMonitorDisplay.MonitorWidth, TwoMonitorDisplay.MonitorHeight, tracking: false, args: [.. goggles, "--mirror", "1"], expectLog: Span + "s 0 and 1 ");
        Detail($"1080p30 full screen on monitor 0, mirror on monitor 1 (Xvfb {screen.Name})", with);
        Console.WriteLine($"  mirror pair: LensDeck {string.Join(' ', goggles)} [--mirror 1] playing {Path.GetFileName(clip)} (1920x1080, 30 fps, 60 s), Xvfb 3840x1080 " +
                          $"split by xrandr --setmonitor into monitor 0 1920x1080+0+0 and monitor 1 1920x1080+1920+0; without the mirror: dropped {Math.Max(0, frames - without.Drawn)} of {frames}, cpu {without.Cpu:0.0} s");
        return $"playback 1080p30 mirror: dropped {Math.Max(0, frames - with.Drawn)} of {frames}, cpu {with.Cpu:0.0} s, ratio {with.Cpu / without.Cpu:0.00}";
    }

    foreach (var fps in new[] { 30, 60 })
    {
        if (!Wanted(fps.ToString())) continue;
        var clip = Clip($"playback-1080p{fps}.mp4", 1920, 1080, fps, 60);
        var frames = 60 * fps;
        var mpv = Baseline.Run(clip, Width, Height);
        Console.WriteLine($"  mpv 1080p{fps}: dropped {mpv.Dropped}, cpu {mpv.Cpu:0.00} s, peak RSS {mpv.PeakMb:0} MB, load {ProcessStats.Load()}");
        var off = Ours.Run(work, clip, Width, Height, tracking: false);
        Detail($"1080p{fps}", off);
        lines.Add(Line($"1080p{fps}", off, mpv, frames));
        var on = Ours.Run(work, clip, Width, Height, tracking: true);
        Detail($"1080p{fps} tracking on", on);
        lines.Add(Line($"1080p{fps} tracking on (head moving)", on, mpv, frames));
        if (fps == 30)
        {
            ours30 = off.Cpu; mpv30 = mpv.Cpu;
            // Countdowns with the pink edges from start to end (one every 10 s, each counting the last 10).
            var edges = Ours.Run(work, clip, Width, Height, tracking: false, edges: true);
            Detail("1080p30 edges on", edges);
            lines.Add(Line("1080p30 edges on", edges, mpv, frames));
        }
    }
    if (Wanted("mirror")) lines.Add(MirrorLine(Clip("playback-1080p30.mp4", 1920, 1080, 30, 60), 60 * 30));
    if (Wanted("4k"))
    {
        var clip = Clip("playback-2160p30.mp4", 3840, 2160, 30, 30);
        var mpv = Baseline.Run(clip, Width, Height);
        Console.WriteLine($"  mpv 4K30: dropped {mpv.Dropped}, cpu {mpv.Cpu:0.00} s, peak RSS {mpv.PeakMb:0} MB, load {ProcessStats.Load()}");
        var ours = Ours.Run(work, clip, Width, Height, tracking: false, shot: Path.Combine(work, "playback-4k-eyes.png"));
        Detail("4K30", ours);
        lines.Add(Line("4K30", ours, mpv, 30 * 30));
    }
    if (Wanted("sbs"))
    {
        // "FSBS" in the name: the app takes it as full side by side, each eye its own 1920x1080 half.
        var clip = Clip("playback-3840x1080-FSBS.mp4", 3840, 1080, 30, 30);
        var mpv = Baseline.Run(clip, Width, Height, keepAspect: false);
        Console.WriteLine($"  mpv 3840x1080 --no-keepaspect: dropped {mpv.Dropped}, cpu {mpv.Cpu:0.00} s, peak RSS {mpv.PeakMb:0} MB, load {ProcessStats.Load()}");
        var ours = Ours.Run(work, clip, Width, Height, tracking: false);
        Detail("3840x1080 full side by side", ours);
        lines.Add(Line("3840x1080 full side by side (mpv --no-keepaspect)", ours, mpv, 30 * 30));
    }
    if (Wanted("first"))
    {
        var clip = Clip("playback-1080p30-10s.mp4", 1920, 1080, 30, 10);
        var mpvFirst = Baseline.FirstFrameMs(clip, Width, Height);
        var ours = Ours.Run(work, clip, Width, Height, tracking: false, pictures: 1440);
        lines.Add($"playback first frame: {ours.FirstAfterWayInMs:0} ms after the way in with 1440 pictures (mpv {mpvFirst:0} ms)");
    }
    if (Wanted("pattern"))
    {
        // Thin lines of a 4K test pattern as the left eye shows them: look at the picture (they must stay whole).
        var clip = Path.Combine(work, "playback-2160p-lines.mp4");
        if (!File.Exists(clip))
        {
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", "color=c=black:s=3840x2160:r=30,drawgrid=w=40:h=40:t=4:c=white,drawgrid=w=200:h=200:t=9:c=yellow",
                         "-t", "6", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", clip + ".part.mp4" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            File.Move(clip + ".part.mp4", clip);
        }
        var shot = Path.Combine(work, "playback-2160p-lines-eyes.png");
        Ours.Run(work, clip, Width, Height, tracking: false, shot: shot);
        Console.WriteLine($"  4K thin lines in the goggles view: {shot}");
    }
    if (Wanted("rest"))
    {
        var clip = Clip("playback-1080p30.mp4", 1920, 1080, 30, 60);
        var (list, paused) = (Rest.EmptyList(work, Width, Height), Rest.PausedGoggles(work, clip, Width, Height));
        var mpvPaused = Rest.MpvPaused(clip, Width, Height);
        lines.Add($"playback rest: {list:0.00} CPU-s a minute on the empty list, {paused:0.00} paused in the goggles view (with the widget list it was entered by; mpv paused {mpvPaused:0.00})");
    }
    Console.WriteLine($"  load average {ProcessStats.Load()} at the end");
    foreach (var l in lines) Console.WriteLine(l);
    if (mpv30 > 0) Console.WriteLine($"playback: ratio {ours30 / mpv30:0.000} (ours {ours30:0.000} s, baseline {mpv30:0.000} s)");
    return 0;
}

void Start()
{
    Directory.CreateDirectory(work);
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        throw new InvalidOperationException("needs an X display (bench/run.sh starts Xvfb)");
    Console.WriteLine($"  {Environment.ProcessorCount} cores, load average {ProcessStats.Load()} at the start; window {Width}x{Height}; the app: LensDeck.dll from {AppContext.BaseDirectory}");
}

string ResultLine(string bench, string name, Ours.Result r, Baseline.Result m, int frames) =>
    $"{bench} {name}: dropped {Math.Max(0, frames - r.Drawn)} of {frames} (mpv {m.Dropped}; our decoder's own counters {r.DecoderDrops}+{r.OutputDrops}), cpu {r.Cpu:0.0} s (mpv {m.Cpu:0.0} s), ratio {r.Cpu / m.Cpu:0.00}, " +
    $"peak RSS {r.PeakMb:0} MB (mpv {m.PeakMb:0} MB, {r.PeakMb / m.PeakMb:0.00}x)";

void DetailLine(string name, Ours.Result r) =>
    Console.WriteLine($"  ours {name}: {r.Drawn} frames drawn, decoder/output drops {r.DecoderDrops}/{r.OutputDrops}, cpu {r.Cpu:0.00} s over {r.Seconds:0.0} s, peak RSS {r.PeakMb:0} MB, load {r.Load}");

int Immersive()
{
    Start();
    const int Fps = 30;
    // BENCH_SECONDS shortens the clips while working on it (the figures to report are from the 60 s ones).
    var Seconds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SECONDS"), out var s) && s is >= 10 and < 60 ? s : 60;
    var suffix = Seconds == 60 ? "" : $"-{Seconds}s";
    // The names carry the word "360" (and "TB"): the app guesses the projection from them and the 2:1 frame.
    var clips = new[] { ("mono", $"immersive-360{suffix}.mp4"), ("top-and-bottom", $"immersive-360-TB{suffix}.mp4") };
    // What a user of mpv has: one flat 90°x60° view of the sphere (of the top eye for the stacked clip).
    var views = new[] { "v360=input=e:output=flat:h_fov=90:v_fov=60:w=1920:h=1080", "v360=input=e:output=flat:in_stereo=tb:h_fov=90:v_fov=60:w=1920:h=1080" };
    Console.WriteLine($"  clips {Seconds} s 3840x1920 {Fps}p libx264 veryfast crf 23 (a keyframe every 2 s); ours: the goggles view, sight mode on, the mouse head " +
                      "turned by a right-button drag (yaw ±60° over 10 s, pitch ±15° over 7.5 s); mpv: --vo=gpu --gpu-sw --hwdec=no --ao=null --vf=<view>");
    var lines = new List<string>();
    double ours = 0, mpv = 0;
    for (var i = 0; i < clips.Length; i++)
    {
        var (kind, name) = clips[i];
        if (!Wanted(kind)) continue;
        var clip = Clip(name, 3840, 1920, Fps, Seconds);
        var m = Baseline.Run(clip, Width, Height, vf: views[i]);
        Console.WriteLine($"  mpv 360 {kind}: --vf={views[i]}: dropped {m.Dropped}, cpu {m.Cpu:0.00} s, peak RSS {m.PeakMb:0} MB, load {ProcessStats.Load()}");
        // 0.12° a pixel: 500 pixels are 60° to each side, 125 are 15° up and down, from the middle of the window.
        var r = Ours.Run(work, clip, Width, Height, tracking: true, resolution: "3840 x 1920", pointer: (Width / 2, Height / 2),
                         sway: () => new HeadSway(500, 125, 10, 7.5), expectShown: "projection 360",
                         shot: Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } shots ? Path.Combine(shots, $"immersive-{kind}.png") : null);
        DetailLine($"360 {kind}", r);
        lines.Add(ResultLine("immersive", $"360 {kind} 3840x1920 30p, {Seconds} s, head turning", r, m, Seconds * Fps) + $", load {r.Load}");
        if (i == 0) (ours, mpv) = (r.Cpu, m.Cpu);
    }
    Console.WriteLine($"  load average {ProcessStats.Load()} at the end");
    foreach (var l in lines) Console.WriteLine(l);
    if (mpv > 0) Console.WriteLine($"immersive: ratio {ours / mpv:0.000} (ours {ours:0.000} s, baseline {mpv:0.000} s)");
    return 0;
}

string Clip(string name, int w, int h, int fps, int seconds)
{
    var path = Path.Combine(work, name);
    if (File.Exists(path)) return path;
    var tmp = path + ".part.mp4";
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size={w}x{h}:rate={fps}", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                 "-t", seconds.ToString(), "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p", "-g", $"{2 * fps}", "-c:a", "aac", "-b:a", "128k", "-shortest", tmp })
        psi.ArgumentList.Add(a);
    Console.WriteLine($"  making {name} ...");
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEnd();
    if (!p.WaitForExit(900_000) || p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    File.Move(tmp, path, overwrite: true);
    return path;
}

/// <summary>Our player: the LensDeck app itself, driven as a user drives it.</summary>
static class Ours
{
    public sealed record Result(int Drawn, long DecoderDrops, long OutputDrops, double Cpu, double Seconds, double PeakMb, double FirstAfterWayInMs, string Load);

    const string Id = "0123456789abcdef0123456789abcdef";

    /// <param name="args">the app's command line; with <paramref name="expectLog"/>, a log line that says it took them</param>
    /// <param name="sway">the head's movement while tracking is on (a calm sway when none is given)</param>
    /// <param name="pointer">where the pointer rests (over the left eye when none is given)</param>
    /// <param name="expectShown">a log line the app must have written by the end (what it took the video for)</param>
    public static Result Run(string work, string clip, int width, int height, bool tracking, bool edges = false, int pictures = 4, string? shot = null,
        IReadOnlyList<string>? args = null, string? expectLog = null, string resolution = "1920 x 1080", (int X, int Y)? pointer = null,
        Func<HeadSway>? sway = null, string? expectShown = null)
    {
        var prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n" +
                    $"    \"SightModeEnabled\": {(tracking ? 1 : 0)}\n}}\n";
        var home = Path.Combine(work, "app-home");
        using var app = new AppSession(home, width, height, prefs, s => WriteLibrary(s.DataDir, clip, edges, pictures, resolution), args);
        if (expectLog != null) app.WaitForLog(expectLog);
        app.WaitForLog("動画データ 1 件読み込み完了");
        app.Click(app.WaitForWidget("VideoItem/PlayButton"));
        var wayIn = AppSession.Stamp(app.WaitForLog("goggles screen shown"));
        // Prepared: the controller has started playback and closed the menu.
        app.WaitForLog("countdown events taken");
        var cpu0 = app.CpuSeconds();
        var clock = Stopwatch.StartNew();
        var first = AppSession.Stamp(app.WaitForLog("video: first frame of"));
        // Over the eyes, where a user's hand would be; the sway turns the head while the right button is held.
        var (px, py) = pointer ?? (width / 4, height / 2);
        AppSession.Run("xdotool", "mousemove", px.ToString(), py.ToString());
        using (var moving = tracking ? (sway ?? (() => new HeadSway()))() : null)
        {
            if (shot != null)
            {
                Thread.Sleep(3000);
                app.Screenshot(shot, width, height);
            }
            // The end of the clip (the way out starts) closes the CPU window; the frame count comes when the way out stops the video.
            app.WaitForLog("ScreenTransitionManager: way out", seconds: 180);
            var cpu = app.CpuSeconds() - cpu0;
            var seconds = clock.Elapsed.TotalSeconds;
            var peak = app.PeakRssMb();
            var end = app.WaitForLog("video: stopped");
            if (expectShown != null && !app.LogText().Contains(expectShown, StringComparison.Ordinal))
                throw new InvalidOperationException($"the app's log has no \"{expectShown}\" for {Path.GetFileName(clip)}");
            var m = System.Text.RegularExpressions.Regex.Match(end, @"(\d+) distinct frames drawn(?: \(dropped by the decoder (\d+), by the output (\d+)\))?");
            if (!m.Success) throw new InvalidOperationException($"cannot read the end line: {end}");
            long Group(int i) => m.Groups[i].Success ? long.Parse(m.Groups[i].Value) : -1;
            return new Result((int)Group(1), Group(2), Group(3), cpu, seconds, peak, (first - wayIn).TotalMilliseconds, ProcessStats.Load());
        }
    }

    public static void WriteLibrary(string dataDir, string clip, bool edges, int pictures, string resolution = "1920 x 1080")
    {
        var folder = Path.Combine(dataDir, "thumbnails", Id);
        Directory.CreateDirectory(folder);
        using (var bmp = new SKBitmap(480, 270))
        {
            bmp.Erase(new SKColor(40, 120, 200));
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, "thumbnail_0.png"), png.ToArray());
        }
        var paths = new List<string>();
        for (var i = 0; i < pictures; i++)
        {
            var p = Path.Combine(folder, $"thumbnail_{i * 5}.png");
            if (i > 0) File.Copy(Path.Combine(folder, "thumbnail_0.png"), p);
            paths.Add(p);
        }
        var events = edges ? Enumerable.Range(1, 6).Select(i => new LensDeck.CountdownEvent { targetTime = 10 * i, countFrom = 10, withEffect = true }).ToList() : null;
        var video = new VideoData
        {
            videoId = Id, path = clip, title = Path.GetFileNameWithoutExtension(clip), originalTitle = Path.GetFileNameWithoutExtension(clip),
            thumbnailPaths = paths, playTime = "00:01:00", videoResolution = resolution, countdownEvents = events,
        };
        AtomicFile.WriteAllText(Path.Combine(dataDir, "videoData.json"), JsonUtility.ToJson(new VideoDataList { videos = new List<VideoData> { video } }, true));
    }
}

/// <summary>CPU seconds a minute of a still screen, taken over <see cref="Seconds"/> once it has settled.</summary>
static class Rest
{
    const double Seconds = 30, Settle = 5;

    static double PerMinute(Func<double> cpu)
    {
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var c0 = cpu();
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        return (cpu() - c0) * 60 / Seconds;
    }

    static string Prefs => "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    public static double EmptyList(string work, int width, int height)
    {
        // Nothing to find on the empty list: the app runs as a user's does, without the widget list.
        using var app = new AppSession(Path.Combine(work, "app-home"), width, height, Prefs, dump: false);
        app.WaitForLog("動画データ 0 件読み込み完了");
        return PerMinute(app.CpuSeconds);
    }

    public static double PausedGoggles(string work, string clip, int width, int height)
    {
        using var app = new AppSession(Path.Combine(work, "app-home"), width, height, Prefs, s => Ours.WriteLibrary(s.DataDir, clip, false, 12));
        app.WaitForLog("動画データ 1 件読み込み完了");
        app.Click(app.WaitForWidget("VideoItem/PlayButton"));
        app.WaitForLog("video: first frame of");
        // Space is the play/pause key of the goggles view; held until the app has taken it.
        AppSession.Run("xdotool", "mousemove", (width / 4).ToString(), (height / 2).ToString());
        AppSession.Run("xdotool", "keydown", "space");
        try { app.WaitForLog("playback: pause requested"); }
        finally { AppSession.Run("xdotool", "keyup", "space"); }
        return PerMinute(app.CpuSeconds);
    }

    public static double MpvPaused(string clip, int width, int height)
    {
        var psi = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--no-config", "--vo=gpu", "--gpu-sw", "--hwdec=no", "--ao=null", $"--geometry={width}x{height}+0+0", "--pause", "--really-quiet", clip })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try { return PerMinute(() => ProcessStats.CpuSeconds(p.Id)); }
        finally { p.Kill(); p.WaitForExit(5000); }
    }
}

/// <summary>mpv's own player, asked for its statistics through its IPC socket.</summary>
static class Baseline
{
    public sealed record Result(long Dropped, double Cpu, double PeakMb);

    static Process Start(string clip, int width, int height, bool keepAspect, string sock, string? vf = null)
    {
        File.Delete(sock);
        var psi = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--no-config", "--vo=gpu", "--gpu-sw", "--hwdec=no", "--ao=null", $"--geometry={width}x{height}+0+0", "--keep-open=yes",
                     "--really-quiet", $"--input-ipc-server={sock}", clip })
            psi.ArgumentList.Add(a);
        if (!keepAspect) psi.ArgumentList.Add("--no-keepaspect");
        if (vf != null) psi.ArgumentList.Add($"--vf={vf}");
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Plays the clip to its end; CPU from its first frame to the end, as ours is taken.</summary>
    public static Result Run(string clip, int width, int height, bool keepAspect = true, string? vf = null)
    {
        var sock = Path.Combine(Path.GetTempPath(), $"lensdeck-bench-mpv-{Environment.ProcessId}.sock");
        using var p = Start(clip, width, height, keepAspect, sock, vf);
        try
        {
            using var ipc = new Ipc(sock, p);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (ipc.Get("time-pos") is not { ValueKind: JsonValueKind.Number })
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("mpv did not start playing");
                Thread.Sleep(10);
            }
            var cpu0 = ProcessStats.CpuSeconds(p.Id);
            deadline = DateTime.UtcNow.AddSeconds(180);
            while (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
                if (ipc.Get("eof-reached") is { ValueKind: JsonValueKind.True }) break;
            }
            var cpu = ProcessStats.CpuSeconds(p.Id) - cpu0;
            var peak = ProcessStats.PeakRssMb(p.Id);
            long Count(string prop) => ipc.Get(prop) is { ValueKind: JsonValueKind.Number } v ? v.GetInt64() : 0;
            var dropped = Count("frame-drop-count") + Count("decoder-frame-drop-count");
            ipc.Quit();
            return new Result(dropped, cpu, peak);
        }
        finally
        {
            if (!p.WaitForExit(5000)) p.Kill();
            File.Delete(sock);
        }
    }

    /// <summary>Milliseconds from starting mpv on the file to its first frame on screen.</summary>
    public static double FirstFrameMs(string clip, int width, int height)
    {
        var sock = Path.Combine(Path.GetTempPath(), $"lensdeck-bench-mpv-{Environment.ProcessId}.sock");
        var clock = Stopwatch.StartNew();
        using var p = Start(clip, width, height, true, sock);
        try
        {
            using var ipc = new Ipc(sock, p);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(ipc.Get("vo-configured") is { ValueKind: JsonValueKind.True } && ipc.Get("time-pos") is { ValueKind: JsonValueKind.Number }))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("mpv showed no frame");
                Thread.Sleep(5);
            }
            var ms = clock.Elapsed.TotalMilliseconds;
            ipc.Quit();
            return ms;
        }
        finally
        {
            if (!p.WaitForExit(5000)) p.Kill();
            File.Delete(sock);
        }
    }

    sealed class Ipc : IDisposable
    {
        readonly NetworkStream stream;
        readonly StreamReader reader;
        int id;

        public Ipc(string sock, Process p)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                if (p.HasExited) throw new InvalidOperationException($"mpv ended at once (exit {p.ExitCode})");
                try
                {
                    var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    s.Connect(new UnixDomainSocketEndPoint(sock));
                    stream = new NetworkStream(s, ownsSocket: true);
                    break;
                }
                catch (SocketException) when (DateTime.UtcNow < deadline) { Thread.Sleep(5); }
            }
            reader = new StreamReader(stream, Encoding.UTF8);
        }

        public JsonElement? Get(string prop)
        {
            var rid = ++id;
            stream.Write(Encoding.UTF8.GetBytes($"{{\"command\":[\"get_property\",\"{prop}\"],\"request_id\":{rid}}}\n"));
            while (reader.ReadLine() is { } line)
            {
                using var doc = JsonDocument.Parse(line);
                if (!doc.RootElement.TryGetProperty("request_id", out var r) || r.GetInt32() != rid) continue;
                return doc.RootElement.TryGetProperty("data", out var data) ? data.Clone() : null;
            }
            return null;
        }

        public void Quit() => stream.Write(Encoding.UTF8.GetBytes("{\"command\":[\"quit\"]}\n"));

        public void Dispose() => stream.Dispose();
    }
}
