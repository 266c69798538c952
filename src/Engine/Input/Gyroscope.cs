using System.Numerics;

namespace Engine.Input;

// stand-in until the engine's version lands

/// <summary>The device's gyroscope as the app reads it, in the phone's convention.</summary>
public sealed class Gyroscope
{
    public bool enabled;
    public float updateInterval = 0.0167f;
    public Quaternion attitude { get; private set; } = Quaternion.Identity;
    public Vector3 rotationRateUnbiased { get; private set; }

    /// <summary>A reading from the sensor (the stand-in's only source).</summary>
    public void Set(Quaternion attitude, Vector3 rate)
    {
        this.attitude = attitude;
        rotationRateUnbiased = rate;
    }
}
