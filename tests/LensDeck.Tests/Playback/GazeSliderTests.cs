/*
 * Checks the sliders of the goggles menu as the sight moves them: volume, screen size and the seek
 * bar. Tests aim with LookAt and LookAway from GazeButtonTests at a fraction of a slider's width,
 * then advance the host so that the handler sees the new pose. A slider has to be looked at for
 * half a second before it follows, except with the plain GazeSliderHandler, which follows at once.
 * The seek bar differs in its ending: it seeks only when the gaze leaves, and a drag cut short by
 * a change of video must not seek at all.
 */
using static LensDeck.Tests.Playback.GazeButtonTests;

namespace LensDeck.Tests.Playback;

/// <summary>Sliders of the goggles menu moved by looking.</summary>
[Collection("App")]
public sealed class GazeSliderTests
{
    /// <summary>
    /// Opens the volume panel and runs a frame, then checks that it is really up, as a hidden
    /// slider could not be looked at.
    /// </summary>
    static PlaybackHarness WithVolumePanel()
    {
        var h = Tracking();
        h.Menu.ShowSettingVolume();
        h.Host.RunFrames(1);
        Assert.True(SettingVideoVolume.Instance!.volumeSettingUI!.activeInHierarchy);
        return h;
    }

    [Theory]
    [InlineData("volume")]
    [InlineData("size")]
    [InlineData("tilt")]
    public void A_panel_opened_by_a_click_while_the_head_looks_at_the_screen_keeps_its_value(string panel)
    {
        using var h = new PlaybackHarness(sight: true);
        h.PlayRow(0);
        h.Menu.GetComponent<ShakeMenu>()!.enabled = false;
        h.Host.Advance(1);
        // Reads the value anew at each call, so the same function serves before and after the
        // panel is opened.
        float Value() => panel switch
        {
            "volume" => SettingVideoVolume.Instance!.volumeSlider!.value,
            "size" => SettingPOV.Instance!.POVSlider!.value,
            _ => SettingTilt.Instance!.CurrentDegrees,
        };
        var before = Value();
        h.Press(panel switch { "volume" => h.Menu.settingVolumeButton, "size" => h.Menu.settingPOVButton, _ => h.Menu.settingTiltButton });
        // The view's centre rests on the panel, off its slider: looking is no drag.
        h.Host.Advance(2);
        // Compared exactly: even a small change would mean that the sight had taken hold of the
        // slider.
        Assert.Equal(before, Value());
    }

    [Fact]
    public void The_volume_follows_the_sight_after_half_a_second_and_a_shorter_look_changes_nothing()
    {
        using var h = WithVolumePanel();
        var v = SettingVideoVolume.Instance!;
        v.SetVolume(0.3f);
        var slider = v.volumeSlider!.gameObject;
        LookAt(h, slider, 0.75f);
        // Shorter than the half second needed, so the value has to stay at 0.3.
        h.Host.Advance(0.4);
        LookAway(h);
        h.Host.RunFrames(2);
        Assert.Equal(0.3f, v.volumeSlider.value);

        LookAt(h, slider, 0.1f);
        h.Host.RunFrames(1);
        // The earlier 0.4 s must not be carried over: added to this 0.45 s it would pass the half
        // second and move the slider to 0.1.
        h.Host.Advance(0.45);
        Assert.Equal(0.3f, v.volumeSlider.value);
        // Takes this look past the half second. The drag is then on, so the next aim needs only
        // one frame to take effect.
        h.Host.Advance(0.1);
        LookAt(h, slider, 0.75f);
        h.Host.RunFrames(1);
        Assert.Equal(0.75f, v.volumeSlider.value, 2);
        Assert.Equal(0.75f, h.Decoder.Volume, 2);
        Assert.Equal("音量：75%", v.volumeText!.text);
        // Past the right end, still on the slider's row: the value stays at the end.
        LookAt(h, slider, 1f);
        h.Host.RunFrames(1);
        Assert.Equal(1f, v.volumeSlider.value);
        LookAway(h);
        h.Host.Advance(0.5);
        Assert.Equal(1f, v.volumeSlider.value);
    }

    [Fact]
    public void The_screen_size_slider_follows_the_sight_too()
    {
        using var h = Tracking();
        h.Menu.ShowSettingPOV();
        h.Host.RunFrames(1);
        var pov = SettingPOV.Instance!;
        LookAt(h, pov.POVSlider!.gameObject, 0.25f);
        h.Host.Advance(0.6);
        // The slider's value is not the scale itself: 0.25 on the slider goes with a screen scale
        // of 0.75.
        Assert.Equal(0.25f, pov.POVSlider.value, 2);
        Assert.Equal(0.75f, pov.currentScale.X, 2);
    }

