/*
 * Checks the volume and screen size settings from input to effect to storage. WithPrefs starts the
 * app with chosen stored values; the tests then move a setting by method, slider, touch, wheel or
 * key and compare the panel, the decoder or screen scale, and the preference file. Writes are
 * gathered for a short time, so tests advance the clock by 0.3 before they read a stored value.
 * Both settings live in static instances that belong to the running harness, so they are fetched
 * after it has started.
 */
using System.Numerics;
using Engine.Platform;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>
/// The preferences and the Instance properties are static, so these tests share a collection with
/// the other app tests; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("App")]
public sealed class VolumeAndScreenSizeTests
{
    const string VolumePanel = "App/Goggles/VideoUICanvas/SettingVolumeGroup";
    const string POVPanel = "App/Goggles/VideoUICanvas/SettingPOVGroup";

    /// <summary>
    /// The preferences are set in the prepare callback because the app applies them at startup;
    /// setting them later would not test that path.
    /// </summary>
    static PlaybackHarness WithPrefs(params (string key, float value)[] prefs) => new(prepare: a =>
    {
        foreach (var (key, value) in prefs) PlayerPrefs.SetFloat(key, value);
        Write(a.Host.DataDir, Video("id0", "動画0", path: "/videos/clip0.mp4"));
    });

    /// <summary>
    /// Saving and reloading first makes the value come back through the file rather than from
    /// memory. A missing key gives NaN, which equals no expected number, so it cannot pass for a
    /// stored 0.
    /// </summary>
    static float StoredOnDisk(string key)
    {
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        return PlayerPrefs.GetFloat(key, float.NaN);
    }

    /// <summary>
    /// This is the scale of the panel group, which the size setting changes. The video's own aspect
    /// sits on the VideoScreen child and is not included.
    /// </summary>
    static Vector3 ScreenScale(PlaybackHarness h) => h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels")!.localScale;

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true ties: 12.5 goes to the even 12 and
    /// 37.5 to the even 38. Rounding halves up would show 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "音量：12%")]
    [InlineData(0.375f, "音量：38%")]
    [InlineData(0.8f, "音量：80%")]
    [InlineData(0f, "音量：0%")]
    public void The_percentage_is_rounded_half_to_even(float volume, string text)
    {
        using var h = WithPrefs();
        var v = SettingVideoVolume.Instance!;
        v.SetVolume(volume);
        Assert.Equal(text, v.volumeText!.text);
        Assert.Equal(volume, v.volumeSlider!.value);
    }

    [Fact]
    public void Mute_and_unmute_return_to_the_former_volume_and_store_each_step()
    {
        using var h = WithPrefs();
        h.PlayRow(0);
        var v = SettingVideoVolume.Instance!;
        v.SetVolume(0.8f);
        Assert.Equal(0.8f, h.Decoder.Volume, 5);
        // Lets the write of 0.8 finish before muting, so that the 0 checked below comes from the
        // mute alone.
        h.Host.Advance(0.3);
        v.ToggleMute();
        Assert.True(v.isMuted);
        Assert.Equal(0f, h.Decoder.Volume);
        Assert.Equal("音量：0%", v.volumeText!.text);
        Assert.Same(v.muteSprite, v.iconImage!.sprite);
        h.Host.Advance(0.3);
        Assert.Equal(0f, StoredOnDisk("volume"));
        // The stored volume is 0 by now, so the 0.8 must come from what the setting remembered
        // when it was muted.
        v.ToggleMute();
        Assert.False(v.isMuted);
        Assert.Equal(0.8f, h.Decoder.Volume, 5);
        Assert.Equal("音量：80%", v.volumeText.text);
        Assert.Same(v.normalSprite, v.iconImage.sprite);
        h.Host.Advance(0.3);
        Assert.Equal(0.8f, StoredOnDisk("volume"), 5);
    }

