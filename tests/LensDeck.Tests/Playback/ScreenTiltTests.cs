/*
 * Checks that tilting moves the virtual screen and the goggles menu together around the viewer's
 * eye, and that the angle is limited, stored and restored. WithPrefs starts the app with a chosen
 * stored value, SeenAt and CentreOf turn the scene into an angle that can be compared with the one
 * set, and StoredOnDisk reads back what was saved. The angle is changed in turn by direct calls,
 * slider drags, keys and gaze, all ending in SettingTilt.CurrentDegrees.
 */
using System.Numerics;
using Engine.Input;
using Engine.Platform;
using static LensDeck.Tests.Playback.GazeButtonTests;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>The virtual screen and the menu raised or lowered about the viewer.</summary>
[Collection("App")]
public sealed class ScreenTiltTests
{
    const string TiltPanel = "App/Goggles/VideoUICanvas/SettingTiltGroup";
    /// <summary>
    /// Must match the harness's default window size, since SeenAt projects points into it.
    /// </summary>
    static readonly Vector2 Window = new(1280, 720);

    /// <summary>The app with "ScreenTilt" stored as the given JSON value (none when null).</summary>
    static PlaybackHarness WithPrefs(string? storedJson = null) => new(prepare: a =>
    {
        if (storedJson != null)
        {
            // Storing a number first puts the key into the file, where the pattern can swap it for
            // raw JSON that SetFloat could not write, such as a string. Reload then replaces the
            // values held in memory. With null the key stays absent.
            PlayerPrefs.SetFloat("ScreenTilt", 12345f);
            var json = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(PlayerPrefs.FilePath), @"""ScreenTilt""\s*:\s*[-+0-9.eE]+", $"\"ScreenTilt\":{storedJson}");
            File.WriteAllText(PlayerPrefs.FilePath, json);
            PlayerPrefs.Reload();
        }
        Write(a.Host.DataDir, Video("id0", "動画0", path: "/videos/clip0.mp4"));
    });

    static float StoredOnDisk()
    {
        // Saving and reloading makes the value come from the file and not from memory. The NaN
        // default keeps a missing key from passing as a stored 0.
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        return PlayerPrefs.GetFloat("ScreenTilt", float.NaN);
    }

    /// <summary>
    /// Three levels above the left camera is the root that holds both VideoPanels and
    /// VideoUICanvas.
    /// </summary>
    static Engine.Core.Transform Goggles(PlaybackHarness h) => h.Transition.cameraLeft.transform.parent!.parent!.parent!;

    /// <summary>Degrees above the left eye's line of sight at which a point is seen (the head straight ahead).</summary>
    static float SeenAt(PlaybackHarness h, Vector3 world)
    {
        var eye = h.Transition.cameraLeft;
        var p = eye.WorldToScreenPoint(world, Window);
        var rect = eye.PixelRect(Window);
        // Dividing by 360 and not 180 halves the field of view while turning it into radians,
        // because the projection is measured from the centre line.
        var tan = MathF.Tan(eye.fieldOfView * MathF.PI / 360f);
        // Runs from 1 at the top of the eye's picture to -1 at the bottom; rect.W is the height. A
        // point a quarter of the way down gives 0.5, which at a 90° field of view is atan(0.5),
        // about 26.6° up.
        var ny = 1 - 2 * (p.Y - rect.Y) / rect.W;
        return MathF.Atan(ny * tan) * 180f / MathF.PI;
    }

    static Vector3 CentreOf(Engine.Core.Transform t) => Vector3.Transform(Vector3.Zero, t.worldMatrix);

    [Theory]
    [InlineData(30f)]
    [InlineData(-20f)]
    [InlineData(0f)]
    public void The_screen_and_the_menu_are_seen_at_the_angle_and_keep_their_distances(float degrees)
    {
        using var h = WithPrefs();
        h.PlayRow(0);
        var root = Goggles(h);
        var screen = root.Find("VideoPanels")!;
        var menu = root.Find("VideoUICanvas")!;
        var eye = CentreOf(h.Transition.cameraLeft.transform);
        // Measured before any tilt, as the reference for the distances checked below.
        var (screenDistance, menuDistance) = ((CentreOf(screen) - eye).Length(), (CentreOf(menu) - eye).Length());
        // Turned twice: each change starts from where the scene placed them.
        SettingTilt.Instance!.SetTilt(degrees / 2);
        // If turns added up, 15 and then 30 would end at 45 and miss the expected 30.
        SettingTilt.Instance.SetTilt(degrees);
        Assert.Equal(degrees, SeenAt(h, CentreOf(screen)), 1);
        Assert.Equal(degrees, SeenAt(h, CentreOf(menu)), 1);
        Assert.Equal(screenDistance, (CentreOf(screen) - eye).Length(), 3);
        Assert.Equal(menuDistance, (CentreOf(menu) - eye).Length(), 3);
        // The screen faces the viewer: its normal points back at the eyes.
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, screen.worldMatrix));
        // The dot product is 1 only when the screen's Z axis lies along the line from the eye to
        // its centre. A screen raised by 30° without being turned would give cos 30°, about 0.87.
        Assert.Equal(1f, Vector3.Dot(normal, Vector3.Normalize(CentreOf(screen) - eye)), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-25f)]
    public void Before_the_menu_first_opens_the_tilted_tap_area_is_seen_and_listed_where_it_is(float degrees)
    {
        // The invariant culture keeps the number valid as JSON on any machine.
        using var h = WithPrefs(degrees.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.PlayRow(0);
        h.Host.Advance(1);
        // The scripts' widget list reads the left eye; a canvas far larger than the view drops out of it once tilted.
        var dump = System.Text.Json.JsonDocument.Parse(new Engine.UI.WidgetDump(h.Host.UI, Path.Combine(h.Host.Root, "ui.json")).Describe());
        // Single also fails when the tap area is missing from the list, which is the case this
        // test guards.
        var tap = dump.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString()!.EndsWith("/PlayScreenButton"));
        var rect = tap.GetProperty("rect");
        var middle = rect.GetProperty("y").GetInt32() + rect.GetProperty("height").GetInt32() / 2;
        var seen = SeenAt(h, CentreOf(Goggles(h).Find("VideoUICanvas")!));
        Assert.Equal(degrees, seen, 1);
        // 360 is half the window height and y grows downwards, so a middle at 200 gives +1 (above)
        // and one at 520 gives -1. Within 20 pixels of the centre counts as 0, for the untilted
        // case.
        Assert.Equal(Math.Sign(degrees), Math.Sign(360 - middle) * (Math.Abs(360 - middle) > 20 ? 1 : 0));
    }

    /// <summary>
    /// Numbers outside the range go to the nearest end (500 to 80, -90 to -30) and a value that is
    /// not a number becomes 0, each with a log line. A missing key also gives 0 but is not logged.
    /// </summary>
    [Theory]
    [InlineData("40", 40f, false)]
    [InlineData("-12.5", -12.5f, false)]
    [InlineData("500", 80f, true)]
    [InlineData("-90", -30f, true)]
    [InlineData("\"up\"", 0f, true)]
    [InlineData(null, 0f, false)]
    public void The_stored_angle_is_applied_at_startup_within_range_and_logged_when_fixed(string? prefs, float applied, bool logged)
    {
        using var h = WithPrefs(prefs);
        var tilt = SettingTilt.Instance!;
        Assert.Equal(applied, tilt.CurrentDegrees, 3);
        Assert.Equal(SettingTilt.SliderOf(applied), tilt.tiltSlider!.value, 4);
        Assert.Equal(logged, h.App.Logs.Any(l => l.Contains("\"ScreenTilt\"")));
        // The first move from the stored angle does not jump.
        tilt.ApplySlider(tilt.tiltSlider.value);
        Assert.Equal(applied, tilt.CurrentDegrees, 3);
    }

    [Fact]
    public void The_panel_opens_from_the_menu_a_drag_tilts_and_stores_and_the_reset_returns_ahead()
    {
        using var h = WithPrefs();
        h.PlayRow(0);
        var tilt = SettingTilt.Instance!;
        h.Menu.ShowMenuUI();
        h.Press(h.Menu.settingTiltButton);
        Assert.True(h.Host.IsShown(TiltPanel));
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        var slider = tilt.tiltSlider!.gameObject;
        // The drop point on the reset button lies past the slider's upper end, so the angle stops
        // at the maximum; the drop itself does not press the button.
        h.Host.Drag(h.Host.ScreenCenterOf(slider), h.Host.ScreenCenterOf(tilt.resetButton!.gameObject));
        Assert.Equal(UserSettings.ScreenTilt.Max, tilt.CurrentDegrees, 3);
        Assert.Equal("画面の傾き：上 80°", tilt.tiltText!.text);
        // Storing after a drag is delayed, so the clock has to move before the file is checked.
        h.Host.Advance(0.3);
        Assert.Equal(UserSettings.ScreenTilt.Max, StoredOnDisk(), 3);
        tilt.resetButton.Press();
        Assert.Equal(0f, tilt.CurrentDegrees);
        Assert.Equal("画面の傾き：正面", tilt.tiltText.text);
        h.Host.PressKey(Key.Escape);
        Assert.False(h.Host.IsShown(TiltPanel));
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        // No time has passed since the reset, so closing the panel must itself have written the
        // waiting value.
        Assert.False(tilt.IsStorePending);
        Assert.Equal(0f, StoredOnDisk());
    }

    /// <summary>
    /// Each press is a step of 5°, so two PageUp presses give 10, and Home returns to straight
    /// ahead.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.PageUp, Key.PageUp }, 10f, "画面の傾き：上 10°")]
    [InlineData(new[] { Key.PageDown }, -5f, "画面の傾き：下 5°")]
    [InlineData(new[] { Key.PageUp, Key.Home }, 0f, "画面の傾き：正面")]
    public void Keys_step_the_angle_and_tell_it_in_the_goggles(Key[] keys, float degrees, string message)
    {
        using var h = WithPrefs();
        h.Host.PressKey(Key.PageUp);
        Assert.Equal(0f, SettingTilt.Instance!.CurrentDegrees); // only on the goggles screen
        h.PlayRow(0);
        foreach (var key in keys) h.Host.PressKey(key);
        Assert.Equal(degrees, SettingTilt.Instance.CurrentDegrees);
        Assert.Equal(message, CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        h.Host.Advance(0.3);
        Assert.Equal(degrees, StoredOnDisk());
    }

    [Fact]
    public void Held_keys_stop_at_the_ends()
    {
        using var h = WithPrefs();
        h.PlayRow(0);
        // At 5° a press, 16 presses reach 80 from 0 and 22 more reach -30 from there, so both
        // loops go on pressing well after the limit.
        for (var i = 0; i < 30; i++) h.Host.PressKey(Key.PageUp);
        Assert.Equal(UserSettings.ScreenTilt.Max, SettingTilt.Instance!.CurrentDegrees);
        for (var i = 0; i < 40; i++) h.Host.PressKey(Key.PageDown);
        Assert.Equal(UserSettings.ScreenTilt.Min, SettingTilt.Instance.CurrentDegrees);
    }

    [Fact]
    public void The_gaze_moves_the_slider_and_presses_the_reset_on_the_tilted_menu()
    {
        using var h = Tracking();
        var tilt = SettingTilt.Instance!;
        h.Menu.ShowSettingTilt();
        h.Host.RunFrames(1);
        LookAt(h, tilt.tiltSlider!.gameObject, 0.75f);
        h.Host.Advance(0.6);
        // Compared to whole degrees, since a gaze does not land on an exact slider value.
        Assert.Equal(SettingTilt.DegreesOf(0.75f), tilt.CurrentDegrees, 0);
        LookAt(h, tilt.resetButton!.gameObject);
        // The button is pressed by resting the gaze on it, so the reset is waited for and not
        // expected at once.
        Assert.True(h.Host.RunUntil(() => tilt.CurrentDegrees == 0f, 5));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void An_angle_that_cannot_be_stored_is_told_on_the_panel()
    {
        using var h = WithPrefs();
        h.PlayRow(0);
        h.Menu.ShowSettingTilt();
        var tilt = SettingTilt.Instance!;
        // Read-only preferences make the next store fail, and the error is expected without the
        // clock moving.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);
        tilt.SetTilt(20f);
        Assert.True(tilt.saveErrorText!.activeInHierarchy);
        Assert.Contains(h.App.Logs, l => l.Contains("画面の傾きを保存できませんでした"));
        // Writable again before the next change, whose successful store must also hide the error
        // text.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        tilt.SetTilt(25f);
        h.Host.Advance(0.3);
        Assert.False(tilt.saveErrorText.activeSelf);
        Assert.Equal(25f, StoredOnDisk());
    }
}
