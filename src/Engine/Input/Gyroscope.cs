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
    bool on;
    float sinceSample;

    public bool enabled
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            sinceSample = float.MaxValue;
            if (!on) rotationRateUnbiased = Vector3.Zero;
        }
    }

    /// <summary>Seconds between two samples of the sensor.</summary>
    public float updateInterval = 0.0167f;
    public Quaternion attitude { get; private set; } = Quaternion.Identity;
    /// <summary>Radians per second about the device's own x, y and z axes.</summary>
    public Vector3 rotationRateUnbiased { get; private set; }
    public Vector3 rotationRate => rotationRateUnbiased;

    /// <summary>Takes a sample from the head once the update interval has passed (called each frame by the host).</summary>
    public void Sample(SimulatedHead head, float deltaTime)
    {
        if (!on) return;
        sinceSample = sinceSample == float.MaxValue ? float.MaxValue : sinceSample + deltaTime;
        // A small slack so that a 0.016 s interval samples on every frame of a 60 Hz loop.
        if (sinceSample < updateInterval - 0.001f) return;
        sinceSample = 0;
        attitude = head.Attitude;
        rotationRateUnbiased = head.AngularVelocity;
    }
}
