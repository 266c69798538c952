/*
 * Checks the seek bar from its slot arithmetic up to real pointer input, and the loading of its
 * preview pictures. Most tests run on a scripted decoder that records its calls, so a seek is
 * proved by an entry such as "Seek 60". Some call OnStartDrag, OnChangeValue and OnEndDrag by hand
 * in that order; others move the host's pointer, which also tests when a press turns into a drag.
 * The last class loads PreviewPictures alone, without an app.
 */
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class SeekBarTests
{
    /// <summary>
    /// With 5 s slots, 63.7 lies in the slot starting at 60, and 60 / 5 gives picture 12. At 500 s
    /// the index would be 100, so it is held to 19, the last of the 20 pictures.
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
    /// Returns a playing harness that the caller must dispose. Each picture has its own width, and
    /// the one at index 3 points to a missing file, so a load of more than three pictures ends one
    /// short.
    /// </summary>
    static PlaybackHarness WithThumbnails(int count, double length)
    {
        var h = new PlaybackHarness(prepare: a => Write(a.Host.DataDir, Video("a", "長い", path: "/videos/a.mp4",
            thumbs: Enumerable.Range(0, count).Select(i => i == 3 ? "/nowhere.png" : Picture(a.Host.DataDir, $"p{i}.png", 16 + i, 9)).ToList())));
        // The scripted size and length must be set before the row is played, as the decoder
        // reports them for the video being opened.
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
        // Twenty paths less the missing one; waiting for all 19 keeps the index checked below from
        // shifting as pictures arrive.
        Assert.True(h.Host.RunUntil(() => bar.cachedThumbnails.Count == 19, 10));
        Assert.True(h.Player.isPlaying);
        bar.OnStartDrag();
        Assert.False(h.Player.isPlaying);
        Assert.False(bar.group1.activeSelf);
        Assert.True(bar.previewPanel.activeSelf);
        // The value is set without raising the slider's event, so OnChangeValue is called by hand
        // and runs once. 0.637 of 100 s is 63.7 s.
        bar.seekSlider.SetValueWithoutNotify(0.637f);
        bar.OnChangeValue();
        Assert.Equal(63.7, bar.point, 2);
        // Slot 12 among the 19 that decoded (the missing fourth picture is skipped).
        Assert.Same(bar.cachedThumbnails[12], bar.previewImage.sprite);
        var x = bar.handle.AnchoredPosition.X;
        Assert.Equal(bar.seekSlider.rectTransform.Width * 0.637f, x, 1);
        bar.OnEndDrag();
        // The seek goes to the start of the slot, not to the 63.7 s under the handle.
        Assert.Contains("Seek 60", h.Decoder.Calls);
        Assert.True(h.Player.isPlaying);
        Assert.True(bar.group1.activeSelf);
        Assert.False(bar.previewPanel.activeSelf);
        // 0.4 s after release the handle is still where it was dropped; at 0.7 s the hold is over
        // and it stands at 60 / 100 of the width.
        h.Host.Advance(0.4);
        Assert.Equal(x, bar.handle.AnchoredPosition.X, 3);
        h.Host.Advance(0.3);
        Assert.Equal(bar.seekSlider.rectTransform.Width * 0.6f, bar.handle.AnchoredPosition.X, 1);
        Assert.Equal(new[] { "OnStartDrag called", "OnChangeValue called", "OnEndDrag called" }, h.App.Logs.Where(l => l.StartsWith("On") && l.EndsWith(" called")));
    }

    [Fact]
    public void A_drag_started_while_paused_stays_paused()
    {
        using var h = WithThumbnails(4, 30);
        // WithThumbnails returns a playing video, so this press pauses it. Half of 30 s is 15,
        // itself a slot start, and the release must seek there without resuming.
        h.Press(h.Menu.playPauseButton);
        var bar = VideoSeekBar.Instance!;
        bar.OnStartDrag();
        bar.seekSlider.SetValueWithoutNotify(0.5f);
        bar.OnChangeValue();
        bar.OnEndDrag();
        Assert.Contains("Seek 15", h.Decoder.Calls);
        Assert.False(h.Player.isPlaying);
    }

    [Fact]
    public void The_loading_indicator_turns_once_a_second_while_the_video_prepares()
    {
        using var h = new PlaybackHarness();
        // Holds the video in its preparing state until CompletePrepare is called, which keeps the
        // indicator up long enough to measure.
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        var ui = h.Menu;
        Assert.True(ui.loadingUI.activeSelf);
        Assert.False(ui.menuUIGroup.activeSelf);
        var before = ui.loadingImage.transform.localEulerZ;
        h.Host.Advance(0.25);
        var after = ui.loadingImage.transform.localEulerZ;
        // A quarter of a second is a quarter turn in the negative direction. The angle may pass
        // zero on the way, so the difference is wrapped before it is compared.
        Assert.Equal(-90f, Wrap(after - before), 0);
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.False(ui.loadingUI.activeSelf);
        Assert.True(h.Player.isPlaying);
    }

    [Fact]
    public void A_long_video_plays_at_the_end_of_the_way_in_and_its_pictures_arrive_while_it_plays()
    {
        // A 2-hour video: 1,440 pictures, one every 5 s.
        const int count = 1440;
        using var h = new PlaybackHarness(prepare: a =>
        {
            var one = Picture(a.Host.DataDir, "p.png", 32, 18);
            // The files are named by the end of their slot, from thumbnail_5 to thumbnail_7200,
            // and are all copies of one small picture.
            var paths = Enumerable.Range(0, count).Select(i =>
            {
                var path = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(one)!, $"thumbnail_{(i + 1) * 5}.png");
                File.Copy(one, path, overwrite: true);
                return path;
            }).ToList();
            Write(a.Host.DataDir, Video("a", "長い", path: "/videos/a.mp4", thumbs: paths));
        });
        // 1440 × 5 + 2 = 7202 s, so the video runs slightly past its last picture.
        h.Scripted = (1920, 1080, count * 5 + 2);
        // A real tap is used so that the way into the goggles view is played out. The loops below
        // are bounded by host time, so a stall fails an assertion instead of hanging.
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        while (!h.OnGoggles && h.Host.Now < 10) h.Host.RunFrames(1);
        Assert.True(h.OnGoggles);
        // Playback must begin within one second of arrival, and this is checked before any wait
        // for the 1,440 pictures.
        var wayInEnd = h.Host.Now;
        while (!h.Player.isPlaying && h.Host.Now - wayInEnd < 1) h.Host.RunFrames(1);
        Assert.True(h.Player.isPlaying, $"not playing {h.Host.Now - wayInEnd:0.00} s after the way in");

        var bar = VideoSeekBar.Instance!;
        Assert.True(h.Host.RunUntil(() => bar.cachedThumbnails.Count == count, 30));
        bar.OnStartDrag();
        bar.seekSlider.SetValueWithoutNotify((float)(3600.0 / h.Player.length));
        bar.OnChangeValue();
        // Every picture loads here, so list index and slot agree: 3600 / 5 = 720.
        Assert.Same(bar.cachedThumbnails[720], bar.previewImage.sprite);
        bar.OnEndDrag();
        Assert.Contains("Seek 3600", h.Decoder.Calls);
    }

    [Fact]
    public void A_second_click_on_the_same_spot_of_the_bar_seeks_again()
    {
        using var h = WithThumbnails(4, 100);
        var bar = VideoSeekBar.Instance!;
        h.Menu.ShowMenuUI();
        var middle = h.Host.ScreenCenterOf(bar.seekSlider.gameObject);
        // The middle of the bar is half of 100 s, hence "Seek 50", expected exactly once so far.
        h.Host.TapAt(middle);
        Assert.Single(h.Decoder.Calls, "Seek 50");
        // Playback moves on and the handle follows it.
        h.Decoder.Advance(2);
        // The decoder's time has moved to 52 s; running the host lets the bar read it, so the
        // second tap meets a handle that has left the middle.
        h.Host.Advance(0.2);
        Assert.Equal(52, h.Player.time, 1);
        Assert.Equal((float)(h.Player.time / 100), bar.seekSlider.value, 2);
        h.Host.TapAt(middle);
        Assert.Equal(2, h.Decoder.Calls.Count(c => c == "Seek 50"));
    }

    /// <summary>
    /// A press held on the bar, the pointer twitching by a pixel or two as a hand on a mouse does, is a
    /// click: the menu's units are several to a window pixel, and the drag starts only past a few pixels.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_press_held_still_within_a_few_pixels_is_a_click_and_the_row_stays(int twitch)
    {
        using var h = WithThumbnails(4, 100);
        var bar = VideoSeekBar.Instance!;
        h.Menu.ShowMenuUI();
        var middle = h.Host.ScreenCenterOf(bar.seekSlider.gameObject);
        h.Host.MovePointer(middle);
        h.Host.PointerDown();
        h.Host.MovePointer(middle + new System.Numerics.Vector2(twitch, 0));
        // Holding for half a second shows that time alone does not start a drag. The pointer then
        // returns to the middle, so the click still lands on 50 s.
        h.Host.Advance(0.5);
        h.Host.MovePointer(middle);
        h.Host.PointerUp();
        Assert.DoesNotContain("OnStartDrag called", h.App.Logs);
        Assert.False(bar.isDragging);
        Assert.True(bar.group1.activeSelf);
        Assert.Single(h.Decoder.Calls, "Seek 50");
    }

    /// <summary>A drag always ends: when the menu is closed under it (by a video's end, a setting panel), the release
    /// can reach no bar, yet the drag lands and the row is back when the menu opens again.</summary>
    [Fact]
    public void A_drag_whose_menu_closes_before_the_release_still_ends_and_the_row_comes_back()
    {
        using var h = WithThumbnails(4, 100);
        var bar = VideoSeekBar.Instance!;
        h.Menu.ShowMenuUI();
        var middle = h.Host.ScreenCenterOf(bar.seekSlider.gameObject);
        h.Host.MovePointer(middle);
        h.Host.PointerDown();
        // Four steps of 15 pixels take the pointer 60 pixels away, well past the distance that
        // counts as a click.
        for (var i = 1; i <= 4; i++) h.Host.MovePointer(middle + new System.Numerics.Vector2(15 * i, 0));
        Assert.True(bar.isDragging);
        Assert.False(bar.group1.activeSelf);
        h.Menu.HideMenuUI();
        h.Host.PointerUp();
        // The release reached no bar, so the drag has to end by itself; the wait is a little
        // longer than the time the bar allows for that.
        h.Host.Advance(SeekBarCore.EndOfDragSeconds + 0.1);
        Assert.Contains("OnEndDrag called", h.App.Logs);
        Assert.False(bar.isDragging);
        Assert.False(bar.previewPanel.activeSelf);
        h.Menu.ShowMenuUI();
        Assert.True(bar.group1.activeSelf);
        Assert.True(h.Player.isPlaying);
    }

    /// <summary>A mouse drag still held when its video is left belongs to that video: the way out ends it, and
    /// neither the menu closing under it nor the release seeks anything.</summary>
    [Fact]
    public void A_mouse_drag_held_while_the_video_is_left_ends_without_seeking()
    {
        using var h = WithThumbnails(4, 100);
        var bar = VideoSeekBar.Instance!;
        h.Menu.ShowMenuUI();
        var middle = h.Host.ScreenCenterOf(bar.seekSlider.gameObject);
        h.Host.MovePointer(middle);
        h.Host.PointerDown();
        for (var i = 1; i <= 4; i++) h.Host.MovePointer(middle + new System.Numerics.Vector2(15 * i, 0));
        Assert.True(bar.isDragging);
        // Counted after the drag has begun, so that only calls made from leaving the video onwards
        // are searched for a seek.
        var calls = h.Decoder.Calls.Count;
        h.Transition.BackToListButton();
        h.Host.RunFrames(2);
        Assert.False(bar.isDragging);
        Assert.True(bar.group1.activeSelf);
        h.Host.PointerUp();
        // Gives the way out time to finish, and any late end of the drag time to show itself.
        h.Host.Advance(5);
        Assert.True(h.OnList);
        Assert.DoesNotContain(h.Decoder.Calls.Skip(calls), c => c.StartsWith("Seek"));
        Assert.False(bar.isDragging);
    }

    /// <summary>
    /// Brings an angle difference into -180 up to but not including 180. For example 270 becomes
    /// 810 % 360 - 180 = -90.
    /// </summary>
    static float Wrap(float d) => (d + 540f) % 360f - 180f;
}

