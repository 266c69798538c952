namespace Engine.Media;

/// <summary>How a file says its frame holds the two eyes' pictures.</summary>
public enum SpatialStereo { Mono, TopBottom, SideBySide, TopBottomRightFirst, SideBySideRightFirst }

/// <summary>How a file says its picture is projected.</summary>
public enum SpatialProjection { Flat, Equirectangular, Cubemap, Mesh }

/// <summary>
/// The parts of the full sphere an equirectangular frame leaves out, as fractions cropped from each edge
/// (a 180° video crops a quarter on the left and on the right).
/// </summary>
public readonly record struct EquirectBounds(double top, double bottom, double left, double right)
{
    public static readonly EquirectBounds Full = new(0, 0, 0, 0);

    /// <summary>The longitude the frame spans, in degrees.</summary>
    public double HorizontalDegrees => 360 * (1 - left - right);

    /// <summary>The latitude the frame spans, in degrees.</summary>
    public double VerticalDegrees => 180 * (1 - top - bottom);

    /// <summary>Bounds from a file's four 0.32 fixed-point fractions; null when they leave nothing (absurd bounds).</summary>
    public static EquirectBounds? FromFixed(uint top, uint bottom, uint left, uint right)
    {
        const double One = 4294967296.0;
        var b = new EquirectBounds(top / One, bottom / One, left / One, right / One);
        // Less than a degree left in either direction is not a picture anyone made.
        return b.HorizontalDegrees >= 1 && b.VerticalDegrees >= 1 ? b : null;
    }
}

/// <summary>
/// What a video file says about its own 3D layout and projection (MP4/MOV spherical boxes, Matroska's video
/// elements). Members are null where the file says nothing usable; each box or element that could not be
/// read is a line in <see cref="problems"/>, and the rest of the file is still read.
/// </summary>
public sealed record SpatialMetadata(SpatialStereo? stereo, SpatialProjection? projection, EquirectBounds? bounds, IReadOnlyList<string> problems)
{
    public static readonly SpatialMetadata None = new(null, null, null, Array.Empty<string>());

    /// <summary>Reads the file's metadata: MP4/MOV and Matroska/WebM; other containers and unreadable files say nothing.</summary>
    public static SpatialMetadata Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.RandomAccess);
            return Read(f);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return None; } // the player tells
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return None with { problems = new[] { e.Message } };
        }
    }

    internal static SpatialMetadata Read(Stream s)
    {
        var head = new byte[8];
        var n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        s.Position = 0;
        if (n >= 4 && head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3) return MatroskaHeader.Spatial(s);
        if (n >= 8) return Mp4SpatialBoxes.Read(s);
        return None;
    }
}
