using System.Diagnostics;
using Engine.Media;
using TestSupport;

namespace Engine.Tests.Media;

public class FrameGrabberTests
{
    static readonly TestClips Clips = TestClips.Shared;

    static string ClipPath(string name) => name switch
    {
        nameof(GopClips.Gop45) => GopClips.Gop45,
        nameof(GopClips.Gop45Mkv) => GopClips.Gop45Mkv,
        _ => (string)typeof(TestClips).GetProperty(name)!.GetValue(Clips)!,
    };

    static int FrameOf(GrabbedFrame f) => TestClips.ReadFrameNumber(f.Pixels, f.Width, f.Height, f.Stride, 4);

    /// <summary>Every result of a <see cref="FrameGrabber.GrabEach{T}"/>, by position index.</summary>
    static async Task<SortedDictionary<int, GrabResult<T>>> GrabAll<T>(string path, IReadOnlyList<double> positions, int w, int h,
        Func<int, GrabbedFrame, T> process, int decoders = 0)
    {
        var results = new SortedDictionary<int, GrabResult<T>>();
        await foreach (var r in FrameGrabber.GrabEach(path, positions, w, h, process, decoders, TimeSpan.FromSeconds(30)))
            Assert.True(results.TryAdd(r.Index, r), $"position {r.Index} delivered twice");
        return results;
    }

    static async Task<int[]> FramesAt(string path, IReadOnlyList<double> positions, int w, int h, int decoders = 0)
    {
        var results = await GrabAll(path, positions, w, h, (_, f) => FrameOf(f), decoders);
        Assert.Equal(Enumerable.Range(0, positions.Count), results.Keys);
        return results.Values.Select(r => r.Error is { } e ? throw e : r.Value).ToArray();
    }

    static int At30(double t, int last) => Math.Min(last, (int)Math.Floor(t * 30 + 1e-6));

    public static TheoryData<string, double, int, int, int> Grabs => new()
    {
        // clip, position, width, height, frame number expected
        { nameof(TestClips.Six), 0, 320, 180, 0 },
        { nameof(TestClips.Six), 5.0, 106, 60, 150 },
        { nameof(TestClips.Six), 5.02, 106, 60, 150 },          // between frames: the one still shown
        { nameof(TestClips.Six), 6.0, 106, 60, 179 },           // the very end: the last frame
        { nameof(TestClips.FiveNinetyNine), 5.0, 106, 60, 500 }, // 100 fps
        { nameof(TestClips.TwelvePointFour), 10.0, 106, 60, 300 },
        { nameof(TestClips.Ten), 10.0, 106, 60, 299 },
        { nameof(TestClips.Odd1279x719), 5.0, 426, 239, 150 },
        { nameof(TestClips.Portrait), 5.0, 120, 213, 150 },
        { nameof(TestClips.UpperCase), 6.0, 106, 60, 180 },
        { nameof(TestClips.Hd), 1.0, 640, 360, 30 },
        { nameof(TestClips.Rotated), 5.0, 60, 106, 150 },  // upright: the counter is read at the top left
        { nameof(TestClips.Anamorphic), 5.0, 284, 160, 150 },
    };

