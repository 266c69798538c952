using System.Diagnostics;
using Engine.Core;
using Engine.Media.Native;

namespace Engine.Media;

/// <summary>A decoded picture: 4 bytes a pixel in R, G, B, A order, fully opaque.</summary>
public sealed class GrabbedFrame
{
    public int Width { get; }
    public int Height { get; }
    public int Stride => Width * 4;
    /// <summary>RGBA pixels, rows top to bottom, alpha 255.</summary>
    public byte[] Pixels { get; }
    /// <summary>The position asked for, in seconds.</summary>
    public double Position { get; }

    public GrabbedFrame(int width, int height, byte[] pixels, double position)
    {
        if (pixels.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Position = position;
    }

    /// <summary>The same picture as 3 bytes a pixel (R, G, B).</summary>
    public byte[] ToRgb24()
    {
        var rgb = new byte[Width * Height * 3];
        var src = Pixels.AsSpan();
        for (int i = 0, j = 0, n = Width * Height; i < n; i++, j += 3)
        {
            rgb[j] = src[i * 4];
            rgb[j + 1] = src[i * 4 + 1];
            rgb[j + 2] = src[i * 4 + 2];
        }
        return rgb;
    }
}

/// <summary>
/// A headless decoder that takes exact frames at given positions, scaled to a given size. One instance
/// belongs to one thread; several instances may run side by side. Every wait has a time limit.
/// </summary>
public sealed unsafe class FrameGrabber : IDisposable
{
    public static readonly TimeSpan DefaultOpenTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultGrabTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Decoding threads of each decoder; 0: the decoder's own choice for one grabber, a share of the cores in <see cref="GrabMany"/> (see <see cref="Plan"/>).</summary>
    public static int DecoderThreads { get; set; }

    readonly MpvHandle mpv;
    readonly string path;

    public VideoInfo Info { get; }
    /// <summary>Frames a second as the container states it; 0 when unknown.</summary>
    public double FrameRate { get; }

    FrameGrabber(MpvHandle mpv, string path, VideoInfo info, double fps)
    {
        this.mpv = mpv;
        this.path = path;
        Info = info;
        FrameRate = fps;
    }

    /// <summary>Opens the file and waits until its first picture is ready. Throws <see cref="MediaException"/>.</summary>
    public static FrameGrabber Open(string path, TimeSpan? timeout = null, CancellationToken ct = default) =>
        Open(path, timeout, ct, DecoderThreads);

