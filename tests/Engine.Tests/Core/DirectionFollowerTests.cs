using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Core;

/// <summary>A direction that waits while its target stays near, then eases after it once it has been far for a moment.</summary>
public sealed class DirectionFollowerTests
{
    /// <summary>One frame of a run: the time after the frame and the offset it left.</summary>
    readonly record struct Sample(double Time, Vector2 Offset, FollowPhase Phase);

    /// <summary>Steps a follower at a fixed frame rate; the target is read at the start of each frame's time.</summary>
    static List<Sample> Run(DirectionFollower f, Func<double, Vector2> target, double seconds, int fps, Vector2 rest = default, double from = 0)
    {
        var samples = new List<Sample>();
        var frames = (int)Math.Round(seconds * fps);
        for (var i = 1; i <= frames; i++)
        {
            var t = from + (double)i / fps;
            f.Step(rest, target(t), 1f / fps);
            samples.Add(new Sample(t, f.Offset, f.Phase));
        }
        return samples;
    }

    static Func<double, Vector2> Held(float yaw, float pitch = 0) => _ => new Vector2(yaw, pitch);

    static Vector2 At(List<Sample> run, double time) => run.MinBy(s => Math.Abs(s.Time - time)).Offset;

    [Theory]
    [InlineData(25f, 0f, 0f)]
    [InlineData(-29.5f, 0f, 0f)]
    [InlineData(0f, 28f, 0f)]
    [InlineData(0f, -28f, 0f)]
    [InlineData(20f, 20f, 0f)]
    // Near straight up a large yaw is a small turn of the head.
    [InlineData(40f, 80f, 80f)]
    [InlineData(-170f, 85f, 80f)]
    public void A_head_inside_the_threshold_never_moves_it(float yaw, float pitch, float restPitch)
    {
        var f = new DirectionFollower();
        var rest = new Vector2(0, restPitch);
        Assert.True(DirectionFollower.AngleBetween(rest, new Vector2(yaw, pitch)) < f.ThresholdDegrees);
        var run = Run(f, Held(yaw, pitch), 10, 60, rest);
        Assert.All(run, s => Assert.Equal(Vector2.Zero, s.Offset));
        Assert.Equal(FollowPhase.Resting, f.Phase);
    }

