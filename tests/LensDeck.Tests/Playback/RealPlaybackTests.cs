/*
 * Plays actual files through the app with the real decoder, from the tap on a row to the return to
 * the list, and checks what the user sees and what is left on disk. Real builds a harness whose
 * library holds the given paths, and the tests then wait on conditions with RunUntil, because
 * loading and decoding take no fixed time. Most clips come from TestClips.Shared; AudioOnly and
 * DamagedMiddle make two more on first use and keep them in the clips folder for later runs.
 */
using System.Diagnostics;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>The real decoder (libmpv) behind the whole path: the way in, two clips, the way out.</summary>
[Collection("App")]
public sealed class RealPlaybackTests
{
    /// <summary>
    /// Ids follow the argument order (real0, real1) and titles are the file names without
    /// extension; the tests rely on both for the state file's name and the title in the error
    /// message.
    /// </summary>
    static PlaybackHarness Real(params string[] paths) =>
        new(realDecoder: true, prepare: a => Write(a.Host.DataDir, paths.Select((p, i) => Video($"real{i}", Path.GetFileNameWithoutExtension(p), path: p)).ToArray()));

    [Fact]
    public void A_two_clip_queue_plays_through_and_ends_back_on_the_list()
    {
        var clips = TestClips.Shared;
        using var h = Real(clips.Hd, clips.Vga);
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 30));
        Assert.True(h.OnGoggles);
        var screen = h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen")!;
        // The screen's width is the picture's aspect times 0.9: 16/9 gives 1.6 here, and the 4:3
        // clip below gives 1.2.
        Assert.Equal(1.6f, screen.localScale.X, 3);
        Assert.True(h.Host.RunUntil(() => h.Queue.CurrentVideoIndex == 1 && h.Player.isPlaying, 30));
        Assert.Equal(clips.Vga, h.Player.url);
        Assert.Equal(1.2f, screen.localScale.X, 3);
        Assert.True(h.Host.RunUntil(() => h.OnList, 40));
        // One past the last index of a two-clip queue, which shows that the queue ran out and was
        // not left early.
        Assert.Equal(2, h.Queue.CurrentVideoIndex);
        Assert.False(CommonUIManager.Instance!.messageUI.activeSelf);
        Assert.DoesNotContain(h.App.Logs, l => l.StartsWith("playback failed"));
        // Asked for hardware decoding (the default), mpv takes the option and names its decoder for each clip.
        Assert.Equal(2, h.App.Logs.Count(l => l.StartsWith("デコーダー: ")));
    }

    [Fact]
    public void A_clip_left_in_the_middle_starts_there_again_with_the_real_decoder()
    {
        var clip = TestClips.Shared.TwelvePointFour;
        using var h = Real(clip);
        Directory.CreateDirectory(Path.Combine(h.Host.DataDir, "videoState"));
        // Written after the app has started but before the tap, so the position has to be read
        // from disk when playback begins.
        File.WriteAllText(Path.Combine(h.Host.DataDir, "videoState", "real0.json"), "{\n    \"resumePosition\": 10.5\n}");
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 30));
        // The upper bound leaves room for what plays before the wait notices that the player is
        // running.
        Assert.InRange(h.Player.time, 10.4, 11.5);
        Assert.Equal(VideoResumeManager.ResumedText, CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        // Played to its end: the next start is from the beginning.
        Assert.True(h.Host.RunUntil(() => h.OnList, 40));
        Assert.Equal(0, Engine.Platform.JsonUtility.FromJson<VideoState>(File.ReadAllText(Path.Combine(h.Host.DataDir, "videoState", "real0.json")))!.resumePosition);
    }

    [Fact]
    public void A_wide_pixel_video_gets_a_screen_of_its_shown_aspect()
    {
        using var h = Real(TestClips.Shared.Anamorphic);
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 30));
        var screen = h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen")!;
        Assert.Equal(16f / 9f * 0.9f, screen.localScale.X, 2); // not 720 / 480 * 0.9 = 1.35
    }

    /// <summary>
    /// Makes a sound-only clip with ffmpeg, which must be on the path, unless an earlier run left
    /// one.
    /// </summary>
    static string AudioOnly()
    {
        var path = Path.Combine(TestClips.DefaultFolder, "audio_only.mp4");
        if (File.Exists(path)) return path;
        // The clip is written under a temporary name and moved when done, so an interrupted run
        // leaves nothing that the check above would take for a finished clip. The name still ends
        // in .mp4 because ffmpeg picks the container from the extension.
        var tmp = path + ".part.mp4";
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", $"-v error -y -f lavfi -i sine=frequency=440:duration=3 -c:a aac \"{tmp}\"") { RedirectStandardError = true })!;
        p.WaitForExit(60_000);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>A clip whose middle third is overwritten with noise: its index is whole, its pictures stop decoding mid-way.</summary>
    static string DamagedMiddle()
    {
        var path = Path.Combine(TestClips.DefaultFolder, "damaged_middle.mp4");
        if (File.Exists(path)) return path;
        var bytes = File.ReadAllBytes(TestClips.Shared.Six);
        // The fixed seed gives the same noise on every run. For a 900-byte file, bytes 300 to 599
        // would be replaced.
        new Random(5).NextBytes(bytes.AsSpan(bytes.Length / 3, bytes.Length / 3));
        File.WriteAllBytes(path + ".part", bytes);
        File.Move(path + ".part", path, overwrite: true);
        return path;
    }

    [Fact]
    public void A_file_that_stops_decoding_mid_way_ends_back_on_the_list_with_at_most_one_message()
    {
        using var h = Real(DamagedMiddle());
        // Taken before the tap and compared at the end: a failing video must leave the stored
        // library unchanged.
        var library = File.ReadAllText(Path.Combine(h.Host.DataDir, "videoData.json"));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        // The goggles are awaited first because the list is still showing at the tap; waiting for
        // OnList alone could succeed at once.
        Assert.True(h.Host.RunUntil(() => h.OnGoggles, 10));
        Assert.True(h.Host.RunUntil(() => h.OnList, 60), string.Join("\n", h.App.Logs.TakeLast(10)));
        Assert.True(h.App.Logs.Count(l => l.StartsWith("playback failed")) <= 1);
        Assert.Equal(library, File.ReadAllText(Path.Combine(h.Host.DataDir, "videoData.json")));
    }

    /// <summary>
    /// Rows carry a kind and not a path, so the clips are only made or looked up when the test
    /// runs; "audio" falls to the default arm of the switch.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[] { new object[] { "missing" }, new object[] { "corrupt" }, new object[] { "truncated" }, new object[] { "empty" }, new object[] { "audio" } };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_gives_one_message_and_one_way_out(string kind)
    {
        var clips = TestClips.Shared;
        var path = kind switch { "missing" => clips.Missing, "corrupt" => clips.Corrupt, "truncated" => clips.Truncated, "empty" => clips.Empty, _ => AudioOnly() };
        using var h = Real(path);
        var library = File.ReadAllText(Path.Combine(h.Host.DataDir, "videoData.json"));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        var common = CommonUIManager.Instance!;
        Assert.True(h.Host.RunUntil(() => common.messageUI.activeSelf, 30), string.Join("\n", h.App.Logs.TakeLast(10)));
        Assert.Equal("動画を再生できませんでした。", common.messageText.text);
        Assert.EndsWith("タイトル：" + Path.GetFileNameWithoutExtension(path), common.messageDescriptionText.text);
        Assert.True(h.Host.RunUntil(() => h.OnList, 30));
        // One more second gives a second failure report time to appear before the log is checked
        // for exactly one.
        h.Host.Advance(1);
        Assert.Single(h.App.Logs, l => l.StartsWith("playback failed"));
        Assert.Equal(library, File.ReadAllText(Path.Combine(h.Host.DataDir, "videoData.json")));
        common.messageCloseButton.Press();
        Assert.False(common.messageUI.activeSelf);
    }
}