    [Fact]
    public void The_slider_at_zero_mutes_and_up_again_unmutes_by_touch()
    {
        using var h = WithPrefs();
        h.PlayRow(0);
        var v = SettingVideoVolume.Instance!;
        h.Menu.ShowMenuUI();
        h.Press(h.Menu.settingVolumeButton);
        Assert.True(h.Host.IsShown(VolumePanel));
        // Setting the slider from code raises the same change as a user's move, so reaching 0
        // mutes without a call to ToggleMute.
        v.volumeSlider!.value = 0f;
        Assert.True(v.isMuted);
        Assert.Same(v.muteSprite, v.iconImage!.sprite);
        // A tap lands on the middle of the slider, which means 0.5; leaving 0 is what unmutes.
        h.Host.Tap(v.volumeSlider.gameObject);
        Assert.False(v.isMuted);
        Assert.Equal(0.5f, v.volumeSlider.value, 2);
        Assert.Equal(0.5f, h.Decoder.Volume, 2);
        Assert.Equal("音量：50%", v.volumeText!.text);
        // The drag ends on the percentage text, beyond the slider's upper end, so the value must
        // stop at 1.
        h.Host.Drag(h.Host.ScreenCenterOf(v.volumeSlider.gameObject), h.Host.ScreenCenterOf(v.volumeText.gameObject));
        Assert.Equal(1f, v.volumeSlider.value);
        h.Host.Advance(0.3);
        Assert.Equal(1f, StoredOnDisk("volume"));
    }

