/*
 * Drives the engine's gyroscope from headless tests; the host's extension property hands out one
 * shared instance, so the attitude carries over from one caller to the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace LensDeck.Tests.Playback;

// stand-in until the engine's version lands: the headless host's head, feeding the session's gyroscope directly.
public sealed class StandInHead
{
    public static readonly StandInHead Instance = new();
    Quaternion attitude = Quaternion.Identity;

    public void SetAttitude(Quaternion q) { attitude = Quaternion.Normalize(q); Input.gyro.Set(attitude, Vector3.Zero); }

    /// <summary>
    /// The new rotation multiplies from the left: pitch, then yaw, about fixed axes, after the
    /// existing attitude.
    /// </summary>
    public void Turn(float yawDegrees, float pitchDegrees) =>
        SetAttitude(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f) * attitude);

    public void Shake()
    {
        Input.gyro.Set(attitude, new Vector3(3f, 0, 0));
        Settle();
    }

    /// <summary>
    /// Ends the shake after 0.1 s with the attitude held by then, so a turn made meanwhile
    /// survives.
    /// </summary>
    async void Settle()
    {
        await Wait.Seconds(0.1);
        Input.gyro.Set(attitude, Vector3.Zero);
    }
}

public static class HeadStandIn
{
    extension(HeadlessHost host)
    {
        public StandInHead Head => StandInHead.Instance;
    }
}
