/*
 * Checks that chapter starts are marked on the seek bar as fractions of the video's length, and
 * that the comma and period keys seek between them with a message. ChapterTests runs on a scripted
 * fake decoder: Playing puts the chapter list into the backend before a row is played, and the
 * tests then move the player's time and type keys. RealChapterTests takes the same path with a
 * real clip, so its lengths and seeks are only close to round numbers. Both read the outcome from
 * app-wide instances such as VideoSeekBar and CommonUIManager, so the harness has to be alive
 * while they look.
 */
using Engine.Input;
using Engine.Media;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class ChapterTests
{
    static string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    /// <summary>Starts at 5 s, "本編" at 30 s, an untitled one at 70 s; the video is 100 s.</summary>
    static readonly List<VideoChapter> Three = [new(5, "オープニング"), new(30, "本編"), new(70, null)];

    /// <summary>
    /// Plays the first row as a 100 s video with the given chapters. The script and the factory
    /// must both be set before PlayRow, because opening the video is what reads them.
    /// </summary>
    static PlaybackHarness Playing(List<VideoChapter> chapters)
    {
        var h = new PlaybackHarness();
        h.Scripted = (1920, 1080, 100);
        var factory = VideoPlayer.BackendFactory;
        // Wraps the factory found after the harness was built, whose backends are fakes, so a
        // backend made later for another video gets the same chapters too.
        VideoPlayer.BackendFactory = () =>
        {
            var d = (FakeVideoBackend)factory();
            d.ScriptedChapters = chapters;
            return d;
        };
        h.PlayRow(0);
        return h;
    }

    /// <summary>
    /// Takes the left anchor of each mark as text with two decimals: a chapter at 5 s of 100 s
    /// gives "0.05".
    /// </summary>
    static string[] Marks() =>
        VideoSeekBar.Instance!.chapterMarks!.Children.Select(c => ((Engine.UI.RectTransform)c).AnchorMin.X.ToString("0.##")).ToArray();

    /// <summary>
    /// The comma cases fix how far into a chapter still counts as its start. At 32.1, 2.1 s into
    /// chapter 2, it returns to 30; at 31.5, only 1.5 s in, it goes on to the chapter before. At 6
    /// it goes to 5 and not to 0, although that is just 1 s into the first chapter; from 3, ahead
    /// of that chapter, it goes to 0.
    /// </summary>
    [Theory]
    // position, key, where it goes, the message
    [InlineData(40, '.', 70, "チャプター 3/3")]
    [InlineData(10, '.', 30, "チャプター 2/3：本編")]
    [InlineData(0, '.', 5, "チャプター 1/3：オープニング")]
    [InlineData(80, '.', 80, ChapterManager.LastChapterText)]
    [InlineData(40, ',', 30, "チャプター 2/3：本編")]
    [InlineData(32.1, ',', 30, "チャプター 2/3：本編")]
    [InlineData(31.5, ',', 5, "チャプター 1/3：オープニング")]
    [InlineData(30, ',', 5, "チャプター 1/3：オープニング")]
    [InlineData(6, ',', 5, "チャプター 1/3：オープニング")]
    [InlineData(3, ',', 0, ChapterManager.VideoStartText)]
    // Typed with a Japanese input method on.
    [InlineData(10, '．', 30, "チャプター 2/3：本編")]
    [InlineData(40, '，', 30, "チャプター 2/3：本編")]
    public void Comma_and_period_go_to_the_previous_and_the_next_chapter(double at, char key, double to, string message)
    {
        using var h = Playing(Three);
        h.Player.time = at;
        h.Host.Type(key.ToString());
        Assert.Equal(to, h.Player.time, 3);
        Assert.Equal(message, MiniMessage());
    }

    [Fact]
    public void Quick_presses_add_up_while_the_seek_lands()
    {
        // The second press has to count from the first one's target. From 0 the first goes to 5
        // and the second to 30; counted from the lagging decoder, still at 0, both would end at 5.
        using var h = Playing(Three);
        h.Player.time = 0;
        h.Host.RunFrames(1);
        h.Decoder.SeekLagFrames = 3;
        h.Host.Type("..");
        Assert.Equal(30, h.Player.time, 3);
        h.Host.RunFrames(4);
        Assert.Equal(30, h.Decoder.Position, 3);
    }

    [Fact]
    public void The_bar_marks_where_each_chapter_starts_for_the_video_playing()
    {
        using var h = Playing(Three);
        Assert.Equal(new[] { "0.05", "0.3", "0.7" }, Marks());
        // With an A-B loop over the second chapter, for the eye.
        h.Player.time = 35;
        h.Host.PressKey(Key.K);
        h.Player.time = 60;
        h.Host.PressKey(Key.K);
        // Paused so that the position set next does not run on before the picture is taken.
        h.Controller.PlayPauseToggle();
        h.Player.time = 45;
        h.Menu.ShowMenuUI();
        h.Host.Advance(0.3);
        h.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "goggles-chapters-loop.png"));
        h.Host.PressKey(Key.N);
        h.Host.RunFrames(2);
        // The next video's file has chapters too (the same script), so they are shown anew: never twice.
        Assert.Equal(new[] { "0.05", "0.3", "0.7" }, Marks());
        // The marks must also go when the video is left; the 6 s of host time let the way out
        // finish first.
        h.Host.PressKey(Key.Escape);
        h.Host.Advance(6);
        Assert.Empty(Marks());
    }

    [Fact]
    public void A_video_without_chapters_has_no_marks_and_the_keys_do_nothing()
    {
        using var none = Playing([]);
        Assert.Empty(Marks());
        none.Player.time = 40;
        none.Host.Type(",.");
        Assert.Equal(40, none.Player.time, 3);
        Assert.Null(MiniMessage());
    }
}

/// <summary>The chapters of a file made by ffmpeg from an ffmetadata file, through the real decoder.</summary>
[Collection("App")]
public sealed class RealChapterTests
{
    [Fact]
    public void A_files_chapters_are_marked_on_the_bar_and_the_keys_step_through_them()
    {
        // The clip's second and third chapters start at 4 s and 8.5 s. The first, which starts
        // before them, gets no mark, so the bar holds two marks for three chapters.
        var clip = TestSupport.TestClips.Shared.Chapters;
        using var h = new PlaybackHarness(realDecoder: true, prepare: a =>
            LensDeck.Tests.VideoList.LibraryFixture.Write(a.Host.DataDir, LensDeck.Tests.VideoList.LibraryFixture.Video("ch0", "章", path: clip)));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 30));
        // Paused so that the position stays put between a key press and its check.
        h.Controller.PlayPauseToggle();
        var length = h.Player.length;
        Assert.Equal(new[] { 4 / length, 8.5 / length }.Select(x => x.ToString("0.##")),
            VideoSeekBar.Instance!.chapterMarks!.Children.Select(c => ((Engine.UI.RectTransform)c).AnchorMin.X.ToString("0.##")));
        h.Player.time = 1;
        h.Host.Type(".");
        Assert.Equal(4, h.Player.time, 2);
        Assert.Equal("チャプター 2/3：本編", CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        h.Host.Type(".");
        Assert.Equal(8.5, h.Player.time, 2);
        Assert.Equal("チャプター 3/3", CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        // Waits for the real seek to land before the comma is typed. Within 0.05 s of 8.5 the
        // position still counts as the chapter's start, so the key goes back to 4.
        Assert.True(h.Host.RunUntil(() => Math.Abs(h.Player.time - 8.5) < 0.05 && !h.Player.isPlaying, 10));
        h.Host.Type(",");
        Assert.Equal(4, h.Player.time, 2);
    }
}
