using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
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
    public double Position { get; internal set; }
    /// <summary>When the frame starts being shown, in seconds from the first frame.</summary>
    public double ShownAt { get; internal set; }

    public GrabbedFrame(int width, int height, byte[] pixels, double position)
    {
        if (pixels.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Position = position;
        ShownAt = position;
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

    internal GrabbedFrame Copy() => new(Width, Height, (byte[])Pixels.Clone(), Position) { ShownAt = ShownAt };
}

/// <summary>One position's outcome in <see cref="FrameGrabber.GrabEach{T}"/>: the value made from its frame, or why there is none.</summary>
public readonly record struct GrabResult<T>(int Index, double Position, T? Value, MediaException? Error)
{
    public bool Succeeded => Error == null;
}

/// <summary>
/// A headless decoder that takes exact frames at given positions, scaled to a given size. One instance
/// belongs to one thread; several instances may run side by side. Every wait has a time limit.
/// </summary>
public sealed class FrameGrabber : IDisposable
{
    public static readonly TimeSpan DefaultOpenTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultGrabTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Decoding threads of each decoder; 0: the decoder's own choice for one grabber, a share of the cores in <see cref="GrabEach{T}"/> (see <see cref="Plan"/>).</summary>
    public static int DecoderThreads { get; set; }

    /// <summary>The memory that the decoders of one <see cref="GrabEach{T}"/> may hold together, estimated from the picture size.</summary>
    public static long DecoderMemoryBudget { get; set; } = 240L << 20;

    /// <summary>Seconds read back at most before a seek target (keyframe intervals are rarely longer).</summary>
    const double MaxDemuxerOffset = 16;
    /// <summary>A seek is late when it shows a frame starting this long after the position asked for.</summary>
    const double LateBy = 0.006;

    readonly MpvHandle mpv;
    readonly string path;
    readonly KeyframeIndex? index;
    /// <summary>How far before a target mpv starts reading; widened when a seek in a file without an index lands late.</summary>
    double demuxerOffset;

    public VideoInfo Info { get; }
    /// <summary>Frames a second as the container states it; 0 when unknown.</summary>
    public double FrameRate { get; }

    FrameGrabber(MpvHandle mpv, string path, VideoInfo info, double fps, KeyframeIndex? index)
    {
        this.mpv = mpv;
        this.path = path;
        Info = info;
        FrameRate = fps;
        this.index = index;
    }

    /// <summary>Opens the file and waits until its first picture is ready. Throws <see cref="MediaException"/>.</summary>
    public static FrameGrabber Open(string path, TimeSpan? timeout = null, CancellationToken ct = default) =>
        Open(path, timeout, ct, DecoderThreads, ReadIndex(path));

    static KeyframeIndex? ReadIndex(string path)
    {
        try { return KeyframeIndex.Read(path); }
        catch (Exception e) { Log.Error($"reading the keyframes of {path}: {e}"); return null; }
    }

    /// <summary>
    /// Opens with <paramref name="scaleTo"/> (the size of the pictures, as stored before any turn) scaled right
    /// after decoding, so that the frames mpv queues are picture-sized rather than full-sized.
    /// </summary>
    static FrameGrabber Open(string path, TimeSpan? timeout, CancellationToken ct, int threads, KeyframeIndex? index,
        (int Width, int Height)? scaleTo = null)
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
        // Each decoder reads only what its next seek needs.
        options.Add(new("cache", "no"));
        options.Add(new("demuxer-max-bytes", "16MiB"));
        options.Add(new("demuxer-max-back-bytes", "0"));
        // Even sides: mpv read past the end of an odd-sized 4:2:0 frame from the filter (a 5333x5333 picture crashed).
        if (scaleTo is { } size) options.Add(new("vf", $"scale=w={(size.Width + 1) & ~1}:h={(size.Height + 1) & ~1}"));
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
            var (dw, dh) = MediaTimeline.DisplaySize(h, rotation);
            var stated = MediaTimeline.Length(h, full);
            var info = new VideoInfo(index?.End ?? stated ?? 0, w, hh, rotation)
            {
                DisplayWidth = dw,
                DisplayHeight = dh,
                LengthUnknown = index == null && stated == null,
            };
            if (!info.HasPicture) throw new MediaException(new VideoError(VideoErrorKind.NoVideo, $"no picture in {full}"));
            var g = new FrameGrabber(h, full, info, h.GetDouble("container-fps") ?? 0, index);
            if (MediaTimeline.SeekLead(h) is > 0 and var lead) g.ReadBack(lead);
            return g;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The exact frame shown at <paramref name="seconds"/> (from the first frame), upright as shown (see
    /// <see cref="VideoInfo.Rotation"/>), scaled to width × height (aspect not kept). The very end of the video
    /// gives its last frame; a position past it fails with <see cref="VideoErrorKind.PastEnd"/>, and a seek
    /// that finds no frame fails rather than give another one.
    /// </summary>
    public GrabbedFrame Grab(double seconds, int width, int height, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        var frame = new GrabbedFrame(width, height, new byte[width * height * 4], seconds);
        GrabInto(frame, seconds, timeout, ct);
        return frame;
    }

    /// <summary>Grabs into <paramref name="frame"/>'s pixels at its size.</summary>
    internal void GrabInto(GrabbedFrame frame, double seconds, TimeSpan? timeout, CancellationToken ct)
    {
        var limit = timeout ?? DefaultGrabTimeout;
        var clock = Stopwatch.StartNew();
        var t = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        double aim;
        if (index != null)
        {
            if (t > index.End + 1e-6) throw new MediaException(PastEnd(t, index.End));
            // mpv shows the first frame at or after its target (and keeps one up to 5 ms before it):
            // aim just past the start of the frame shown at t.
            var (start, next) = index.FrameAt(t);
            aim = start + Math.Min((next - start) / 2, 0.004);
        }
        else if (FrameRate > 0)
        {
            // No frame table: frames are taken to lie on the stated rate's grid.
            var start = Math.Floor(t * FrameRate + 1e-6) / FrameRate;
            aim = start + Math.Min(0.5 / FrameRate, 0.004);
        }
        else aim = t;

        while (true)
        {
            var shown = SeekAndDraw(frame, aim, t, limit, clock, ct);
            if (shown is { } s && s <= t + LateBy)
            {
                // mpv shows an earlier frame than aimed at only when none follows: the file ends before the
                // target. Within the last frame's time it is the frame shown; past it there is none.
                var frameTime = FrameRate > 0 ? 1 / FrameRate : 0.1;
                if (s < aim - 0.0055 && t > s + frameTime + 1e-3) throw new MediaException(PastEnd(t, s + frameTime));
                frame.ShownAt = s;
                break;
            }
            if (shown == null && Info.Length > 0 && t > Info.Length) throw new MediaException(PastEnd(t, Info.Length));
            // The demuxer started after the keyframe the target needs (MPEG-TS and other files without an
            // index): start reading further back. Everything read back is decoded, so only so far.
            if (demuxerOffset >= MaxDemuxerOffset)
                throw new MediaException(new VideoError(VideoErrorKind.DecodeFailed,
                    shown is { } late ? $"the seek to {t:0.###} s showed the frame at {late:0.###} s: {path}" : $"no frame at {t:0.###} s: {path}"));
            ReadBack(demuxerOffset == 0 ? 1 : demuxerOffset * 4);
        }
        frame.Position = seconds;
    }

    void ReadBack(double seconds)
    {
        demuxerOffset = Math.Min(seconds, MaxDemuxerOffset);
        mpv.SetProperty("hr-seek-demuxer-offset", demuxerOffset.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }

    VideoError PastEnd(double t, double end) =>
        new(VideoErrorKind.PastEnd, $"{t:0.###} s lies past the last frame (the video ends at {end:0.###} s): {path}");

    /// <summary>
    /// Seeks exactly to <paramref name="aim"/> and draws the frame it shows into <paramref name="frame"/>;
    /// returns when that frame starts, or null when the seek brought no new frame.
    /// </summary>
    unsafe double? SeekAndDraw(GrabbedFrame frame, double aim, double t, TimeSpan limit, Stopwatch clock, CancellationToken ct)
    {
        var rotation = Info.Rotation;
        // Decoded unrotated: a quarter turn swaps the sides of the size drawn.
        var (dw, dh) = PixelRotation.SwapsSides(rotation) ? (frame.Height, frame.Width) : (frame.Width, frame.Height);
        var drawn = rotation == 0 ? frame.Pixels : new byte[frame.Pixels.Length];
        var rc = mpv.Command("seek", aim.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "absolute+exact");
        if (rc < 0) throw new MediaException(new VideoError(VideoErrorKind.DecodeFailed, $"seek to {t:0.###} s: {LibMpv.ErrorText(rc)}: {path}"));
        var sought = false;
        var rendered = false;
        fixed (byte* p = drawn)
        {
            while (true)
            {
                ct.ThrowIfCancellationRequested();
                if (clock.Elapsed >= limit) throw new MediaException(VideoError.TimedOut($"frame at {t:0.###} s", path, limit));
                // Events before frames: the seek's event is queued before its frame is decoded, so a frame
                // seen after it is the seek's own.
                var e = mpv.NextEvent(0);
                if (e == null)
                {
                    // mpv holds the new frame until it has been drawn, and only then reports the restart.
                    if (mpv.TakeFrameUpdate())
                    {
                        if (sought) rendered = Render(p, dw, dh, t);
                        else DrawAway(mpv);
                        continue;
                    }
                    e = mpv.NextEvent(0.002);
                    if (e == null) continue;
                }
                var ev = e.Value;
                if (ev.Id == LibMpv.EventSeek) { sought = true; rendered = false; }
                else if (ev.Id == LibMpv.EventPlaybackRestart && sought) break;
                else if (ev.Id == LibMpv.EventEndFile)
                    throw new MediaException(ev.EndReason == LibMpv.EndError ? VideoError.FromMpv(ev.EndError, path)
                        : new VideoError(VideoErrorKind.DecodeFailed, $"file ended while seeking to {t:0.###} s: {path}"));
            }
            if (mpv.TakeFrameUpdate()) rendered = Render(p, dw, dh, t);
        }
        // A frame kept from before the seek is never handed out as the one asked for.
        if (!rendered) return null;
        if (rotation != 0) PixelRotation.Rotate(drawn, dw, dh, rotation, frame.Pixels);
        return mpv.GetDouble("time-pos");
    }

    unsafe bool Render(byte* pixels, int width, int height, double at)
    {
        var r = mpv.RenderSoftware(pixels, width, height, width * 4, "rgba");
        if (r < 0) throw new MediaException(new VideoError(VideoErrorKind.DecodeFailed, $"drawing the frame at {at:0.###} s: {LibMpv.ErrorText(r)}: {path}"));
        return true;
    }

    /// <summary>Draws a frame nobody wants, so that mpv can go on.</summary>
    static unsafe void DrawAway(MpvHandle h)
    {
        var scratch = stackalloc byte[16 * 16 * 4];
        h.RenderSoftware(scratch, 16, 16, 16 * 4, "rgba");
    }

    public void Dispose() => mpv.Dispose();

    /// <summary>One exact frame from a file, on a worker thread.</summary>
    public static async Task<GrabbedFrame> GrabAsync(string path, double seconds, int width, int height, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        await foreach (var r in GrabEach(path, new[] { seconds }, width, height, (_, f) => f.Copy(), 1, timeout, ct))
            return r.Error is { } e ? throw e : r.Value!;
        throw new MediaException(new VideoError(VideoErrorKind.PastEnd, $"{seconds:0.###} s lies past the last frame: {path}"));
    }

    /// <summary>
    /// Exact frames at each position, each handed to <paramref name="process"/> (with the position's index) on
    /// the decoder's own thread as soon as it is drawn, its result delivered in the order finished. Only a few
    /// results wait at a time: decoders pause while the reader is behind, so memory does not grow with the
    /// number of positions. The frame is reused once <paramref name="process"/> returns; copy what you keep.
    ///
    /// Up to <paramref name="parallelism"/> decoders (0: a choice from the core count and the picture size)
    /// take positions from a shared queue, the costliest first where the file's keyframe table tells. A
    /// position whose frame cannot be had comes with its <see cref="GrabResult{T}.Error"/>; positions past the
    /// video's real end (a header that claims more than the file holds) give no result, and once one is found
    /// the later ones are not tried. If no decoder can open the file, or <paramref name="process"/> throws,
    /// the sequence ends with that exception. <paramref name="probed"/> is what a probe of the file already told (its
    /// picture size), else the file is probed first.
    /// </summary>
    public static async IAsyncEnumerable<GrabResult<T>> GrabEach<T>(string path, IReadOnlyList<double> positions, int width, int height,
        Func<int, GrabbedFrame, T> process, int parallelism = 0, TimeSpan? timeout = null, [EnumeratorCancellation] CancellationToken ct = default,
        VideoInfo? probed = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        if (positions.Count == 0) yield break;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var job = new GrabJob<T>(path, positions, width, height, process, parallelism, timeout, probed, stop.Token);
        new Thread(job.Start) { IsBackground = true, Name = "frame grabber" }.Start();
        try
        {
            await foreach (var r in job.Results.ReadAllAsync(stop.Token).ConfigureAwait(false))
                yield return r;
        }
        finally
        {
            // A reader that stops early ends the decoders too, and nothing of theirs runs once the sequence is over.
            stop.Cancel();
            await job.Done.ConfigureAwait(false);
        }
    }

    /// <summary>Decoded frames of 4K 4:2:0 and larger are scaled to the pictures' size as they leave the decoder.</summary>
    const long LargeFrameBytes = 3840L * 2160 * 3 / 2;
    /// <summary>
    /// Pictures below 1080p get no more decoding threads than with a decoder per core (one, or three where opening
    /// dominates) when only a few decoders run: a decoding thread more costs its start, the frames it decodes ahead and
    /// its hand-overs, and buys little on pictures that small. Measured with mpv 0.35
    /// importing 100 ten-second 720p clips (two pictures each, two decoders): 30 CPU-s with one thread each
    /// against 37 with eight, in the same time.
    /// </summary>
    const long SmallFrameBytes = 1920L * 1080 * 3 / 2;
    /// <summary>Bytes a decoder holds beside its frames (the instance, its threads, its reading).</summary>
    const long DecoderBaseBytes = 24L << 20;
    /// <summary>
    /// Decoded frames a decoder holds: references and the frames drawn, and two more for each decoding
    /// thread. Measured with mpv 0.35 on H.264 (a second decoder beside a first): 85 MB at 4K and 37 MB at
    /// 1080p with one thread, 129 and 50 MB with three.
    /// </summary>
    const int FramesHeld = 4, FramesPerThread = 2;

    /// <summary>
    /// Decoders and decoding threads of each for <paramref name="count"/> positions whose decoding spans
    /// average <paramref name="meanSpan"/> seconds (NaN when unknown), for decoded pictures of
    /// <paramref name="frameBytes"/> bytes. Measured on 1080p H.264 with 15 cores: with long spans (keyframes
    /// 8 s apart) decoding dominates and one single-threaded decoder per core did best (mpv's decoding
    /// threads gain little on a seek); with short ones (keyframes every second) opening dominates and one
    /// decoder per 2.5 cores with 3 threads each did best. When those decoders would hold more than
    /// <paramref name="budget"/> together, as many single-threaded decoders as fit run instead (at least one).
    /// </summary>
    internal static (int Workers, int Threads) Plan(int cores, int parallelism, int threads, int count, double meanSpan,
        long frameBytes = 0, long budget = long.MaxValue)
    {
        cores = Math.Max(1, cores);
        count = Math.Max(1, count);
        var longSpans = meanSpan >= 1.0;
        var workers = Math.Clamp(parallelism > 0 ? parallelism : longSpans ? cores : (int)Math.Ceiling(cores / 2.5), 1, count);
        var each = threads;
        if (each <= 0)
        {
            var share = (int)Math.Round((double)cores / workers, MidpointRounding.AwayFromZero);
            // Few decoders share out the cores only where the pictures are large enough to use them.
            if (frameBytes > 0 && frameBytes < SmallFrameBytes) share = 1;
            each = Math.Clamp(longSpans ? share : Math.Max(3, share), 1, cores);
        }
        long Decoder(int th) => DecoderBaseBytes + Math.Max(0, frameBytes) * (FramesHeld + FramesPerThread * th);
        if (parallelism > 0 || (double)workers * Decoder(each) <= budget) return (workers, each);
        if (threads <= 0) each = 1;
        return ((int)Math.Clamp(budget / Decoder(each), 1, workers), each);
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

    /// <summary>Shared state of one <see cref="GrabEach{T}"/>: the queue of positions, the results and the count of decoders still working.</summary>
    sealed class GrabJob<T>(string path, IReadOnlyList<double> positions, int width, int height,
        Func<int, GrabbedFrame, T> process, int parallelism, TimeSpan? timeout, VideoInfo? probed, CancellationToken ct)
    {
        readonly Channel<GrabResult<T>> results = Channel.CreateBounded<GrabResult<T>>(
            new BoundedChannelOptions(2) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        int[] order = Array.Empty<int>();
        KeyframeIndex? index;
        (int, int)? scaleTo;
        int threads = 1;
        int next = -1;
        int alive;
        int opened;
        Exception? openFailure;
        /// <summary>The earliest position found past the real end (as long bits, for atomic updates).</summary>
        long pastEnd = BitConverter.DoubleToInt64Bits(double.PositiveInfinity);

        readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ChannelReader<GrabResult<T>> Results => results.Reader;
        /// <summary>Completes once every decoder has ended.</summary>
        public Task Done => done.Task;

        /// <summary>Reads the keyframe table, plans, starts the other decoders and becomes the first.</summary>
        public void Start()
        {
            int workers;
            try
            {
                index = ReadIndex(path);
                order = Order(positions, index);
                var meanSpan = index == null ? double.NaN : positions.Average(index.DecodeSpan);
                var source = probed ?? ProbeSize(path);
                var frameBytes = source is { } info ? (long)info.Width * info.Height * 3 / 2 : 0;
                (workers, threads) = Plan(Environment.ProcessorCount, parallelism, DecoderThreads, positions.Count, meanSpan,
                    frameBytes, DecoderMemoryBudget);
                // Scaling every decoded frame costs time: only where full-sized frames weigh (4K and more).
                if (frameBytes >= LargeFrameBytes && source is { } large)
                    scaleTo = PixelRotation.SwapsSides(large.Rotation) ? (height, width) : (width, height);
                alive = workers;
                for (var w = 1; w < workers; w++)
                    new Thread(Work) { IsBackground = true, Name = "frame grabber" }.Start();
            }
            catch (Exception e)
            {
                Log.Error($"frame grabbing could not start: {e}");
                if (order.Length == 0) order = Enumerable.Range(0, positions.Count).ToArray();
                // Whichever decoders did start go on; this one stands in for those that did not.
                alive = Math.Max(alive, 1);
            }
            Work();
        }

        /// <summary>The file's picture size (a quick probe); null when it cannot be told.</summary>
        VideoInfo? ProbeSize(string path)
        {
            try { return VideoProbe.Probe(path, timeout); }
            catch (MediaException) { return null; }
        }

        bool TakeNext(out int i)
        {
            var n = Interlocked.Increment(ref next);
            i = n < order.Length ? order[n] : -1;
            return n < order.Length;
        }

        double PastEnd => BitConverter.Int64BitsToDouble(Interlocked.Read(ref pastEnd));

        void NotePastEnd(double position)
        {
            while (true)
            {
                var seen = Interlocked.Read(ref pastEnd);
                if (position >= BitConverter.Int64BitsToDouble(seen)) return;
                if (Interlocked.CompareExchange(ref pastEnd, BitConverter.DoubleToInt64Bits(position), seen) == seen) return;
            }
        }

        void Deliver(GrabResult<T> r) => results.Writer.WriteAsync(r, ct).AsTask().GetAwaiter().GetResult();

        public void Work()
        {
            try { WorkOn(); }
            finally { Finish(); }
        }

        void WorkOn()
        {
            FrameGrabber g;
            try
            {
                g = Open(path, timeout, ct, threads, index, scaleTo);
                Interlocked.Increment(ref opened);
            }
            catch (Exception e)
            {
                openFailure = e;
                return;
            }
            using (g)
            {
                var frame = new GrabbedFrame(width, height, new byte[width * height * 4], 0);
                while (TakeNext(out var i))
                {
                    var at = positions[i];
                    if (at >= PastEnd) continue;
                    try
                    {
                        ct.ThrowIfCancellationRequested();
                        g.GrabInto(frame, at, timeout, ct);
                        Deliver(new GrabResult<T>(i, at, process(i, frame), null));
                    }
                    catch (MediaException e) when (e.Error.Kind == VideoErrorKind.PastEnd) { NotePastEnd(at); }
                    catch (MediaException e)
                    {
                        try { Deliver(new GrabResult<T>(i, at, default, e)); }
                        catch (OperationCanceledException) { break; }
                    }
                    catch (OperationCanceledException) { break; }
                    catch (Exception e)
                    {
                        results.Writer.TryComplete(e);
                        break;
                    }
                }
            }
        }

        /// <summary>The last decoder to end closes the results; with the reason when none could open.</summary>
        void Finish()
        {
            if (Interlocked.Decrement(ref alive) != 0) return;
            // Decoders leave hundreds of megabytes of freed frames resident unless they are handed back.
            MpvHandle.ReturnFreedMemory();
            done.TrySetResult();
            if (ct.IsCancellationRequested) results.Writer.TryComplete(new OperationCanceledException(ct));
            else results.Writer.TryComplete(Volatile.Read(ref opened) == 0 ? openFailure : null);
        }
    }
}
