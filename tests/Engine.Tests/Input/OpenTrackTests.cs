/*
 * Tests head tracking over UDP in three stages: real datagrams sent to a receiver on loopback, the
 * axis mapping seen through a small scene hierarchy, and the gyroscope fed by a scripted source
 * with made-up times. The socket tests share one path: Listen opens a receiver, SenderTo aims a
 * socket at it, Datagram builds the bytes, and SendAndWait blocks until the receiver's counters
 * move, so the assertions after it don't race the receiving thread. The gyroscope tests use no
 * socket and no wall clock; they send readings first and then sample once per simulated frame. The
 * flood test reuses the same helpers but measures allocations across the process.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>OpenTrack's UDP poses: the datagram as it comes off a real socket on 127.0.0.1, the axes against
/// the goggles' tracking formula, and the rotation rate the shake detector reads.</summary>
public sealed class OpenTrackTests
{
    /// <summary>
    /// Compared with the absolute X rotation rate in radians a second. A 15° half-sine nod over 0.3
    /// s peaks at 15 * π / 0.3 = 157° a second, or 2.74, and passes; a steady 30° a second is 0.52
    /// and does not.
    /// </summary>
    const float ShakeThreshold = 1.25f;
    /// <summary>
    /// A half turn about Z. Applied twice it gives (0, 0, 0, -1), which is the identity rotation
    /// with its sign flipped, so two of them cancel.
    /// </summary>
    static readonly Quaternion RotFix = new(0, 0, 1, 0);

    /// <summary>
    /// Port 0 makes the system pick a free port, so tests don't collide; the real one must be read
    /// from LocalEndPoint.
    /// </summary>
    internal static OpenTrackReceiver Listen(Func<double>? clock = null) => OpenTrackReceiver.Open(new IPEndPoint(IPAddress.Loopback, 0), clock);

    /// <summary>
    /// Connecting a UDP socket only fixes its destination, so Send needs no address. The caller
    /// disposes the socket.
    /// </summary>
    internal static Socket SenderTo(OpenTrackReceiver r)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Connect(r.LocalEndPoint);
        return s;
    }

    /// <summary>Sends one datagram and waits (at most 5 s) until the receiver has taken or refused it.</summary>
    internal static void SendAndWait(Socket s, OpenTrackReceiver r, byte[] datagram)
    {
        // Read before sending: a fast receiver could otherwise count the datagram first, and the
        // wait would then see no change and time out. The sum covers both outcomes, so use it with
        // one datagram in flight at a time.
        var before = r.Received + r.Dropped;
        s.Send(datagram);
        Assert.True(SpinWait.SpinUntil(() => r.Received + r.Dropped > before, TimeSpan.FromSeconds(5)), "the datagram never arrived");
    }

    internal static byte[] Datagram(double yaw, double pitch, double roll, int length = OpenTrackPose.Bytes, double x = 1, double y = 2, double z = 3)
    {
        var b = new byte[length];
        var pose = new OpenTrackPose(x, y, z, yaw, pitch, roll).ToBytes();
        // The smaller length bounds the copy both ways: 47 cuts the pose's last byte off, while 52
        // copies all 48 and leaves four bytes for the filler below.
        pose.AsSpan(0, Math.Min(length, pose.Length)).CopyTo(b);
        for (var i = pose.Length; i < length; i++) b[i] = 0xAB; // a sender's frame counter
        return b;
    }

    /// <summary>
    /// The flag says whether the receiver must take the datagram. The angle rows bracket the limit:
    /// 360° passes and -361° does not. A NaN position is refused although the attitude ignores the
    /// position.
    /// </summary>
    public static TheoryData<string, byte[], bool> Datagrams => new()
    {
        { "valid", Datagram(30, -10, 5), true },
        { "zeros", new byte[48], true },
        { "52 bytes with a frame counter", Datagram(30, -10, 5, length: 52), true },
        { "47 bytes", Datagram(30, -10, 5, length: 47), false },
        { "empty", Array.Empty<byte>(), false },
        { "NaN yaw", Datagram(double.NaN, 0, 0), false },
        { "NaN in the position", Datagram(0, 0, 0, x: double.NaN), false },
        { "+inf pitch", Datagram(0, double.PositiveInfinity, 0), false },
        { "-inf roll", Datagram(0, 0, double.NegativeInfinity), false },
        { "10,000° yaw", Datagram(10_000, 0, 0), false },
        { "-361° pitch", Datagram(0, -361, 0), false },
        { "360° roll", Datagram(0, 0, 360), true },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void A_datagram_is_taken_or_refused_and_a_refused_one_keeps_the_last_pose(string name, byte[] datagram, bool taken)
    {
        using var r = Listen();
        using var s = SenderTo(r);
        // A pose other than zero comes first, so a refused datagram has something to preserve and
        // a reset to zero would show.
        var known = Datagram(-20, 0, 0);
        SendAndWait(s, r, known);
        Assert.True(r.TryRead(out var before));

        SendAndWait(s, r, datagram);
        // The known datagram is already counted, hence 2 when this one is taten and 1 when it is
        // refused.
        Assert.Equal(taken ? 2 : 1, r.Received);
        Assert.Equal(taken ? 0 : 1, r.Dropped);
        Assert.True(r.TryRead(out var after));
        var expected = taken ? OpenTrackAxes.Default.ToAttitude(ParseOrZero(datagram)) : before.Attitude;
        // q and -q are the same rotation, so the sign of the dot product is dropped. 0.99999
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, after.Attitude)) > 0.99999f, $"{name}: {after.Attitude}, expected {expected}");
        // The time must stand still too, or a refused datagram would make an old pose look fresh.
        if (!taken) Assert.Equal(before.Time, after.Time);
    }

    /// <summary>
    /// Falls back to the zero pose when the bytes don't parse, so callers comparing attitudes
    /// should pass a datagram that is expected to be valid.
    /// </summary>
    internal static OpenTrackPose ParseOrZero(byte[] d) => OpenTrackPose.TryParse(d, out var p) ? p : default;

    [Fact]
    public void Nothing_is_read_before_the_first_datagram()
    {
        using var r = Listen();
        Assert.False(r.TryRead(out _));
    }

    [Fact]
    public void A_second_listener_on_the_same_port_fails_as_address_in_use_and_the_first_keeps_receiving()
    {
        using var first = Listen();
        // LocalEndPoint carries the port the system picked, so this asks for exactly the address
        // already bound.
        var e = Assert.Throws<SocketException>(() => OpenTrackReceiver.Open(first.LocalEndPoint));
        Assert.Equal(SocketError.AddressAlreadyInUse, e.SocketErrorCode);
        // Every address includes the loopback one: that bind is refused too.
        var all = Assert.Throws<SocketException>(() => OpenTrackReceiver.Open(new IPEndPoint(IPAddress.Any, first.LocalEndPoint.Port)));
        Assert.Equal(SocketError.AddressAlreadyInUse, all.SocketErrorCode);
        using var s = SenderTo(first);
        SendAndWait(s, first, Datagram(10, 0, 0));
        Assert.Equal(1, first.Received);
    }

    [Fact]
    public void Refused_datagrams_are_logged_once_a_minute_at_most_with_their_count()
    {
        // The receiver's clock reads this captured variable, so adding to it moves time on without
        // waiting.
        var now = 1000.0;
        using var r = Listen(() => now);
        using var s = SenderTo(r);
        var lines = new List<string>();
        // Log.Written is static and can carry other messages, hence the prefix filter, and the
        // lock guards the list should another thread log. The finally block must unsubscribe, or
        // the handler would outlive the test.
        void Take(LogEntry e) { if (e.Message.StartsWith("head tracker:")) lock (lines) lines.Add(e.Message); }
        Log.Written += Take;
        try
        {
            // Ten bytes are too short for a pose. All three refusals precede the first Poll, so
            // one line reports 3 and the second Poll has nothing to add.
            for (var i = 0; i < 3; i++) SendAndWait(s, r, new byte[10]);
            r.Poll();
            r.Poll();
            // Only 30 s after the first line, the fourth refusal is counted but held back.
            now += 30;
            SendAndWait(s, r, new byte[10]);
            r.Poll();
            Assert.Single(lines);
            Assert.Contains("3 datagram(s) refused", lines[0]);
            // Now 61 s after the first line, the held refusal comes out with a count of 1: the
            // count restarts after each line.
            now += 31;
            r.Poll();
            Assert.Equal(2, lines.Count);
            Assert.Contains("1 datagram(s) refused", lines[1]);
            now += 120;
            r.Poll(); // nothing new refused: no line
            Assert.Equal(2, lines.Count);
        }
        finally { Log.Written -= Take; }
    }

    /// <summary>
    /// A minimal view hierarchy: a parent turned by RotFix, a body that takes the tracked attitude,
    /// and an eye beneath it. Building one replaces the current scene.
    /// </summary>
    sealed class Rig
    {
        public readonly Transform Body, LeftEye;
        public Quaternion Offset = Quaternion.Identity;

        public Rig()
        {
            Scene.CreateAndMakeCurrent();
            var parent = new GameObject("goggles").transform;
            parent.localRotation = RotFix;
            Body = new GameObject("rig", parent).transform;
            LeftEye = new GameObject("left", Body).transform;
            LeftEye.localPosition = new Vector3(-0.032f, 0, 0);
        }

        /// <summary>
        /// The parent's RotFix and this one cancel, which leaves Offset * attitude as the eye's
        /// world rotation.
        /// </summary>
        public void Track(Quaternion attitude) => Body.localRotation = RotFix * Offset * attitude;
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, LeftEye.rotation);
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, LeftEye.rotation);
    }

    /// <summary>Where the view looks after the tracker sent the angles: degrees right, up, and which way its top leans (+ right).</summary>
    static (float right, float up, float lean) Seen(OpenTrackAxes axes, double yaw, double pitch, double roll)
    {
        var rig = new Rig();
        // Recentres the view: the inverse of the zero pose's attitude makes that pose look
        // straight ahead, so the angles measured are relative to it.
        rig.Offset = Quaternion.Inverse(axes.ToAttitude(default));
        rig.Track(axes.ToAttitude(new OpenTrackPose(5, 5, 5, yaw, pitch, roll)));
        var f = rig.Forward;
        // The horizontal right of the view, without its roll: looking along +Z gives +X. It has no
        // direction when the view points straight up or down, so the angles must stay short of
        // that.
        var right = Vector3.Normalize(new Vector3(f.Z, 0, -f.X));
        return (MathF.Atan2(f.X, f.Z) * 180 / MathF.PI, MathF.Asin(f.Y) * 180 / MathF.PI, Vector3.Dot(rig.Up, right));
    }

    /// <summary>
    /// Columns: yaw, pitch and roll sent, the three invert switches, then degrees right, degrees up
    /// and the sign of the lean.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0, false, false, false, 30, 0, 0)]     // turned right: the view turns right
    [InlineData(-45, 0, 0, false, false, false, -45, 0, 0)]
    [InlineData(0, 20, 0, false, false, false, 0, 20, 0)]      // looking up: the view looks up
    [InlineData(0, 0, 15, false, false, false, 0, 0, -1)]      // tilted left: the view's top leans left
    [InlineData(30, 20, 0, false, false, false, 30, 20, 0)]
    [InlineData(30, 0, 0, true, false, false, -30, 0, 0)]
    [InlineData(0, 20, 0, false, true, false, 0, -20, 0)]
    [InlineData(0, 0, 15, false, false, true, 0, 0, 1)]
    public void Each_axis_turns_the_view_the_way_the_head_turns_and_an_invert_switch_turns_it_back(
        double yaw, double pitch, double roll, bool invYaw, bool invPitch, bool invRoll, float right, float up, int lean)
    {
        var (seenRight, seenUp, seenLean) = Seen(new OpenTrackAxes(invYaw, invPitch, invRoll), yaw, pitch, roll);
        Assert.Equal(right, seenRight, 2);
        Assert.Equal(up, seenUp, 2);
        // The lean column holds only a sign; the size is sin 15° = 0.259, so a leaning row must
        // use a roll of 15°.
        if (lean == 0) Assert.Equal(0f, seenLean, 4);
        else Assert.Equal(lean * MathF.Sin(15 * MathF.PI / 180), seenLean, 3);
    }

    [Fact]
    public void The_position_is_ignored()
    {
        var a = OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, 10, 20, 30));
        var b = OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(-50, 80, 12, 10, 20, 30));
        Assert.Equal(a, b);
    }

    /// <summary>250 readings a second as a tracker sends them; the gyroscope read by 60 Hz frames.</summary>
    static float PeakRateAboutX(Func<double, (double pitch, double yaw)> motion, double seconds, double burstEvery = 0)
    {
        var source = new ScriptedHeadSource();
        var gyro = new Gyroscope { updateInterval = 0.016f, enabled = true };
        var peak = 0f;
        var next = 0.0;
        var i = 0;
        for (var frame = 0.0; frame < seconds; frame += 1 / 60.0)
        {
            // Sends every reading due by this frame before sampling. The time comes from the
            // counter, i / 250, so rounding errors don't add up; the frame at 16.7 ms gets the
            // four readings from 4 to 16 ms.
            for (; next <= frame; next = ++i / 250.0)
            {
                // A late thread hands over two readings a tenth of a millisecond apart now and then.
                var arrival = burstEvery > 0 && i % burstEvery == 1 ? next - 0.004 + 0.0001 : next;
                // The motion is taken at the regular time even when the arrival is moved. With
                // burstEvery 3, reading 1 belongs to 4 ms but arrives at 0.1 ms, right after
                // reading 0, so a jitter step of 0.5° looks like 5,000° a second.
                var (pitch, yaw) = motion(next);
                source.Send(new OpenTrackPose(0, 0, 0, yaw, pitch, 0), arrival);
            }
            gyro.Sample(source, 1 / 60f);
            peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X));
        }
        return peak;
    }

    [Fact]
    public void Only_a_nod_passes_the_shake_threshold_not_a_slow_look_nor_jitter()
    {
        // The fixed seed makes runs repeatable. The calls below draw from one sequence, so
        // reordering them changes the noise each one gets.
        var noise = new Random(21);
        double Jitter() => noise.NextDouble() - 0.5; // ±0.5°
        // A nod: 15° down and back in 0.3 s.
        Assert.True(PeakRateAboutX(t => (t < 0.3 ? -15 * Math.Sin(Math.PI * t / 0.3) : 0, 0), 1) > ShakeThreshold);
        // Looking up at 30° a second, with jitter.
        Assert.True(PeakRateAboutX(t => (30 * t + Jitter(), 0), 2) < ShakeThreshold);
        // Jitter alone, also when readings bunch up.
        Assert.True(PeakRateAboutX(_ => (Jitter(), Jitter()), 2) < ShakeThreshold);
        Assert.True(PeakRateAboutX(_ => (Jitter(), Jitter()), 2, burstEvery: 3) < ShakeThreshold);
    }

    [Fact]
    public void A_quiet_tracker_holds_the_head_still_and_its_return_is_read_at_once()
    {
        var source = new ScriptedHeadSource();
        var gyro = new Gyroscope { updateInterval = 0.016f, enabled = true };
        var t = 0.0;
        // Time moves on before the sample, so a reading sent at t is one frame old when it is
        // read.
        void Frame() { t += 1 / 60.0; gyro.Sample(source, 1 / 60f); }
        // Nodding down fast when it falls silent.
        for (var i = 0; i < 5; i++) { source.Send(new OpenTrackPose(0, 0, 0, 0, -i * 3, 0), t); Frame(); }
        // 3° a frame at 60 Hz is 180° a second, or 3.14 rad/s.
        Assert.True(MathF.Abs(gyro.rotationRateUnbiased.X) > ShakeThreshold);
        var held = gyro.attitude;
        // Half a second of frames without a reading: the attitude must stay exactly as held and
        // the rate must fall to zero, not carry the nod on.
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal(held, gyro.attitude);
        Assert.Equal(Vector3.Zero, gyro.rotationRateUnbiased);

        // A 40° jump after the silence must show in full on the next frame, with no easing from
        // the held pose.
        source.Send(new OpenTrackPose(0, 0, 0, 40, 0, 0), t);
        Frame();
        Assert.Equal(OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, 40, 0, 0)), gyro.attitude);
    }

    [Fact]
    public void A_frame_shorter_than_the_sensor_interval_still_takes_a_trackers_newest_reading()
    {
        var source = new ScriptedHeadSource();
        var gyro = new Gyroscope { updateInterval = 0.016f, enabled = true };
        source.Send(Quaternion.Identity, 0);
        // The two samples add up to 10 ms, still under the 16 ms interval, so a gyroscope that
        // waited for the interval would miss the second reading.
        gyro.Sample(source, 0.005f);
        var turned = OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, 5, 0, 0));
        source.Send(turned, 0.004);
        gyro.Sample(source, 0.005f); // 5 ms frames: the loop woken early by a video frame
        Assert.Equal(turned, gyro.attitude);
    }

    [Fact]
    public void The_keyboard_shake_nods_over_a_trackers_pose()
    {
        var head = new SimulatedHead();
        var source = new ScriptedHeadSource();
        var gyro = new Gyroscope { updateInterval = 0.016f, enabled = true };
        var pose = OpenTrackAxes.Default.ToAttitude(new OpenTrackPose(0, 0, 0, 30, 0, 0));
        source.Send(pose, 0);
        // The tracker sends one pose and then nothing, so any rotation rate below comes from the
        // nod. Its 12 frames, 0.2 s, must hold the whole nod, as the last check expects it to be
        // over.
        head.Shake();
        var peak = 0f;
        for (var i = 0; i < 12; i++)
        {
            // The head steps before the sample, so each sample reads the nod's state for its own
            // frame.
            head.Step(1 / 60f);
            gyro.Sample(source, 1 / 60f, nod: head);
            peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X));
        }
        Assert.True(peak > ShakeThreshold, $"peak {peak}");
        Assert.True(MathF.Abs(Quaternion.Dot(pose, gyro.attitude)) > 0.99999f, "the nod is over and the tracker's pose stays");
    }
}

/// <summary>A flood of datagrams. In the one-at-a-time collection: it counts the whole process's allocations.</summary>
[Collection("Scene")]
public sealed class OpenTrackFloodTests
{
    [Fact]
    public void A_flood_keeps_only_the_newest_pose_without_allocating_per_datagram()
    {
        using var r = OpenTrackTests.Listen();
        using var s = OpenTrackTests.SenderTo(r);
        var datagram = OpenTrackTests.Datagram(0, 0, 0);
        var last = OpenTrackTests.Datagram(42, 0, 0);
        OpenTrackTests.SendAndWait(s, r, datagram); // the receiver's thread has started and allocated what it needs
        // The baseline follows the first datagram, which keeps start-up costs out of the
        // measurement.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var sent = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // 100,000 datagrams a second for half a second (faster when the sender can)
        while (sent < 50_000 || clock.Elapsed < TimeSpan.FromSeconds(0.5)) { s.Send(datagram); sent++; }
        // A tracker keeps sending: the kernel may drop one datagram into its full queue, not every one.
        var wanted = OpenTrackAxes.Default.ToAttitude(OpenTrackTests.ParseOrZero(last));
        // The flood's yaw is 0 and the wanted one 42°, whose dot product is about cos 21° = 0.93,
        // so a flood pose can't pass for the newest.
        bool Newest() => r.TryRead(out var newest) && MathF.Abs(Quaternion.Dot(wanted, newest.Attitude)) > 0.99999f;
        var seen = false;
        // At most 100 tries of 50 ms, about 5 s in all, and it stops at the first success.
        for (var i = 0; i < 100 && !seen; i++)
        {
            s.Send(last);
            seen = SpinWait.SpinUntil(Newest, TimeSpan.FromMilliseconds(50));
        }
        Assert.True(seen, "the newest pose wins");
        var grown = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        // Some may be lost in the kernel's queue; none is queued by us.
        Assert.True(r.Received > 1000, $"only {r.Received} of {sent} taken");
        // If all of 50,000 datagrams were taken, a single 24-byte object for each would come to
        // 1.2 MB and fail.
        Assert.True(grown < 1_000_000, $"{grown} bytes allocated for {r.Received} datagrams");
    }

}
