using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The head wearing the goggles, on a desktop that has no gyroscope: a yaw and a pitch in degrees
/// that the mouse and keys turn (see <see cref="HeadControls"/>), and a nod for the head shake.
/// Its angular velocity is measured from one step to the next in the head's own axes. Looking up or
/// down follows the turns at no more than <see cref="MaxPitchDegreesPerSecond"/>, so a quick look by
/// mouse is never read as the nod of a shake. As a pose source it is the mouse head, the default; while
/// a tracker drives the head, only its nod (the keyboard's shake) is laid over the tracker's pose.
/// </summary>
public sealed class SimulatedHead : IHeadPoseSource
{
    public const float MaxPitch = 89f;
    /// <summary>A head shake: a nod down and back up, fast enough to pass a shake threshold.</summary>
    public const float ShakeDegrees = 10f;
    public const float ShakeSeconds = 0.1f;
    /// <summary>Below the 72°/s about x that a shake detector takes for a nod.</summary>
    public const float MaxPitchDegreesPerSecond = 60f;

    float yaw, pitch, roll;
    /// <summary>The pitch the head shows, on its way to <see cref="pitch"/>.</summary>
    float shownPitch;
    Quaternion? exact;
    float shakeLeft;
    Quaternion previous = Quaternion.Identity;
    Quaternion previousNod = Quaternion.Identity;
    double clock;

    public float Yaw => yaw;
    /// <summary>The pitch turned to; the head may still be on its way there.</summary>
    public float Pitch => pitch;

    /// <summary>The head's rotation: yaw about +Y after pitch about +X (and roll about +Z), in world axes.</summary>
    public Quaternion Attitude
    {
        get
        {
            var pose = exact ?? Compose(yaw, shownPitch, roll);
            // The nod turns about the head's own x axis, whatever pose it is in.
            return ShakeOffset() == 0 ? pose : pose * Nod;
        }
    }
    public Vector3 AngularVelocity { get; private set; }

    /// <summary>The running nod as a turn in the head's axes (identity when none runs).</summary>
    public Quaternion Nod => Quaternion.CreateFromAxisAngle(Vector3.UnitX, ShakeOffset() * MathF.PI / 180f);
    /// <summary>The nod's own rotation rate as of the last step.</summary>
    public Vector3 NodRate { get; private set; }

    public bool TryRead(out HeadSample sample)
    {
        sample = new HeadSample(Attitude, clock, AngularVelocity);
        return true;
    }

    float ShakeOffset()
    {
        if (shakeLeft <= 0) return 0;
        var p = 1 - shakeLeft / ShakeSeconds;
        return ShakeDegrees * MathF.Sin(MathF.PI * p);
    }

    static Quaternion Compose(float yawDeg, float pitchDeg, float rollDeg)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * rad)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDeg * rad)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDeg * rad);
    }

    /// <summary>Turns the head by degrees: right and down are positive; pitch stops short of straight up or down.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        if (exact is { } q) { FromQuaternion(q); exact = null; }
        yaw = Wrap(yaw + yawDegrees);
        pitch = Math.Clamp(pitch + pitchDegrees, -MaxPitch, MaxPitch);
    }

    /// <summary>Puts the head in an exact pose (tests).</summary>
    public void SetAttitude(Quaternion q) => exact = Quaternion.Normalize(q);

    /// <summary>Starts a nod that a shake detector sees as a fast rotation about x.</summary>
    public void Shake() => shakeLeft = ShakeSeconds;

    /// <summary>True while a nod started by <see cref="Shake"/> runs.</summary>
    public bool Shaking => shakeLeft > 0;

    public void Recenter() { yaw = pitch = shownPitch = roll = 0; exact = null; }

    /// <summary>Advances the nod and measures the angular velocity since the last step.</summary>
    public void Step(float deltaTime)
    {
        if (shakeLeft > 0) shakeLeft = MathF.Max(0, shakeLeft - deltaTime);
        var most = MaxPitchDegreesPerSecond * deltaTime;
        shownPitch += Math.Clamp(pitch - shownPitch, -most, most);
        clock += deltaTime;
        var now = Attitude;
        var nod = Nod;
        AngularVelocity = deltaTime > 0 ? BodyRate(previous, now, deltaTime) : Vector3.Zero;
        NodRate = deltaTime > 0 ? BodyRate(previousNod, nod, deltaTime) : Vector3.Zero;
        previous = now;
        previousNod = nod;
    }

    /// <summary>The rotation from one attitude to the next, in the head's axes, per second.</summary>
    public static Vector3 BodyRate(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(Quaternion.Conjugate(from) * to);
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2 * MathF.Acos(Math.Clamp(d.W, -1, 1));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    void FromQuaternion(Quaternion q)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        pitch = shownPitch = Math.Clamp(-MathF.Asin(Math.Clamp(fwd.Y, -1, 1)) * 180f / MathF.PI, -MaxPitch, MaxPitch);
        roll = 0;
    }

    static float Wrap(float deg) => ((deg + 180f) % 360f + 360f) % 360f - 180f;
}
