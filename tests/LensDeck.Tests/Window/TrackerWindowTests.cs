using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Input;
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>
/// A head tracker sending OpenTrack datagrams over loopback drives the real program: the view turns with
/// it in both eyes, and its gaze holds the rewind button until it looks away.
/// </summary>
[Collection("App")]
public sealed class TrackerWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 1,\n    \"ResumePlayback\": 0\n}\n";
    const string Target = "TransportButtons/Rewind30SecondsButton";
    const string Handle = "SeekBar/Handle";
    const string Track = "SeekBar/Track";
    const string CrosshairPath = "CrosshairGroup/Crosshair";
    // Each eye sees 70° vertically over its 720 rows.
    const double EyeWidth = 640, EyeHeight = 720;
    static readonly double Focal = EyeHeight / 2 / Math.Tan(35 * Math.PI / 180);

    /// <summary>Twenty minutes, so that a held rewind has far to go.</summary>
    static string LongClip()
    {
        var path = Path.Combine(TestClips.Shared.Folder, "tracker-long-1200s.mp4");
        if (!File.Exists(path)) TestClips.Generate(path, 320, 180, 5, 6000, preset: "ultrafast", crf: 35);
        return path;
    }

    /// <summary>A tracker on its own thread: sends its pose 250 times a second, easing linearly to where it is told to turn.</summary>
    sealed class Tracker : IDisposable
    {
        readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        readonly CancellationTokenSource stop = new();
        readonly Task sending;
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly object gate = new();
        (double yaw, double pitch) from, to;
        double start, seconds;

        public Tracker(int port)
        {
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            sending = Task.Run(Send);
        }

        public (double yaw, double pitch) Pose
        {
            get { lock (gate) return At(clock.Elapsed.TotalSeconds); }
        }

        (double, double) At(double now)
        {
            var f = seconds <= 0 ? 1 : Math.Clamp((now - start) / seconds, 0, 1);
            return (from.yaw + (to.yaw - from.yaw) * f, from.pitch + (to.pitch - from.pitch) * f);
        }

        /// <summary>Turns by the degrees given (right, up) over the seconds given.</summary>
        public void Turn(double yaw, double pitch, double over)
        {
            lock (gate)
            {
                var now = clock.Elapsed.TotalSeconds;
                from = At(now);
                to = (from.yaw + yaw, from.pitch + pitch);
                (start, seconds) = (now, over);
            }
        }

        async Task Send()
        {
            using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1 / 250.0));
            try
            {
                while (await tick.WaitForNextTickAsync(stop.Token))
                {
                    var (yaw, pitch) = Pose;
                    try { socket.Send(new OpenTrackPose(0, 0, 0, yaw, pitch, 0).ToBytes()); }
                    catch (SocketException) { } // refused until the app listens
                }
            }
            catch (OperationCanceledException) { }
        }

        public void Dispose()
        {
            stop.Cancel();
            sending.Wait();
            socket.Dispose();
            stop.Dispose();
        }
    }

    static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    static double Angle(double pixelsFromCentre) => Math.Atan(pixelsFromCentre / Focal) * 180 / Math.PI;

    /// <summary>The right edge of the virtual screen on a row of one eye: the last column, from the eye's
    /// right border inwards, that differs from the background in its top right corner.</summary>
    static int RightEdge(SKBitmap shot, int eyeLeft, int row)
    {
        var background = shot.GetPixel(eyeLeft + (int)EyeWidth - 4, 4);
        static int Diff(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
        for (var x = eyeLeft + (int)EyeWidth - 1; x > eyeLeft; x--)
            if (Diff(shot.GetPixel(x, row), background) > 60) return x - eyeLeft;
        return -1;
    }

    /// <summary>Photographs until every picture of the last second shows both eyes' edges within a pixel of the
    /// newest (the view has caught up with the head: it eases by a share of the gap each frame, however slow the frames).</summary>
    static (int left, int right) SettledEdges(DesktopSession session, string name, int row)
    {
        var shots = new List<(DateTime at, int left, int right)>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(DesktopSession.Patience))
        {
            using var shot = session.Shot(name);
            var now = (at: DateTime.UtcNow, left: RightEdge(shot, 0, row), right: RightEdge(shot, (int)EyeWidth, row));
            shots.Add(now);
            var recent = shots.Where(s => s.at >= now.at.AddSeconds(-1)).ToList();
            var spans = shots[0].at <= now.at.AddSeconds(-1);
            if (spans && recent.All(s => Math.Abs(s.left - now.left) <= 1 && Math.Abs(s.right - now.right) <= 1)) return (now.left, now.right);
        }
        throw new TimeoutException($"the view did not settle: {shots[^1]}");
    }

    /// <summary>The widget once the view has caught up with a turn of <paramref name="turnSeconds"/>: still for longer
    /// than the widget list may lag while the screen moves (2 s).</summary>
    static Widget Settled(DesktopSession session, string path, double turnSeconds)
    {
        var still = DateTime.UtcNow.AddSeconds(turnSeconds);
        Widget? last = null, settled = null;
        bool HasSettled()
        {
            var now = session.Find(path);
            if (now != null && last != null && Math.Abs(now.CenterX - last.CenterX) <= 1 && Math.Abs(now.CenterY - last.CenterY) <= 1)
            {
                if (DateTime.UtcNow - still <= TimeSpan.FromSeconds(2.5)) return false;
                settled = now;
                return true;
            }
            last = now;
            if (DateTime.UtcNow > still) still = DateTime.UtcNow;
            return false;
        }
        try { DesktopSession.WaitUntil(HasSettled, DesktopSession.Patience, path); }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{path} did not settle (last seen {last}); log: {string.Join(" | ", session.LogText().Split('\n').TakeLast(8))}");
        }
        return settled!;
    }

    [Fact]
    public void A_tracker_turns_the_view_in_both_eyes_and_its_gaze_holds_the_rewind_button_until_it_looks_away()
    {
        var port = FreePort();
        using var tracker = new Tracker(port);
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), LibraryFixture.Video("0123456789abcdef0123456789abcdef", "トラッカー", path: LongClip()));
        }, args: new[] { "--head-tracker", $"udp://127.0.0.1:{port}" });
        session.WaitForLog($"head tracker: listening on 127.0.0.1:{port}");
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        session.WaitForLog("head tracker: receiving");
        // The menu, and ten minutes on, so that a held rewind has room. A click on the picture opens the menu;
        // one that came while the start still closed it is made again.
        for (var attempt = 0; session.Find(Target) == null; attempt++)
        {
            Assert.True(attempt < 3, "the menu did not open");
            session.Click(session.WaitForWidget("PlayScreenButton", interactable: true));
            DesktopSession.WaitQuietly(() => session.Find(Target) != null, 10);
        }
        for (var i = 0; i < 10; i++)
        {
            var was = session.WaitForWidget(Handle);
            session.TapKey("Up");
            DesktopSession.WaitUntil(() => session.Find(Handle) is { } h && h.CenterX > was.CenterX, DesktopSession.Patience, "the skip did not move the seek bar");
        }

        // 30° to the right in a second: the screen moves left in both eyes by the same columns, as far as the turn's projection says.
        const int Row = 490; // below the menu, above the screen's lower edge
        var before = SettledEdges(session, "tracker-before", Row);
        tracker.Turn(30, 0, 1);
        DesktopSession.WaitUntil(() => tracker.Pose.yaw >= 30, 10, "the tracker did not turn");
        var after = SettledEdges(session, "tracker-after", Row);
        double Expected(int x) => EyeWidth / 2 + Focal * Math.Tan(Math.Atan((x - EyeWidth / 2) / Focal) - 30 * Math.PI / 180);
        var (shiftLeft, shiftRight) = (before.left - after.left, before.right - after.right);
        Assert.True(Math.Abs(shiftLeft - shiftRight) <= 4, $"the eyes moved {shiftLeft} and {shiftRight} columns");
        Assert.True(Math.Abs(after.left - Expected(before.left)) <= 8 && Math.Abs(after.right - Expected(before.right)) <= 8,
            $"edges {before} became {after}; a 30° turn puts them at {Expected(before.left):0} and {Expected(before.right):0}");

        // Back to the menu, then aim at the rewind button by turning the tracker, the angle between the line of sight and the button each time.
        tracker.Turn(-30, 0, 0.6);
        DesktopSession.WaitUntil(() => tracker.Pose.yaw <= 0.01, 10, "the tracker did not turn back");
        for (var step = 0; ; step++)
        {
            var t = step == 0 ? Settled(session, Target, 0) : session.WaitForWidget(Target);
            var c = session.Find(CrosshairPath) is { } seen && step > 0 ? (seen.CenterX, seen.CenterY) : ((int)EyeWidth / 2, (int)EyeHeight / 2);
            if (Math.Abs(t.CenterX - c.Item1) <= 2 && Math.Abs(t.CenterY - c.Item2) <= 2) break;
            Assert.True(step < 10, $"the crosshair did not reach the button (crosshair {c}, button {t})");
            var yaw = Angle(t.CenterX - EyeWidth / 2) - Angle(c.Item1 - EyeWidth / 2);
            var up = Angle(c.Item2 - EyeHeight / 2) - Angle(t.CenterY - EyeHeight / 2);
            var over = Math.Max(0.3, Math.Abs(up) / 30);
            tracker.Turn(yaw, up, over);
            Settled(session, Target, over);
        }
        // Held by the gaze: pressed after the dwell, then again and again.
        var start = session.WaitForWidget(Handle).CenterX;
        DesktopSession.WaitUntil(() => session.Find(Handle) is { } h && h.CenterX <= start - 12, DesktopSession.Patience, "the held rewind did not repeat");
        session.Screenshot("tracker-hold");
        // Looking down, off the menu (slower than a nod): the hold ends.
        var resets = session.LogText().Split('\n').Count(l => l.Contains("CrosshairReset called"));
        tracker.Turn(0, -25, 0.8);
        DesktopSession.WaitUntil(() => session.LogText().Split('\n').Count(l => l.Contains("CrosshairReset called")) > resets && tracker.Pose.pitch <= -25 + 0.01,
            DesktopSession.Patience, "the gaze did not leave the button");
        // The widget list lags while anything moves: read it once it was written after the crosshair's 1 s reset animation.
        var resetLine = session.LogText().Split('\n').Where(l => l.Contains("CrosshairReset called")).Skip(resets).First();
        var resetAt = DateTime.SpecifyKind(DateTime.ParseExact(resetLine[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        DesktopSession.WaitUntil(() => File.GetLastWriteTimeUtc(session.DumpFile) > resetAt.AddSeconds(1.1), DesktopSession.Patience, "the widget list was not written again");
        var left = session.WaitForWidget(Handle).CenterX;
        Assert.False(DesktopSession.WaitQuietly(() => session.Find(Handle) is { } h && h.CenterX < left - 4, 2), "the rewind went on after the gaze left");
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }
}
