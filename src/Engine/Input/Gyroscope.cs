using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The device's gyroscope as the app reads it. The attitude follows the phone's convention: with the
/// goggles rig's parent turned 180° about z (undoing the tracking formula's rotFix), the rig's world
/// rotation rotFix × inverse(attitude at reset) × attitude is the head's turn since the reset, in world
/// axes (y up, z forward: a turn to the right is a positive rotation about +Y, looking down about +X).
/// While disabled it keeps its last reading.
/// </summary>
public sealed class Gyroscope
{
    /// <summary>A source that has sent nothing new for this long is taken to be still (no rotation rate).</summary>
    public const float StillAfterSeconds = 0.1f;

    bool on;
    float sinceSample;
    float sinceNewReading;
    double lastReading = double.NaN;
    readonly RotationRateMeter meter = new();

    public bool enabled
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            sinceSample = float.MaxValue;
            meter.Clear();
            lastReading = double.NaN;
            if (!on) rotationRateUnbiased = Vector3.Zero;
        }
    }

    /// <summary>Seconds between two samples of the sensor.</summary>
    public float updateInterval = 0.0167f;
    public Quaternion attitude { get; private set; } = Quaternion.Identity;
    /// <summary>Radians per second about the device's own x, y and z axes.</summary>
    public Vector3 rotationRateUnbiased { get; private set; }
    public Vector3 rotationRate => rotationRateUnbiased;
    /// <summary>When the reading in use arrived, on its source's clock (NaN before the first): how old the pose is that a frame shows.</summary>
    public double readingTime { get; private set; } = double.NaN;

    /// <summary>
    /// Takes a sample from the head's source once the update interval has passed (called each frame by
    /// the host). A source that does not measure its own rate gets it from its readings' arrival times.
    /// <paramref name="nod"/> is a head whose keyboard shake is laid over a tracker's pose.
    /// </summary>
    public void Sample(IHeadPoseSource source, float deltaTime, SimulatedHead? nod = null)
    {
        if (!on) return;
        sinceSample = sinceSample == float.MaxValue ? float.MaxValue : sinceSample + deltaTime;
        sinceNewReading += deltaTime;
        // A small slack so that a 0.016 s interval samples on every frame of a 60 Hz loop. A tracker brings its
        // own rate: every frame takes its newest reading, so a frame never shows an older pose than it could.
        if (sinceSample < updateInterval - 0.001f && source is SimulatedHead) return;
        sinceSample = 0;
        var nodTurn = nod?.Nod ?? Quaternion.Identity;
        var nodRate = nod?.NodRate ?? Vector3.Zero;
        if (!source.TryRead(out var s))
        {
            rotationRateUnbiased = nodRate;
            return;
        }
        attitude = s.Attitude * nodTurn;
        readingTime = s.Time;
        if (s.Rate is { } measured)
        {
            rotationRateUnbiased = measured + nodRate;
            return;
        }
        if (s.Time != lastReading)
        {
            lastReading = s.Time;
            sinceNewReading = 0;
            meter.Add(s.Time, s.Attitude);
        }
        // A tracker that went quiet holds the head still; its last rate must not linger as a nod.
        rotationRateUnbiased = (sinceNewReading > StillAfterSeconds ? Vector3.Zero : meter.Rate) + nodRate;
    }
}