    [Theory]
    [MemberData(nameof(Grabs))]
    public void Grab_returns_the_exact_frame_at_the_position_scaled(string clip, double at, int w, int h, int frame)
    {
        using var g = FrameGrabber.Open(ClipPath(clip));
        var f = g.Grab(at, w, h);
        Assert.Equal((w, h), (f.Width, f.Height));
        Assert.Equal(frame, FrameOf(f));
        Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(255, f.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void A_decoder_starts_none_of_mpvs_built_in_scripts()
    {
        // each would be a Lua interpreter of its own in every decoder (the stats overlay, the console, conditional profiles)
        using var grabber = FrameGrabber.Open(Clips.Six);
        var threads = new List<string>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try { threads.Add(File.ReadAllText(Path.Combine(task, "comm")).Trim()); }
            catch (IOException) { }   // a thread that ended meanwhile
        }
        Assert.Contains(threads, t => t.StartsWith("mpv", StringComparison.Ordinal));
        Assert.DoesNotContain(threads, t => t.Contains("lua", StringComparison.Ordinal));
    }

    [Fact]
    public void Grabs_in_any_order_never_return_the_previous_frame()
    {
        using var g = FrameGrabber.Open(Clips.TwelvePointFour);
        var positions = new[] { 10.0, 5.0, 0.0, 12.0, 0.5, 0.5, 7.3 };
        var frames = positions.Select(t => FrameOf(g.Grab(t, 160, 90))).ToArray();
        Assert.Equal(new[] { 300, 150, 0, 360, 15, 15, 219 }, frames);
    }

    /// <summary>Positions that catch the faults of each kind of file: keyframes, between frames, the start and the very end.</summary>
    public static TheoryData<string, double[], int[]> Containers
    {
        get
        {
            var data = new TheoryData<string, double[], int[]>();
            void Add(string clip, double[] at, Func<double, int> frame) => data.Add(clip, at, at.Select(frame).ToArray());
            // No index: each seek once landed a keyframe interval late, and one that found nothing kept the previous frame.
            Add(nameof(TestClips.TransportStream), new[] { 10.0, 0.0, 5.0, 0.5, 5.02, 12.0, 2.9667, 12.5 }, t => At30(t, 374));
            // Frames at 24, 50, then 24 a second: the frame shown at each time, not a grid of the mean rate.
            Add(nameof(TestClips.VariableRate), new[] { 5.0, 6.0, 8.0, 9.99, 10.0, 11.02, 7.31, 11.95 }, TestClips.VariableRateFrameAt);
            // The first frame is stamped 10 s: times count from it.
            Add(nameof(TestClips.MkvStartsAtTen), new[] { 0.0, 5.0, 10.0, 12.0, 12.5 }, t => At30(t, 374));
            Add(nameof(TestClips.LiveWebm), new[] { 5.0, 10.0, 1.5 }, t => At30(t, 359));
            Add(nameof(GopClips.Gop45Mkv), new[] { 4.5, 2.9667, 8.0, 1.5, 0.0, 5.02 }, t => At30(t, 359));
            Add(nameof(TestClips.Anamorphic), new[] { 5.0, 6.5 }, t => At30(t, 194));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Containers))]
    public async Task Every_container_gives_the_frame_shown_at_each_position(string clip, double[] positions, int[] frames)
    {
        Assert.Equal(frames, await FramesAt(ClipPath(clip), positions, 160, 90, decoders: 2));
        // One decoder taking them in turn, each seek starting where the last one left the decoder.
        using var g = FrameGrabber.Open(ClipPath(clip));
        Assert.Equal(frames, positions.Select(t => FrameOf(g.Grab(t, 160, 90))));
    }

    [Fact]
    public async Task A_wide_pixel_clip_is_grabbed_at_its_shown_aspect()
    {
        using (var g = FrameGrabber.Open(Clips.Anamorphic))
        {
            Assert.Equal((720, 480), (g.Info.Width, g.Info.Height));
            Assert.Equal((853, 480), (g.Info.DisplayWidth, g.Info.DisplayHeight));
        }
        // The counter's 16 blocks span the whole width at any scale: read them at the shown size.
        var f = await FrameGrabber.GrabAsync(Clips.Anamorphic, 5.0, 853 / 3, 480 / 3);
        Assert.Equal(150, FrameOf(f));
    }

    public static TheoryData<string, int> LongGops => new()
    {
        // clip, decoders
        { nameof(GopClips.Gop45), 1 },
        { nameof(GopClips.Gop45), 3 },
        { nameof(GopClips.Gop45), 0 },
        { nameof(GopClips.Gop45Mkv), 3 },      // no keyframe table: taken in the given order
        { nameof(TestClips.Ten), 2 },
    };

    [Theory]
    [MemberData(nameof(LongGops))]
    public async Task GrabEach_gives_each_position_its_exact_frame_however_far_its_keyframe(string clip, int decoders)
    {
        // Keyframes, the frame before one, a repeat, between frames, the very start and the last frame.
        var positions = new[] { 4.5, 2.9667, 8.0, 1.5, 8.0, 0.0, 5.02, 9.9, 0.5, 9.99, 6.0, 2.0 };
        var last = clip == nameof(TestClips.Ten) ? 299 : 359;
        var results = await GrabAll(ClipPath(clip), positions, 106, 60, (_, f) => (FrameOf(f), f.Position), decoders);
        Assert.Equal(positions.Select(t => At30(t, last)), results.Values.Select(r => r.Value.Item1));
        Assert.Equal(positions, results.Values.Select(r => r.Value.Position));
    }

