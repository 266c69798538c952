using Engine.Input;
using Engine.Platform;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class PlaybackSpeedTests
{
    static string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    /// <summary>"[" and "]" typed, "⌫" for Backspace.</summary>
    static void Keys(PlaybackHarness h, string keys)
    {
        foreach (var c in keys)
            if (c == '⌫') h.Host.PressKey(Key.Backspace);
            else h.Host.Type(c.ToString());
    }

    [Theory]
    [InlineData("]", 1.25, "再生速度 1.25×")]
    [InlineData("[", 0.75, "再生速度 0.75×")]
    [InlineData("]]]]", 2.0, "再生速度 2.0×")]
    [InlineData("]]]]]]", 2.0, "再生速度 2.0×")]
    [InlineData("[[", 0.5, "再生速度 0.5×")]
    [InlineData("[[[[", 0.5, "再生速度 0.5×")]
    [InlineData("]][", 1.25, "再生速度 1.25×")]
    [InlineData("]]]⌫", 1.0, "再生速度 1.0×")]
    [InlineData("[⌫", 1.0, "再生速度 1.0×")]
    // Full-width brackets, typed with a Japanese input method on.
    [InlineData("［］］", 1.25, "再生速度 1.25×")]
    public void Brackets_step_the_speed_within_half_to_double_and_Backspace_resets_it(string keys, double speed, string message)
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        Keys(h, keys);
        Assert.Equal(speed, h.Player.playbackSpeed, 6);
        Assert.Equal(speed, h.Decoder.Speed, 6);
        Assert.Equal(message, MiniMessage());
        h.Host.Advance(GogglesKeys.MessageSeconds + 0.6);
        Assert.Null(MiniMessage());
    }

    [Fact]
    public void Every_video_starts_at_normal_speed_and_none_is_stored()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        Keys(h, "]]");
        Assert.Equal(1.5, h.Decoder.Speed, 6);
        h.Host.PressKey(Key.N);
        h.Host.RunFrames(2);
        Assert.Equal("/videos/clip1.mp4", h.Decoder.OpenedPath);
        Assert.Equal(1.0, h.Player.playbackSpeed, 6);
        Assert.Equal(1.0, h.Decoder.Speed, 6);
        // The same video again (repeat one) starts at normal speed too.
        Keys(h, "[");
        h.Queue.repeatOption = RepeatOption.One;
        h.EndVideo();
        h.Host.RunFrames(2);
        Assert.Equal(1.0, h.Decoder.Speed, 6);
        if (File.Exists(PlayerPrefs.FilePath)) Assert.DoesNotContain("1.5", File.ReadAllText(PlayerPrefs.FilePath));
    }

    [Fact]
    public void The_keys_do_nothing_while_a_video_prepares()
    {
        using var h = new PlaybackHarness();
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        Keys(h, "]]");
        Assert.Equal(1.0, h.Player.playbackSpeed, 6);
        Assert.Null(MiniMessage());
    }

    /// <summary>
    /// On the virtual clock at double speed: the countdown to 30 s (from 10) shows 10 at the video's 20 s,
    /// reached after 10 s of the wall clock, and counts a number per second of video, twice a second; the
    /// resume point stored is the video's position, not the time watched.
    /// </summary>
    [Theory]
    [InlineData("]]]]", 2.0)]
    [InlineData("[[", 0.5)]
    [InlineData("", 1.0)]
    public void Countdowns_and_the_resume_point_follow_the_videos_own_time_at_any_speed(string keys, double speed)
    {
        using var c = new CountdownHarness("30/10", length: 120);
        var h = c.Playback;
        Keys(h, keys);
        Assert.Equal(speed, h.Decoder.Speed, 6);
        var frame = h.Host.FrameDuration;
        var start = h.Host.Now;
        var seen = new List<(double wall, double video, string seen)>();
        while (c.Position < 32)
        {
            c.Decoder.Advance(frame);
            h.Host.RunFrames(1);
            var s = c.Seen;
            if (seen.Count == 0 || seen[^1].seen != s) seen.Add((h.Host.Now - start, c.Position, s));
        }
        var shown = seen.SkipWhile(x => x.seen == "-").ToList();
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => n + "L").Append("-"), shown.Select(x => x.seen));
        Assert.InRange(shown[0].video, 20 - 1e-6, 20 + speed * frame + 1e-6);
        Assert.InRange(shown[0].wall, 20 / speed - 2 * frame, 20 / speed + 2 * frame);
        // Each number stays for a second of the video: 1/speed seconds of the wall clock.
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.InRange(shown[i].video - shown[i - 1].video, 1 - speed * frame - 1e-6, 1 + speed * frame + 1e-6);
            Assert.InRange(shown[i].wall - shown[i - 1].wall, 1 / speed - 1.5 * frame, 1 / speed + 1.5 * frame);
        }
        var at = c.Position;
        h.Host.PressKey(Key.Escape);
        h.Host.Advance(6);
        var state = JsonUtility.FromJson<VideoState>(File.ReadAllText(Path.Combine(h.Host.DataDir, "videoState", "cd.json")))!;
        Assert.Equal(at, state.resumePosition, 3);
    }
}
