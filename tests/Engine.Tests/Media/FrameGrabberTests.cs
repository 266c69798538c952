using System.Diagnostics;
using Engine.Media;
using TestSupport;

namespace Engine.Tests.Media;

public class FrameGrabberTests
{
    static readonly TestClips Clips = TestClips.Shared;

    static string ClipPath(string name) => (string)typeof(TestClips).GetProperty(name)!.GetValue(Clips)!;
    static int FrameOf(GrabbedFrame f) => TestClips.ReadFrameNumber(f.Pixels, f.Width, f.Height, f.Stride, 4);

    public static TheoryData<string, double, int, int, int> Grabs => new()
    {
        // clip, position, width, height, frame number expected
        { nameof(TestClips.Six), 0, 320, 180, 0 },
        { nameof(TestClips.Six), 5.0, 106, 60, 150 },
        { nameof(TestClips.Six), 5.02, 106, 60, 150 },          // between frames: the one still shown
        { nameof(TestClips.FiveNinetyNine), 5.0, 106, 60, 500 }, // 100 fps
        { nameof(TestClips.TwelvePointFour), 10.0, 106, 60, 300 },
        { nameof(TestClips.Ten), 10.0, 106, 60, 299 },          // at the very end: the last frame
        { nameof(TestClips.Ten), 25.0, 106, 60, 299 },          // past the end
        { nameof(TestClips.Odd1279x719), 5.0, 426, 239, 150 },
        { nameof(TestClips.Portrait), 5.0, 120, 213, 150 },
        { nameof(TestClips.UpperCase), 6.0, 106, 60, 180 },
        { nameof(TestClips.Hd), 1.0, 640, 360, 30 },
        { nameof(TestClips.Rotated), 5.0, 60, 106, 150 },  // upright: the counter is read at the top left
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
    public void Grabs_in_any_order_never_return_the_previous_frame()
    {
        using var g = FrameGrabber.Open(Clips.TwelvePointFour);
        var positions = new[] { 10.0, 5.0, 0.0, 12.0, 0.5, 0.5, 7.3 };
        var frames = positions.Select(t => FrameOf(g.Grab(t, 160, 90))).ToArray();
        Assert.Equal(new[] { 300, 150, 0, 360, 15, 15, 219 }, frames);
    }

    [Fact]
    public async Task GrabMany_runs_decoders_side_by_side_and_keeps_each_task_at_its_position()
    {
        var positions = new[] { 12.0, 5.0, 10.0, 1.0, 0.0, 6.0, 3.3, 9.0, 11.0 };
        var tasks = FrameGrabber.GrabMany(Clips.TwelvePointFour, positions, 106, 60, parallelism: 3);
        var frames = await Task.WhenAll(tasks);
        Assert.Equal(positions.Select(t => (int)Math.Floor(t * 30 + 1e-6)), frames.Select(FrameOf));
        Assert.Equal(positions, frames.Select(f => f.Position));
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
    public async Task GrabMany_gives_each_position_its_exact_frame_however_far_its_keyframe(string clip, int decoders)
    {
        var path = clip switch
        {
            nameof(GopClips.Gop45) => GopClips.Gop45,
            nameof(GopClips.Gop45Mkv) => GopClips.Gop45Mkv,
            _ => ClipPath(clip),
        };
        // Keyframes, the frame before one, a repeat, between frames, the very start and past the end.
        var positions = new[] { 4.5, 2.9667, 8.0, 1.5, 8.0, 0.0, 5.02, 9.9, 0.5, 30.0, 6.0, 2.0 };
        var last = clip == nameof(TestClips.Ten) ? 299 : 359;
        var frames = await Task.WhenAll(FrameGrabber.GrabMany(path, positions, 106, 60, decoders));
        Assert.Equal(positions.Select(t => Math.Min(last, (int)Math.Floor(t * 30 + 1e-6))), frames.Select(FrameOf));
        Assert.Equal(positions, frames.Select(f => f.Position));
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
    public async Task A_bad_size_fails_every_task(int w, int h)
    {
        var tasks = FrameGrabber.GrabMany(Clips.Six, new[] { 1.0, 2.0, 3.0 }, w, h, parallelism: 2);
        foreach (var t in tasks) await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => t);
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
    [InlineData(nameof(TestClips.Missing), VideoErrorKind.FileMissing)]
    [InlineData(nameof(TestClips.Empty), VideoErrorKind.EmptyFile)]
    [InlineData(nameof(TestClips.Corrupt), VideoErrorKind.UnknownFormat)]
    [InlineData(nameof(TestClips.Truncated), VideoErrorKind.UnknownFormat)]
    public async Task Bad_files_fail_every_task_with_the_reason(string clip, VideoErrorKind kind)
    {
        var tasks = FrameGrabber.GrabMany(ClipPath(clip), new[] { 5.0, 10.0, 15.0, 20.0 }, 64, 36, parallelism: 2, TimeSpan.FromSeconds(20));
        foreach (var t in tasks)
        {
            var e = await Assert.ThrowsAsync<MediaException>(() => t);
            Assert.Equal(kind, e.Error.Kind);
        }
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
    public async Task A_cancelled_grab_ends_its_tasks_as_cancelled()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        var tasks = FrameGrabber.GrabMany(Clips.Six, new[] { 1.0, 2.0 }, 64, 36, ct: cts.Token);
        foreach (var t in tasks) await Assert.ThrowsAnyAsync<OperationCanceledException>(() => t);
    }
}
