/*
 * Checks the goggles menu by measuring the laid-out widgets and by playing through a scripted
 * video. The clock text is tested on its own as a plain function, while the other tests start a
 * PlaybackHarness, play row 0 and open or hide the menu. Rectangles are only read after a layout
 * pass, since switching a button on or off moves its neighbours at the next layout.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>
/// Outside the "App" collection because it starts no app and only calls a static function.
/// </summary>
public sealed class PlaybackClockTests
{
    /// <summary>
    /// 754 is 12 × 60 + 34, and 3723 is 3600 + 2 × 60 + 3. The leading part is not padded, but
    /// minutes get two digits once an hour stands before them. 3599 and 3600 mark the two sides of
    /// the switch.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(754, "12:34")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(3723, "1:02:03")]
    [InlineData(36000, "10:00:00")]
    public void A_time_reads_m_ss_under_an_hour_and_h_mm_ss_from_an_hour_on(long seconds, string text) =>
        Assert.Equal(text, VideoSeekBar.Clock(seconds));
}

/// <summary>The goggles menu's layout: its button row, the play screen's tap area and the time beside the bar.</summary>
[Collection("App")]
public sealed class GogglesMenuTests
{
    static SKRect Rect(Button b) => b.rectTransform.CanvasRect;

    [Fact]
    public void Hidden_buttons_leave_no_hole_in_the_row()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        var ui = h.Menu;
        ui.ShowMenuUI();
        h.Host.UI.LayoutAndPaint(paint: false);
        var row = ((RectTransform)VideoSeekBar.Instance!.group1.transform).CanvasRect;
        var modes = ui.stopButton.transform.parent!;
        var audio = modes.Find("AudioTrackButton")!.gameObject.GetComponent<Button>()!;
        var subtitles = modes.Find("SubtitleButton")!.gameObject.GetComponent<Button>()!;
        Assert.False(audio.gameObject.activeSelf);
        Assert.False(subtitles.gameObject.activeSelf);
        // Without tracking the re-centre is hidden too.
        Assert.False(ui.resetRaycastButton.gameObject.activeSelf);
        // The gap between two neighbours that are both showing becomes the measure for the second
        // half of the test, so the spacing can be restyled without editing exact numbers here.
        var small = Rect(ui.stopButton).Left - Rect(ui.repeatButton).Right;
        Assert.InRange(small, 1, 40);
        // The runs beside the transport end and start the same gap away from it, whatever they hide.
        var beside = Rect(ui.rewind30SecondsButton).Left - Rect(ui.stopButton).Right;
        Assert.InRange(beside, 1, 80);
        Assert.Equal(beside, Rect(ui.settingVolumeButton).Left - Rect(ui.skip30SecondsButton).Right, 1);
        // The play button has to stay in the middle of the row however many buttons are hidden on
        // either side.
        Assert.Equal(row.MidX, Rect(ui.playPauseButton).MidX, 1);

        // The three buttons are switched on by hand, since this video offers no reason to show
        // them. The gaps must stay as measured before, now with the new neighbours.
        audio.gameObject.SetActive(true);
        subtitles.gameObject.SetActive(true);
        ui.resetRaycastButton.gameObject.SetActive(true);
        h.Host.UI.LayoutAndPaint(paint: false);
        Assert.Equal(small, Rect(audio).Left - Rect(ui.stopButton).Right, 1);
        Assert.Equal(beside, Rect(ui.rewind30SecondsButton).Left - Rect(subtitles).Right, 1);
        Assert.Equal(small, Rect(ui.resetRaycastButton).Left - Rect(ui.settingTiltButton).Right, 1);
        Assert.Equal(row.MidX, Rect(ui.playPauseButton).MidX, 1);
        // All shown, the row still fits the menu.
        Assert.True(Rect(ui.repeatButton).Left >= row.Left - 0.5f && Rect(ui.resetRaycastButton).Right <= row.Right + 0.5f);
    }

    /// <summary>Where a point of the picture (fractions of its width and height) appears in the left eye.</summary>
    static Vector2 OnPicture(PlaybackHarness h, float fx, float fy)
    {
        h.Host.UI.LayoutAndPaint(paint: false);
        // Climbs three levels from the left camera to reach the ancestor it shares with the video
        // panels, then goes down by name. Renaming or moving any of these objects breaks the
        // lookup.
        var quad = h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen/LeftEyeVideo")!.gameObject
            .GetComponent<Engine.Rendering.VideoQuad>()!.Quad;
        var p = h.Transition.cameraLeft.WorldToScreenPoint(quad.PointAt(fx, fy), h.Host.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Points 2% in from the edges are used because a tap area smaller than the picture would miss
    /// them first. Both sight modes are covered.
    /// </summary>
    [Theory]
    [InlineData(false, 0.02f, 0.02f)]
    [InlineData(false, 0.98f, 0.98f)]
    [InlineData(false, 0.5f, 0.98f)]
    [InlineData(true, 0.02f, 0.98f)]
    [InlineData(true, 0.98f, 0.02f)]
    [InlineData(true, 0.1f, 0.5f)]
    public void A_click_anywhere_on_the_picture_opens_the_menu(bool sight, float fx, float fy)
    {
        using var h = new PlaybackHarness(sight: sight);
        h.PlayRow(0);
        var ui = h.Menu;
        // The menu has to be closed first, or the final check would hold without the click having
        // done anything.
        ui.HideMenuUI();
        h.Host.RunFrames(1);
        h.Host.TapAt(OnPicture(h, fx, fy));
        Assert.True(ui.menuUIGroup.activeSelf);
    }

    [Fact]
    public void The_time_beside_the_bar_follows_playback_and_the_drag()
    {
        using var h = new PlaybackHarness();
        // 3723.5 seconds must read 1:02:03, so the clock drops the fraction and does not round up.
        h.Scripted = (1920, 1080, 3723.5);
        h.PlayRow(0);
        var bar = VideoSeekBar.Instance!;
        h.Menu.ShowMenuUI();
        h.Host.Advance(0.15);
        Assert.Equal("0:00 / 1:02:03", bar.timeText!.text);
        h.Decoder.Advance(754.2);
        h.Host.Advance(0.15);
        Assert.Equal("12:34 / 1:02:03", bar.timeText.text);
        // The handle shows the same moment.
        Assert.Equal(bar.seekSlider.rectTransform.Width * (float)(754.2 / 3723.5), bar.handle.AnchoredPosition.X, 0);
        bar.OnStartDrag();
        // Setting the value this way raises no event, so OnChangeValue is called by hand, as a
        // drag would do. 3700 seconds is 3600 + 60 + 40, hence 1:01:40.
        bar.seekSlider.SetValueWithoutNotify((float)(3700 / 3723.5));
        bar.OnChangeValue();
        h.Host.RunFrames(1);
        Assert.Equal("1:01:40 / 1:02:03", bar.timeText.text);
        bar.OnEndDrag();
        // After the release the text must stay at the chosen time and not jump back to 12:34.
        h.Host.Advance(0.6);
        Assert.Equal("1:01:40 / 1:02:03", bar.timeText.text);
    }
}
