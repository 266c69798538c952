using System.Buffers.Binary;

namespace Engine.Input;

/// <summary>
/// One datagram of OpenTrack's "UDP over network" output: six little-endian doubles, the position x, y, z
/// (cm) and the angles yaw, pitch, roll (degrees). Some senders add a frame counter after the 48 bytes;
/// whatever follows them is ignored. The datagram comes from outside: a short one, one holding NaN or an
/// infinity, or an angle beyond ±360° is refused.
/// </summary>
public readonly record struct OpenTrackPose(double X, double Y, double Z, double Yaw, double Pitch, double Roll)
{
    public const int Bytes = 48;
    public const double MaxDegrees = 360;

    public static bool TryParse(ReadOnlySpan<byte> datagram, out OpenTrackPose pose)
    {
        pose = default;
        if (datagram.Length < Bytes) return false;
        Span<double> v = stackalloc double[6];
        for (var i = 0; i < 6; i++)
        {
            v[i] = BinaryPrimitives.ReadDoubleLittleEndian(datagram.Slice(i * 8, 8));
            if (!double.IsFinite(v[i])) return false;
        }
        for (var i = 3; i < 6; i++)
            if (Math.Abs(v[i]) > MaxDegrees) return false;
        pose = new OpenTrackPose(v[0], v[1], v[2], v[3], v[4], v[5]);
        return true;
    }

    /// <summary>The 48 bytes a sender puts on the wire (tests and the benchmark send these).</summary>
    public byte[] ToBytes()
    {
        var b = new byte[Bytes];
        double[] v = { X, Y, Z, Yaw, Pitch, Roll };
        for (var i = 0; i < 6; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(i * 8, 8), v[i]);
        return b;
    }
}