    static FrameGrabber Open(string path, TimeSpan? timeout, CancellationToken ct, int threads)
    {
        var limit = timeout ?? DefaultOpenTimeout;
        if (VideoError.CheckFile(path) is { } bad) throw new MediaException(bad);
        var full = Path.GetFullPath(path);
        var options = MpvHandle.BaseOptions(audio: false);
        options.Add(new("hr-seek", "yes"));
        options.Add(new("hr-seek-framedrop", "yes"));
        options.Add(new("vd-lavc-threads", threads.ToString()));
        // zimg's bilinear filter (widened to the scale, so no aliasing) sets up faster than its bicubic default.
        options.Add(new("zimg-scaler", "bilinear"));
        var h = MpvHandle.Create(options);
        try
        {
            var err = h.CreateSoftwareRender();
            if (err != null) throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, $"software rendering: {err}"));
            var clock = Stopwatch.StartNew();
            var rc = h.Command("loadfile", full, "replace");
            if (rc < 0) throw new MediaException(new VideoError(VideoErrorKind.LoadFailed, $"{LibMpv.ErrorText(rc)}: {full}"));
            var loaded = false;
            var started = false;
            while (true)
            {
                ct.ThrowIfCancellationRequested();
                var left = (limit - clock.Elapsed).TotalSeconds;
                if (left <= 0) throw new MediaException(VideoError.TimedOut("opening", full, limit));
                if (h.TakeFrameUpdate()) DrawAway(h);
                if (h.NextEvent(Math.Min(left, 0.002)) is not { } e) continue;
                if (e.Id == LibMpv.EventStartFile) started = true;
                else if (e.Id == LibMpv.EventEndFile && started)
                    throw new MediaException(e.EndReason == LibMpv.EndError ? VideoError.FromMpv(e.EndError, full)
                        : new VideoError(VideoErrorKind.LoadFailed, $"cannot open: {full}"));
                else if (e.Id == LibMpv.EventFileLoaded && started)
                {
                    loaded = true;
                    if (h.GetString("vid") is null or "no")
                        throw new MediaException(new VideoError(VideoErrorKind.NoVideo, $"no picture in {full}"));
                }
                // The restart of loading must be taken here, or the first seek would see it and grab a stale frame.
                else if (e.Id == LibMpv.EventPlaybackRestart && loaded) break;
            }
            var rotation = PixelRotation.Of(h);
            int w = (int)(h.GetInt64("width") ?? 0), hh = (int)(h.GetInt64("height") ?? 0);
            if (PixelRotation.SwapsSides(rotation)) (w, hh) = (hh, w);
            var info = new VideoInfo(h.GetDouble("duration") ?? 0, w, hh, rotation);
            if (!info.HasPicture) throw new MediaException(new VideoError(VideoErrorKind.NoVideo, $"no picture in {full}"));
            return new FrameGrabber(h, full, info, h.GetDouble("container-fps") ?? 0);
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The exact frame shown at <paramref name="seconds"/>, upright as shown (see <see cref="VideoInfo.Rotation"/>),
    /// scaled to width × height (aspect not kept). A position at or past the end gives the last frame.
    /// </summary>
    public GrabbedFrame Grab(double seconds, int width, int height, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        var limit = timeout ?? DefaultGrabTimeout;
        var clock = Stopwatch.StartNew();
        var target = Math.Max(0, seconds);
        // mpv shows the first frame at or after the target; the frame shown at a time started at or before it.
        if (FrameRate > 0) target = Math.Floor(target * FrameRate + 1e-6) / FrameRate;
        var rotation = Info.Rotation;
        // Decoded unrotated: a quarter turn swaps the sides of the size drawn.
        var (dw, dh) = PixelRotation.SwapsSides(rotation) ? (height, width) : (width, height);
        var pixels = new byte[width * height * 4];
        var drawn = rotation == 0 ? pixels : new byte[width * height * 4];
        var rendered = false;
        var rc = mpv.Command("seek", target.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "absolute+exact");
        if (rc < 0) throw new MediaException(new VideoError(VideoErrorKind.DecodeFailed, $"seek to {target}: {LibMpv.ErrorText(rc)}: {path}"));
        var sought = false;
        fixed (byte* p = drawn)
        {
            while (true)
            {
                ct.ThrowIfCancellationRequested();
                // mpv holds the new frame until it has been drawn, and only then reports the restart.
                if (mpv.TakeFrameUpdate()) rendered = Render(p, dw, dh, target);
                if (clock.Elapsed >= limit) throw new MediaException(VideoError.TimedOut($"frame at {target:0.###} s", path, limit));
                if (mpv.NextEvent(0.002) is not { } e) continue;
                if (e.Id == LibMpv.EventSeek) { sought = true; rendered = false; }
                else if (e.Id == LibMpv.EventPlaybackRestart && sought) break;
                else if (e.Id == LibMpv.EventEndFile)
                    throw new MediaException(e.EndReason == LibMpv.EndError ? VideoError.FromMpv(e.EndError, path)
                        : new VideoError(VideoErrorKind.DecodeFailed, $"file ended while seeking to {target:0.###} s: {path}"));
            }
            if (mpv.TakeFrameUpdate() || !rendered) rendered = Render(p, dw, dh, target);
        }
        if (rotation != 0) PixelRotation.Rotate(drawn, dw, dh, rotation, pixels);
        return new GrabbedFrame(width, height, pixels, seconds);
    }

    bool Render(byte* pixels, int width, int height, double at)
    {
        var r = mpv.RenderSoftware(pixels, width, height, width * 4, "rgba");
        if (r < 0) throw new MediaException(new VideoError(VideoErrorKind.DecodeFailed, $"drawing the frame at {at:0.###} s: {LibMpv.ErrorText(r)}: {path}"));
        return true;
    }

    /// <summary>Draws a frame nobody wants, so that mpv can go on.</summary>
    static void DrawAway(MpvHandle h)
    {
        var scratch = stackalloc byte[16 * 16 * 4];
        h.RenderSoftware(scratch, 16, 16, 16 * 4, "rgba");
    }

    public void Dispose() => mpv.Dispose();

    /// <summary>One exact frame from a file, on a worker thread.</summary>
    public static Task<GrabbedFrame> GrabAsync(string path, double seconds, int width, int height, TimeSpan? timeout = null, CancellationToken ct = default) =>
        GrabMany(path, new[] { seconds }, width, height, 1, timeout, ct)[0];

    /// <summary>
    /// Exact frames at each position, one task per position in the given order. Up to
    /// <paramref name="parallelism"/> decoders (0: a choice from the core count) take positions from a shared
    /// queue, the costliest first where the file's keyframe table tells (decoding runs from the keyframe
    /// before each position), so the long seeks do not end up last. A decoder that fails fails the
    /// positions it took; the others go on with theirs. If no decoder can open the file, every task fails.
    /// </summary>
    public static Task<GrabbedFrame>[] GrabMany(string path, IReadOnlyList<double> positions, int width, int height,
        int parallelism = 0, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        var sources = new TaskCompletionSource<GrabbedFrame>[positions.Count];
        for (var i = 0; i < sources.Length; i++) sources[i] = new TaskCompletionSource<GrabbedFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (sources.Length == 0) return Array.Empty<Task<GrabbedFrame>>();
        var job = new GrabJob(path, positions.ToArray(), sources, width, height, parallelism, timeout, ct);
        new Thread(job.Start) { IsBackground = true, Name = "frame grabber" }.Start();
        return sources.Select(s => s.Task).ToArray();
    }

