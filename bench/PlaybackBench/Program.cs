/*
 * Compares the engine's video playback with mpv's by CPU time, dropped frames and audio/video
 * drift. The playback command makes the two clips if needed, then for each runs Baseline.Run,
 * which drives mpv through its socket, and RunOurs, which starts this program again in the one
 * mode. That child calls Ours.Run, which plays the clip in a window and prints a RESULT line for
 * the parent to parse. ToString and Parse of Ours.Result are the two ends of that format and must
 * change together. The final line is the CPU ratio at 30 frames a second with tracking off.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Media;
using Engine.Platform;
using Engine.Rendering;

// Plays a 60 s 1080p30 and a 60 s 1080p60 clip in the real window in the stereo view (two eye
// cameras, the video on a quad), with head tracking off and on (and the 30p one with the countdown's pink edges on), and the same clips in mpv's
// command-line player in the same window size as the baseline. Each player runs in a process of
// its own so that its CPU time is its own.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Both processes set this, as the numbers in the RESULT line are written by one and parsed by the
// other.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int Width = 1920, Height = 1080;
var work = Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lensdeck-bench");

try
{
    // Child mode: one, the clip, the frame rate, on or off for tracking, and an optional edges.
    // Another fifth word, such as the plain that RunOurs passes, means no edges.
    if (args.Length is 4 or 5 && args[0] == "one") return Ours.Run(args[1], int.Parse(args[2]), args[3] == "on", Width, Height, edges: args.Length == 5 && args[4] == "edges");
    if (args.Length == 1 && args[0] == "playback") return Main();
    Console.Error.WriteLine("usage: PlaybackBench playback");
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"playback: failed: {e}");
    return 1;
}

int Main()
{
    Directory.CreateDirectory(work);
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        throw new InvalidOperationException("needs an X display (bench/run.sh starts Xvfb)");
    var lines = new List<string>();
    double ours30 = 0, mpv30 = 0;
    // Software GL shares the cores with everything else: say how busy the machine was.
    string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
    Console.WriteLine($"  {Environment.ProcessorCount} cores, load average {Load()} at the start");
    foreach (var fps in new[] { 30, 60 })
    {
        var clip = Clip(fps);
        var frames = 60 * fps;
        var mpv = Baseline.Run(clip, Width, Height);
        var mpvShown = Math.Max(1, frames - mpv.Dropped);
        Console.WriteLine($"  mpv {fps}p: dropped {mpv.Dropped}, drift {mpv.DriftMs:0.0} ms, cpu {mpv.Cpu:0.00} s, {mpv.Cpu / mpvShown * 1000:0.0} CPU-ms a frame shown");
        var off = RunOurs(clip, fps, false);
        var on = RunOurs(clip, fps, true);
        foreach (var (r, tracking) in new[] { (off, false), (on, true) })
            Console.WriteLine($"  ours {fps}p tracking {(tracking ? "on" : "off")}: drawn {r.Drawn} of {frames}, mpv drop counters {r.VoDrops}/{r.DecoderDrops}, " +
                              $"{r.Steps} steps, {r.Shown} frames shown, cpu {r.Cpu:0.00} s ({r.Cpu / mpv.Cpu:0.00}x mpv), " +
                              $"{r.Cpu / Math.Max(1, r.Drawn) * 1000:0.0} CPU-ms a frame shown ({r.Cpu / Math.Max(1, r.Drawn) / (mpv.Cpu / mpvShown):0.00}x mpv's)");
        lines.Add($"playback 1080p{fps}: dropped {Math.Max(0, frames - off.Drawn)} of {frames} (mpv {mpv.Dropped}), drift {off.DriftMs:0} ms, first frame {off.FirstMs:0} ms, cpu {off.Cpu:0.0} s (mpv {mpv.Cpu:0.0} s)");
        lines.Add($"playback 1080p{fps} tracking on: dropped {Math.Max(0, frames - on.Drawn)} of {frames}, drift {on.DriftMs:0} ms, first frame {on.FirstMs:0} ms, cpu {on.Cpu:0.0} s, ratio {on.Cpu / mpv.Cpu:0.00}");
        if (fps == 30)
        {
            // These two become the final ratio; the 60p and tracking runs are reported but do not
            // enter it.
            ours30 = off.Cpu; mpv30 = mpv.Cpu;
            // The countdown's pink edges: each eye through its own texture and the vignette shader.
            var edges = RunOurs(clip, fps, false, edges: true);
            lines.Add($"playback 1080p{fps} edges on: dropped {Math.Max(0, frames - edges.Drawn)} of {frames}, {edges.Shown} frames shown, cpu {edges.Cpu:0.0} s, " +
                      $"ratio {edges.Cpu / mpv.Cpu:0.00} (edges off {off.Cpu / mpv.Cpu:0.00})");
        }
    }
    Console.WriteLine($"  load average {Load()} at the end");
    foreach (var l in lines) Console.WriteLine(l);
    Console.WriteLine($"playback: ratio {ours30 / mpv30:0.000} (ours {ours30:0.000} s, baseline {mpv30:0.000} s)");
    return 0;
}

string Clip(int fps)
{
    var path = Path.Combine(work, $"playback-1080p{fps}.mp4");
    if (File.Exists(path)) return path;
    // ffmpeg writes to a temporary name and the move comes after its success, so an existing path
    // means a complete clip.
    var tmp = path + ".part.mp4";
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size=1920x1080:rate={fps}", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                 "-t", "60", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", $"{2 * fps}", "-c:a", "aac", "-b:a", "128k", "-shortest", tmp })
        psi.ArgumentList.Add(a);
    Console.WriteLine($"  making {Path.GetFileName(path)} ...");
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEnd();
    if (!p.WaitForExit(600_000) || p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    File.Move(tmp, path, overwrite: true);
    return path;
}

Ours.Result RunOurs(string clip, int fps, bool tracking, bool edges = false)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Under the dotnet host the assembly's path has to come first; when the program runs as its
    // own executable, that argument would be taken for the command.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Ours).Assembly.Location);
    foreach (var a in new[] { "one", clip, fps.ToString(), tracking ? "on" : "off", edges ? "edges" : "plain" }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Both pipes are read at once, since the child would stop if either filled up.
    var errTask = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("our player did not finish within 5 minutes"); }
    // Other output may surround the RESULT line; without that line the run has failed, and both
    // streams go into the message.
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT "))
        ?? throw new InvalidOperationException($"our player gave no result (exit {p.ExitCode}): {output} {errTask.Result}");
    return Ours.Result.Parse(line);
}

/// <summary>Our player: the engine's window with a stereo rig and a video quad, no app.</summary>
static class Ours
{
    /// <summary>
    /// FirstMs counts from the moment the player was prepared and is -1 when no frame was seen; the
    /// drop counts are -1 when the backend gives no value. Drawn comes from the versions of the
    /// video's texture, Shown from the window.
    /// </summary>
    public sealed record Result(int Drawn, long VoDrops, long DecoderDrops, double DriftMs, double FirstMs, double Cpu, long Steps, long Shown)
    {
        public override string ToString() =>
            $"RESULT drawn={Drawn} vodrop={VoDrops} decdrop={DecoderDrops} drift={DriftMs:0.###} first={FirstMs:0.###} cpu={Cpu:0.###} steps={Steps} shown={Shown}";

        public static Result Parse(string line)
        {
            // Splits drawn=1800 into key and value; an unknown key is ignored, a missing one
            // throws.
            var kv = line["RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Split('=')).ToDictionary(x => x[0], x => x[1]);
            return new Result(int.Parse(kv["drawn"]), long.Parse(kv["vodrop"]), long.Parse(kv["decdrop"]), double.Parse(kv["drift"]),
                double.Parse(kv["first"]), double.Parse(kv["cpu"]), long.Parse(kv["steps"]), long.Parse(kv["shown"]));
        }
    }

    sealed class HeadSway : Component
    {
        public Transform? rig;
        protected override void Update()
        {
            // Tracking turns the rig a little every frame, as a head never holds still.
            var t = (float)Time.time;
            var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * MathF.Sin(t * 3)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.005f * MathF.Sin(t * 2));
            // Starts from the half turn about Z that Run gives the rig, because assigning
            // localRotation replaces it; without it the goggles' half turn would leave the view
            // upside down.
            rig!.localRotation = new Quaternion(0, 0, 1, 0) * sway;
        }
    }

    public static int Run(string clip, int fps, bool tracking, int width, int height, bool edges = false)
    {
        // Sound goes to mpv's null output, so no audio device is needed; set before the backend is
        // made.
        MpvVideoBackend.ExtraOptions.Add(new("ao", "null"));
        var backend = new MpvVideoBackend();
        // The player gets this very instance, so that the statistics can be read from it.
        VideoPlayer.BackendFactory = () => backend;
        using var host = new WindowHost(AppIdentity.Unnamed with { Name = "LensDeck playback bench" }, width, height);
        Application.targetFrameRate = 60;

        var goggles = new GameObject("Goggles").transform;
        // A half turn about Z here and another on the rig cancel out, so the cameras are upright
        // apart from the sway.
        goggles.localRotation = new Quaternion(0, 0, 1, 0);
        var rig = new GameObject("Rig", goggles).transform;
        rig.localRotation = new Quaternion(0, 0, 1, 0);
        var vignette = edges ? new EdgeVignette { intensity = 0.4f } : null;
        // Each eye sits 0.032 to its side, 0.064 apart, and draws into its half of the window:
        // left starts at 0 or 0.5, with width 0.5.
        foreach (var (name, x, left) in new[] { ("Left", -0.032f, 0f), ("Right", 0.032f, 0.5f) })
            new GameObject(name, rig).AddComponent<Camera>(c =>
            {
                c.transform.localPosition = new Vector3(x, 0, 0);
                c.rect = new Vector4(left, 0, 0.5f, 1);
                c.fieldOfView = 60;
                c.postEffect = vignette;
            });
        if (tracking) new GameObject("Sway").AddComponent<HeadSway>(s => s.rig = rig);
        // The virtual screen as the app scales it for a 16:9 video (height 0.9), about as wide as an eye.
        var screen = new GameObject("Screen");
        screen.transform.localPosition = new Vector3(0, 0, 1.55f);
        screen.transform.localScale = new Vector3(1.6f, 0.9f, 1);
        var player = screen.AddComponent<VideoPlayer>(v => { v.playOnAwake = false; v.url = clip; v.audioOutputMode = VideoAudioOutputMode.Direct; });
        screen.AddComponent<VideoQuad>(q => q.player = player);

        var clock = Stopwatch.StartNew();
        double prepared = -1, first = -1, maxDrift = 0;
        var cpuStart = TimeSpan.Zero;
        var ended = false;
        var drawnBefore = 0;
        RenderTextureSurface? surface = null;
        // Adds up the versions of the target textures the player has used, as the count begins
        // again with a new one: 1 on the first texture and 1799 on the second make 1800. The old
        // surface's final version is read when the change is noticed.
        int Drawn()
        {
            var now = player.targetTexture as RenderTextureSurface;
            if (now != surface) { drawnBefore += surface?.Version ?? 0; surface = now; }
            return drawnBefore + (surface?.Version ?? 0);
        }
        player.prepareCompleted += _ => prepared = clock.Elapsed.TotalSeconds;
        player.loopPointReached += _ => ended = true;
        player.errorReceived += (_, why) => throw new InvalidOperationException($"playback failed: {why}");
        host.FrameShown += () =>
        {
            if (first < 0 && prepared >= 0 && Drawn() > 0) first = clock.Elapsed.TotalSeconds;
        };

        for (var i = 0; i < 30 && host.RunOnce(); i++) { } // the window settles
        // Taken after the settling steps, so creating the window and the scene is not in the CPU
        // figure.
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        player.Play();
        var limit = clock.Elapsed.TotalSeconds + 60 + 30;
        // The A/V difference is read beside the loop: a property read on the GL thread can wait for mpv's output.
        var sampling = true;
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref sampling))
            {
                Thread.Sleep(250);
                // Skips the sample while the player is unprepared or mpv has no value. avsync is
                // in seconds, so -0.025 counts as 25 ms.
                if (Volatile.Read(ref prepared) >= 0 && backend.ReadDouble("avsync") is { } av)
                    lock (clock) maxDrift = Math.Max(maxDrift, Math.Abs(av) * 1000);
            }
        }) { IsBackground = true };
        sampler.Start();
        var shotAt = -1.0;
        var stepTimes = new List<double>();
        var sw = Stopwatch.StartNew();
        while (!ended && host.RunOnce())
        {
            stepTimes.Add(sw.Elapsed.TotalMilliseconds); sw.Restart();
            if (prepared >= 0 && shotAt < 0 && clock.Elapsed.TotalSeconds > prepared + 3)
            {
                shotAt = clock.Elapsed.TotalSeconds;
                host.RequestScreenshot(Path.Combine(Path.GetDirectoryName(clip)!, $"playback-{fps}p{(edges ? "-edges" : "")}-eyes.png"));
            }
            if (clock.Elapsed.TotalSeconds > limit) throw new TimeoutException("the clip did not end in time");
        }
        Volatile.Write(ref sampling, false);
        // The sampler must have ended before maxDrift is read below; that takes about one 250 ms
        // sleep at most.
        sampler.Join();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        var result = new Result(Drawn(), (long)(backend.ReadDouble("frame-drop-count") ?? -1), (long)(backend.ReadDouble("decoder-frame-drop-count") ?? -1),
            maxDrift, first < 0 ? -1 : (first - prepared) * 1000, cpu, host.Steps, host.FramesShown);
        // The line the parent looks for; the statistics below go to standard error to stay apart
        // from it.
        Console.WriteLine(result);
        stepTimes.Sort();
        Console.Error.WriteLine($"video target {player.targetTexture?.Width}x{player.targetTexture?.Height}, loop step p50 {stepTimes[stepTimes.Count / 2]:0.0} ms, p95 {stepTimes[(int)(stepTimes.Count * 0.95)]:0.0} ms");
        return 0;
    }
}

/// <summary>mpv's own player, asked for its statistics through its IPC socket.</summary>
static class Baseline
{
    public sealed record Result(long Dropped, double DriftMs, double Cpu);

    public static Result Run(string clip, int width, int height)
    {
        // The process id keeps two benches running at once from sharing a socket; a file left by
        // an earlier process with the same id is deleted next.
        var sock = Path.Combine(Path.GetTempPath(), $"lensdeck-bench-mpv-{Environment.ProcessId}.sock");
        File.Delete(sock);
        var psi = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // keep-open is essential: mpv stays after the last frame, so eof-reached, the counters and
        // the CPU time can still be read. Video is decoded and drawn in software, and sound goes
        // nowhere.
        foreach (var a in new[] { "--no-config", "--vo=gpu", "--gpu-sw", "--hwdec=no", "--ao=null", $"--geometry={width}x{height}+0+0", "--keep-open=yes",
                     "--really-quiet", $"--input-ipc-server={sock}", clip })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            using var ipc = Connect(sock, p);
            var reader = new StreamReader(ipc, Encoding.UTF8);
            var id = 0;
            JsonElement? Get(string prop)
            {
                var rid = ++id;
                var bytes = Encoding.UTF8.GetBytes($"{{\"command\":[\"get_property\",\"{prop}\"],\"request_id\":{rid}}}\n");
                ipc.Write(bytes);
                // mpv also sends events on this socket, so lines are skipped until one carries our
                // request id. A null result means the property has no data or mpv closed the
                // connection.
                while (reader.ReadLine() is { } line)
                {
                    using var doc = JsonDocument.Parse(line);
                    if (!doc.RootElement.TryGetProperty("request_id", out var r) || r.GetInt32() != rid) continue;
                    return doc.RootElement.TryGetProperty("data", out var data) ? data.Clone() : null;
                }
                return null;
            }
            var drift = 0.0;
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(250);
                if (Get("eof-reached") is { ValueKind: JsonValueKind.True }) break;
                if (Get("avsync") is { ValueKind: JsonValueKind.Number } av) drift = Math.Max(drift, Math.Abs(av.GetDouble()) * 1000);
            }
            // Read before quit is sent, since the /proc entry goes away with the process.
            var cpu = CpuSeconds(p.Id);
            long Count(string prop) => Get(prop) is { ValueKind: JsonValueKind.Number } v ? v.GetInt64() : 0;
            var dropped = Count("frame-drop-count") + Count("decoder-frame-drop-count");
            ipc.Write(Encoding.UTF8.GetBytes("{\"command\":[\"quit\"]}\n"));
            return new Result(dropped, drift, cpu);
        }
        finally
        {
            // After the quit command mpv has 5 s to leave. When an exception came first no quit
            // was sent, and a player still running after the wait is killed.
            if (!p.WaitForExit(5000)) p.Kill();
            File.Delete(sock);
        }
    }

    /// <summary>
    /// mpv creates the socket some time after it starts, so a failed connection is tried again
    /// after 50 ms, for up to 20 s; after that the SocketException goes to the caller. An mpv that
    /// has exited ends the wait at once.
    /// </summary>
    static NetworkStream Connect(string sock, Process p)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            if (p.HasExited) throw new InvalidOperationException($"mpv ended at once (exit {p.ExitCode})");
            try
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(sock));
                return new NetworkStream(s, ownsSocket: true);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline) { Thread.Sleep(50); }
        }
    }

    /// <summary>User and system time of a running process, from /proc.</summary>
    static double CpuSeconds(int pid)
    {
        // Times are in clock ticks, taken as 100 a second: 250 user and 50 system ticks give 3 s.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The program name stands in parentheses and may hold spaces, so splitting starts after
        // the last closing one; + 2 skips it and the space.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields[0] is the state (field 3); utime and stime are fields 14 and 15
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
