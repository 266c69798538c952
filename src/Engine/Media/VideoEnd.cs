using System.Diagnostics;
using System.Globalization;
using Engine.Media.Native;

namespace Engine.Media;

/// <summary>
/// Where a file's pictures really end. A header may claim far more than the file holds (a duration
/// patched to 2³²−1 s): the frames are what counts. MP4/MOV tell it from their sample table without
/// decoding; other containers by a seek to the claimed end, where the decoder stops at the last frame.
/// </summary>
public static unsafe class VideoEnd
{
    /// <summary>
    /// The presentation time of the last frame in seconds, never more than <paramref name="claimed"/>;
    /// <paramref name="claimed"/> itself when the end cannot be told within <paramref name="timeout"/>.
    /// </summary>
    public static double LastFrame(string path, double claimed, TimeSpan timeout, CancellationToken ct = default)
    {
        if (!double.IsFinite(claimed) || claimed <= 0) return claimed;
        if (KeyframeIndex.Read(path) is { } index) return Math.Min(claimed, index.LastFrame);
        return SeekToEnd(path, claimed, timeout, ct) is { } end ? Math.Min(claimed, end) : claimed;
    }

    static double? SeekToEnd(string path, double claimed, TimeSpan timeout, CancellationToken ct)
    {
        var options = MpvHandle.BaseOptions(audio: false);
        options.Add(new("hr-seek", "yes"));
        // One decoding thread: a frame per core would take hundreds of megabytes at 4K.
        options.Add(new("vd-lavc-threads", "1"));
        MpvHandle h;
        try { h = MpvHandle.Create(options); }
        catch (Exception e) when (e is MediaException or InvalidOperationException or DllNotFoundException) { return null; }
        using (h)
        {
            if (h.CreateSoftwareRender() != null) return null;
            var clock = Stopwatch.StartNew();
            if (h.Command("loadfile", Path.GetFullPath(path), "replace") < 0) return null;
            bool started = false, loaded = false, seeking = false, sought = false;
            while (clock.Elapsed < timeout)
            {
                ct.ThrowIfCancellationRequested();
                if (h.TakeFrameUpdate()) DrawAway(h);
                if (h.NextEvent(0.002) is not { } e) continue;
                if (e.Id == LibMpv.EventStartFile) started = true;
                else if (e.Id == LibMpv.EventEndFile && started) return null;
                else if (e.Id == LibMpv.EventFileLoaded && started) loaded = true;
                else if (e.Id == LibMpv.EventPlaybackRestart && loaded && !seeking)
                {
                    seeking = true;
                    if (h.Command("seek", claimed.ToString("R", CultureInfo.InvariantCulture), "absolute+exact") < 0) return null;
                }
                else if (e.Id == LibMpv.EventSeek && seeking) sought = true;
                else if (e.Id == LibMpv.EventPlaybackRestart && sought) return h.GetDouble("time-pos");
            }
            return null;
        }
    }

    /// <summary>Draws a frame nobody wants, so that the decoder can go on.</summary>
    static void DrawAway(MpvHandle h)
    {
        var scratch = stackalloc byte[16 * 16 * 4];
        h.RenderSoftware(scratch, 16, 16, 16 * 4, "rgba");
    }
}
