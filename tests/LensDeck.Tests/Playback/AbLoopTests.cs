using Engine.Input;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class AbLoopTests
{
    static string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    static AbLoopManager Loop => AbLoopManager.Instance!;

    /// <summary>What the bar shows: "-" for nothing, "mark@a" for A alone, "a-b" for the range (fractions of the length).</summary>
    static string Bar()
    {
        var r = VideoSeekBar.Instance!.loopRange!;
        if (!r.gameObject.activeSelf) return "-";
        return r.AnchorMin.X == r.AnchorMax.X ? $"mark@{r.AnchorMin.X:0.###}" : $"{r.AnchorMin.X:0.###}-{r.AnchorMax.X:0.###}";
    }

    public static IEnumerable<object[]> MarkCases() => new[]
    {
        // positions at which K is pressed, the message after the last press, A, B, what the bar shows (length 100)
        new object[] { new[] { 62.4 }, "A-B ループ：A 00:01:02", 62.4, null!, "mark@0.624" },
        new object[] { new[] { 62.0, 90.0 }, "A-B ループ：A 00:01:02 – B 00:01:30", 62.0, 90.0, "0.62-0.9" },
        new object[] { new[] { 90.0, 62.0 }, "A-B ループ：A 00:01:02 – B 00:01:30", 62.0, 90.0, "0.62-0.9" },
        new object[] { new[] { 62.0, 90.0, 95.0 }, "A-B ループ：解除", null!, null!, "-" },
        // A B too near A is not taken; A stays.
        new object[] { new[] { 62.0, 62.3 }, "A-B ループ：A と B が近すぎます", 62.0, null!, "mark@0.62" },
        // B at the very end stays just before it, so the loop turns before the end is reached.
        new object[] { new[] { 10.0, 100.0 }, "A-B ループ：A 00:00:10 – B 00:01:39", 10.0, 99.75, "0.1-0.998" },
        new object[] { new[] { 100.0 }, "A-B ループ：A 00:01:39", 99.75, null!, "mark@0.998" },
    };

    [Theory]
    [MemberData(nameof(MarkCases))]
    public void K_sets_A_then_B_then_clears(double[] at, string message, double? a, double? b, string bar)
    {
        using var h = new PlaybackHarness();
        h.Scripted = (1920, 1080, 100);
        h.PlayRow(0);
        Assert.Equal("-", Bar());
        foreach (var t in at)
        {
            h.Player.time = t;
            h.Host.PressKey(Key.K);
        }
        Assert.Equal(message, MiniMessage());
        Assert.Equal(a, Loop.pointA);
        Assert.Equal(b, Loop.pointB);
        Assert.Equal(bar, Bar());
    }

    [Fact]
    public void The_hour_is_shown_in_the_time()
    {
        Assert.Equal("01:02:05", AbLoopManager.Clock(3725.9));
        Assert.Equal("00:00:00", AbLoopManager.Clock(-1));
    }

    /// <summary>Frame by frame from 5 s with a loop from 10 s to 20 s: the position never passes B, each pass starts at A.</summary>
    [Fact]
    public void Playback_stays_between_A_and_B_until_cleared_and_a_countdown_inside_plays_on_each_pass()
    {
        using var c = new CountdownHarness("18/5", length: 100);
        var h = c.Playback;
        h.Player.time = 10;
        h.Host.PressKey(Key.K);
        h.Player.time = 20;
        h.Host.PressKey(Key.K);
        h.Host.RunFrames(1);
        Assert.Equal(10, c.Position, 3);
        var frame = h.Host.FrameDuration;
        var passes = 0;
        var countdownShows = 0;
        var wasShown = false;
        var last = c.Position;
        for (var i = 0; i < 35 / frame; i++)
        {
            c.Decoder.Advance(frame);
            h.Host.RunFrames(1);
            Assert.InRange(c.Position, 10 - 1e-6, 20 + frame + 1e-6);
            if (c.Position < last) passes++;
            last = c.Position;
            if (c.Shown && !wasShown) countdownShows++;
            wasShown = c.Shown;
        }
        Assert.Equal(3, passes);
        Assert.Equal(4, countdownShows);
        // Cleared: playback goes on past B.
        h.Host.PressKey(Key.K);
        Assert.Equal(AbLoopManager.ClearedText, MiniMessage());
        c.PlayTo(30);
        Assert.Equal(30, c.Position, 3);
    }

    [Fact]
    public void A_loop_ends_with_its_video()
    {
        using var h = new PlaybackHarness();
        h.Scripted = (1920, 1080, 100);
        h.PlayRow(0);
        h.Player.time = 10;
        h.Host.PressKey(Key.K);
        h.Player.time = 20;
        h.Host.PressKey(Key.K);
        Assert.True(Loop.IsLooping);
        h.Host.PressKey(Key.N);
        h.Host.RunFrames(2);
        Assert.Equal("/videos/clip1.mp4", h.Decoder.OpenedPath);
        Assert.False(Loop.IsLooping);
        Assert.Null(Loop.pointA);
        Assert.Equal("-", Bar());
        h.Player.time = 30;
        h.Decoder.Advance(1);
        h.Host.RunFrames(2);
        Assert.Equal(31, h.Decoder.Position, 3);
        // The next K starts a new loop on this video.
        h.Host.PressKey(Key.K);
        Assert.Equal("A-B ループ：A 00:00:31", MiniMessage());
    }

    [Fact]
    public void K_does_nothing_while_a_video_prepares()
    {
        using var h = new PlaybackHarness();
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        h.Host.PressKey(Key.K);
        Assert.Null(Loop.pointA);
        Assert.Null(MiniMessage());
    }
}
