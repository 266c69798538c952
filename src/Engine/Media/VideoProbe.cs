using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;
using Engine.Media.Native;

namespace Engine.Media;

/// <summary>
/// What a probe learns about a video file. Width and height are the stored pixels, turned as the file asks
/// (<see cref="Rotation"/>, clockwise degrees); <see cref="DisplayWidth"/> and <see cref="DisplayHeight"/> also
/// apply the pixel aspect (a 720x480 video shown 16:9 is 853x480). The length counts from the first frame,
/// to the end of the last one where the file's own frame table tells it.
/// </summary>
public readonly record struct VideoInfo(double Length, int Width, int Height, int Rotation = 0)
{
    readonly int displayWidth, displayHeight;

    public bool HasPicture => Width > 0 && Height > 0;
    public int DisplayWidth { get => displayWidth > 0 ? displayWidth : Width; init => displayWidth = value; }
    public int DisplayHeight { get => displayHeight > 0 ? displayHeight : Height; init => displayHeight = value; }
    /// <summary>Width over height as shown; 0 without a picture.</summary>
    public double DisplayAspect => DisplayHeight > 0 ? (double)DisplayWidth / DisplayHeight : 0;
    /// <summary>The file states no length (a live recording, a raw stream); <see cref="Length"/> is then 0.</summary>
    public bool LengthUnknown { get; init; }
}

/// <summary>
/// Reads a file's length and picture size without playing it, within a time limit. Runs on a worker
/// thread; idle decoder instances are kept for reuse, since starting one costs more than the probe.
/// </summary>
public static class VideoProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    const int MaxIdle = 4;
    static readonly ConcurrentBag<MpvHandle> idle = new();

    /// <summary>Probes on a worker thread. Throws <see cref="MediaException"/> with the reason on failure.</summary>
    public static Task<VideoInfo> ProbeAsync(string path, TimeSpan? timeout = null, CancellationToken ct = default) =>
        Task.Factory.StartNew(() => Probe(path, timeout, ct), ct, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>Probes on the calling thread, blocking at most the time limit.</summary>
    public static VideoInfo Probe(string path, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        var limit = timeout ?? DefaultTimeout;
        if (VideoError.CheckFile(path) is { } bad) throw new MediaException(bad);
        var full = Path.GetFullPath(path);
        var h = Rent();
        var reusable = false;
        try
        {
            var info = Run(h, full, limit, ct, out reusable);
            return info;
        }
        finally
        {
            if (reusable && idle.Count < MaxIdle) idle.Add(h);
            else DisposeInBackground(h);
        }
    }

    static MpvHandle Rent()
    {
        while (idle.TryTake(out var h))
            if (h.IsAlive) return h;
        var options = MpvHandle.BaseOptions(audio: false);
        options.RemoveAll(o => o.Key == "vo");
        options.Add(new("vo", "null"));
        options.Add(new("demuxer-readahead-secs", "0"));
        // The first picture starts decoding while the probe reads: one thread, not one frame per core (400 MB at 4K).
        options.Add(new("vd-lavc-threads", "1"));
        options.Add(new("cache", "no"));
        return MpvHandle.Create(options);
    }

    static VideoInfo Run(MpvHandle h, string path, TimeSpan limit, CancellationToken ct, out bool reusable)
    {
        reusable = false;
        var clock = Stopwatch.StartNew();
        double Remaining() => Math.Max(0, (limit - clock.Elapsed).TotalSeconds);
        var rc = h.Command("loadfile", path, "replace");
        if (rc < 0) throw new MediaException(new VideoError(VideoErrorKind.LoadFailed, $"{LibMpv.ErrorText(rc)}: {path}"));
        var started = false;
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            var left = Remaining();
            if (left <= 0) throw new MediaException(VideoError.TimedOut("probing", path, limit));
            var e = h.NextEvent(Math.Min(left, 0.05));
            if (e is not { } ev) continue;
            if (ev.Id == LibMpv.EventStartFile) started = true;
            else if (ev.Id == LibMpv.EventEndFile && started)
                throw new MediaException(ev.EndReason == LibMpv.EndError ? VideoError.FromMpv(ev.EndError, path)
                    : new VideoError(VideoErrorKind.LoadFailed, $"cannot open: {path}"));
            else if (ev.Id == LibMpv.EventFileLoaded && started) break;
            else if (ev.Id == LibMpv.EventShutdown) throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, "decoder shut down"));
        }
        var stated = MediaTimeline.Length(h, path);
        var w = (int)(h.GetInt64("width") ?? 0);
        var hh = (int)(h.GetInt64("height") ?? 0);
        if ((w <= 0 || hh <= 0) && h.GetString("vid") is { } vid && vid != "no")
        {
            // Container gave no size: the first decoded picture tells it.
            while (Remaining() > 0)
            {
                ct.ThrowIfCancellationRequested();
                var e = h.NextEvent(Math.Min(Remaining(), 0.05));
                if (e is { Id: LibMpv.EventVideoReconfig } || e is { Id: LibMpv.EventPlaybackRestart })
                {
                    w = (int)(h.GetInt64("width") ?? 0);
                    hh = (int)(h.GetInt64("height") ?? 0);
                    if (w > 0 && hh > 0) break;
                }
                if (e is { Id: LibMpv.EventEndFile }) break;
            }
        }
        var rotation = PixelRotation.Of(h);
        if (PixelRotation.SwapsSides(rotation)) (w, hh) = (hh, w);
        var (dw, dh) = MediaTimeline.DisplaySize(h, rotation);
        reusable = Unload(h);
        // The frame table knows where the video really ends, whatever length the header claims.
        var length = KeyframeIndex.Read(path) is { } index ? index.End : stated ?? 0;
        return new VideoInfo(length, Math.Max(0, w), Math.Max(0, hh), rotation)
        {
            DisplayWidth = Math.Max(0, dw),
            DisplayHeight = Math.Max(0, dh),
            LengthUnknown = stated == null && length <= 0,
        };
    }

    /// <summary>Stops the file and drains its events so the instance starts clean next time.</summary>
    static bool Unload(MpvHandle h)
    {
        if (h.Command("stop") < 0) return false;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1)
        {
            var e = h.NextEvent(0.05);
            if (e is { Id: LibMpv.EventEndFile }) return true;
        }
        return false;
    }

    static void DisposeInBackground(MpvHandle h) =>
        Task.Run(() =>
        {
            try { h.Dispose(); }
            catch (Exception e) { Log.Warning($"closing a decoder failed: {e.Message}"); }
        });

    /// <summary>Closes the idle decoders kept for reuse.</summary>
    public static void ReleaseIdle()
    {
        while (idle.TryTake(out var h)) h.Dispose();
    }
}
