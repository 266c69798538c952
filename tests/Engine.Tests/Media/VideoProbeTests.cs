/*
 * Runs VideoProbe.ProbeAsync on clips from the shared TestClips object and checks the length, the
 * stored size, the displayed size and the error a bad file gives. Theory rows carry the name of a
 * TestClips property rather than a path, and ClipPath looks the path up when the test runs. The
 * probe answers in two ways: a result object for a readable clip, or a MediaException whose Error
 * holds a kind and a readable reason.
 */
using System.Diagnostics;
using Engine.Media;
using TestSupport;

namespace Engine.Tests.Media;

public class VideoProbeTests
{
    static readonly TestClips Clips = TestClips.Shared;

    public static TheoryData<string, double, int, int> Playable => new()
    {
        { nameof(TestClips.TransportStream), 12.5, 320, 180 },
        { nameof(TestClips.VariableRate), 11.96, 320, 180 },       // its last frame lasts 20 ms
        { nameof(TestClips.MkvStartsAtTen), 12.5, 320, 180 },      // from its first frame, stamped 10 s
        { nameof(TestClips.Mp4ClaimsMore), 6.0, 320, 180 },        // the frame table, not the header's 49 days
        { nameof(TestClips.Anamorphic), 6.5, 720, 480 },           // the stored size
        { nameof(TestClips.Six), 6.0, 320, 180 },
        { nameof(TestClips.FiveNinetyNine), 5.99, 320, 180 },
        { nameof(TestClips.TwelvePointFour), 12.4, 320, 180 },
        { nameof(TestClips.Ten), 10.0, 320, 180 },
        { nameof(TestClips.Odd1279x719), 7.0, 1279, 719 },
        { nameof(TestClips.Portrait), 6.0, 360, 640 },
        { nameof(TestClips.UpperCase), 6.5, 320, 180 },
        { nameof(TestClips.Rotated), 6.0, 180, 320 },  // size as shown, not as stored
    };

    /// <summary>
    /// Reflection finds only a public property here; a name that matches none gives null and the
    /// row fails with a NullReferenceException. Writing rows with nameof turns a renamed clip into
    /// a build error instead.
    /// </summary>
    static string ClipPath(string name) => (string)typeof(TestClips).GetProperty(name)!.GetValue(Clips)!;

    [Theory]
    [MemberData(nameof(Playable))]
    public async Task Probe_reports_length_and_size(string clip, double length, int width, int height)
    {
        var info = await VideoProbe.ProbeAsync(ClipPath(clip));
        Assert.Equal(width, info.Width);
        Assert.Equal(height, info.Height);
        // The length rules compare against whole thresholds (6.0 s, multiples of 5 s): no rounding below.
        Assert.InRange(info.Length, length, length + 0.05);
        // The flag is checked beside the length because a file without a stated length also
        // returns a number, namely 0.
        Assert.False(info.LengthUnknown);
    }

    [Theory]
    [InlineData(nameof(TestClips.Anamorphic), 853, 480)]
    [InlineData(nameof(TestClips.Rotated), 180, 320)]
    [InlineData(nameof(TestClips.Six), 320, 180)]
    public async Task Probe_reports_the_size_as_shown(string clip, int width, int height)
    {
        var info = await VideoProbe.ProbeAsync(ClipPath(clip));
        Assert.Equal((width, height), (info.DisplayWidth, info.DisplayHeight));
        // Both sides are rounded to three decimals: 853 / 480 gives 1.777, while an exact 16:9
        // would give 1.778 and fail. The aspect therefore has to agree with the whole-pixel
        // display size.
        Assert.Equal((double)width / height, info.DisplayAspect, 3);
    }

    [Theory]
    [InlineData(nameof(TestClips.LiveWebm))]   // the reader once guessed 1.5 s from what it had read
    [InlineData(nameof(TestClips.RawH264))]
    public async Task A_file_that_states_no_length_is_told_apart_from_a_short_one(string clip)
    {
        var info = await VideoProbe.ProbeAsync(ClipPath(clip));
        Assert.True(info.LengthUnknown);
        Assert.Equal(0, info.Length);
        Assert.Equal((320, 180), (info.Width, info.Height));
    }

    [Theory]
    [InlineData(nameof(TestClips.Missing), VideoErrorKind.FileMissing)]
    [InlineData(nameof(TestClips.Empty), VideoErrorKind.EmptyFile)]
    [InlineData(nameof(TestClips.Corrupt), VideoErrorKind.UnknownFormat)]
    [InlineData(nameof(TestClips.Truncated), VideoErrorKind.UnknownFormat)]
    public async Task Probe_of_a_bad_file_fails_with_its_reason(string clip, VideoErrorKind kind)
    {
        var path = ClipPath(clip);
        // Twenty seconds leaves room for the real cause to surface, so that Timeout does not take
        // its place.
        var e = await Assert.ThrowsAsync<MediaException>(() => VideoProbe.ProbeAsync(path, TimeSpan.FromSeconds(20)));
        Assert.Equal(kind, e.Error.Kind);
        Assert.Contains(Path.GetFileName(path), e.Error.Reason);
    }

    [Fact]
    public async Task Probe_gives_up_at_its_time_limit()
    {
        var clock = Stopwatch.StartNew();
        // The same Corrupt clip reports UnknownFormat when given 20 s, so the kind here comes from
        // the 1 ms limit alone.
        var e = await Assert.ThrowsAsync<MediaException>(() => VideoProbe.ProbeAsync(Clips.Corrupt, TimeSpan.FromMilliseconds(1)));
        Assert.Equal(VideoErrorKind.Timeout, e.Error.Kind);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}");
    }
}
