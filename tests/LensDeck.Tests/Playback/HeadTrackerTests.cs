/*
 * Tests the head tracker input from socket to view. The Tracker fixture opens a harness in sight
 * mode, points the manager at a loopback listener, connects a UDP socket to the port it reports,
 * and sends poses that the tests look for in the gyro attitude, the camera rig and the status
 * text. Send runs frames until a pose has arrived, while Toggled streams from its own thread
 * against frames paced by the wall clock. Other tests cover a port in use, the stored settings and
 * the command line. The manager, camera, input and preferences are reached through static members,
 * so the class belongs to the App collection, whose tests xUnit runs one after another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine.Input;
using Engine.Platform;

namespace LensDeck.Tests.Playback;

/// <summary>A tracker sending OpenTrack datagrams over a real socket on 127.0.0.1 drives the goggles view in sight mode.</summary>
[Collection("App")]
public sealed class HeadTrackerTests
{
    /// <summary>Port 0: the system picks a free one, so parallel runs never collide.</summary>
    static readonly HeadTrackerChoice Loopback = new(HeadTrackerSource.OpenTrackUdp, IPAddress.Loopback, 0);

    sealed class Tracker : IDisposable
    {
        public readonly PlaybackHarness H;
        public readonly Socket Sender = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        public HeadTrackerManager Manager => HeadTrackerManager.Instance!;

        /// <summary>
        /// The order matters: Loopback asks for port 0, so the real port is known only once the
        /// manager is listening, and the sender can connect only after that. With play set to false
        /// the gyro is not switched on here, and Send then falls back to the status text.
        /// </summary>
        public Tracker(bool play = true)
        {
            H = new PlaybackHarness(sight: true);
            Manager.UseForThisRun(Loopback);
            H.Host.RunFrames(1);
            Assert.True(Manager.IsTracking, Manager.StatusText);
            // Connecting a UDP socket sends nothing; it fixes the destination, so that Send needs
            // no address.
            Sender.Connect(new IPEndPoint(IPAddress.Loopback, Manager.ListeningPort!.Value));
            if (play)
            {
                H.PlayRow(0);
                Assert.True(GyroCamera.Instance!.IsGyroEnabled());
            }
        }

        /// <summary>Sends a pose and runs frames until the loop has read it (at most 5 s).</summary>
        public void Send(double yaw, double pitch = 0, double roll = 0)
        {
            var wanted = OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, yaw, pitch, roll));
            Sender.Send(new OpenTrackPose(0, 0, 0, yaw, pitch, roll).ToBytes());
            // The absolute value is taken because q and -q are the same rotation. The dot product
            // is the cosine of half the angle between them, so 0.99999 accepts about half a
            // degree. A pose that close to the current attitude meets the check without a new
            // datagram. With the gyro off only the receiving status is checked.
            Assert.True(H.Host.RunUntil(() => MathF.Abs(Quaternion.Dot(wanted, Engine.Input.Input.gyro.attitude)) > 0.99999f
                                              || !GyroCamera.Instance!.IsGyroEnabled() && Manager.StatusText.StartsWith("受信中"), 5),
                $"pose never read: {Manager.StatusText}");
        }

        public void Dispose()
        {
            Sender.Dispose();
            H.Dispose();
        }
    }

    static float Angle(Quaternion a, Quaternion b)
    {
        // The vector part of the relative rotation has the length sin(angle / 2): a 90° difference
        // gives 0.7071, whose arcsine is 45°, doubled to 90°. Taking the length drops the sign, so
        // q and -q measure the same. Min keeps a rounding error above 1 from turning into NaN.
        var d = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        return 2f * MathF.Asin(MathF.Min(1f, new Vector3(d.X, d.Y, d.Z).Length())) * 180f / MathF.PI;
    }

    static Vector3 Forward(PlaybackHarness h) => Vector3.Transform(Vector3.UnitZ, h.Transition.cameraLeft.transform.rotation);

    [Fact]
    public void A_head_turned_right_turns_the_view_right_and_the_mouse_head_no_longer_does()
    {
        using var t = new Tracker();
        t.Send(0);
        t.H.Host.Advance(0.2);
        // Makes yaw 0 the centre, so the 30° sent next is also the angle the view should end at.
        GyroCamera.Instance!.ImmediateReset();
        t.Send(30);
        t.H.Host.Head.Turn(-60, 0); // the mouse is ignored while a tracker drives the head
        Assert.StartsWith("受信中", t.Manager.StatusText);
        // No further datagram comes in these 3 s, which is longer than the 0.5 s silence limit, so
        // the last pose must stay in force to the end.
        t.H.Host.Advance(3);
        var f = Forward(t.H);
        // Yaw is measured from +Z towards +X, so a forward of (0.5, 0, 0.866) reads as +30°.
        // Precision 0 compares whole degrees.
        Assert.Equal(30f, MathF.Atan2(f.X, f.Z) * 180 / MathF.PI, 0);
    }

    [Fact]
    public void The_reset_countdown_re_centres_where_the_tracker_points()
    {
        using var t = new Tracker();
        var gyro = GyroCamera.Instance!;
        t.Send(0);
        t.H.Host.Advance(0.5);
        t.H.Press(t.H.Menu.resetRaycastButton);
        // Sent after the countdown began, so centring on the pose at the moment of the press would
        // fail the test.
        t.Send(40, 10);
        t.H.Host.Advance(3.2);
        Assert.False(gyro.IsResetting);
        // Once re-centred, the offset cancels the attitude and the product comes down to rotFix
        // alone.
        var target = gyro.rotFix * gyro.offsetRotation * Engine.Input.Input.gyro.attitude;
        Assert.True(Angle(target, gyro.rotFix) < 0.5f, "the view is centred on the tracker's pose");
    }

    [Fact]
    public void A_silent_tracker_holds_the_view_tells_once_and_its_return_is_eased_to_not_cut()
    {
        using var t = new Tracker();
        var common = CommonUIManager.Instance!;
        t.Send(10);
        t.H.Host.Advance(1);
        var rig = GyroCamera.Instance!.transform;
        // Quaternion is a struct, so this is a snapshot that does not follow the rig.
        var held = rig.localRotation;
        t.H.Host.Advance(0.6);
        Assert.True(common.gogglesMiniMessageUI!.activeSelf);
        Assert.Equal(HeadTrackerManager.NoSignalMessage, common.gogglesMiniMessageText!.text);
        Assert.Equal(HeadTrackerManager.NoSignalStatus, t.Manager.StatusText);
        Assert.Single(t.H.App.Logs, l => l.StartsWith("head tracker: no datagram for 0.5 s"));
        Assert.True(Angle(held, rig.localRotation) < 0.1f, "the view holds still");
        t.H.Host.Advance(5);
        Assert.False(common.gogglesMiniMessageUI.activeSelf);
        // Still a single line after 5 s more of silence: the loss is logged when it begins and not
        // repeated.
        Assert.Single(t.H.App.Logs, l => l.StartsWith("head tracker: no datagram"));

        // Back 40° further right: the view eases there at the tracking's own 20 % a frame.
        var before = rig.localRotation;
        var target = GyroCamera.Instance.rotFix * GyroCamera.Instance.offsetRotation * OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, 50, 0, 0));
        t.Sender.Send(new OpenTrackPose(0, 0, 0, 50, 0, 0).ToBytes());
        // Stops at the first frame that moves the rig, so exactly one easing step lies between
        // before and the ratio checked next; more frames would make it smaller.
        Assert.True(t.H.Host.RunUntil(() => Angle(before, rig.localRotation) > 0.01f, 5), "the new pose was never read");
        // The new pose is 40° away, where the step is 20 %: 32° remain, and 32 / 40 = 0.8.
        Assert.Equal(0.8f, Angle(rig.localRotation, target) / Angle(before, target), 2);
        Assert.Contains(t.H.App.Logs, l => l.StartsWith("head tracker: receiving"));
        Assert.False(common.gogglesMiniMessageUI.activeSelf);
    }

    [Fact]
    public void A_taken_port_is_told_on_the_settings_page_and_in_the_log_and_the_mouse_keeps_the_head()
    {
        // Holds a port chosen by the system for the whole test, so the manager's attempt to bind
        // the same one must fail.
        using var taken = OpenTrackReceiver.Open(new IPEndPoint(IPAddress.Loopback, 0));
        var port = taken.LocalEndPoint.Port;
        using var h = new PlaybackHarness(sight: true);
        var manager = HeadTrackerManager.Instance!;
        manager.UseForThisRun(Loopback with { port = port });
        h.Host.RunFrames(2);
        Assert.False(manager.IsTracking);
        // With no pose source installed the mouse keeps driving the head, which the 30° turn below
        // then shows.
        Assert.Null(Engine.Input.Input.headPoseSource);
        Assert.Contains($"ポート {port} はほかのプログラムが使っています", manager.StatusText);
        Assert.Single(h.App.Logs, l => l.StartsWith($"head tracker: cannot listen on 127.0.0.1:{port} (AddressAlreadyInUse"));

        h.PlayRow(0);
        h.Host.Head.Turn(30, 0);
        h.Host.Advance(3);
        var f = Forward(h);
        Assert.Equal(30f, MathF.Atan2(f.X, f.Z) * 180 / MathF.PI, 0);
    }

    [Fact]
    public void The_choice_is_stored_as_numbers_and_read_back_and_bad_numbers_are_defaulted_and_logged()
    {
        using (var h = new PlaybackHarness())
        {
            var manager = HeadTrackerManager.Instance!;
            Assert.Equal(HeadTrackerChoice.Default, manager.choice);
            var wanted = new HeadTrackerChoice(HeadTrackerSource.OpenTrackUdp, IPAddress.Any, 5555, invertPitch: true);
            Assert.Equal(StoreResult.Done, manager.Choose(wanted));
            Assert.Equal(1, PlayerPrefs.GetInt("HeadTrackerSource"));
            Assert.Equal(1, PlayerPrefs.GetInt("HeadTrackerScope"));
            Assert.Equal(5555, PlayerPrefs.GetInt("HeadTrackerPort"));
            // Each flag has its own key, stored as 0 or 1; only pitch was inverted.
            Assert.Equal((0, 1, 0), (PlayerPrefs.GetInt("HeadTrackerInvertYaw"), PlayerPrefs.GetInt("HeadTrackerInvertPitch"), PlayerPrefs.GetInt("HeadTrackerInvertRoll")));
            PlayerPrefs.Reload();
            Assert.Equal(wanted, UserSettingManager.LoadHeadTracker());
            manager.Choose(HeadTrackerChoice.Default);
        }
        // Source 7 and scope 3 are outside the known values, and 70000 is above 65535, the highest
        // port. Each must fall back on its own and be logged once, which makes the three lines
        // counted at the end.
        PlayerPrefs.SetInt("HeadTrackerSource", 7);
        PlayerPrefs.SetInt("HeadTrackerScope", 3); // never taken for "every address"
        PlayerPrefs.SetInt("HeadTrackerPort", 70000);
        var logs = new List<string>();
        // A named function, so that the handler added to the static event is also the one taken
        // off. The finally block does so even when the assertion fails; otherwise later tests
        // would go on writing to this list.
        void Take(Engine.Core.LogEntry e) => logs.Add(e.Message);
        Engine.Core.Log.Written += Take;
        try { Assert.Equal(HeadTrackerChoice.Default, UserSettingManager.LoadHeadTracker()); }
        finally { Engine.Core.Log.Written -= Take; }
        Assert.Equal(3, logs.Count(l => l.StartsWith("prefs: \"HeadTracker")));
    }

    /// <summary>Sends a pitch motion at 250 Hz from a thread while the app runs frames paced to real time;
    /// true when the menu was toggled.</summary>
    static bool Toggled(Tracker t, Func<double, double> pitch, double seconds)
    {
        var menu = t.H.Menu.menuUIGroup;
        var was = menu.activeSelf;
        var toggled = false;
        using var stop = new CancellationTokenSource();
        var sender = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                // Due times come from the index and not from the last send, so an overlong sleep
                // does not add up: datagram 75 is due at 0.3 s however late the one before it was.
                var at = i / 250.0;
                while (clock.Elapsed.TotalSeconds < at) Thread.Sleep(1);
                if (at > seconds) break;
                t.Sender.Send(new OpenTrackPose(0, 0, 0, 0, pitch(at), 0).ToBytes());
            }
        }) { IsBackground = true };
        sender.Start();
        var frames = Stopwatch.StartNew();
        // The sender's lifetime sets the length of the run: its thread ends once the due time
        // passes the requested seconds, and frames run until then.
        for (var frame = 1; sender.IsAlive; frame++)
        {
            t.H.Host.RunFrames(1);
            // Latched, so a menu that opens and closes again within the motion still counts as
            // toggled.
            toggled |= menu.activeSelf != was;
            while (frames.Elapsed.TotalSeconds < frame / 60.0) Thread.Sleep(1);
        }
        stop.Cancel();
        return toggled;
    }

    [Fact]
    public void A_nod_sent_as_datagrams_toggles_the_menu_and_a_slow_look_or_jitter_does_not()
    {
        using var t = new Tracker();
        t.Send(0);
        t.H.Host.Advance(1.2);
        // A fixed seed gives the same jitter values in every run.
        var noise = new Random(21);
        // 20° a second for 1.5 s ends at 30°, the level around which the jitter and the nod that
        // follow are built.
        Assert.False(Toggled(t, at => 20 * at, 1.5), "looking up at 20° a second");
        // each motion starts where the last one left the head
        Assert.False(Toggled(t, _ => 30 + noise.NextDouble() - 0.5, 1.5), "±0.5° of jitter");
        Assert.Matches(@"^受信中 \d+ Hz$", t.Manager.StatusText);
        var hz = int.Parse(t.Manager.StatusText.Split(' ')[1]);
        // 250 datagrams a second are sent; the range is wide because thread wake-ups and the
        // measured window vary with the machine.
        Assert.InRange(hz, 100, 400);
        // The sine takes the pitch from 30° to 15° at 0.15 s and back to 30° at 0.3 s; the other
        // 0.3 s hold still.
        Assert.True(Toggled(t, at => at < 0.3 ? 30 - 15 * Math.Sin(Math.PI * at / 0.3) : 30, 0.6), "a nod: 15° down and back in 0.3 s");
    }

    [Theory]
    [InlineData("mouse", HeadTrackerSource.Mouse, "127.0.0.1", 4242)]
    [InlineData("udp://127.0.0.1:4242", HeadTrackerSource.OpenTrackUdp, "127.0.0.1", 4242)]
    [InlineData("udp://0.0.0.0:5000", HeadTrackerSource.OpenTrackUdp, "0.0.0.0", 5000)]
    [InlineData("UDP://localhost:4243", HeadTrackerSource.OpenTrackUdp, "127.0.0.1", 4243)]
    [InlineData("udp://[::1]:4242", HeadTrackerSource.OpenTrackUdp, "::1", 4242)]
    [InlineData("udp://192.168.1.20:4242", HeadTrackerSource.OpenTrackUdp, "192.168.1.20", 4242)]
    public void The_command_line_picks_the_head_for_one_run(string value, HeadTrackerSource source, string address, int port)
    {
        // The file after the value must still be read as a file, so the option takes exactly one
        // argument.
        var parsed = CommandLine.Parse(new[] { "--head-tracker", value, "a.mp4" });
        Assert.Empty(parsed.Problems);
        Assert.Equal(new[] { "a.mp4" }, parsed.Files);
        Assert.Equal((source, IPAddress.Parse(address), port), (parsed.HeadTracker!.source, parsed.HeadTracker.address, parsed.HeadTracker.port));
        Assert.Equal(parsed.HeadTracker, CommandLine.Parse(new[] { "--head-tracker=" + value }).HeadTracker);
    }

    [Theory]
    [InlineData("--head-tracker")]
    [InlineData("--head-tracker|webcam")]
    [InlineData("--head-tracker|udp://127.0.0.1")]
    [InlineData("--head-tracker|udp://127.0.0.1:0")]
    [InlineData("--head-tracker|udp://127.0.0.1:70000")]
    [InlineData("--head-tracker|udp://:4242")]
    [InlineData("--head-tracker|udp://tracker.example:4242")]
    [InlineData("--head-tracker|tcp://127.0.0.1:4242")]
    public void A_bad_head_tracker_is_reported_and_the_start_goes_on(string args)
    {
        // The bar separates arguments, so the first case is the option with no value at all. Port
        // 0 is refused here although the Loopback choice uses it, and a host name other than
        // localhost is refused too.
        var parsed = CommandLine.Parse(args.Split('|'));
        Assert.Null(parsed.HeadTracker);
        Assert.Single(parsed.Problems, p => p.StartsWith("--head-tracker needs"));
    }
}
