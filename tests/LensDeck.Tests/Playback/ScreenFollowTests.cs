/*
 * Checks that the screen and the menu follow the viewer's heading once the head has been turned
 * away for about a second, and stay exactly where they are otherwise. Playing starts one video
 * with a chosen stored setting; the tests then turn the scripted head, let time pass and compare
 * poses or measure angles as seen from the rig. Following concerns the heading alone: height stays
 * with the tilt setting, and distance and upright stance are kept. Poses are compared exactly to
 * show that nothing moved, while angles are compared with a tolerance. The rest covers
 * re-centring, gaze presses and the ways to switch following on and off, including a choice that
 * cannot be stored.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tweening;
using static LensDeck.Tests.Playback.GazeButtonTests;
using static LensDeck.Tests.VideoList.LibraryFixture;
using Transform = Engine.Core.Transform;

namespace LensDeck.Tests.Playback;

/// <summary>Follow mode: the screen and the menu ease after a head that has looked away for a moment.</summary>
[Collection("App")]
public sealed class ScreenFollowTests
{
    const string TiltPanel = "App/Goggles/VideoUICanvas/SettingTiltGroup";

    /// <summary>Sight mode on, a video playing, "ScreenFollow" stored as the given JSON (none when null).</summary>
    static PlaybackHarness Playing(string? storedJson)
    {
        // The setting is written in prepare, before the app starts, because it is read at startup.
        var h = new PlaybackHarness(sight: true, prepare: a =>
        {
            if (storedJson != null)
            {
                PlayerPrefs.SetInt("ScreenFollow", 12345);
                // SetInt takes whole numbers, but the cases need values such as 0.5 and "on" too.
                // So the key is written with 12345 and that number is then replaced in the file:
                // "ScreenFollow": 12345 becomes "ScreenFollow":"on".
                var json = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(PlayerPrefs.FilePath), @"""ScreenFollow""\s*:\s*12345", $"\"ScreenFollow\":{storedJson}");
                File.WriteAllText(PlayerPrefs.FilePath, json);
                // Makes the preferences in memory match the edited file; without it the app would
                // start with 12345.
                PlayerPrefs.Reload();
            }
            Write(a.Host.DataDir, Video("id0", "動画0", path: "/videos/clip0.mp4"));
        });
        h.PlayRow(0);
        // The head jumps between poses here, which would read as a nod.
        h.Menu.GetComponent<ShakeMenu>()!.enabled = false;
        h.Host.Advance(1);
        return h;
    }

    static ScreenFollowManager Follow => ScreenFollowManager.Instance!;
    static Transform Goggles(PlaybackHarness h) => h.Transition.cameraLeft.transform.parent!.parent!.parent!;
    /// <summary>
    /// The panel group that following moves, not the VideoScreen inside it that is scaled to the
    /// video's aspect.
    /// </summary>
    static Transform Screen(PlaybackHarness h) => Goggles(h).Find("VideoPanels")!;
    static Transform Menu(PlaybackHarness h) => Goggles(h).Find("VideoUICanvas")!;
    /// <summary>
    /// The object's own origin taken through its world matrix, which is its position in the world.
    /// </summary>
    static Vector3 CentreOf(Transform t) => Vector3.Transform(Vector3.Zero, t.worldMatrix);

    /// <summary>Yaw and pitch, about the viewer, of where the rig looks.</summary>
    static Vector2 Heading() =>
        DirectionFollower.YawPitchOf(Vector3.TransformNormal(Vector3.UnitZ, GyroCamera.Instance!.transform.worldMatrix));

    /// <summary>Yaw and pitch, about the viewer, at which the object's centre is seen.</summary>
    static Vector2 SeenAt(Transform t) => DirectionFollower.YawPitchOf(CentreOf(t) - GyroCamera.Instance!.transform.worldPosition);

    /// <summary>Degrees between where the rig looks and where the object's centre is seen from it.</summary>
    static float OffCentre(Transform t) => DirectionFollower.AngleBetween(Heading(), SeenAt(t));

    /// <summary>Degrees of heading between where the rig looks and where the object is seen.</summary>
    static float YawOff(Transform t) => MathF.Abs(DirectionFollower.WrapDegrees(SeenAt(t).X - Heading().X));

    /// <summary>
    /// Local poses, so a turn of the camera rig does not count as movement. Comparing two of these
    /// tuples asks for exact equality, with no tolerance.
    /// </summary>
    static (Vector3, Quaternion, Vector3, Quaternion) Poses(PlaybackHarness h) =>
        (Screen(h).localPosition, Screen(h).localRotation, Menu(h).localPosition, Menu(h).localRotation);

    /// <summary>
    /// A missing value and 0 are off without a word, and 1 is on. Other numbers, fractions and text
    /// are off too, but leave a line in the log that names the key.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("0", false, false)]
    [InlineData("1", true, false)]
    [InlineData("2", false, true)]
    [InlineData("-1", false, true)]
    [InlineData("0.5", false, true)]
    [InlineData("\"on\"", false, true)]
    public void The_stored_choice_is_applied_at_startup_and_a_bad_one_is_off_and_logged(string? prefs, bool on, bool logged)
    {
        using var h = Playing(prefs);
        Assert.Equal(on, Follow.IsEnabled);
        Assert.Equal(logged, h.App.Logs.Any(l => l.Contains("\"ScreenFollow\"")));
        h.Menu.ShowSettingTilt();
        h.Host.RunFrames(1);
        Assert.Equal(FollowSettingToggle.StateText(on), h.Host.Find(TiltPanel + "/FollowButton/FollowState").GetComponent<Engine.UI.Label>()!.text);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void Off_the_screen_stays_put_and_the_recentre_is_as_before(float tilt)
    {
        using var h = Playing(null);
        SettingTilt.Instance!.SetTilt(tilt);
        h.Host.RunFrames(1);
        var placed = Poses(h);
        var gyro = GyroCamera.Instance!;
        foreach (var (yaw, pitch) in new[] { (70f, 0f), (-50f, 30f), (160f, -20f) })
        {
            // Turns add to the pose the head already has: after 70° of yaw, -50° brings it part of
            // the way back. Four seconds is well beyond the wait that starts following when it is
            // on.
            h.Host.Head.Turn(yaw, pitch);
            h.Host.Advance(4);
            Assert.Equal(placed, Poses(h));
        }
        // A tap on the screen takes the offset from the head as it is, and moves nothing else.
        h.Menu.OnScreenTap();
        // The inverse of the head's attitude cancels it, so the way the head points now becomes
        // the front.
        Assert.Equal(Quaternion.Inverse(h.Host.Head.Attitude), gyro.offsetRotation);
        h.Host.Advance(3);
        Assert.Equal(placed, Poses(h));
        // After the re-centre the screen is off by the tilt alone: for 25° the limit is 25.5°.
        Assert.True(OffCentre(Screen(h)) < 0.5f + MathF.Abs(tilt), $"{OffCentre(Screen(h))}° off after the re-centre");
        Assert.Equal(Vector2.Zero, Follow.Offset);
    }

    [Theory]
    [InlineData(60f, 0f, 0f)]
    [InlineData(-45f, 0f, 0f)]
    [InlineData(-120f, 20f, 0f)]
    [InlineData(40f, 0f, 30f)]
    [InlineData(50f, -30f, -20f)]
    public void On_the_screen_and_the_menu_turn_after_a_head_turned_away_and_end_on_its_heading_at_the_tilt(float yaw, float pitch, float tilt)
    {
        using var h = Playing("1");
        SettingTilt.Instance!.SetTilt(tilt);
        h.Host.RunFrames(1);
        // Distances are measured from the left eye before the turn, to show later that the panels
        // went round the viewer and neither came closer nor moved away.
        var eye = CentreOf(h.Transition.cameraLeft.transform);
        var (screenDistance, menuDistance) = ((CentreOf(Screen(h)) - eye).Length(), (CentreOf(Menu(h)) - eye).Length());
        var placed = Poses(h);
        h.Host.Head.Turn(yaw, pitch);
        // Following starts between 0.9 s, where it is still waiting, and 1.2 s, where another test
        // finds it on its way. A change to the wait has to stay within these or change both tests.
        h.Host.Advance(0.9);
        Assert.Equal(placed, Poses(h));
        Assert.Equal(FollowPhase.Waiting, Follow.Phase);
        h.Host.Advance(4);
        Assert.Equal(FollowPhase.Resting, Follow.Phase);
        // The heading is checked with yaw alone, because the head's pitch is not followed and
        // would add to the full angle.
        foreach (var t in new[] { Screen(h), Menu(h) })
        {
            Assert.True(YawOff(t) < 0.5f, $"{t.gameObject.name} is {YawOff(t)}° off the heading");
            // How high it stands is the tilt's, whatever the head's pitch.
            Assert.Equal(tilt, SeenAt(t).Y, 0);
        }
        // Measured afresh, since the turn of the rig may have moved the eye.
        eye = CentreOf(h.Transition.cameraLeft.transform);
        Assert.Equal(screenDistance, (CentreOf(Screen(h)) - eye).Length(), 2);
        Assert.Equal(menuDistance, (CentreOf(Menu(h)) - eye).Length(), 2);
        // The tilt setting is the user's; following does not change it.
        Assert.Equal(tilt, SettingTilt.Instance.CurrentDegrees);
        // Still upright: the screen's own x axis stays level.
        var across = Vector3.TransformNormal(Vector3.UnitX, Screen(h).worldMatrix);
        // Normalizing takes out the screen's scale, so Y is the sine of the slope; 0.001 is about
        // 0.06°.
        Assert.True(MathF.Abs(Vector3.Normalize(across).Y) < 1e-3f, $"the screen rolled: {across}");
    }

    [Fact]
    public void The_screen_takes_the_same_path_to_the_same_end_at_30_and_at_144_frames_a_second()
    {
        var paths = new List<List<float>>();
        foreach (var fps in new[] { 30, 144 })
        {
            using var h = Playing("1");
            // Set before the head turns, so the whole move runs at this frame rate.
            h.Host.FrameDuration = 1.0 / fps;
            h.Host.Advance(1);
            h.Host.Head.Turn(70, 0);
            var path = new List<float>();
            for (var i = 0; i < 8; i++)
            {
                // Eight samples half a second apart, so index 0 is 0.5 s after the turn and the
                // last is 4 s after it.
                h.Host.Advance(0.5);
                path.Add(Follow.Offset.X);
            }
            paths.Add(path);
        }
        // At 0.5 s the wait is still running and nothing has moved; at 1.5 s, index 2, the screen
        // is between its start and the 70° it is heading for.
        Assert.Equal(0f, paths[0][0]);
        Assert.InRange(paths[0][2], 1f, 69f);
        // On the way only as close as the gyroscope's sampling lets the turn be seen at the same moment;
        // the end is the same.
        for (var i = 0; i < paths[0].Count; i++) Assert.InRange(paths[1][i] - paths[0][i], -2f, 2f);
        Assert.Equal(paths[0][^1], paths[1][^1], 1);
    }

    /// <summary>
    /// The widest yaw here, 28°, must not start following, while 40° does in the test above, so the
    /// limit lies between them. Pitch has no such limit: even -70° moves nothing.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(-28f, 0f)]
    [InlineData(0f, 25f)]
    // A look far down or up is no turn of the heading.
    [InlineData(0f, 60f)]
    [InlineData(10f, -70f)]
    public void Small_turns_and_looks_up_or_down_never_move_it(float yaw, float pitch)
    {
        using var h = Playing("1");
        var placed = Poses(h);
        // Turned away and back four times, so that small turns would show if they added up.
        for (var i = 0; i < 4; i++)
        {
            h.Host.Head.Turn(yaw, pitch);
            h.Host.Advance(2);
            h.Host.Head.Turn(-yaw, -pitch);
            h.Host.Advance(0.5);
        }
        // Held for five seconds this time, which rules out that the looks above were simply too
        // short.
        h.Host.Head.Turn(yaw, pitch);
        h.Host.Advance(5);
        Assert.Equal(placed, Poses(h));
    }

    [Fact]
    public void A_look_away_shorter_than_the_moment_moves_nothing()
    {
        using var h = Playing("1");
        var placed = Poses(h);
        // Away for 0.7 s three times makes 2.1 s in all, longer than the wait. Nothing moves,
        // because the wait starts again when the head comes back.
        for (var i = 0; i < 3; i++)
        {
            h.Host.Head.Turn(50, 0);
            h.Host.Advance(0.7);
            h.Host.Head.Turn(-50, 0);
            h.Host.Advance(0.7);
        }
        Assert.Equal(placed, Poses(h));
    }

    [Fact]
    public void A_recentre_with_it_on_puts_the_screen_ahead_of_the_head_at_once()
    {
        using var h = Playing("1");
        var placed = Poses(h);
        h.Host.Head.Turn(80, 0);
        h.Host.Advance(5);
        Assert.NotEqual(placed, Poses(h));
        // No frame runs between the tap and the checks below, so the panels have to be back in
        // place within the call itself.
        h.Menu.OnScreenTap();
        Assert.Equal(placed, Poses(h));
        Assert.Equal(Vector2.Zero, Follow.Offset);
        // The rig swings round to the new front; the screen waits there and does not chase it.
        h.Host.Advance(3);
        Assert.Equal(placed, Poses(h));
        Assert.True(OffCentre(Screen(h)) < 0.5f);

        // The reset button's countdown re-centres it too.
        h.Host.Head.Turn(-70, 0);
        h.Host.Advance(5);
        Assert.NotEqual(placed, Poses(h));
        // The result is dropped because the countdown runs on the host's clock, which the next
        // line moves past its end.
        _ = GyroCamera.Instance!.ScheduleReset();
        h.Host.Advance(3.2);
        Assert.Equal(placed, Poses(h));
    }

    [Fact]
    public void The_gaze_presses_a_button_of_the_menu_that_has_followed()
    {
        using var h = Playing("1");
        h.Host.Head.Turn(90, 0);
        h.Host.Advance(5);
        Assert.True(OffCentre(Menu(h)) < 0.5f);
        h.Menu.ShowMenuUI();
        var presses = 0;
        h.Menu.repeatButton.onClick.AddListener(() => presses++);
        // The menu has moved with the heading, so the button is aimed at where it now stands; a
        // press shows that gaze hits follow the moved menu.
        LookAt(h, h.Menu.repeatButton.gameObject);
        h.Host.Advance(1.2);
        // Exactly one: the gaze resting on the button for 1.2 s must not press it twice.
        Assert.Equal(1, presses);
        Assert.Equal(FollowPhase.Resting, Follow.Phase);
    }

    [Fact]
    public void Switched_off_while_following_it_comes_to_rest_and_then_stays()
    {
        using var h = Playing("1");
        h.Host.Head.Turn(60, 0);
        h.Host.Advance(1.2);
        Assert.Equal(FollowPhase.Following, Follow.Phase);
        // Switched off in the middle of the move, which has to run to its end and not stop half
        // way.
        Assert.Equal(StoreResult.Done, Follow.SetEnabled(false));
        h.Host.Advance(4);
        Assert.Equal(FollowPhase.Resting, Follow.Phase);
        Assert.True(OffCentre(Screen(h)) < 0.5f);
        // The pose at rest is the new reference: a further turn of 90° for 5 s would move it if
        // following were still on.
        var rested = Poses(h);
        h.Host.Head.Turn(-90, 0);
        h.Host.Advance(5);
        Assert.Equal(rested, Poses(h));
    }

    [Fact]
    public void The_switch_in_the_tilt_panel_takes_touch_gaze_and_the_L_key_and_stores_the_choice()
    {
        using var h = Playing(null);
        h.Menu.ShowMenuUI();
        h.Press(h.Menu.settingTiltButton);
        var button = h.Host.Find(TiltPanel + "/FollowButton");
        var state = h.Host.Find(TiltPanel + "/FollowButton/FollowState").GetComponent<Engine.UI.Label>()!;
        Assert.Equal("オフ", state.text);
        h.Host.Tap(button);
        Assert.True(Follow.IsEnabled);
        Assert.Equal("オン", state.text);
        PlayerPrefs.Reload();
        // Read back from disk after the reload; the default of -1 tells a missing key from a
        // stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt("ScreenFollow", -1));

        // The button was left on by the tap, so the gaze press switches it off, and the key after
        // that on again. Each way in is thus seen to change the state.
        LookAt(h, button);
        h.Host.Advance(1.2);
        Assert.False(Follow.IsEnabled);
        Assert.Equal("オフ", state.text);

        // The key is tried with the gaze still near the button, and it shows the message in the
        // goggles as well as updating the label.
        h.Host.Type("l");
        Assert.True(Follow.IsEnabled);
        Assert.Equal("追従モード：オン", CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        Assert.Equal("オン", state.text);
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("ScreenFollow", -1));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_choice_that_cannot_be_stored_stays_undone_and_is_told()
    {
        using var h = Playing(null);
        h.Press(h.Menu.settingTiltButton);
        h.Host.RunFrames(1);
        var state = h.Host.Find(TiltPanel + "/FollowButton/FollowState").GetComponent<Engine.UI.Label>()!;
        // Reading still works but saving fails, so the tap has to leave both the state and the
        // label at off.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);
        try
        {
            h.Host.Tap(h.Host.Find(TiltPanel + "/FollowButton"));
            Assert.False(Follow.IsEnabled);
            Assert.Equal("オフ", state.text);
            Assert.Contains(h.App.Logs, l => l.Contains("追従モードを保存できませんでした"));
            Assert.Equal(FollowSettingToggle.SaveFailedText, CommonUIManager.Instance!.gogglesMiniMessageText!.text);
            Assert.Contains(h.App.Logs, l => l.Contains("追従モードを保存できませんでした"));
            // Shows that following is really off and not just labelled so: a turn of 90° held for
            // 5 s would otherwise have produced an offset.
            h.Host.Head.Turn(90, 0);
            h.Host.Advance(5);
            Assert.Equal(Vector2.Zero, Follow.Offset);
        }
        finally { File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