    public static TheoryData<string, double[], double[]> ClaimsMore => new()
    {
        // clip, positions, the positions that have a picture
        { nameof(TestClips.Mp4ClaimsMore), new[] { 5.0, 10.0, 4_000_000.0, 15.0, 6.0 }, new[] { 5.0, 6.0 } },
        { nameof(TestClips.MkvClaimsMore), new[] { 5.0, 10.0, 15.0, 4_000_000.0, 20.0, 12.5 }, new[] { 5.0, 10.0, 12.5 } },
        { nameof(TestClips.Ten), new[] { 10.0, 10.1, 25.0 }, new[] { 10.0 } },
    };

    [Theory]
    [MemberData(nameof(ClaimsMore))]
    public async Task Grabbing_stops_at_the_real_end_whatever_the_header_claims(string clip, double[] positions, double[] kept)
    {
        var clock = Stopwatch.StartNew();
        var results = await GrabAll(ClipPath(clip), positions, 64, 36, (_, f) => FrameOf(f), decoders: 1);
        Assert.All(results.Values, r => Assert.Null(r.Error));
        Assert.Equal(kept, results.Values.Select(r => r.Position));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        using var g = FrameGrabber.Open(ClipPath(clip));
        var e = Assert.Throws<MediaException>(() => g.Grab(positions.Max(), 64, 36));
        Assert.Equal(VideoErrorKind.PastEnd, e.Error.Kind);
    }

    [Fact]
    public async Task Only_a_few_pictures_wait_while_the_reader_is_slow()
    {
        var positions = Enumerable.Range(0, 24).Select(i => i * 0.5).ToArray();
        var grabbed = 0;
        var seen = 0;
        var most = 0;
        await foreach (var r in FrameGrabber.GrabEach(Clips.TwelvePointFour, positions, 64, 36, (_, f) => Interlocked.Increment(ref grabbed), 3))
        {
            Assert.Null(r.Error);
            seen++;
            // Decoders pause once the queue is full: waiting results stay at the queue plus one in each decoder's hands.
            most = Math.Max(most, Volatile.Read(ref grabbed) - seen);
            await Task.Delay(20);
        }
        Assert.Equal(24, seen);
        Assert.InRange(most, 0, 2 + 3);
    }

    [Fact]
    public async Task A_reader_that_stops_early_ends_the_decoders()
    {
        var positions = Enumerable.Range(0, 60).Select(i => i * 0.2).ToArray();
        var grabbed = 0;
        await foreach (var _ in FrameGrabber.GrabEach(Clips.TwelvePointFour, positions, 64, 36, (_, _) => Interlocked.Increment(ref grabbed), 2))
            break;
        var settled = Volatile.Read(ref grabbed);
        await Task.Delay(500);
        Assert.InRange(Volatile.Read(ref grabbed) - settled, 0, 2);
        Assert.True(settled < 60);
    }

    [Fact]
    public async Task A_single_grab_of_a_rotated_clip_is_upright_at_the_size_asked()
    {
        var f = await FrameGrabber.GrabAsync(Clips.Rotated, 5.0, 60, 106);
        Assert.Equal((60, 106), (f.Width, f.Height));
        Assert.Equal(150, FrameOf(f));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public async Task A_bad_size_is_refused(int w, int h)
    {
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => GrabAll(Clips.Six, new[] { 1.0, 2.0, 3.0 }, w, h, (_, _) => 0, 2));
    }

    [Fact]
    public void Positions_are_ordered_by_decreasing_decoding_span_equal_ones_as_given()
    {
        var index = KeyframeIndex.Read(GopClips.Gop45)!;   // keyframes every 1.5 s
        var positions = new[] { 1.5, 2.0, 4.4, 3.0, 0.2, 10.4, 7.5 };
        // spans:                0    0.5  1.4  0    0.2  1.4   0
        Assert.Equal(new[] { 2, 5, 1, 4, 0, 3, 6 }, FrameGrabber.Order(positions, index));
        Assert.Equal(Enumerable.Range(0, 7), FrameGrabber.Order(positions, null));
    }

