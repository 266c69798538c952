/*
 * Checks that VideoSeekBar divides a video into 5 s slots, previews the slot's picture during a
 * drag and seeks to the slot's start on release. The drag tests call OnStartDrag, OnChangeValue
 * and OnEndDrag in that order, as a real drag would, and read the outcome from the decoder's calls
 * and the bar's widgets. The last test covers the indicator shown while the pictures load.
 */
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class SeekBarTests
{
    /// <summary>
    /// 63.7 / 5 = 12.74 falls in slot 12, which starts at 60 s. At 500 s the slot would be 100, so
    /// the picture index stops at 19, the last of 20.
    /// </summary>
    [Theory]
    [InlineData(63.7, 60, 12)]
    [InlineData(3, 0, 0)]
    [InlineData(5, 5, 1)]
    [InlineData(500, 500, 19)]
    public void A_drag_lands_on_the_start_of_its_5_s_slot_and_previews_the_slots_picture(double point, double seek, int preview)
    {
        Assert.Equal(seek, VideoSeekBar.SlotStart(point), 3);
        Assert.Equal(preview, VideoSeekBar.PreviewIndex(point, 20));
    }

    /// <summary>
    /// Picture 3 points to a missing file, so a count above 3 yields one cached picture fewer.
    /// Scripted sets the video's size and length and has to be filled in before PlayRow opens the
    /// decoder.
    /// </summary>
    static PlaybackHarness WithThumbnails(int count, double length)
    {
        var h = new PlaybackHarness(prepare: a => Write(a.Host.DataDir, Video("a", "長い", path: "/videos/a.mp4",
            thumbs: Enumerable.Range(0, count).Select(i => i == 3 ? "/nowhere.png" : Picture(a.Host.DataDir, $"p{i}.png", 16 + i, 9)).ToList())));
        h.Scripted = (1920, 1080, length);
        h.PlayRow(0);
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 5));
        return h;
    }

    [Fact]
    public void Dragging_shows_the_preview_and_holds_the_handle_for_half_a_second_after_release()
    {
        using var h = WithThumbnails(20, 100);
        var bar = VideoSeekBar.Instance!;
        Assert.Equal(19, bar.cachedThumbnails.Count);
        Assert.True(h.Player.isPlaying);
        bar.OnStartDrag();
        Assert.False(h.Player.isPlaying);
        Assert.False(bar.group1.activeSelf);
        Assert.True(bar.previewPanel.activeSelf);
        // Moves the slider without raising its event, so OnChangeValue runs once, by the call
        // below, and the log check at the end finds one line for each step.
        bar.seekSlider.SetValueWithoutNotify(0.637f);
        bar.OnChangeValue();
        Assert.Equal(63.7, bar.point, 2);
        // Slot 12 among the 19 that decoded (the missing fourth picture is skipped).
        Assert.Same(bar.cachedThumbnails[12], bar.previewImage.sprite);
        var x = bar.handle.AnchoredPosition.X;
        Assert.Equal(bar.seekSlider.rectTransform.Width * 0.637f, x, 1);
        bar.OnEndDrag();
        Assert.Contains("Seek 60", h.Decoder.Calls);
        Assert.True(h.Player.isPlaying);
        Assert.True(bar.group1.activeSelf);
        Assert.False(bar.previewPanel.activeSelf);
        h.Host.Advance(0.4);
        Assert.Equal(x, bar.handle.AnchoredPosition.X, 3);
        h.Host.Advance(0.3);
        // 0.7 s after release the hold is over and the handle jumps from 63.7 s to the slot start,
        // 60 of 100 s.
        Assert.Equal(bar.seekSlider.rectTransform.Width * 0.6f, bar.handle.AnchoredPosition.X, 1);
        Assert.Equal(new[] { "OnStartDrag called", "OnChangeValue called", "OnEndDrag called" }, h.App.Logs.Where(l => l.StartsWith("On") && l.EndsWith(" called")));
    }

    [Fact]
    public void A_drag_started_while_paused_stays_paused()
    {
        using var h = WithThumbnails(4, 30);
        h.Press(h.Menu.playPauseButton);
        var bar = VideoSeekBar.Instance!;
        bar.OnStartDrag();
        bar.seekSlider.SetValueWithoutNotify(0.5f);
        bar.OnChangeValue();
        bar.OnEndDrag();
        // 0.5 * 30 s = 15 s, already a slot start.
        Assert.Contains("Seek 15", h.Decoder.Calls);
        Assert.False(h.Player.isPlaying);
    }

    [Fact]
    public void The_loading_indicator_turns_once_a_second_while_pictures_load()
    {
        using var h = new PlaybackHarness(prepare: a => Write(a.Host.DataDir, Video("a", "多い", path: "/videos/a.mp4",
            thumbs: Enumerable.Range(0, 240).Select(i => Picture(a.Host.DataDir, $"q{i}.png", 8, 8)).ToList())));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        h.Host.Advance(3.05);
        var ui = h.Menu;
        Assert.True(ui.loadingUI.activeSelf);
        Assert.False(ui.menuUIGroup.activeSelf);
        var before = ui.loadingImage.transform.localEulerZ;
        h.Host.Advance(0.25);
        var after = ui.loadingImage.transform.localEulerZ;
        // A quarter of a second is a quarter turn; the minus sign makes it clockwise.
        Assert.Equal(-90f, Wrap(after - before), 0);
        h.Host.RunUntil(() => !ui.loadingUI.activeSelf, 10);
        Assert.Equal(240, VideoSeekBar.Instance!.cachedThumbnails.Count);
    }

    /// <summary>
    /// Brings a difference of two angles into -180 up to 180, so a turn through zero reads
    /// correctly: from 30 to 300 is 270, and (270 + 540) % 360 - 180 = -90.
    /// </summary>
    static float Wrap(float d) => (d + 540f) % 360f - 180f;
}