    [Theory]
    [InlineData(45f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(0f, 40f)]
    [InlineData(35f, -30f)]
    public void Beyond_the_threshold_it_waits_a_moment_then_eases_onto_the_head_without_overshoot(float yaw, float pitch)
    {
        var f = new DirectionFollower();
        var head = new Vector2(yaw, pitch);
        var run = Run(f, _ => head, 6, 144);
        Assert.All(run.Where(s => s.Time < f.DwellSeconds - 0.01), s => Assert.Equal(Vector2.Zero, s.Offset));
        Assert.Equal(FollowPhase.Waiting, run.Last(s => s.Time < f.DwellSeconds - 0.01).Phase);
        Assert.NotEqual(Vector2.Zero, At(run, f.DwellSeconds + 0.05));
        // Each axis moves one way only, never past the head, and ends on it.
        for (var i = 1; i < run.Count; i++)
        {
            var (before, now) = (run[i - 1].Offset, run[i].Offset);
            Assert.True(MathF.Abs(now.X - before.X) < 1e-4f || MathF.Sign(now.X - before.X) == MathF.Sign(yaw), $"yaw turned back at {run[i].Time}");
            Assert.True(MathF.Abs(now.Y - before.Y) < 1e-4f || MathF.Sign(now.Y - before.Y) == MathF.Sign(pitch), $"pitch turned back at {run[i].Time}");
            Assert.True(MathF.Abs(now.X) <= MathF.Abs(yaw) + 1e-4f && MathF.Abs(now.Y) <= MathF.Abs(pitch) + 1e-4f, $"past the head at {run[i].Time}: {now}");
        }
        Assert.Equal(FollowPhase.Resting, f.Phase);
        Assert.True(DirectionFollower.AngleBetween(f.Offset, head) < 0.01f, $"ended at {f.Offset}");
        Assert.Equal(Vector2.Zero, f.Velocity);
    }

    [Fact]
    public void It_starts_and_stops_gently_and_takes_about_a_second()
    {
        var f = new DirectionFollower();
        var run = Run(f, Held(60), 5, 144);
        var speeds = run.Zip(run.Skip(1), (a, b) => (time: b.Time, speed: (b.Offset.X - a.Offset.X) * 144f)).ToList();
        var peak = speeds.Max(s => s.speed);
        Assert.InRange(peak, 40f, 120f);
        // No step in speed: it picks up over several frames and slows down to nothing.
        Assert.All(speeds.Zip(speeds.Skip(1)), p => Assert.True(MathF.Abs(p.Second.speed - p.First.speed) < 0.1f * peak, $"speed jumped at {p.Second.time}"));
        var moving = speeds.Where(s => s.speed > 0).ToList();
        Assert.True(moving.Last().speed < 0.05f * peak, $"stopped from {moving.Last().speed}°/s");
        Assert.InRange(moving.Last().time - moving.First().time, 0.8, 3.5);
        // Most of the way is made up within about a second of the start.
        Assert.True(At(run, f.DwellSeconds + 1.2).X > 0.9f * 60);
    }

    [Theory]
    [InlineData(30, 144)]
    [InlineData(24, 240)]
    [InlineData(60, 90)]
    public void The_path_is_the_same_at_any_frame_rate(int slow, int fast)
    {
        var (a, b) = (new DirectionFollower(), new DirectionFollower());
        var (runA, runB) = (Run(a, Held(50, 20), 4, slow), Run(b, Held(50, 20), 4, fast));
        // Times that end a frame at every rate here.
        foreach (var t in new[] { 1.5, 2.0, 2.5, 3.0, 4.0 })
        {
            var (pa, pb) = (runA.Single(s => Math.Abs(s.Time - t) < 1e-6).Offset, runB.Single(s => Math.Abs(s.Time - t) < 1e-6).Offset);
            Assert.True(Vector2.Distance(pa, pb) < 0.05f, $"at {t} s: {pa} at {slow} fps, {pb} at {fast} fps");
        }
        Assert.Equal(a.Offset.X, b.Offset.X, 2);
        Assert.Equal(a.Offset.Y, b.Offset.Y, 2);
    }

    [Fact]
    public void A_turn_back_before_the_moment_has_passed_cancels_it()
    {
        var f = new DirectionFollower();
        // 0.8 s away, a glance back inside the threshold, then away again: the moment starts over.
        Vector2 Head(double t) => t < 0.8 ? new(45, 0) : t < 0.85 ? new(10, 0) : new(45, 0);
        var run = Run(f, Head, 3.5, 60);
        Assert.All(run.Where(s => s.Time < 0.85 + f.DwellSeconds - 0.02), s => Assert.Equal(Vector2.Zero, s.Offset));
        Assert.NotEqual(Vector2.Zero, At(run, 0.85 + f.DwellSeconds + 0.1));

        var back = new DirectionFollower();
        Run(back, t => t < 0.9 ? new(45, 0) : new(5, 0), 5, 60);
        Assert.Equal(Vector2.Zero, back.Offset);
        Assert.Equal(FollowPhase.Resting, back.Phase);
    }

    [Fact]
    public void It_keeps_up_with_a_slowly_drifting_head_and_rests_once_the_head_rests()
    {
        var f = new DirectionFollower();
        // 8°/s for 12 s, then still.
        Vector2 Head(double t) => new((float)(8 * Math.Min(t, 12)), 0);
        var run = Run(f, Head, 16, 60);
        var following = run.Where(s => s.Time > 6 && s.Time < 12).ToList();
        Assert.All(following, s => Assert.InRange(Head(s.Time).X - s.Offset.X, 0f, 10f));
        Assert.All(run, s => Assert.True(s.Offset.X <= Head(s.Time).X + 1e-3f, $"ahead of the head at {s.Time}"));
        Assert.Equal(96f, f.Offset.X, 1);
        Assert.Equal(FollowPhase.Resting, f.Phase);
    }

    [Fact]
    public void It_goes_the_short_way_round()
    {
        var f = new DirectionFollower();
        Run(f, Held(160), 5, 60);
        Assert.Equal(160f, f.Offset.X, 1);
        // -150 is 50° further on, not 310° back.
        var run = Run(f, Held(-150), 5, 60, from: 5);
        Assert.All(run, s => Assert.True(s.Offset.X >= 160f - 1e-3f || s.Offset.X <= -150f + 1e-3f, $"went the long way: {s.Offset.X}"));
        Assert.Equal(-150f, f.Offset.X, 1);
    }

    [Fact]
    public void The_threshold_is_measured_from_the_rest_direction_plus_the_offset()
    {
        var f = new DirectionFollower();
        var raised = new Vector2(0, 60);
        // The head looks where the raised screen is: nothing to do.
        Run(f, Held(0, 60), 3, 60, raised);
        Assert.Equal(Vector2.Zero, f.Offset);
        // Straight ahead is 60° below it: the offset takes the pitch down to the head.
        Run(f, Held(0, 0), 4, 60, raised);
        Assert.Equal(-60f, f.Offset.Y, 1);
        Assert.Equal(0f, f.Offset.X, 3);
    }

    [Fact]
    public void A_reset_puts_it_back_on_the_rest_direction_at_once_even_while_following()
    {
        var f = new DirectionFollower();
        Run(f, Held(70), 1.3, 60);
        Assert.Equal(FollowPhase.Following, f.Phase);
        f.Reset();
        Assert.Equal((Vector2.Zero, Vector2.Zero, FollowPhase.Resting), (f.Offset, f.Velocity, f.Phase));
        // After a re-centre the head looks at the rest direction again, and it stays.
        Run(f, Held(0), 3, 60);
        Assert.Equal(Vector2.Zero, f.Offset);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f / 60)]
    [InlineData(45f, float.PositiveInfinity, 1f / 60)]
    [InlineData(45f, 0f, float.NaN)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(45f, 0f, -1f)]
    public void A_frame_with_no_length_or_no_head_changes_nothing(float yaw, float pitch, float dt)
    {
        var f = new DirectionFollower();
        Run(f, Held(45), 1.1, 60);
        var (offset, phase) = (f.Offset, f.Phase);
        for (var i = 0; i < 100; i++) f.Step(Vector2.Zero, new Vector2(yaw, pitch), dt);
        Assert.Equal((offset, phase), (f.Offset, f.Phase));
        Assert.True(float.IsFinite(f.Offset.X) && float.IsFinite(f.Offset.Y));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 30f)]
    [InlineData(20f, -89f)]
    public void Directions_and_angles_round_trip(float yaw, float pitch)
    {
        var back = DirectionFollower.YawPitchOf(DirectionFollower.DirectionOf(new Vector2(yaw, pitch)) * 3f);
        Assert.Equal(yaw, back.X, 2);
        Assert.Equal(pitch, back.Y, 2);
        Assert.Equal(0.5f, DirectionFollower.AngleBetween(new Vector2(yaw, pitch), new Vector2(yaw, pitch + 0.5f)), 3);
    }
}