    [Theory]
    // cores, decoders asked, threads asked, positions, mean decoding span (s); decoders, threads each
    [InlineData(15, 0, 0, 24, double.NaN, 6, 3)]   // keyframes unknown
    [InlineData(15, 0, 0, 24, 0.3, 6, 3)]          // keyframes every second: opening dominates
    [InlineData(15, 0, 0, 24, 3.5, 15, 1)]         // keyframes far apart: decoding dominates
    [InlineData(8, 0, 0, 24, 5.0, 8, 1)]
    [InlineData(15, 3, 0, 24, 3.5, 3, 5)]
    [InlineData(15, 0, 1, 24, double.NaN, 6, 1)]
    [InlineData(4, 0, 0, 24, double.NaN, 2, 3)]
    [InlineData(15, 0, 0, 2, 3.5, 2, 8)]           // few positions: fewer decoders, more threads each
    [InlineData(15, 0, 0, 1, double.NaN, 1, 15)]
    [InlineData(1, 0, 0, 5, double.NaN, 1, 1)]
    public void The_plan_shares_the_cores_among_the_decoders(int cores, int parallelism, int threads, int count, double meanSpan, int workers, int each)
    {
        Assert.Equal((workers, each), FrameGrabber.Plan(cores, parallelism, threads, count, meanSpan));
    }

    [Theory]
    // picture (w, h), positions, mean decoding span; decoders, threads each on 15 cores
    [InlineData(1280, 720, 2, 1.5, 2, 1)]          // a short clip's few pictures: no share of the cores
    [InlineData(1280, 720, 2, 0.3, 2, 3)]
    [InlineData(1920, 1080, 2, 1.5, 2, 8)]         // large enough for the threads to pay
    [InlineData(1280, 720, 240, 3.5, 15, 1)]       // many positions: as before
    public void Few_decoders_of_small_pictures_take_no_share_of_the_cores(int w, int h, int count, double meanSpan, int workers, int each)
    {
        Assert.Equal((workers, each), FrameGrabber.Plan(15, 0, 0, count, meanSpan, (long)w * h * 3 / 2));
    }

    [Theory]
    // picture (w, h), mean decoding span; decoders, threads each within a 240 MiB budget on 15 cores
    [InlineData(640, 360, 0.3, 6, 3)]             // fits as planned
    [InlineData(640, 360, 3.5, 9, 1)]             // 15 would not: as many single-threaded ones as fit
    [InlineData(1920, 1080, 0.3, 5, 1)]
    [InlineData(1920, 1080, 3.5, 5, 1)]
    [InlineData(3840, 2160, 0.3, 2, 1)]
    [InlineData(16000, 16000, 0.3, 1, 1)]         // more than the budget even alone: one decoder, one thread
    public void Large_pictures_get_fewer_decoders_so_memory_stays_within_the_budget(int w, int h, double meanSpan, int workers, int each)
    {
        Assert.Equal((workers, each), FrameGrabber.Plan(15, 0, 0, 240, meanSpan, (long)w * h * 3 / 2, 240L << 20));
    }

    [Theory]
    [InlineData(nameof(TestClips.Missing), VideoErrorKind.FileMissing)]
    [InlineData(nameof(TestClips.Empty), VideoErrorKind.EmptyFile)]
    [InlineData(nameof(TestClips.Corrupt), VideoErrorKind.UnknownFormat)]
    [InlineData(nameof(TestClips.Truncated), VideoErrorKind.UnknownFormat)]
    public async Task Bad_files_end_the_sequence_with_the_reason(string clip, VideoErrorKind kind)
    {
        var e = await Assert.ThrowsAsync<MediaException>(() => GrabAll(ClipPath(clip), new[] { 5.0, 10.0, 15.0, 20.0 }, 64, 36, (_, _) => 0, 2));
        Assert.Equal(kind, e.Error.Kind);
    }

    [Fact]
    public async Task A_failure_while_processing_ends_the_sequence_with_it()
    {
        var e = await Assert.ThrowsAsync<IOException>(() =>
            GrabAll<int>(Clips.TwelvePointFour, new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 64, 36, (_, _) => throw new IOException("disk full"), 2));
        Assert.Equal("disk full", e.Message);
    }

    [Fact]
    public void Opening_gives_up_at_its_time_limit()
    {
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<MediaException>(() => FrameGrabber.Open(Clips.Corrupt, TimeSpan.FromMilliseconds(1)));
        Assert.Equal(VideoErrorKind.Timeout, e.Error.Kind);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task A_cancelled_grab_ends_as_cancelled()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            await foreach (var _ in FrameGrabber.GrabEach(Clips.Six, new[] { 1.0, 2.0 }, 64, 36, (_, _) => 0, ct: cts.Token)) { }
        });
    }
}
