using System.Numerics;

namespace Engine.Tweening;

public enum FollowPhase
{
    /// <summary>Where it is; the target is within the threshold.</summary>
    Resting,
    /// <summary>The target is beyond the threshold; the moment has not passed yet.</summary>
    Waiting,
    /// <summary>Easing onto the target until centred.</summary>
    Following,
}

/// <summary>
/// A direction (yaw right and pitch up, in degrees) that catches up with a target only once the target has
/// stayed more than <see cref="ThresholdDegrees"/> away for <see cref="DwellSeconds"/>, then eases onto it,
/// critically damped, until it is centred, and rests again. The direction is <see cref="Offset"/> from a
/// rest direction that the caller may move meanwhile (a tilt), so the threshold is the angle on the sphere
/// between where it actually points and the target: near straight up a large yaw is a small turn.
/// Each step solves the damped motion exactly for its length, so the path is the same at any frame rate.
/// </summary>
public sealed class DirectionFollower
{
    public float ThresholdDegrees = 30f;
    public float DwellSeconds = 1f;
    /// <summary>1/ω of the ease: a still target is 95 % reached about 4.7 of these after the start.</summary>
    public float ResponseSeconds = 0.25f;
    /// <summary>Closer than this to the target, the follow ends (the rest of the way is invisible).</summary>
    public float CentredDegrees = 0.01f;

    Vector2 velocity;
    double away;

    public Vector2 Offset { get; private set; }
    public FollowPhase Phase { get; private set; }
    /// <summary>Degrees a second, while following.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>Back onto the rest direction, still (a re-centre).</summary>
    public void Reset()
    {
        Offset = velocity = Vector2.Zero;
        Phase = FollowPhase.Resting;
        away = 0;
    }

    /// <summary>One frame: <paramref name="rest"/> is where the direction points at offset zero, <paramref name="target"/>
    /// where it should end up. A frame of no length or a target that is not a number changes nothing.</summary>
    public void Step(Vector2 rest, Vector2 target, float deltaTime)
    {
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime) || !Finite(rest) || !Finite(target)) return;
        var apart = AngleBetween(rest + Offset, target);
        switch (Phase)
        {
            case FollowPhase.Resting:
                if (apart <= ThresholdDegrees) return;
                // It was within at the last frame: the moment counts from this frame's start.
                Phase = FollowPhase.Waiting;
                away = 0;
                goto case FollowPhase.Waiting;
            case FollowPhase.Waiting:
                if (apart <= ThresholdDegrees) { Phase = FollowPhase.Resting; return; }
                away += deltaTime;
                // A little slack, so that 30 frames of 1/30 s are one second.
                if (away < DwellSeconds - 1e-6) return;
                Phase = FollowPhase.Following;
                // Only the part of the frame after the moment passed moves it.
                Ease(rest, target, (float)Math.Max(0, away - DwellSeconds));
                return;
            default:
                Ease(rest, target, deltaTime);
                return;
        }
    }

    void Ease(Vector2 rest, Vector2 target, float dt)
    {
        var goal = target - rest;
        // The short way round.
        goal.X = Offset.X + WrapDegrees(goal.X - Offset.X);
        var omega = 1f / MathF.Max(ResponseSeconds, 1e-4f);
        var (x, vx) = Damp(Offset.X - goal.X, velocity.X, omega, dt);
        var (y, vy) = Damp(Offset.Y - goal.Y, velocity.Y, omega, dt);
        Offset = new Vector2(WrapDegrees(goal.X + x), goal.Y + y);
        velocity = new Vector2(vx, vy);
        if (AngleBetween(rest + Offset, target) > CentredDegrees) return;
        Offset = new Vector2(WrapDegrees(goal.X), goal.Y);
        velocity = Vector2.Zero;
        Phase = FollowPhase.Resting;
    }

    /// <summary>The exact critically damped step of an error <paramref name="e"/> moving at <paramref name="v"/>
    /// towards zero; it never passes zero.</summary>
    static (float e, float v) Damp(float e, float v, float omega, float dt)
    {
        var decay = MathF.Exp(-omega * dt);
        var drift = (v + omega * e) * dt;
        var e1 = (e + drift) * decay;
        var v1 = (v - omega * drift) * decay;
        if (e != 0 && MathF.Sign(e1) == -MathF.Sign(e)) return (0, 0);
        return (e1, v1);
    }

    /// <summary>The unit vector of a yaw (about +Y, from +Z towards +X) and a pitch (up, towards +Y).</summary>
    public static Vector3 DirectionOf(Vector2 yawPitch)
    {
        const float rad = MathF.PI / 180f;
        var (yaw, pitch) = (yawPitch.X * rad, yawPitch.Y * rad);
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    /// <summary>The yaw and pitch of a direction (any length); straight up or down has yaw 0.</summary>
    public static Vector2 YawPitchOf(Vector3 direction)
    {
        const float deg = 180f / MathF.PI;
        var flat = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        var yaw = flat > 1e-6f ? MathF.Atan2(direction.X, direction.Z) : 0f;
        return new Vector2(yaw * deg, MathF.Atan2(direction.Y, flat) * deg);
    }

    /// <summary>Degrees between two directions on the sphere, precise for small angles too.</summary>
    public static float AngleBetween(Vector2 a, Vector2 b)
    {
        var (u, w) = (DirectionOf(a), DirectionOf(b));
        return MathF.Atan2(Vector3.Cross(u, w).Length(), Vector3.Dot(u, w)) * 180f / MathF.PI;
    }

    /// <summary>Into [-180, 180).</summary>
    public static float WrapDegrees(float degrees) => ((degrees + 180f) % 360f + 360f) % 360f - 180f;

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
