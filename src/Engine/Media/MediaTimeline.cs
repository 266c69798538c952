using Engine.Media.Native;

namespace Engine.Media;

/// <summary>
/// A file's timeline as the system uses it: positions and lengths count from the first frame, whatever
/// timestamp the file starts at. mpv already shows positions that way; its length needs mending.
/// </summary>
internal static class MediaTimeline
{
    /// <summary>The length from the first frame; null when the file states none.</summary>
    public static double? Length(MpvHandle h, string path)
    {
        if (h.GetDouble("duration") is not { } duration || !double.IsFinite(duration)) return null;
        if (h.GetString("current-demuxer") == "mkv")
        {
            // mpv's own Matroska reader counts its length from timestamp 0, not from the first frame, and
            // guesses one from what it has read when the file states none (a live recording).
            if (MatroskaHeader.StatesDuration(path) == false) return null;
            if (h.GetDouble("demuxer-start-time") is > 0 and var start) duration -= start;
        }
        return Math.Max(0, duration);
    }

    /// <summary>
    /// Seconds before an exact seek's target that mpv should start reading. Files without an index (MPEG
    /// transport and program streams) make the demuxer start after the keyframe the target needs, so the
    /// seek landed a keyframe interval late; others need none.
    /// </summary>
    public static double SeekLead(MpvHandle h) => h.GetString("file-format") is "mpegts" or "mpeg" ? 1.5 : 0;

    /// <summary>Width and height as shown: the pixel aspect applied and the file's turn (clockwise degrees) made.</summary>
    public static (int Width, int Height) DisplaySize(MpvHandle h, int rotation)
    {
        int w = (int)(h.GetInt64("dwidth") ?? 0), hh = (int)(h.GetInt64("dheight") ?? 0);
        if (w <= 0 || hh <= 0)
        {
            // Before the first picture is decoded only the container's pixel aspect is known; widen as mpv does.
            (w, hh) = ((int)(h.GetInt64("width") ?? 0), (int)(h.GetInt64("height") ?? 0));
            if (h.GetDouble("current-tracks/video/demux-par") is > 0 and var par && Math.Abs(par - 1) > 1e-3)
            {
                if (par > 1) w = (int)Math.Round(w * par);
                else hh = (int)Math.Round(hh / par);
            }
        }
        return PixelRotation.SwapsSides(rotation) ? (hh, w) : (w, hh);
    }
}
