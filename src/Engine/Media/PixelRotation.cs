using Engine.Media.Native;

namespace Engine.Media;

/// <summary>
/// Quarter turns of RGBA pictures. mpv's software renderer cannot draw rotated video (0.35 aborts the
/// process), so software paths decode unrotated and turn the pixels here.
/// </summary>
internal static class PixelRotation
{
    /// <summary>Clockwise turn in degrees (0, 90, 180 or 270) that the file asks for when shown.</summary>
    public static int Of(MpvHandle h)
    {
        var r = h.GetInt64("current-tracks/video/demux-rotation") ?? 0;
        return (int)(((r % 360) + 360) % 360 / 90 * 90);
    }

    public static bool SwapsSides(int degrees) => degrees is 90 or 270;

    /// <summary>Turns a picture of srcW × srcH (4 bytes a pixel, packed rows) clockwise into <paramref name="dst"/>.</summary>
    public static void Rotate(ReadOnlySpan<byte> src, int srcW, int srcH, int degrees, Span<byte> dst)
    {
        var s = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src);
        var d = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst);
        switch (degrees)
        {
            case 90:
                // (x, y) goes to (srcH - 1 - y, x) in a picture srcH wide.
                for (var y = 0; y < srcH; y++)
                for (var x = 0; x < srcW; x++)
                    d[x * srcH + (srcH - 1 - y)] = s[y * srcW + x];
                break;
            case 180:
                for (int i = 0, n = srcW * srcH; i < n; i++) d[n - 1 - i] = s[i];
                break;
            case 270:
                // (x, y) goes to (y, srcW - 1 - x) in a picture srcH wide.
                for (var y = 0; y < srcH; y++)
                for (var x = 0; x < srcW; x++)
                    d[(srcW - 1 - x) * srcH + y] = s[y * srcW + x];
                break;
            default:
                s[..(srcW * srcH)].CopyTo(d);
                break;
        }
    }
}
