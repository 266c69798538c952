/*
 * Follows the editor's preview from opening to closing: loading, playing, stepping, muting,
 * seeking and failing. The tests drive a scripted decoder through EditorHarness, so they choose
 * the moment it becomes prepared, its picture size and its errors, and they read its recorded
 * calls and position to see what the editor asked for. Changes made on the decoder reach the
 * screen on later frames, so a few frames are run before the player, icons and rows are checked.
 * Seeking on the decoder stands for playback moving on, while calls on the editor and the seek bar
 * stand for the user.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.UI;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.CountdownEdit;

[Collection("App")]
public sealed class PreviewTests
{
    /// <summary>
    /// Counts seek requests by the text the scripted decoder records, which shows a repeated step
    /// even where the position alone would not.
    /// </summary>
    static int Seeks(FakeVideoBackend d) => d.Calls.Count(c => c.StartsWith("Seek "));

    /// <summary>
    /// Walks through one opening in order: the state while preparing is checked first, then
    /// preparation is completed by hand, then the end of the video is reached. Each stage relies on
    /// the one before.
    /// </summary>
    [Fact]
    public void The_preview_opens_muted_and_paused_spins_while_preparing_then_plays_looping_with_the_list_drawn()
    {
        using var h = new EditorHarness(Video("id0", "動画0", path: "/videos/clip0.mp4", events: new() { new CountdownEvent { targetTime = 30, countFrom = 10 } }));
        h.Open();
        h.Host.RunFrames(2);
        Assert.Equal("/videos/clip0.mp4", h.Decoder.OpenedPath);
        Assert.True(h.Decoder.Options!.Mute);
        Assert.Equal(VideoAudioOutputMode.Direct, h.Decoder.Options.Audio);
        Assert.True(h.Edit.isMuted);
        Assert.Same(PlayerIcons.Mute, h.Edit.muteImage.sprite);
        Assert.True(h.Edit.loadingUI.activeInHierarchy);
        Assert.Empty(h.Entries());
        // a black picture, never a frame of an earlier video
        var px = h.Edit.previewTexture.Rgba;
        // Four bytes make a pixel, with alpha at index 3, 7, 11 and so on: those must be 255 and
        // the colour bytes between them 0.
        Assert.True(px.Where((_, i) => i % 4 != 3).All(b => b == 0) && px.Where((_, i) => i % 4 == 3).All(b => b == 255));

        // The angle is measured as a difference because frames have already run since opening. One
        // second adds 100 degrees, and the icon turns by the negative of the angle.
        var before = h.Edit.rotationAngle;
        h.Host.Advance(1);
        Assert.Equal(100, h.Edit.rotationAngle - before, 1);
        Assert.Equal(-h.Edit.rotationAngle, h.Edit.loadingIcon.transform.localEulerZ, 3);
        Assert.DoesNotContain("Play", h.Decoder.Calls);

        // The size has to be set before preparation completes, as the editor shapes the preview
        // when the player becomes prepared.
        h.Decoder.ScriptedWidth = 1280; h.Decoder.ScriptedHeight = 720;
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.True(h.Player.isPlaying);
        Assert.Same(PlayerIcons.Pause, h.Edit.playAndPauseImage.sprite);
        Assert.False(h.Edit.loadingUI.activeInHierarchy);
        Assert.Single(h.Entries());
        Assert.Same(h.Edit.previewTexture, h.Edit.previewImage.source);
        Assert.Same(h.Edit.previewTexture, h.Player.targetTexture);
        Assert.Equal(16f / 9f, h.Edit.previewFitter!.aspectRatio, 3);

        // at the end it starts again from the beginning
        h.Decoder.Advance(h.Length);
        h.Host.RunFrames(2);
        Assert.True(h.Player.isPlaying);
        Assert.Equal(0, h.Decoder.Position, 3);
    }

    /// <summary>
    /// A portrait 1080 x 1920 gives 9/16 = 0.5625. One missing dimension is enough for the
    /// fallback: 640 x 0 has no usable ratio, so it gets 16/9 and the error log just as 0 x 0 does.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 16f / 9f, false)]
    [InlineData(1080, 1920, 9f / 16f, false)]
    [InlineData(0, 0, 16f / 9f, true)]
    [InlineData(640, 0, 16f / 9f, true)]
    public void The_preview_takes_the_videos_shape_and_falls_back_to_16_by_9_without_a_size(int w, int hgt, float aspect, bool logged)
    {
        using var h = new EditorHarness();
        h.Open();
        h.Host.RunFrames(2);
        h.Decoder.ScriptedWidth = w; h.Decoder.ScriptedHeight = hgt;
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.Equal(aspect, h.Edit.previewFitter!.aspectRatio, 3);
        // Compared to one decimal only, which leaves room for a texture whose sides are rounded to
        // whole pixels.
        Assert.Equal(aspect, h.Edit.previewTexture.Width / (float)h.Edit.previewTexture.Height, 1);
        Assert.Equal(logged, h.App.Host.Logs.Any(l => l.Level == Engine.Core.LogLevel.Error && l.Message == CountdownEditManager.SizeUnknownLog));
    }

    [Fact]
    public void Jump_step_play_and_the_seek_bar_are_ignored_until_the_decoder_is_prepared()
    {
        using var h = new EditorHarness();
        h.Open();
        h.Host.RunFrames(2);
        // Taken after opening, so the calls that opening itself makes are not counted against the
        // controls.
        var calls = h.Decoder.Calls.Count;
        h.Edit.ChangeVideoTime(12);
        h.Edit.SeekBy(0.1f);
        h.Host.Tap(h.Edit.playAndPauseButton.gameObject);
        // The three drag handlers are called directly in the order of a real drag, so the guard is
        // tested in each of them whatever the pointer would hit.
        h.SeekBar.OnStartDrag();
        h.SeekBar.OnChangeValue();
        h.SeekBar.OnEndDrag();
        Assert.Equal(calls, h.Decoder.Calls.Count);
        Assert.False(h.Player.isPrepared);

        // the insert button already works: at position 0 a countdown would start before the video
        h.Host.Tap(h.Edit.insertCountdownButton.gameObject);
        // The default length is 10 s, so the range would be -10 to 0.
        Assert.Equal(CountdownEditManager.BeforeStartTitle, h.Common.messageText.text);
    }

    /// <summary>
    /// The preview already plays once prepared, so the first tap pauses and the second resumes. A
    /// step always leaves it paused here: 20 - 0.1 gives 19.9, and a further -30 would give -10.1
    /// and stops at 0.
    /// </summary>
    [Fact]
    public void Play_pause_and_step_move_the_preview_and_its_icon()
    {
        using var h = new EditorHarness();
        h.OpenPrepared(at: 20);
        h.Host.Tap(h.Edit.playAndPauseButton.gameObject);
        Assert.False(h.Player.isPlaying);
        Assert.Same(PlayerIcons.Play, h.Edit.playAndPauseImage.sprite);
        h.Host.Tap(h.Edit.playAndPauseButton.gameObject);
        Assert.True(h.Player.isPlaying);
        Assert.Same(PlayerIcons.Pause, h.Edit.playAndPauseImage.sprite);

        h.Edit.SeekBy(-0.1f);
        Assert.False(h.Player.isPlaying);
        Assert.Same(PlayerIcons.Play, h.Edit.playAndPauseImage.sprite);
        Assert.Equal(19.9, h.Decoder.Position, 3);
        h.Edit.SeekBy(-30f);
        Assert.Equal(0, h.Decoder.Position, 3);
    }

    /// <summary>
    /// The editor's flag, the decoder's state and the icon must agree after reopening. If just one
    /// of them were reset, the first tap would mute again instead of turning the sound on.
    /// </summary>
    [Fact]
    public void After_unmuting_and_closing_the_editor_reopens_muted_and_the_first_tap_unmutes()
    {
        using var h = new EditorHarness();
        h.OpenPrepared();
        h.Host.Tap(h.Edit.muteButton.gameObject);
        Assert.False(h.Edit.isMuted);
        Assert.False(h.Decoder.Muted);
        Assert.Same(PlayerIcons.Volume, h.Edit.muteImage.sprite);
        h.Host.Tap(h.Custom.cancelButton.gameObject);

        h.OpenPrepared();
        Assert.True(h.Edit.isMuted);
        Assert.True(h.Decoder.Muted);
        Assert.Same(PlayerIcons.Mute, h.Edit.muteImage.sprite);
        h.Host.Tap(h.Edit.muteButton.gameObject);
        Assert.False(h.Decoder.Muted);

        // with no sound routed through the editor's output the button does nothing
        h.Player.audioOutputMode = VideoAudioOutputMode.None;
        h.Host.Tap(h.Edit.muteButton.gameObject);
        Assert.False(h.Edit.isMuted);
    }

    [Fact]
    public void Closing_stops_decoding_and_a_preparation_still_running_never_starts_playing()
    {
        using var h = new EditorHarness();
        h.Open();
        h.Host.RunFrames(2);
        // Kept in a variable because the late completion has to arrive at this decoder, the one
        // that was closed while preparing.
        var decoder = h.Decoder;
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.Contains("Close", decoder.Calls);
        decoder.CompletePrepare();
        h.Host.RunFrames(5);
        Assert.False(h.Player.isPrepared);
        Assert.DoesNotContain("Play", decoder.Calls);
        Assert.False(h.Edit.loadingUI.activeSelf);

        // Opening again after the abandoned preparation must work normally, and closing a playing
        // preview must release its decoder too.
        h.OpenPrepared();
        Assert.True(h.Player.isPlaying);
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.False(h.Player.isPrepared);
        Assert.False(h.Decoder.IsOpen);
    }

    /// <summary>
    /// With no prepared video there is no length from the decoder, so the rows are laid out on the
    /// recorded one. An event at 30 with length 10 starts at 20, giving a spacer of 20/65 w; the
    /// one at 60 with length 5 gives a bar of 5/65 w. The scripted length is 60, so these widths
    /// also show which length was used.
    /// </summary>
    [Fact]
    public void A_preview_that_times_out_names_the_file_and_the_events_can_still_be_seen_and_deleted()
    {
        using var h = new EditorHarness(Video("id0", "動画0", path: "/videos/壊れた動画.mp4", events: new()
        {
            new CountdownEvent { targetTime = 30, countFrom = 10 },
            new CountdownEvent { targetTime = 60, countFrom = 5 },
        }));
        h.Open();
        h.Player.prepareTimeout = 0; // the media layer's limit, reached at once
        h.Host.RunFrames(3);
        // Closing and opening again starts a preparation that runs under the zero limit from its
        // beginning.
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        h.Open();
        h.Host.RunFrames(5);

        Assert.Equal(VideoErrorKind.Timeout, h.Player.lastError?.Kind);
        Assert.False(h.Edit.loadingUI.activeSelf);
        Assert.True(h.Edit.previewMessageText!.gameObject.activeInHierarchy);
        Assert.Contains("壊れた動画.mp4", h.Edit.previewMessageText.text);
        // drawn on the 65 s the library recorded
        var rows = h.Entries();
        Assert.Equal(2, rows.Count);
        var w = CountdownListRenderer.Instance!.seekbarReference.Width;
        Assert.Equal(w * 20 / 65, rows[0].leftSpacer.SizeDelta.X, 1);
        Assert.Equal(w * 5 / 65, rows[1].bar.SizeDelta.X, 1);

        // Deleting works on the record and needs no prepared preview.
        h.Host.Tap(rows[0].deleteButton.gameObject);
        Assert.Equal(new[] { 60f }, h.Library[0].countdownEvents!.Select(e => e.targetTime));
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.False(h.Custom.IsOpen);
    }

    /// <summary>
    /// The error ends the waiting without any timeout: the spinner goes, the message on the preview
    /// names the file, and the log keeps the decoder's full text.
    /// </summary>
    [Fact]
    public void A_decoder_error_while_preparing_ends_the_wait_with_the_message()
    {
        using var h = new EditorHarness(Video("id0", "動画0", path: "/videos/missing.mp4"));
        h.Open();
        h.Host.RunFrames(2);
        h.Decoder.Fail(new VideoError(VideoErrorKind.FileMissing, "file not found: /videos/missing.mp4"));
        h.Host.RunFrames(2);
        Assert.False(h.Edit.loadingUI.activeSelf);
        Assert.Contains("missing.mp4", h.Edit.previewMessageText!.text);
        Assert.Contains(h.App.Logs, l => l.Contains("file not found: /videos/missing.mp4"));
    }

    static Vector2 Center(EditorHarness h, GameObject go) => h.Host.ScreenCenterOf(go);

    [Fact]
    public void A_tap_on_a_step_button_steps_once_and_a_hold_steps_at_its_interval_until_release()
    {
        using var h = new EditorHarness();
        h.OpenPrepared(at: 20);
        var forward = h.Host.Find(EditorHarness.Editor + "/Controls/StepForwardButton");
        var back = h.Host.Find(EditorHarness.Editor + "/Controls/StepBackButton");
        var step = forward.GetComponent<HoldToSeek>()!;
        // Pins the values the timings below are built on: steps of 0.1 s, repeated every 0.1 s
        // once the button has been held for 0.1 s.
        Assert.Equal((true, 0.1f, 0.1f, 0.1f), (step.forward, step.skipAmount, step.holdThreshold, step.interval));

        // No time passes between press and release, so the hold does not begin and the tap gives a
        // single step, 20 to 20.1.
        h.Host.MovePointer(Center(h, forward));
        h.Host.PointerDown();
        h.Host.PointerUp();
        Assert.Equal(20.1, h.Decoder.Position, 3);
        Assert.False(h.Player.isPlaying);

        var seeks = Seeks(h.Decoder);
        h.Host.PointerDown();
        // 0.05 s is below the threshold, so pressing alone must not have moved anything yet.
        h.Host.Advance(0.05);
        Assert.Equal(seeks, Seeks(h.Decoder));
        h.Host.Advance(0.95);
        h.Host.PointerUp();
        var steps = Seeks(h.Decoder) - seeks;
        // One second of holding gives about ten steps; the range allows one either way for where
        // the frames fall. The position is then checked against the counted steps, so 10 steps
        // must end at 21.1.
        Assert.InRange(steps, 9, 11);
        Assert.Equal(20.1 + steps * 0.1, h.Decoder.Position, 2);
        Assert.False(step.isHolding);
        // released: no more steps
        h.Host.Advance(0.5);
        Assert.Equal(seeks + steps, Seeks(h.Decoder));

        h.Host.MovePointer(Center(h, back));
        h.Host.PointerDown();
        h.Host.PointerUp();
        Assert.Equal(20.0 + steps * 0.1, h.Decoder.Position, 2);
    }

    /// <summary>
    /// Twenty pictures over 100 s make slots of 5 s. A drag to 63.7 s shows picture 12, since 63.7
    /// / 5 = 12.74, and releasing goes to the slot's start, 12 * 5 = 60.
    /// </summary>
    [Fact]
    public void Dragging_the_seek_bar_previews_the_slots_picture_and_lands_on_the_slot_start()
    {
        var thumbs = new List<string>();
        using var h = new EditorHarness(a =>
        {
            for (var i = 0; i < 20; i++) thumbs.Add(Picture(a.Host.DataDir, $"thumbnail_{i}.png", 32, 18));
            // Replaces the harness's default library, because the picture paths depend on a data
            // folder that exists just once the app harness has been made.
            Write(a.Host.DataDir, Video("id0", "動画0", thumbs: thumbs));
        });
        h.Length = 100;
        h.OpenPrepared(at: 10);
        Assert.Equal(20, h.SeekBar.cachedThumbnails.Count);
        var bar = h.SeekBar.seekSlider.rectTransform.CanvasRect;
        var y = bar.MidY;

        h.Host.MovePointer(new Vector2(bar.Left + bar.Width * 0.2f, y));
        h.Host.PointerDown();
        Assert.Equal(20, h.Decoder.Position, 1); // a press seeks at once
        // Eight small moves take the pointer from 0.2 to 0.2 + 0.437 = 0.637 of the bar, which is
        // 63.7 s.
        for (var i = 1; i <= 8; i++) h.Host.MovePointer(new Vector2(bar.Left + bar.Width * (0.2f + 0.4370f * i / 8), y));
        Assert.True(h.SeekBar.isDragging);
        Assert.True(h.SeekBar.previewPanel.activeSelf);
        Assert.Equal(63.7, h.SeekBar.point, 1);
        Assert.Same(h.SeekBar.cachedThumbnails[12], h.SeekBar.previewImage.sprite);
        h.Host.PointerUp();
        Assert.Equal(60, h.Decoder.Position, 3);
        // The preview was playing before the press, so it resumes after the release.
        Assert.True(h.Player.isPlaying);
        Assert.False(h.SeekBar.previewPanel.activeSelf);
        // for half a second the handle stays where the drag left it
        h.Decoder.Seek(90);
        h.Host.Advance(0.3);
        Assert.Equal(bar.Width * 0.637f, h.SeekBar.handle.AnchoredPosition.X, 0);
        // 0.7 s have now passed since the seek to 90, beyond the half second, so the handle
        // follows the decoder to 0.9 of the bar.
        h.Host.Advance(0.4);
        Assert.Equal(bar.Width * 0.9f, h.SeekBar.handle.AnchoredPosition.X, 1);

        // a drag begun while paused stays paused
        h.Host.Tap(h.Edit.playAndPauseButton.gameObject);
        // The release at 0.03 is 3 s, inside the first slot, so the preview lands on 0.
        h.Host.Drag(new Vector2(bar.Left + bar.Width * 0.5f, y), new Vector2(bar.Left + bar.Width * 0.03f, y));
        Assert.Equal(0, h.Decoder.Position, 3);
        Assert.False(h.Player.isPlaying);
    }
}
