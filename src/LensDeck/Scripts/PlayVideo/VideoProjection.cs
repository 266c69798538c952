namespace LensDeck;

/// <summary>How a video's picture surrounds the viewer: a flat screen in front, or an equirectangular sphere.</summary>
public enum VideoProjection
{
    Flat,
    /// <summary>The half sphere in front (VR180).</summary>
    Sphere180,
    /// <summary>The whole sphere.</summary>
    Sphere360,
}

/// <summary>The stored words of projections and the frame shapes a spherical video has.</summary>
public static class VideoProjections
{
    /// <summary>How far a frame's aspect may be from the shape its layout gives (encoders round sizes).</summary>
    public const double AspectTolerance = 0.03;

    public static string StoredName(VideoProjection p) => p switch
    {
        VideoProjection.Sphere180 => "180",
        VideoProjection.Sphere360 => "360",
        _ => "flat",
    };

    public static bool TryParse(string? stored, out VideoProjection projection)
    {
        (var ok, projection) = stored switch
        {
            "flat" => (true, VideoProjection.Flat),
            "180" => (true, VideoProjection.Sphere180),
            "360" => (true, VideoProjection.Sphere360),
            _ => (false, VideoProjection.Flat),
        };
        return ok;
    }

    /// <summary>
    /// Whether a whole frame of <paramref name="frameAspect"/> can hold a sphere of this layout: one eye's
    /// equirectangular picture is 2:1 for 360° and 1:1 for 180°, stacked or put side by side at full size or
    /// squeezed back to one picture's shape (an automatic packing may be either).
    /// </summary>
    public static bool FitsFrame(VideoProjection projection, StereoLayout layout, double frameAspect)
    {
        if (projection == VideoProjection.Flat) return true;
        if (!(frameAspect > 0) || double.IsInfinity(frameAspect)) return false;
        var eye = projection == VideoProjection.Sphere360 ? 2.0 : 1.0;
        var full = layout.mode switch { StereoMode.SideBySide => eye * 2, StereoMode.TopBottom => eye / 2, _ => eye };
        bool Near(double expected) => Math.Abs(frameAspect / expected - 1) <= AspectTolerance;
        return layout.mode == StereoMode.Mono ? Near(eye) : layout.packing switch
        {
            StereoPacking.Full => Near(full),
            StereoPacking.Half => Near(eye),
            _ => Near(full) || Near(eye),
        };
    }

    /// <summary>The aspect of a library record's "W x H"; 0 when it holds no size.</summary>
    public static double AspectOf(string? videoResolution)
    {
        var parts = (videoResolution ?? "").Split('x', StringSplitOptions.TrimEntries);
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0 ? (double)w / h : 0;
    }
}