    /// <summary>
    /// Decoders and decoding threads of each for <paramref name="count"/> positions whose decoding spans
    /// average <paramref name="meanSpan"/> seconds (NaN when unknown). Measured on 1080p H.264 with 15 cores:
    /// with long spans (keyframes 8 s apart) decoding dominates and one single-threaded decoder per core
    /// did best (mpv's decoding threads gain little on a seek); with short ones (keyframes every second)
    /// opening dominates and one decoder per 2.5 cores with 3 threads each did best.
    /// </summary>
    internal static (int Workers, int Threads) Plan(int cores, int parallelism, int threads, int count, double meanSpan)
    {
        cores = Math.Max(1, cores);
        count = Math.Max(1, count);
        var longSpans = meanSpan >= 1.0;
        var workers = Math.Clamp(parallelism > 0 ? parallelism : longSpans ? cores : (int)Math.Ceiling(cores / 2.5), 1, count);
        if (threads <= 0)
        {
            var share = (int)Math.Round((double)cores / workers, MidpointRounding.AwayFromZero);
            threads = Math.Clamp(longSpans ? share : Math.Max(3, share), 1, cores);
        }
        return (workers, threads);
    }

    /// <summary>
    /// The order in which positions are taken: by decreasing decoding span when the keyframes are known,
    /// else as given.
    /// </summary>
    internal static int[] Order(IReadOnlyList<double> positions, KeyframeIndex? index)
    {
        var order = Enumerable.Range(0, positions.Count).ToArray();
        if (index == null) return order;
        var span = positions.Select(index.DecodeSpan).ToArray();
        // Stable: equal spans keep the given order.
        return order.OrderByDescending(i => span[i]).ToArray();
    }

    /// <summary>Shared state of one <see cref="GrabMany"/>: the queue of positions and the count of decoders still working.</summary>
    sealed class GrabJob(string path, double[] positions, TaskCompletionSource<GrabbedFrame>[] sources,
        int width, int height, int parallelism, TimeSpan? timeout, CancellationToken ct)
    {
        int[] order = Array.Empty<int>();
        int threads = 1;
        int next = -1;
        int alive;
        Exception? openFailure;

        /// <summary>Reads the keyframe table, plans, starts the other decoders and becomes the first.</summary>
        public void Start()
        {
            int workers;
            try
            {
                KeyframeIndex? index = null;
                try { index = KeyframeIndex.Read(path); }
                catch (Exception e) { Log.Error($"reading the keyframes of {path}: {e}"); }
                order = Order(positions, index);
                var meanSpan = index == null ? double.NaN : positions.Average(index.DecodeSpan);
                (workers, threads) = Plan(Environment.ProcessorCount, parallelism, DecoderThreads, positions.Length, meanSpan);
                alive = workers;
                for (var w = 1; w < workers; w++)
                    new Thread(Work) { IsBackground = true, Name = "frame grabber" }.Start();
            }
            catch (Exception e)
            {
                Log.Error($"frame grabbing could not start: {e}");
                if (order.Length == 0) order = Enumerable.Range(0, positions.Length).ToArray();
                // Whichever decoders did start go on; this one stands in for those that did not.
                alive = Math.Max(alive, 1);
            }
            Work();
        }

        bool TakeNext(out int index)
        {
            var n = Interlocked.Increment(ref next);
            index = n < order.Length ? order[n] : -1;
            return n < order.Length;
        }

        public void Work()
        {
            FrameGrabber? g = null;
            try
            {
                g = Open(path, timeout, ct, threads);
            }
            catch (Exception e)
            {
                openFailure = e;
                // The last decoder standing fails whatever is left when none could open.
                if (Interlocked.Decrement(ref alive) == 0) FailRest(e);
                return;
            }
            using (g)
            {
                while (TakeNext(out var i))
                {
                    try
                    {
                        ct.ThrowIfCancellationRequested();
                        sources[i].TrySetResult(g.Grab(positions[i], width, height, timeout, ct));
                    }
                    catch (Exception e)
                    {
                        Fail(sources[i], e);
                        if (e is OperationCanceledException) { FailRest(e); break; }
                        if (e is not MediaException) Log.Error($"frame grabbing failed: {e}");
                    }
                }
            }
            if (Interlocked.Decrement(ref alive) == 0 && openFailure != null) FailRest(openFailure);
        }

        void FailRest(Exception e)
        {
            while (TakeNext(out var i)) Fail(sources[i], e);
        }

        static void Fail(TaskCompletionSource<GrabbedFrame> s, Exception e)
        {
            if (e is OperationCanceledException oce) s.TrySetCanceled(oce.CancellationToken);
            else s.TrySetException(e);
        }
    }
}
