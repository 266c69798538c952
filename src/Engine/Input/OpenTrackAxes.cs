using System.Numerics;

namespace Engine.Input;

/// <summary>
/// OpenTrack's angles in the gyroscope's convention. OpenTrack sends yaw positive with the head turned
/// right, pitch positive looking up and roll positive with the head tilted to the left; the gyroscope's
/// head turns right about +Y, looks down about +X and tilts left about +Z, yaw first, then pitch, then
/// roll in the head's own axes. The position is left out: the goggles view turns, it does not move.
/// A tracker that sends the other sign on an axis gets that axis inverted.
/// </summary>
public sealed record OpenTrackAxes(bool InvertYaw = false, bool InvertPitch = false, bool InvertRoll = false)
{
    public static readonly OpenTrackAxes Default = new();

    public Quaternion ToAttitude(OpenTrackPose p)
    {
        const double rad = Math.PI / 180;
        var yaw = (InvertYaw ? -p.Yaw : p.Yaw) * rad;
        var lookUp = (InvertPitch ? -p.Pitch : p.Pitch) * rad;
        var tiltLeft = (InvertRoll ? -p.Roll : p.Roll) * rad;
        return Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)yaw)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)-lookUp)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)tiltLeft));
    }
}
