/*
 * Checks the chain from input to view: HeadControls turns mouse and key frames into head movement,
 * SimulatedHead holds the pose, Gyroscope samples it, and Rig applies the tracking formula to a
 * small transform tree. Most tests drive these parts directly with a fixed frame time, and one
 * goes through a headless host. Within a frame the order is input, head step, gyroscope sample.
 * Yaw is positive to the right and pitch is positive downwards, in degrees, while rotation rates
 * are in radians per second.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>
/// The simulated head seen through the gyroscope and the goggles' tracking formula
/// T = rotFix × inverse(attitude at reset) × attitude, with the rig's parent turned 180° about z.
/// </summary>
[Collection("Scene")]
public sealed class HeadTrackingTests
{
    /// <summary>
    /// A half turn about z. Applied twice it gives the negated identity, which is the same rotation
    /// as none, so the parent's turn and the one in Track cancel out.
    /// </summary>
    static readonly Quaternion RotFix = new(0, 0, 1, 0);

    sealed class Rig
    {
        public readonly Transform Parent, Body, LeftEye;
        public Quaternion Offset = Quaternion.Identity;

        public Rig()
        {
            // Comes first, so that the objects below are created with a fresh scene current.
            Scene.CreateAndMakeCurrent();
            Parent = new GameObject("goggles").transform;
            Parent.localRotation = RotFix;
            Body = new GameObject("rig", Parent).transform;
            LeftEye = new GameObject("left", Body).transform;
            // The sideways offset makes roll visible: with the view upside down this eye would end
            // up at positive x.
            LeftEye.localPosition = new Vector3(-0.032f, 0, 0);
        }

        /// <summary>
        /// Offset times the attitude is the identity at this moment, so the next Track shows
        /// straight ahead whatever the heading. Body itself does not move until Track is called.
        /// </summary>
        public void Reset(Gyroscope g) => Offset = Quaternion.Inverse(g.attitude);
        public void Track(Gyroscope g) => Body.localRotation = RotFix * Offset * g.attitude;
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, LeftEye.rotation);
    }

    static (SimulatedHead head, Gyroscope gyro) Device()
    {
        var head = new SimulatedHead();
        // The interval is just under a 1/60 s frame (0.0167 s), so a default Frame is long enough
        // for a new reading.
        var gyro = new Gyroscope { updateInterval = 0.016f, enabled = true };
        return (head, gyro);
    }

    static void Frame(SimulatedHead head, Gyroscope gyro, float dt = 1 / 60f)
    {
        // The head moves first, so the sample sees this frame's pose and not the one before.
        head.Step(dt);
        gyro.Sample(head, dt);
    }

    [Theory]
    [InlineData(30, 0)]
    [InlineData(-45, 0)]
    [InlineData(0, 20)]
    [InlineData(60, -25)]
    public void The_view_turns_the_way_the_head_turns(float yaw, float pitch)
    {
        var rig = new Rig();
        var (head, gyro) = Device();
        head.Turn(100, 0); // wherever the head points at the reset becomes straight ahead
        Frame(head, gyro);
        rig.Reset(gyro);
        rig.Track(gyro);
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Forward) < 1e-4f, $"re-centred forward, got {rig.Forward}");
        // Upright at rest: the left eye is on the left.
        Assert.True(rig.LeftEye.worldPosition.X < 0);

        // Turn adds to the current heading, so the head is zeroed before the absolute heading is
        // given. For a yaw of 30 it ends at 130, which is 30 from the 100 held at the reset.
        head.Recenter();
        head.Turn(100 + yaw, pitch);
        for (var i = 0; i < 60; i++) Frame(head, gyro); // a look up or down takes its time
        rig.Track(gyro);
        var f = rig.Forward;
        var seenYaw = MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
        // Looking down lowers the forward vector, hence the sign: a pitch of 20 gives Y = -0.342,
        // which reads back as 20.
        var seenPitch = -MathF.Asin(f.Y) * 180 / MathF.PI;
        Assert.Equal(yaw, seenYaw, 2);
        Assert.Equal(pitch, seenPitch, 2);
    }

    [Fact]
    public void Rotation_rates_follow_the_head_and_a_shake_passes_the_threshold_about_x()
    {
        var (head, gyro) = Device();
        Frame(head, gyro);
        // 90° a second to the right: a rate about y of pi/2, nothing about x.
        for (var i = 0; i < 30; i++) { head.Turn(1.5f, 0); Frame(head, gyro); }
        // 1.5° per 1/60 s frame is 90° a second, or 1.571 rad/s.
        Assert.Equal(MathF.PI / 2, gyro.rotationRateUnbiased.Y, 2);
        Assert.Equal(0f, gyro.rotationRateUnbiased.X, 3);
        // A slow look down stays below a shake threshold of 1.25 rad/s.
        var peak = 0f;
        // 0.5° a frame is 30° a second, about 0.52 rad/s. The absolute value counts movement in
        // both directions.
        for (var i = 0; i < 30; i++) { head.Turn(0, 0.5f); Frame(head, gyro); peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X)); }
        Assert.True(peak < 1.25f, $"slow look peaked at {peak}");
        // The shake: a nod that passes it, and the head comes back where it was.
        var before = head.Attitude;
        head.Shake();
        peak = 0;
        // Twelve frames are 0.2 s, and the whole nod must be over by then for the pose check
        // below.
        for (var i = 0; i < 12; i++) { Frame(head, gyro); peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X)); }
        Assert.True(peak > 1.25f, $"shake peaked at {peak}");
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared: 1 means the same pose.
        Assert.True(MathF.Abs(Quaternion.Dot(before, head.Attitude)) > 0.99999f);
    }

    [Fact]
    public void The_session_gyroscope_samples_the_host_head_each_frame()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var gyro = Engine.Input.Input.gyro;
        Assert.True(Engine.Input.Input.gyroscopePresent);
        gyro.updateInterval = 0.016f;
        gyro.enabled = true;
        host.Head.Turn(30, 0);
        host.RunFrames(1);
        Assert.True(MathF.Abs(Quaternion.Dot(host.Head.Attitude, gyro.attitude)) > 0.99999f);
        var exact = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        host.Head.SetAttitude(exact);
        host.RunFrames(1);
        // Compared without tolerance: a pose set as a quaternion must arrive unaltered, not
        // rebuilt from yaw and pitch.
        Assert.Equal(exact, gyro.attitude);
        host.Head.Shake();
        var peak = 0f;
        for (var i = 0; i < 10; i++) { host.RunFrames(1); peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X)); }
        Assert.True(peak > 1.25f, $"a shake through the host peaked at {peak}");
    }

    [Fact]
    public void A_disabled_gyroscope_keeps_its_last_reading_and_reports_no_rate()
    {
        var (head, gyro) = Device();
        head.Turn(20, 0);
        Frame(head, gyro);
        var seen = gyro.attitude;
        gyro.enabled = false;
        head.Turn(40, 0);
        Frame(head, gyro);
        Assert.Equal(seen, gyro.attitude);
        // The head has turned another 40° since the last reading, yet the rate is zero and not
        // left over from it.
        Assert.Equal(Vector3.Zero, gyro.rotationRateUnbiased);
        // Switched on again it reads at once, without waiting an interval.
        gyro.enabled = true;
        // With a time step of zero no interval can have run out, so the new reading comes from
        // switching on alone.
        gyro.Sample(head, 0);
        Assert.Equal(head.Attitude, gyro.attitude);
    }

    [Fact]
    public void Pitch_stops_short_of_straight_up_and_down_and_yaw_wraps()
    {
        var head = new SimulatedHead();
        head.Turn(350, 200);
        // 350 wraps to -10, while a pitch of 200 is held at the limit and does not wrap.
        Assert.Equal(-10f, head.Yaw, 3);
        Assert.Equal(SimulatedHead.MaxPitch, head.Pitch);
        head.SetAttitude(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        head.Turn(5, 0); // turning from an exact pose continues from it
        Assert.Equal(50f, head.Yaw, 2);
    }

    /// <summary>
    /// Fills the held state only. The free-look and shake keys act on KeysPressed, so tests that
    /// need them build their own frame.
    /// </summary>
    static InputFrame Held(bool right = false, params Key[] keys)
    {
        var f = new InputFrame { SecondaryDown = right };
        foreach (var k in keys) f.KeysHeld.Add(k);
        return f;
    }

    [Fact]
    public void The_mouse_turns_the_head_only_with_the_right_button_or_in_free_look()
    {
        var head = new SimulatedHead();
        var controls = new HeadControls(head);
        controls.Apply(Held(), new Vector2(100, 0), 1 / 60f);
        Assert.Equal(0f, head.Yaw);
        controls.Apply(Held(right: true), new Vector2(100, -20), 1 / 60f);
        Assert.Equal(100 * controls.DegreesPerPixel, head.Yaw, 3);
        Assert.Equal(-20 * controls.DegreesPerPixel, head.Pitch, 3);

        var toggle = new InputFrame();
        toggle.KeysPressed.Add(HeadControls.FreeLookKey);
        controls.Apply(toggle, Vector2.Zero, 1 / 60f);
        Assert.True(controls.FreeLook);
        // No button is held, and the movement is the exact opposite of the earlier drag, so free
        // look must bring both angles back to zero.
        controls.Apply(Held(), new Vector2(-100, 20), 1 / 60f);
        Assert.Equal(0f, head.Yaw, 3);
        Assert.Equal(0f, head.Pitch, 3);
    }

    [Fact]
    public void Alt_with_arrows_turns_steadily_and_a_flick_or_the_key_shakes_without_turning()
    {
        var head = new SimulatedHead();
        var controls = new HeadControls(head);
        // Sixty frames of 1/60 s make one second, so each angle should equal the speed in degrees
        // per second.
        for (var i = 0; i < 60; i++) controls.Apply(Held(false, Key.LeftAlt, Key.Right, Key.Down), Vector2.Zero, 1 / 60f);
        Assert.Equal(controls.KeyDegreesPerSecond, head.Yaw, 1);
        Assert.Equal(controls.KeyDegreesPerSecond, head.Pitch, 1);
        // Arrows alone move list focus, not the head.
        controls.Apply(Held(false, Key.Right), Vector2.Zero, 1);
        Assert.Equal(controls.KeyDegreesPerSecond, head.Yaw, 1);

        var gyro = new Gyroscope { enabled = true };
        // Runs the action, then returns the highest rate about x over the next twelve frames, long
        // enough for a whole shake.
        float Peak(Action act)
        {
            var peak = 0f;
            act();
            for (var i = 0; i < 12; i++) { head.Step(1 / 60f); gyro.Sample(head, 1 / 60f); peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X)); }
            return peak;
        }
        head.Step(1 / 60f);
        var pitch = head.Pitch;
        Assert.True(Peak(() => controls.Apply(Held(right: true), new Vector2(0, 80), 1 / 60f)) > 1.25f, "an 80 px flick in one frame");
        // The 80 px went into the shake; as a normal drag they would have changed the pitch.
        Assert.Equal(pitch, head.Pitch, 3);
        var key = new InputFrame();
        key.KeysPressed.Add(HeadControls.ShakeKey);
        Assert.True(Peak(() => controls.Apply(key, Vector2.Zero, 1 / 60f)) > 1.25f, "the shake key");
    }

    /// <summary>Vertical drags as the loop sees them: an event of <paramref name="pixels"/> every
    /// <paramref name="everyFrames"/> frames of <paramref name="frameSeconds"/>; a flick is the drag's speed,
    /// not one short frame's.</summary>
    [Theory]
    [InlineData(80, 1, 1 / 60.0, 1, true)]       // 4,800 px/s
    [InlineData(20, 1, 0.004, 4, true)]          // 5,000 px/s in frames shorter than a display's
    [InlineData(6, 5, 0.001, 12, false)]         // 1,200 px/s in 1 ms frames (the loop woken by video frames)
    [InlineData(80, 1, 0.1, 1, false)]           // 800 px/s across one slow frame
    [InlineData(30, 1, 1 / 60.0, 8, false)]      // 1,800 px/s: a quick look down
    public void A_flick_is_measured_over_time_not_per_frame(int pixels, int everyFrames, double frameSeconds, int events, bool flick)
    {
        var head = new SimulatedHead();
        var controls = new HeadControls(head);
        var shaken = false;
        for (var i = 0; i < events * everyFrames; i++)
        {
            // The movement comes in the first frame of each group and the rest are empty. With 6
            // px every five 1 ms frames, that one frame alone looks like 6,000 px/s, but over the
            // group it is 1,200.
            var dy = i % everyFrames == 0 ? pixels : 0;
            controls.Apply(Held(right: true), new Vector2(0, dy), (float)frameSeconds);
            // Read before the step and collected over the run, so a shake that ends before the
            // last frame still counts.
            shaken |= head.Shaking;
            head.Step((float)frameSeconds);
        }
        Assert.Equal(flick, shaken);
        // A drag that is no flick must lose nothing: eight events of 30 px turn the head by all
        // 240 px.
        if (!flick) Assert.Equal(pixels * events * controls.DegreesPerPixel, head.Pitch, 2);
    }

    [Fact]
    public void A_quick_look_down_by_mouse_is_never_read_as_a_nod_and_arrives_where_it_was_aimed()
    {
        var head = new SimulatedHead();
        var controls = new HeadControls(head);
        var gyro = new Gyroscope { enabled = true };
        var peak = 0f;
        // 1.25 rad/s is about 72° a second, so 36° needs at least half a second below it. Ninety
        // frames give 1.5 s for the view to arrive.
        for (var i = 0; i < 90; i++)
        {
            // 36° down within the first ten frames, faster than a nod, slower than a flick
            controls.Apply(Held(right: true), new Vector2(0, i < 10 ? 30 : 0), 1 / 60f);
            head.Step(1 / 60f);
            gyro.Sample(head, 1 / 60f);
            peak = MathF.Max(peak, MathF.Abs(gyro.rotationRateUnbiased.X));
        }
        Assert.True(peak < 1.25f, $"rate about x {peak} rad/s reads as a nod");
        // Taken from the attitude, because Pitch holds the aimed angle at once while the attitude
        // eases towards it.
        var forward = Vector3.Transform(Vector3.UnitZ, head.Attitude);
        Assert.Equal(300 * controls.DegreesPerPixel, -MathF.Asin(forward.Y) * 180 / MathF.PI, 1);
    }

    [Fact]
    public void While_a_tracker_drives_the_head_the_mouse_free_look_and_arrows_leave_it_and_only_the_shake_key_shakes()
    {
        var head = new SimulatedHead();
        var controls = new HeadControls(head) { MouseDrivesHead = false };
        var freeLook = new InputFrame();
        freeLook.KeysPressed.Add(HeadControls.FreeLookKey);
        controls.Apply(freeLook, Vector2.Zero, 1 / 60f);
        Assert.False(controls.FreeLook);
        controls.Apply(Held(right: true), new Vector2(100, 20), 1 / 60f);
        for (var i = 0; i < 30; i++) controls.Apply(Held(false, Key.LeftAlt, Key.Right, Key.Down), Vector2.Zero, 1 / 60f);
        controls.Apply(Held(right: true), new Vector2(0, 200), 1 / 60f); // a flick
        // Compared exactly: the ignored input must not leave even a small turn behind.
        Assert.Equal((0f, 0f, false), (head.Yaw, head.Pitch, head.Shaking));
        var key = new InputFrame();
        key.KeysPressed.Add(HeadControls.ShakeKey);
        controls.Apply(key, Vector2.Zero, 1 / 60f);
        // Checked straight after Apply, with no head step between: the key starts the shake by
        // itself.
        Assert.True(head.Shaking);
    }
}
