/*
 * Compares head-tracker input with a mouse-driven head by running the same executable in two
 * roles. With "tracker", Main makes the clip and runs three child processes one after another, so
 * they do not compete for the processor. With "one", Run.InApp hosts the app, hooks its loop and
 * prints a single RESULT line, which Child finds in the output and parses back. Motion is a pure
 * function of time, shared by the UDP senders in the parent and the mouse head in the child, so
 * the runs can be compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

// The app itself (LensDeck's own Program.Main, on a home of its own) plays a 1080p30 clip in the goggles
// view in sight mode while a generated head motion (slow turns, quick turns, gentle nods) comes in at
// 250 Hz over loopback in OpenTrack's format, and again with the same motion given to the mouse head.
// Each run is a process of its own, so its CPU time is its own; the sender runs in this one.
// Measured: the age of the pose each drawn frame shows, from the datagram's arrival to the start of the
// draw, against one frame interval; the CPU seconds against the mouse head; and the frame interval
// while a flood of 100,000 datagrams a second arrives.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above covers threads started later, this one the current thread. Parent and child
// both pass here, so the decimals in the RESULT line are written and parsed with the same point.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// An empty BENCH_DIR counts as unset. The clip is kept here between runs, and the children's homes
// are made beside it.
var work = Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lensdeck-bench");
// Length of the measured window only; start-up and settling come before it. The motion repeats
// every 12 s, so 20 s holds at least one whole cycle wherever it begins.
const double Seconds = 20;

try
{
    // The form Child starts: clip path, mode, UDP port. The result of InApp becomes the exit code
    // of the child.
    if (args.Length == 4 && args[0] == "one") return Run.InApp(args[1], args[2], int.Parse(args[3]), Seconds);
    if (args.Length == 1 && args[0] == "tracker") return Main();
    Console.Error.WriteLine("usage: TrackerBench tracker");
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"tracker: failed: {e}");
    return 1;
}

int Main()
{
    Directory.CreateDirectory(work);
    // Checked before the clip is made, so a missing display fails at once. The children inherit
    // the variable.
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        throw new InvalidOperationException("needs an X display (bench/run.sh starts Xvfb)");
    string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
    Console.WriteLine($"  {Environment.ProcessorCount} cores, load average {Load()} at the start");
    var clip = Clip();
    var mouse = Child(clip, "mouse", null);
    var tracker = Child(clip, "tracker", Motion.Send);
    var flood = Child(clip, "flood", Motion.Flood);
    Console.WriteLine($"  load average {Load()} at the end");
    Console.WriteLine($"  mouse head: {mouse.Frames} frames drawn, frame interval p50 {mouse.IntervalP50:0.0} ms, p95 {mouse.IntervalP95:0.0} ms, cpu {mouse.Cpu:0.00} s");
    // The last figure is the relative CPU cost: 6.00 s against 5.00 s with the mouse head gives (6
    // / 5 - 1) * 100 = +20.0 %.
    Console.WriteLine($"  tracker: {tracker.Frames} frames drawn, {tracker.Received} datagrams taken, pose age p50 {tracker.AgeP50:0.0} ms, p95 {tracker.AgeP95:0.0} ms " +
                      $"(p95 {tracker.ReadP95:0.0} ms old when the frame read it, p95 {tracker.StepP95:0.0} ms from the read to the draw), " +
                      $"frame interval p50 {tracker.IntervalP50:0.0} ms, p95 {tracker.IntervalP95:0.0} ms, cpu {tracker.Cpu:0.00} s ({(tracker.Cpu / mouse.Cpu - 1) * 100:+0.0;-0.0} % against the mouse head)");
    Console.WriteLine($"  flood ({flood.Received} datagrams taken): {flood.Frames} frames drawn, frame interval p50 {flood.IntervalP50:0.0} ms, p95 {flood.IntervalP95:0.0} ms " +
                      $"(tracker {tracker.IntervalP50:0.0} / {tracker.IntervalP95:0.0} ms), peak memory {flood.PeakMb:0} MB (tracker {tracker.PeakMb:0} MB)");
    // One frame at 60 Hz is about 16.7 ms, so a p95 age of 12.5 ms gives a ratio of 0.750. The
    // ratio is only printed; it does not alter the exit code.
    var frame = 1000.0 / 60;
    Console.WriteLine($"tracker: ratio {tracker.AgeP95 / frame:0.000} (p95 pose age {tracker.AgeP95:0.0} ms against one frame of {frame:0.0} ms at 60 Hz; " +
                      $"cpu {tracker.Cpu:0.00} s against {mouse.Cpu:0.00} s with the mouse head)");
    return 0;
}

string Clip()
{
    var path = Path.Combine(work, "playback-1080p30.mp4");
    if (File.Exists(path)) return path;
    // ffmpeg writes under a temporary name and the move comes last, so an interrupted encode is
    // never taken for a finished clip by the File.Exists test. The name still ends in .mp4 because
    // ffmpeg picks the container from the extension.
    var tmp = path + ".part.mp4";
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=1920x1080:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                 "-t", "60", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "60", "-c:a", "aac", "-b:a", "128k", "-shortest", tmp })
        psi.ArgumentList.Add(a);
    Console.WriteLine($"  making {Path.GetFileName(path)} ...");
    using var p = Process.Start(psi)!;
    // Drained before waiting for the exit, because a full error pipe would block ffmpeg.
    var err = p.StandardError.ReadToEnd();
    if (!p.WaitForExit(600_000) || p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    File.Move(tmp, path, overwrite: true);
    return path;
}

// Runs one mode in a process of its own and blocks until it ends. A null send means no datagrams,
// as for the mouse head.
Run.Result Child(string clip, string mode, Action<IPEndPoint, Func<bool>>? send)
{
    int port;
    using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
    {
        // Port 0 lets the system pick a free UDP port. The probe socket is closed at the end of
        // this block, before the child starts, so the app can bind that number.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Under the dotnet host the process path is the host itself, so the assembly has to be its
    // first argument; a native launcher needs none.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Run).Assembly.Location);
    foreach (var a in new[] { "one", clip, mode, port.ToString() }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Read in the background while standard output is read below; with one pipe left unread, the
    // child could fill it and stall.
    var errTask = p.StandardError.ReadToEndAsync();
    var sender = send == null ? null : new Thread(() => send(new IPEndPoint(IPAddress.Loopback, port), () => p.HasExited)) { IsBackground = true };
    sender?.Start();
    var output = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"the {mode} run did not finish within 5 minutes"); }
    // The sender polls p.HasExited, so it stops by itself once the child is gone. Joining here
    // keeps p from being disposed while that thread still uses it.
    sender?.Join();
    // The app may print other lines, so the result is found by its prefix. Without one, the
    // exception carries the exit code and at most the last 4000 characters of the error output.
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT "))
        ?? throw new InvalidOperationException($"the {mode} run gave no result (exit {p.ExitCode}): {output} {errTask.Result[^Math.Min(4000, errTask.Result.Length)..]}");
    return Run.Result.Parse(line);
}

/// <summary>The generated head: slow turns, quick turns and gentle nods (slower than a shake, so the menu stays shut).</summary>
static class Motion
{
    /// <summary>
    /// Yaw and pitch in degrees at t seconds. At t = 5 the slow turn gives 30 * sin(150°) = 15 and
    /// the held quick turn adds 40, so yaw is 55.
    /// </summary>
    public static (double yaw, double pitch) At(double t)
    {
        var phase = t % 12;
        var yaw = 30 * Math.Sin(2 * Math.PI * t / 12);                          // slow turns
        // The ramps meet their neighbours without a jump: the offset is 0 at phase 4, 40 at 4.25
        // and at 6, and 0 again at 6.25. The exact ends 4 and 6.25 match no branch, which is the
        // same as adding 0.
        if (phase is > 4 and < 4.25) yaw += 40 * (phase - 4) / 0.25;            // a quick turn right ...
        else if (phase is >= 4.25 and < 6) yaw += 40;
        else if (phase is >= 6 and < 6.25) yaw += 40 * (1 - (phase - 6) / 0.25); // ... and back
        // Half a sine wave over 1.2 s: pitch leaves 0 at phase 8, reaches -10 at 8.6 and is back
        // at 0 by 9.2.
        var pitch = phase is > 8 and < 9.2 ? -10 * Math.Sin(Math.PI * (phase - 8) / 1.2) : 0; // a nod
        return (yaw, pitch);
    }

    public static Quaternion Attitude(double t)
    {
        var (yaw, pitch) = At(t);
        return OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, yaw, pitch, 0));
    }

    /// <summary>250 datagrams a second until the run ends.</summary>
    public static void Send(IPEndPoint to, Func<bool> done)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Connecting a UDP socket fixes the destination and lets the system report a closed port
        // as ConnectionRefused on a later send.
        s.Connect(to);
        var clock = Stopwatch.StartNew();
        for (var i = 0; !done(); i++)
        {
            // Due times come from the index, not from the previous send: datagram 500 is due at
            // 2.0 s. A late wake-up therefore does not slow the rate; overdue datagrams go out
            // without waiting.
            var at = i / 250.0;
            while (clock.Elapsed.TotalSeconds < at) Thread.Sleep(1);
            var (yaw, pitch) = At(at);
            Send(s, new OpenTrackPose(0, 0, 0, yaw, pitch, 0).ToBytes());
        }
    }

    /// <summary>Until the app listens, the port answers "refused"; the motion goes on regardless.</summary>
    static void Send(Socket s, byte[] datagram)
    {
        try { s.Send(datagram); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused) { }
    }

    /// <summary>The motion at 250 Hz with, between its datagrams, as many others as make 100,000 a second (the same pose again).</summary>
    public static void Flood(IPEndPoint to, Func<bool> done)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Connect(to);
        var clock = Stopwatch.StartNew();
        var sent = 0L;
        // Replaced before any filler is sent, since datagram 0 is due at 0 s and skips the waiting
        // loop.
        var pose = new OpenTrackPose(0, 0, 0, 0, 0, 0).ToBytes();
        for (var i = 0; !done(); i++)
        {
            var at = i / 250.0;
            // Filler goes out whenever the count falls behind 100,000 per elapsed second. That
            // makes 400 datagrams in a 4 ms gap, the motion datagram included, as it is counted
            // too. Yield is used because datagrams are due 10 µs apart, far less than a sleep of 1
            // ms.
            while (clock.Elapsed.TotalSeconds < at)
                if (sent < clock.Elapsed.TotalSeconds * 100_000) { Send(s, pose); sent++; }
                else Thread.Yield();
            var (yaw, pitch) = At(at);
            pose = new OpenTrackPose(0, 0, 0, yaw, pitch, 0).ToBytes();
            Send(s, pose);
            sent++;
        }
    }
}

/// <summary>One run inside the app: LensDeck's Program.Main on this thread, watched from the loop.</summary>
static class Run
{
    /// <summary>Ages split at the frame's read of the pose: how old the reading was when the frame took it, and the frame's own work until its draw.</summary>
    public sealed record Result(int Frames, double AgeP50, double AgeP95, double IntervalP50, double IntervalP95, double Cpu, long Received, double PeakMb,
        double ReadP95, double StepP95)
    {
        public override string ToString() =>
            $"RESULT frames={Frames} age50={AgeP50:0.###} age95={AgeP95:0.###} int50={IntervalP50:0.###} int95={IntervalP95:0.###} cpu={Cpu:0.###} received={Received} peak={PeakMb:0.#} read95={ReadP95:0.###} step95={StepP95:0.###}";

        /// <summary>
        /// Reads what ToString writes, so a key must be changed in both. Order is free, but a
        /// missing key throws. NaN, which the mouse run gives for its ages, survives the trip.
        /// </summary>
        public static Result Parse(string line)
        {
            var kv = line["RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Split('=')).ToDictionary(x => x[0], x => double.Parse(x[1]));
            return new Result((int)kv["frames"], kv["age50"], kv["age95"], kv["int50"], kv["int95"], kv["cpu"], (long)kv["received"], kv["peak"], kv["read95"], kv["step95"]);
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, so the samples lose their time order. With 1200 values and
    /// p = 0.95 it takes index 1140; the Min keeps p = 1 inside the list.
    /// </summary>
    static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        v.Sort();
        return v[Math.Min(v.Count - 1, (int)(v.Count * p))];
    }

    /// <summary>
    /// Program.Main holds this thread until the app quits, so a second thread waits for playback,
    /// opens and closes the measured window and asks the app to quit. The samples are reported only
    /// after both have ended.
    /// </summary>
    public static int InApp(string clip, string mode, int port, double seconds)
    {
        var home = Path.Combine(Path.GetDirectoryName(clip)!, $"tracker-home-{mode}");
        // Starting from an empty home keeps the state left by an earlier run out of this one.
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        var config = Path.Combine(home, "config", "LensDeck");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(Path.Combine(home, "runtime"));
        File.WriteAllText(Path.Combine(config, "prefs.json"),
            "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 1,\n    \"ResumePlayback\": 0\n}\n");
        File.WriteAllText(Path.Combine(config, "window.json"), "{\n    \"x\": 0,\n    \"y\": 0,\n    \"width\": 1920,\n    \"height\": 1080\n}\n");
        // The app runs in this very process, so the variables are set here, before Program.Main is
        // called.
        foreach (var (k, v) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_RUNTIME_DIR", "runtime") })
            Environment.SetEnvironmentVariable(k, Path.Combine(home, v));
        Environment.SetEnvironmentVariable("LENSDECK_UPDATE_SITE", "off");

        var ages = new List<double>();
        var reads = new List<double>();
        var steps = new List<double>();
        var readAt = double.NaN;
        var intervals = new List<double>();
        double cpu = 0, lastDraw = double.NaN;
        long received = 0;
        var playing = new ManualResetEventSlim();
        // Playback is recognised by the text of a log message. If that wording changes, the wait
        // below runs out after 120 s and the process exits with code 3.
        void Watch(LogEntry e) { if (e.Message.Contains("countdown events taken")) playing.Set(); }
        Log.Written += Watch;
        var control = new Thread(() =>
        {
            if (!playing.Wait(TimeSpan.FromSeconds(120))) { Console.Error.WriteLine("the clip never started"); Environment.Exit(3); }
            Thread.Sleep(2000); // the way in is over and the view has settled on the head
            var host = (WindowHost)HostSession.Current!;
            // Taken after the settling time, so the cost of starting up stays out of the CPU
            // figure.
            var start = Process.GetCurrentProcess().TotalProcessorTime;
            var t0 = OpenTrackReceiver.Now();
            var measuring = true;
            // Posted to the loop's context, so the hooks are attached there and not from this
            // control thread.
            host.Loop.Context.Post(_ =>
            {
                if (mode == "mouse")
                    new GameObject("MouseHeadMotion").AddComponent<MouseHeadMotion>(m => (m.head, m.start) = (host.Head, t0));
                // After the host's own input step, which samples the gyroscope.
                host.Loop.Poll += () => readAt = OpenTrackReceiver.Now();
                // For a reading stamped 10.000 s, read at 10.003 and drawn at 10.009, the age is 9
                // ms: 3 ms until the read and 6 ms until the draw. Percentiles of the two parts
                // need not add up to that of the whole.
                host.DrawStarting += () =>
                {
                    if (!Volatile.Read(ref measuring)) return;
                    var now = OpenTrackReceiver.Now();
                    if (!double.IsNaN(lastDraw)) intervals.Add((now - lastDraw) * 1000);
                    lastDraw = now;
                    // Frame intervals are kept in every mode, but pose ages only where a head pose
                    // source is present.
                    if (mode == "mouse" || Input.headPoseSource == null) return;
                    ages.Add((now - Input.gyro.readingTime) * 1000);
                    reads.Add((readAt - Input.gyro.readingTime) * 1000);
                    steps.Add((now - readAt) * 1000);
                };
            }, null);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var done = new ManualResetEventSlim();
            host.Loop.Context.Post(_ =>
            {
                // Sampling stops first, then the totals are taken, and only then is the app told
                // to quit. Received stays 0 when the source is not an OpenTrackReceiver.
                Volatile.Write(ref measuring, false);
                cpu = (Process.GetCurrentProcess().TotalProcessorTime - start).TotalSeconds;
                received = (Input.headPoseSource as OpenTrackReceiver)?.Received ?? 0;
                Application.Quit();
                done.Set();
            }, null);
            done.Wait();
        }) { IsBackground = true };
        control.Start();
        var appArgs = mode == "mouse" ? new[] { "--head-tracker", "mouse", clip } : new[] { "--head-tracker", $"udp://127.0.0.1:{port}", clip };
        var code = LensDeck.Program.Main(appArgs);
        control.Join();
        if (code != 0) return code;
        // VmHWM is in kB and covers the process's whole life, start-up included, unlike the CPU
        // figure.
        var peak = File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:")) is { } hwm ? double.Parse(hwm.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024 : 0;
        // N draws leave N - 1 intervals, because the first draw has no predecessor; hence the + 1.
        Console.WriteLine(new Result(intervals.Count + 1, Percentile(ages, 0.5), Percentile(ages, 0.95), Percentile(intervals, 0.5), Percentile(intervals, 0.95), cpu, received, peak,
            Percentile(reads, 0.95), Percentile(steps, 0.95)));
        return 0;
    }

    /// <summary>The same motion given to the mouse head, pose by pose, each frame.</summary>
    sealed class MouseHeadMotion : Component
    {
        public SimulatedHead head = null!;
        /// <summary>
        /// In seconds on the clock of OpenTrackReceiver.Now(). Update derives the pose from elapsed
        /// time, so slow frames skip ahead in the motion instead of stretching it.
        /// </summary>
        public double start;
        protected override void Update() => head.SetAttitude(Motion.Attitude(OpenTrackReceiver.Now() - start));
    }
}
