/*
 * Checks how playback moves between videos: stepping by repeat mode and queue position, loading
 * and preparing, seeking, errors, and the way back to the list. The harness supplies a scripted
 * decoder, so a test decides when a video is prepared, ends or fails, and reads the opened paths,
 * decoder calls and log lines to see what the controller did. Counts are taken before a step and
 * compared after it, since handling an event twice shows up as an extra open or log line. Effects
 * are checked after a few frames have run, and a return to the list after 5 s.
 */
using Engine.Core;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class PlaybackControllerTests
{
    /// <summary>
    /// Hides System.IO.Path within this class. The result must match the paths of the harness's own
    /// videos, because the tests compare it with what the decoder opened.
    /// </summary>
    static string Path(int i) => $"/videos/clip{i}.mp4";

    /// <summary>
    /// Three videos at positions 0 to 2. The repeat mode acts only when a video ends by itself:
    /// Next under One moves on, and Next at the last position leaves for the list even under All.
    /// </summary>
    public static IEnumerable<object[]> StepCases() => new[]
    {
        // repeat mode, queue position played, event, next position played (-1: back on the list)
        new object[] { RepeatOption.None, 0, "end", 1 },
        new object[] { RepeatOption.None, 2, "end", -1 },
        new object[] { RepeatOption.All, 1, "end", 2 },
        new object[] { RepeatOption.All, 2, "end", 0 },
        new object[] { RepeatOption.One, 1, "end", 1 },
        new object[] { RepeatOption.One, 2, "next", -1 },
        new object[] { RepeatOption.All, 2, "next", -1 },
        new object[] { RepeatOption.One, 1, "next", 2 },
        new object[] { RepeatOption.None, 0, "previous", -1 },
        new object[] { RepeatOption.All, 2, "previous", 1 },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void Stepping_follows_the_repeat_mode(RepeatOption mode, int start, string step, int expected)
    {
        using var h = new PlaybackHarness();
        h.Queue.SetRepeatOption((int)mode);
        h.PlayRow(start);
        Assert.True(h.OnGoggles);
        Assert.Equal(start, h.Queue.CurrentVideoIndex);
        // Taken after the first video has opened, so a step is judged by its own opens: one more
        // when another video plays, none when playback ends.
        var opensBefore = h.OpenedPaths.Count();
        switch (step)
        {
            case "end": h.EndVideo(); break;
            // The operations themselves: at the ends the menu does not offer the buttons.
            case "next": h.Controller.NextVideo(); break;
            default: h.Controller.PreviousVideo(); break;
        }
        h.Host.RunFrames(3);
        if (expected < 0)
        {
            Assert.Equal(opensBefore, h.OpenedPaths.Count());
            // Gives the return to the list time to finish.
            h.Host.Advance(5.0);
            Assert.True(h.OnList);
            return;
        }
        Assert.Equal(expected, h.Queue.CurrentVideoIndex);
        Assert.Equal(Path(expected), h.OpenedPaths.Last());
        Assert.Equal(opensBefore + 1, h.OpenedPaths.Count());
        Assert.True(h.Player.isPlaying);
    }

    /// <summary>The favourites filter on and a video that is not a favourite opened on its own (as from the command line):
    /// the queue holds the favourites only, and the video playing is in it nowhere.</summary>
    static PlaybackHarness PlayingOutsideTheQueue()
    {
        var h = new PlaybackHarness(prepare: a =>
        {
            // Filter and library are both set up in prepare; clip 1 is the only video that is not
            // a favourite.
            Engine.Platform.PlayerPrefs.SetInt("showFavorites", 1);
            Write(a.Host.DataDir, Video("id0", "動画0", path: Path(0), favorite: true), Video("id1", "動画1", path: Path(1)), Video("id2", "動画2", path: Path(2), favorite: true));
        });
        // Played through the controller, as the filtered list has no row for this video. The index
        // of -1 checked below stands for a video outside the queue.
        h.Controller.PlayVideo(h.Library[1]).Forget("test");
        h.Host.Advance(3.2);
        Assert.True(h.OnGoggles);
        Assert.Equal(-1, h.Queue.CurrentVideoIndex);
        return h;
    }

    [Theory]
    [InlineData(RepeatOption.None, "end", false)]
    [InlineData(RepeatOption.All, "end", true)]
    [InlineData(RepeatOption.One, "end", true)]
    [InlineData(RepeatOption.All, "next", false)]
    [InlineData(RepeatOption.One, "previous", false)]
    public void A_video_outside_the_queue_is_a_queue_of_one(RepeatOption mode, string step, bool playsAgain)
    {
        using var h = PlayingOutsideTheQueue();
        h.Queue.SetRepeatOption((int)mode);
        // With no position in the queue there is no neighbour to offer, so both buttons are off;
        // the operations are then called directly.
        Assert.False(h.Menu.previousButton.interactable);
        Assert.False(h.Menu.nextButton.interactable);
        switch (step)
        {
            case "end": h.EndVideo(); break;
            case "next": h.Controller.NextVideo(); break;
            default: h.Controller.PreviousVideo(); break;
        }
        h.Host.RunFrames(3);
        Assert.DoesNotContain(h.App.Logs, l => l.Contains("Exception"));
        // One open from the start, and a second only when the mode repeats. All counts as
        // repeating here because the video is treated as a queue of one.
        Assert.Equal(playsAgain ? 2 : 1, h.Opens(Path(1)));
        Assert.Equal(new[] { Path(1) }, h.OpenedPaths.Distinct());
        Assert.Equal(-1, h.Queue.CurrentVideoIndex);
        h.Host.Advance(5.0);
        Assert.Equal(!playsAgain, h.OnList);
        if (playsAgain) Assert.True(h.Player.isPlaying);
    }

    [Fact]
    public void The_picture_is_opaque_black_while_the_next_video_loads()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Host.RunFrames(2);
        var picture = Assert.IsType<VideoFrameBuffer>(h.Controller.videoRenderTexture);
        Assert.Same(picture, h.Player.targetTexture);
        // The last frame of the video being left.
        picture.WriteRgba(Enumerable.Repeat((byte)200, picture.Width * picture.Height * 4).ToArray(), picture.Width, picture.Height, picture.Width * 4);
        // Keeps the next video in its loading state until CompletePrepare is called, so that the
        // frames in between can be looked at.
        h.Decoder.PrepareOnOpen = false;
        h.Press(h.Menu.nextButton);
        h.Host.RunFrames(5);
        Assert.Same(picture, h.Player.targetTexture);
        // The buffer was filled with 200 in all four channels, alpha included, so a picture left
        // as it was, or cleared to transparent, fails here.
        Assert.True(IsOpaqueBlack(picture.Rgba));
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.True(h.Player.isPlaying);
    }

    static bool IsOpaqueBlack(byte[] rgba)
    {
        // Four bytes a pixel in the order R, G, B, A; alpha must be 255, so a buffer of plain
        // zeros is not accepted.
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] != 0 || rgba[i + 1] != 0 || rgba[i + 2] != 0 || rgba[i + 3] != 255) return false;
        return true;
    }

    [Fact]
    public void Previous_and_next_are_offered_by_the_queue_position()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        Assert.False(h.Menu.previousButton.interactable);
        Assert.True(h.Menu.nextButton.interactable);
        // Two presses go from position 0 to 2, the last of three, where only Previous is offered.
        h.Press(h.Menu.nextButton);
        h.Press(h.Menu.nextButton);
        h.Host.RunFrames(3);
        Assert.True(h.Menu.previousButton.interactable);
        Assert.False(h.Menu.nextButton.interactable);
    }

    [Fact]
    public void Prepared_closes_the_menu_plays_hands_over_the_countdowns_and_fits_the_screen()
    {
        var ev = new CountdownEvent { targetTime = 20, countFrom = 5 };
        using var h = new PlaybackHarness(prepare: a => Write(a.Host.DataDir,
            Video("a", "横", path: Path(0), events: new() { ev }), Video("b", "縦", path: Path(1))));
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        // Opened while the video is still loading, so that its closing can be put down to the
        // prepared event.
        h.Menu.ShowMenuUI();
        Assert.True(h.Menu.menuUIGroup.activeSelf);
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        Assert.True(h.Player.isPlaying);
        Assert.Equal(h.Library[0].countdownEvents, CountdownRuntimeManager.Instance!.Events);
        // Equal contents in a list of its own: adding to or clearing the running list leaves the
        // library's list alone.
        Assert.NotSame(h.Library[0].countdownEvents, CountdownRuntimeManager.Instance.Events);
        var quad = h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen")!;
        Assert.Equal(new System.Numerics.Vector3(1.6f, 0.9f, 1f), quad.localScale);

        // A portrait picture keeps the height of 0.9 and gets the width 0.9 × 1080 / 1920 =
        // 0.50625.
        h.Decoder.ScriptedWidth = 1080;
        h.Decoder.ScriptedHeight = 1920;
        h.Press(h.Menu.nextButton);
        h.Host.RunFrames(2);
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.Equal(0.50625f, quad.localScale.X, 5);
        // The second video has no countdowns, so those of the first must be gone and not carried
        // over.
        Assert.Empty(CountdownRuntimeManager.Instance.Events);
    }

    [Fact]
    public void Repeat_one_plays_the_same_video_again_from_its_start_and_reloads_its_countdowns()
    {
        using var h = new PlaybackHarness();
        h.Queue.SetRepeatOption((int)RepeatOption.One);
        h.PlayRow(1);
        // A count from before the end, because the first play has already logged its own line; the
        // replay must add exactly one.
        var taken = h.App.Logs.Count(l => l.StartsWith("countdown events taken"));
        h.EndVideo();
        h.Host.RunFrames(3);
        Assert.Equal(2, h.Opens(Path(1)));
        Assert.Equal(0, h.Player.time);
        Assert.Equal(taken + 1, h.App.Logs.Count(l => l.StartsWith("countdown events taken")));
    }

    /// <summary>
    /// 12 − 30 would be −18 and is held at 0; 40 − 30 = 10 needs no limit.
    /// </summary>
    [Theory]
    [InlineData(12, 0)]
    [InlineData(40, 10)]
    public void Skipping_back_stops_at_the_start(double at, double expected)
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Player.time = at;
        h.Press(h.Menu.rewind30SecondsButton);
        Assert.Equal(expected, h.Player.time, 3);
    }

    [Fact]
    public void Skipping_forward_sets_the_position_past_the_end_without_a_bound()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Player.time = 50;
        h.Press(h.Menu.skip30SecondsButton);
        // 50 + 30 = 80 is passed to the decoder as it is; limiting the position is not the
        // controller's part.
        Assert.Contains("Seek 80", h.Decoder.Calls);
    }

    /// <summary>Skips in quick succession while the decoder still reports the old position: each counts from the last one's target.
    /// "+"/"-" the ±30 s buttons, "R"/"L" the → / ← keys (5 s), one frame apart.</summary>
    [Theory]
    [InlineData(10, "++", 70, "Seek 40,Seek 70")]
    [InlineData(100, "--", 40, "Seek 70,Seek 40")]
    [InlineData(20, "RRR", 35, "Seek 25,Seek 30,Seek 35")]
    [InlineData(20, "RL", 20, "Seek 25,Seek 20")]
    [InlineData(40, "--", 0, "Seek 10,Seek 0")]
    [InlineData(100, "++", 120, "Seek 130,Seek 150")]   // past the end: lands at the end, the second from there
    public void Quick_skips_each_count_while_a_seek_is_still_landing(double at, string skips, double landed, string seeks)
    {
        using var h = new PlaybackHarness();
        h.Scripted = (1920, 1080, 120);
        h.PlayRow(0);
        // Paused, so that only the skips move the position.
        h.Player.Pause();
        h.Player.time = at;
        h.Host.RunFrames(2);
        // Switched on only after the starting position has been set and two frames have run, so
        // the lag affects the skips alone.
        h.Decoder.SeekLagFrames = 2;
        var calls = h.Decoder.Calls.Count;
        foreach (var skip in skips)
        {
            if (skip is '+' or '-')
            {
                h.Press(skip == '+' ? h.Menu.skip30SecondsButton : h.Menu.rewind30SecondsButton);
                h.Host.RunFrames(1);
            }
            else h.Host.PressKey(skip == 'R' ? Key.Right : Key.Left);
        }
        // In the case "RRR" from 20 the targets are 25, 30 and 35 although the decoder still
        // reports 20; counting from the reported position would ask for 25 three times. For "--"
        // from 40 the second target would be −20 and becomes 0.
        Assert.Equal(seeks.Split(','), h.Decoder.Calls.Skip(calls).Where(c => c.StartsWith("Seek ")));
        // Read while a seek may still be pending: the player must already report the target. The
        // check is repeated after three more frames, once the decoder has landed.
        Assert.Equal(landed, h.Player.time, 3);
        h.Host.RunFrames(3);
        Assert.Null(h.Decoder.PendingSeek);
        Assert.Equal(landed, h.Player.time, 3);
    }

    [Fact]
    public void Pause_then_next_plays_the_next_video_with_the_pause_icon()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Press(h.Menu.playPauseButton);
        Assert.False(h.Player.isPlaying);
        // The button shows what a press would do: the play icon while paused, the pause icon while
        // playing.
        Assert.Same(h.Menu.playButtonSprite, h.Menu.playPauseButtonImage.sprite);
        h.Press(h.Menu.nextButton);
        h.Host.RunFrames(3);
        Assert.True(h.Player.isPlaying);
        Assert.Same(h.Menu.pauseButtonSprite, h.Menu.playPauseButtonImage.sprite);
    }

    [Fact]
    public void One_decoder_error_after_several_videos_gives_one_way_out_and_one_message()
    {
        using var h = new PlaybackHarness(videos: 4);
        h.PlayRow(0);
        // Three ends move from position 0 to 3. A handler added again for each video and never
        // removed would make the single failure below show up several times.
        for (var i = 0; i < 3; i++) h.EndVideo();
        h.Host.RunFrames(3);
        Assert.Equal(3, h.Queue.CurrentVideoIndex);
        h.Decoder.Fail(new VideoError(VideoErrorKind.DecodeFailed, "broken"));
        h.Host.RunFrames(3);
        var common = CommonUIManager.Instance!;
        Assert.True(common.messageUI.activeSelf);
        Assert.Equal("動画を再生できませんでした。", common.messageText.text);
        Assert.Equal("一度動画を削除してから再度インポートしてください。\nタイトル：clip3", common.messageDescriptionText.text);
        Assert.Same(common.errorIconSprite, common.messageIconImage.sprite);
        Assert.Single(h.App.Logs, l => l.StartsWith("playback failed"));
        h.Host.Advance(5.0);
        Assert.True(h.OnList);
        // The message must outlast the return to the list, where the user still has to read it.
        Assert.True(common.messageUI.activeSelf);
    }

    [Fact]
    public void A_video_without_a_picture_takes_the_error_path()
    {
        using var h = new PlaybackHarness();
        // A width and height of 0: the decoder opens the file and prepares, but there is no
        // picture to show.
        h.Scripted = (0, 0, 30);
        h.PlayRow(0);
        Assert.Equal("動画を再生できませんでした。", CommonUIManager.Instance!.messageText.text);
        Assert.False(h.Player.isPlaying);
        h.Host.Advance(5.0);
        Assert.True(h.OnList);
    }

    [Fact]
    public void Quick_next_next_previous_lands_on_one_video_with_one_prepared_handler()
    {
        // Two thumbnails for each video, so that a seek bar that mixes videos can be told by its
        // count.
        using var h = new PlaybackHarness(videos: 4, prepare: a => Write(a.Host.DataDir, Enumerable.Range(0, 4).Select(i =>
            Video($"id{i}", $"動画{i}", path: Path(i), thumbs: new() { Picture(a.Host.DataDir, $"t{i}a.png", 32, 18), Picture(a.Host.DataDir, $"t{i}b.png", 32, 18) })).ToArray()));
        h.PlayRow(0);
        var opens = h.OpenedPaths.Count();
        h.Press(h.Menu.nextButton);
        h.Press(h.Menu.nextButton);
        h.Press(h.Menu.previousButton);
        h.Host.RunFrames(10);
        // The presses go 0 → 1 → 2 → 1.
        Assert.Equal(1, h.Queue.CurrentVideoIndex);
        // Each press starts its video at once; the last one opened is the one landed on.
        Assert.Equal(Path(1), h.OpenedPaths.Skip(opens).Last());
        Assert.Same(h.Library[1], VideoSeekBar.Instance!.selectedVideoData);
        // Thumbnails arrive over several frames, so the test waits for up to 10 s. Exactly two
        // means that those of the videos passed over are not mixed in.
        Assert.True(h.Host.RunUntil(() => VideoSeekBar.Instance!.cachedThumbnails.Count == 2, 10));
        Assert.Single(h.Decoders);
        // Skip(1) leaves out the reset of the first video. Only one more may follow, although
        // three videos were opened in a row.
        Assert.Single(h.App.Logs.Where(l => l == "GyroCamera: ImmediateReset called").Skip(1));
    }

    [Fact]
    public void A_play_while_the_previous_video_still_prepares_handles_one_prepared()
    {
        using var h = new PlaybackHarness();
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        // Leaves the first video before it was ever prepared. The one CompletePrepare that follows
        // must lead to one reset, not one for each video opened.
        h.Press(h.Menu.nextButton);
        h.Host.RunFrames(2);
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.Single(h.App.Logs, l => l == "GyroCamera: ImmediateReset called");
        h.EndVideo();
        h.Host.RunFrames(3);
        // One end moves the queue by one place, from 1 to 2; handling it twice would go further.
        Assert.Equal(2, h.Queue.CurrentVideoIndex);
    }

    [Fact]
    public void A_row_made_before_an_import_reloaded_the_library_still_finds_its_place_in_the_queue()
    {
        using var h = new PlaybackHarness();
        var staleRow = h.Rows_()[1];
        // Reloading builds new video objects, so the row now holds one that is no longer in the
        // library. Its place in the queue therefore cannot be found by comparing references.
        VideoEditManager.Instance!.LoadVideoData();
        Assert.NotSame(staleRow.videoData, h.Library[1]);
        h.PlayRow(1);
        Assert.Equal(1, h.Queue.CurrentVideoIndex);
        Assert.True(h.Menu.previousButton.interactable);
        h.EndVideo();
        h.Host.RunFrames(3);
        Assert.Equal(Path(2), h.OpenedPaths.Last());
    }

    [Fact]
    public void Closing_during_playback_frees_the_decoder()
    {
        // No using here, because the disposal itself is under test; the decoder is fetched
        // beforehand so that it can be checked after the harness is gone.
        var h = new PlaybackHarness();
        h.PlayRow(0);
        var decoder = h.Decoder;
        h.Dispose();
        Assert.True(decoder.IsDisposed);
    }
}