    [Theory]
    [InlineData("volume")]
    [InlineData("POVValue")]
    public void A_drag_writes_the_file_a_few_times_a_second_and_ends_with_the_last_value(string key)
    {
        using var h = WithPrefs();
        var v = SettingVideoVolume.Instance!;
        var pov = SettingPOV.Instance!;
        // Both settings go through the same loop; the key decides which one is dragged and which
        // stored value is read at the end.
        Action<float> drag = key == "volume" ? v.SetVolume : pov.ApplyPOVToObject;
        var writes = 0;
        var before = File.Exists(PlayerPrefs.FilePath) ? File.GetLastWriteTimeUtc(PlayerPrefs.FilePath) : default;
        // Sixty changes, one per frame, from 0.01 to 0.60. The last one is the value that must
        // reach the file.
        for (var i = 1; i <= 60; i++)
        {
            drag(i / 100f);
            h.Host.RunFrames(1);
            var now = File.GetLastWriteTimeUtc(PlayerPrefs.FilePath);
            if (now != before) { writes++; before = now; }
            // Puts the file's time back to a fixed old date after each frame, so the next write
            // shows as a change even where file times are coarse. The time is then read back, as
            // the file system may not keep it exactly as set.
            File.SetLastWriteTimeUtc(PlayerPrefs.FilePath, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            before = File.GetLastWriteTimeUtc(PlayerPrefs.FilePath);
        }
        // The last change may still be waiting when the loop ends. This lets it out, and its write
        // is not part of the count.
        h.Host.Advance(0.3);
        Assert.False(v.IsStorePending || pov.IsStorePending);
        Assert.InRange(writes, 1, 5);
        Assert.Equal(0.6f, StoredOnDisk(key), 5);
    }

    /// <summary>
    /// Stored values outside 0 to 1 are clamped: 1.7 becomes 1, and -0.3 becomes 0, which also
    /// counts as muted.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_stored_volume_is_applied_at_startup_within_range(float stored, float applied)
    {
        using var h = WithPrefs(("volume", stored));
        var v = SettingVideoVolume.Instance!;
        Assert.Equal(applied, v.volumeSlider!.value, 5);
        // The player has the volume before anything is played; the decoder is checked after
        // PlayRow, once a video is open.
        Assert.Equal(applied, h.Player.GetDirectAudioVolume(0), 5);
        Assert.Equal(applied == 0f, v.isMuted);
        h.PlayRow(0);
        Assert.Equal(applied, h.Decoder.Volume, 5);
    }

    [Fact]
    public void A_volume_and_a_size_of_the_wrong_type_give_their_defaults()
    {
        using var h = new PlaybackHarness(prepare: a =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PlayerPrefs.FilePath)!);
            // Both values are text where a number is expected. The file is written by hand and
            // then reloaded, because SetFloat could not produce this.
            File.WriteAllText(PlayerPrefs.FilePath, "{\"HasLaunched\":1,\"volume\":\"loud\",\"POVValue\":\"big\"}");
            PlayerPrefs.Reload();
            Write(a.Host.DataDir, Video("id0", "動画0", path: "/videos/clip0.mp4"));
        });
        Assert.Equal(1f, SettingVideoVolume.Instance!.volumeSlider!.value);
        // the size's default, 0.5 on the slider, is the screen's normal size
        Assert.Equal(0.5f, SettingPOV.Instance!.POVSlider!.value, 5);
        Assert.Equal(new Vector3(1f, 1f, 1f), ScreenScale(h));
    }

    /// <summary>
    /// The scale is 0.5 plus the slider value, so 0.25 gives 0.75 and the middle, 0.5, gives the
    /// normal size 1. Only x and y are scaled; z stays 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1.5f)]
    [InlineData(0.25f, 0.75f)]
    public void The_size_slider_maps_onto_half_to_one_and_a_half_and_stores_its_value(float value, float scale)
    {
        using var h = WithPrefs();
        var pov = SettingPOV.Instance!;
        // Makes two changes in quick succession, so the stored value must be the second and not
        // this 0.6.
        pov.POVSlider!.value = 0.6f;
        pov.POVSlider.value = value;
        Assert.Equal(new Vector3(scale, scale, 1f), ScreenScale(h));
        h.Host.Advance(0.3); // changes close together are written together
        Assert.Equal(value, StoredOnDisk("POVValue"));
        pov.ResetPOV();
        Assert.Equal(Vector3.One, ScreenScale(h));
        h.Host.Advance(0.3);
        Assert.Equal(0.5f, StoredOnDisk("POVValue"));
    }

    /// <summary>
    /// 0.9 gives 0.5 + 0.9 = 1.4, while 5 is first clamped to 1 and gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 1.4f)]
    [InlineData(5f, 1.5f)]
    public void The_stored_size_is_applied_at_startup_and_the_first_move_does_not_jump(float stored, float scale)
    {
        using var h = WithPrefs(("POVValue", stored));
        var pov = SettingPOV.Instance!;
        Assert.Equal(scale, ScreenScale(h).X, 5);
        // Applies the value the slider already shows. If the slider and the screen disagreed after
        // startup, the scale would change here.
        pov.ApplyPOVToObject(pov.POVSlider!.value);
        Assert.Equal(scale, ScreenScale(h).X, 5);
    }

    [Fact]
    public void On_a_first_start_the_panels_show_the_size_and_volume_in_use_and_store_nothing()
    {
        using var app = new AppHarness().Start();
        app.Host.Advance(2.2);
        var screen = ScreenTransitionManager.Instance!.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels")!;
        var pov = SettingPOV.Instance!;
        var volume = SettingVideoVolume.Instance!;
        Assert.Equal(Vector3.One, screen.localScale);
        Assert.Equal(0.5f, pov.POVSlider!.value);
        Assert.Equal(1f, volume.volumeSlider!.value);
        Assert.Equal("音量：100%", volume.volumeText!.text);
        Assert.False(volume.isMuted);
        // Showing the defaults must not write them, or a first start would look like a choice made
        // by the user.
        Assert.False(PlayerPrefs.HasKey("volume") || PlayerPrefs.HasKey("POVValue"));
        // A touch where the handle sits keeps the size the screen has.
        pov.ApplyPOVToObject(pov.POVSlider.value);
        Assert.Equal(Vector3.One, screen.localScale);
    }

    [Fact]
    public void The_video_keeps_its_aspect_under_the_scaled_screen_and_closing_a_panel_closes_the_menu()
    {
        // A stored size of 1 scales the panels by 1.5. The screen inside keeps its local 1.6 by
        // 0.9, so its width in the world is 1.5 * 1.6 = 2.4.
        using var h = WithPrefs(("POVValue", 1f));
        h.PlayRow(0);
        var quad = h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen")!;
        Assert.Equal(new Vector3(1.6f, 0.9f, 1f), quad.localScale);
        // Transforms both ends of a unit step along x and measures the distance, which gives the
        // world width without the screen's position.
        Assert.Equal(1.5f * 1.6f, (Vector3.Transform(Vector3.UnitX, quad.worldMatrix) - Vector3.Transform(Vector3.Zero, quad.worldMatrix)).Length(), 3);
        h.Press(h.Menu.settingPOVButton);
        Assert.True(h.Host.IsShown(POVPanel));
        SettingPOV.Instance!.closeButton!.Press();
        Assert.False(h.Host.IsShown(POVPanel));
        Assert.False(h.Menu.menuUIGroup.activeSelf);
    }

    [Fact]
    public void The_wheel_over_the_volume_panel_steps_the_volume_like_the_slider()
    {
        using var h = WithPrefs(("volume", 0.5f));
        h.PlayRow(0);
        var v = SettingVideoVolume.Instance!;
        h.Press(h.Menu.settingVolumeButton);
        var over = h.Host.ScreenCenterOf(v.volumeText!.gameObject);
        h.Host.Scroll(over, 1);
        h.Host.Scroll(over, 1);
        // Two notches up from 0.5 make 0.6, so one notch is 0.05.
        Assert.Equal(0.6f, v.volumeSlider!.value, 4);
        Assert.Equal("音量：60%", v.volumeText.text);
        // Twenty notches would take off 1.0, more than the 0.6 left, so the volume must stop at 0
        // and mute there.
        for (var i = 0; i < 20; i++) h.Host.Scroll(over, -1);
        Assert.True(v.isMuted);
        Assert.Equal(0f, h.Decoder.Volume);
        h.Host.Advance(0.3);
        Assert.Equal(0f, StoredOnDisk("volume"));
    }

    [Fact]
    public void Keys_nine_and_zero_step_the_volume_on_the_goggles_screen_only()
    {
        using var h = WithPrefs(("volume", 0.5f));
        var v = SettingVideoVolume.Instance!;
        // No video is playing yet, so the key must leave the stored 0.5 alone.
        h.Host.PressKey(Engine.Input.Key.Digit0);
        Assert.Equal(0.5f, StoredOnDisk("volume"));
        h.PlayRow(0);
        h.Host.PressKey(Engine.Input.Key.Digit0);
        h.Host.PressKey(Engine.Input.Key.Digit0);
        h.Host.PressKey(Engine.Input.Key.Digit9);
        // Digit0 raises and Digit9 lowers by 0.05 each: 0.5 + 0.05 + 0.05 - 0.05 = 0.55.
        Assert.Equal(0.55f, h.Decoder.Volume, 4);
        Assert.Equal("音量：55%", v.volumeText!.text);
        h.Host.Advance(0.3);
        Assert.Equal(0.55f, StoredOnDisk("volume"), 4);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_setting_that_cannot_be_stored_is_told_on_its_panel()
    {
        using var h = WithPrefs(("volume", 0.5f), ("POVValue", 0.5f));
        h.PlayRow(0);
        // Makes the preference file read-only so that the next write fails; this uses Unix file
        // modes, hence the platform attribute.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);
        var volume = SettingVideoVolume.Instance!;
        h.Press(h.Menu.settingVolumeButton);
        h.Host.PressKey(Engine.Input.Key.Digit0);
        h.Host.Advance(0.3);
        Assert.True(volume.saveErrorText!.activeInHierarchy);
        var pov = SettingPOV.Instance!;
        // No time is advanced before the check, so this first change has to try its write at once.
        // The size panel is not open, which is why activeSelf is read here and activeInHierarchy
        // above.
        pov.ApplyPOVToObject(0.8f);
        Assert.True(pov.saveErrorText!.activeSelf);

        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The first press raised the volume to 0.55 although it could not be stored, so this one
        // must store 0.6 and clear the message.
        h.Host.PressKey(Engine.Input.Key.Digit0);
        h.Host.Advance(0.3);
        Assert.False(volume.saveErrorText.activeSelf);
        Assert.Equal(0.6f, StoredOnDisk("volume"), 4);
        // Applies the same 0.8 again: an unchanged value must still be written after a failure, or
        // the message would stay.
        pov.ApplyPOVToObject(0.8f);
        Assert.False(pov.saveErrorText.activeSelf);
    }
}