    [Fact]
    public void Dragging_the_seek_bar_by_look_seeks_when_the_gaze_leaves_and_a_button_ends_it_at_once()
    {
        using var h = Tracking();
        // With 120 s, the middle of the bar stands for 60 s.
        h.Decoder.ScriptedLength = 120;
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 5));
        var bar = VideoSeekBar.Instance!;
        var seek = bar.seekSlider.gameObject;
        var gaze = GyroCamera.Instance!.GetComponentsInChildren<GazeSeekBarHandlerForVideo>()[0];
        LookAt(h, seek, 0.2f);
        h.Host.Advance(0.6);
        Assert.True(bar.isDragging);
        // Playback pauses for the drag and must resume by itself once the gaze lets go.
        Assert.False(h.Player.isPlaying);
        LookAt(h, seek, 0.5f);
        h.Host.RunFrames(1);
        Assert.Equal(60, bar.point, 1);
        LookAway(h);
        h.Host.RunFrames(1);
        Assert.False(gaze.isGazeDragging);
        Assert.False(bar.previewPanel.activeSelf);
        // The jump goes to the last point looked at, 0.5 of 120 s, and not to where the drag began
        // at 0.2.
        Assert.Contains("Seek 60", h.Decoder.Calls);
        Assert.True(h.Player.isPlaying);

        LookAt(h, seek, 0.5f);
        h.Host.Advance(0.6);
        Assert.True(bar.isDragging);
        // The button row hides while dragging; the close button stays.
        LookAt(h, h.Menu.closeMenuButton.gameObject);
        h.Host.RunFrames(1);
        Assert.False(gaze.isGazeDragging);
        Assert.True(bar.group1.activeSelf);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("way out")]
    public void A_gaze_drag_of_the_seek_bar_ends_with_its_video_without_seeking_the_next(string how)
    {
        using var h = Tracking();
        h.Decoder.ScriptedLength = 120;
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 5));
        var bar = VideoSeekBar.Instance!;
        var seek = bar.seekSlider.gameObject;
        var gaze = GyroCamera.Instance!.GetComponentsInChildren<GazeSeekBarHandlerForVideo>()[0];
        LookAt(h, seek, 0.75f);
        h.Host.Advance(0.6);
        // Aimed again because the drag changes what the menu shows; the pose is worked out from
        // the layout as it is now. The point is then 0.75 of 120 s, so 90.
        LookAt(h, seek, 0.75f);
        h.Host.RunFrames(1);
        Assert.True(gaze.isGazeDragging);
        Assert.Equal(90, bar.point, 0);
        // Remembers how many decoder calls there were, so that the checks below look only at those
        // made after the drag was cut short.
        var calls = h.Decoder.Calls.Count;
        if (how == "next") h.Host.PressKey(Engine.Input.Key.N);
        else h.Transition.BackToListButton();
        h.Host.RunFrames(2);
        Assert.False(gaze.isGazeDragging);
        Assert.False(bar.isDragging);
        Assert.True(bar.group1.activeSelf);
        Assert.False(bar.previewPanel.activeSelf);
        if (how == "next")
        {
            // The gaze still rests where the bar was: the menu is closed by the new start, so nothing drags on.
            Assert.Equal("Open /videos/clip1.mp4", h.Decoder.Calls.Skip(calls).First(c => c.StartsWith("Open")));
            Assert.DoesNotContain(h.Decoder.Calls.Skip(calls), c => c.StartsWith("Seek"));
            // Twelve seconds played must read as 12. A seek carried over from the old video would
            // have put the new one near 90.
            h.Decoder.Advance(12);
            h.Host.Advance(0.3);
            Assert.Equal(12, h.Player.time, 1);
            Assert.True(h.Player.isPlaying);
        }
        else
        {
            // Time for the way out to reach the list; a late seek within it would be caught by the
            // next check.
            h.Host.Advance(5);
            Assert.True(h.OnList);
            Assert.DoesNotContain(h.Decoder.Calls.Skip(calls), c => c.StartsWith("Seek"));
        }
    }

    [Fact]
    public void The_plain_gaze_slider_follows_at_once_over_its_own_range_and_stops_on_nothing()
    {
        using var h = Tracking();
        h.Menu.ShowSettingPOV();
        h.Host.RunFrames(1);
        var slider = SettingPOV.Instance!.POVSlider!;
        // A range other than 0 to 1 shows that the handler scales to the slider's own: a quarter
        // of the width must give 2.5, not 0.25.
        slider.maxValue = 10;
        var sight = GyroCamera.Instance!.GetComponentsInChildren<GazeButtonSelector>()[0].transform;
        var plain = sight.gameObject.AddComponent<GazeSliderHandler>(g => { g.slider = slider; g.rayOrigin = sight; g.sliderLayer = 1 << SceneBuilding.GogglesScene.GazeLayer; });
        // These handlers act on the same line of sight and could move the slider themselves, so
        // they are switched off to leave only the plain one at work.
        foreach (var other in sight.gameObject.GetComponentsInChildren<GazeSeekBarHandler>()) other.enabled = false;
        LookAt(h, slider.gameObject, 0.25f);
        h.Host.RunFrames(1);
        Assert.True(plain.isDragging);
        Assert.Equal(2.5f, slider.value, 2);
        LookAway(h);
        h.Host.RunFrames(1);
        Assert.False(plain.isDragging);
    }
}