public sealed class PreviewPicturesTests
{
    [Fact]
    public async Task Only_pictures_are_taken_and_nothing_in_the_folder_can_hold_the_load()
    {
        var dir = Directory.CreateTempSubdirectory("lensdeck-pictures-").FullName;
        try
        {
            var good = Picture(dir, "a.png", 32, 18);
            var text = Path.Combine(dir, "b.png");
            File.WriteAllText(text, "not a picture");
            var fifo = Path.Combine(dir, "c.png");
            // Opening a named pipe for reading blocks until something writes to it, which nothing
            // does here. It needs the mkfifo command, so the test runs only on Unix-like systems.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!) await mkfifo.WaitForExitAsync();
            // The pipe passes an existence check, so such a check alone would not keep the loader
            // away from it.
            Assert.True(File.Exists(fifo));
            var folder = Directory.CreateDirectory(Path.Combine(dir, "d.png")).FullName;
            var empty = Path.Combine(dir, "e.png");
            File.WriteAllBytes(empty, []);
            var paths = new List<string> { good, Path.Combine(dir, "missing.png"), text, fifo, folder, empty, good };
            var pictures = new PreviewPictures();
            // A loader stuck on the pipe fails with a timeout after 20 s instead of hanging the
            // run.
            await pictures.Load(paths, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
            // The good path is listed twice and counts twice; the missing, text, pipe, folder and
            // empty entries add nothing and do not stop the load.
            Assert.Equal(2, pictures.Count);
        }
        finally { Directory.Delete(dir, true); }
    }
}
