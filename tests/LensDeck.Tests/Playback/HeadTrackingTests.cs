/*
 * Checks how the camera rig follows the simulated head in sight mode: the easing factor, the
 * re-centring countdown, the shake that toggles the menu, and the return to a fixed view. Tests
 * mostly start from Tracking, turn or shake the head, advance the host's time and compare the
 * rig's local rotation with rotFix or with the product Target computes. Waits are chosen around
 * the 3 s countdown and the shake cooldown, so changing one shifts the moments checked after it.
 * The camera and menu objects are shared static instances, which is why the class sits in the App
 * collection.
 */
using Engine.Core;
using System.Numerics;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class HeadTrackingTests
{
    /// <summary>The angle between two rotations in degrees, precise for small angles.</summary>
    static float Angle(Quaternion a, Quaternion b)
    {
        // The sine of the half angle is used because the cosine is flat near zero: for 0.01° the
        // cosine rounds to exactly 1 in a float, while the sine is still about 0.000087. The
        // limits of 0.01° used below depend on this.
        var d = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        var s = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Asin(MathF.Min(1f, s)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Returns a harness that is already playing row 0 with the gyro on; the caller owns it and
    /// must dispose it.
    /// </summary>
    static PlaybackHarness Tracking()
    {
        var h = new PlaybackHarness(sight: true);
        h.PlayRow(0);
        Assert.True(GyroCamera.Instance!.IsGyroEnabled());
        return h;
    }

    static Quaternion Target(GyroCamera g) => g.rotFix * g.offsetRotation * Engine.Input.Input.gyro.attitude;

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(5f, 0.125f)]
    [InlineData(10f, 0.2f)]
    [InlineData(30f, 0.2f)]
    public void The_factor_rises_from_5_to_20_percent_with_the_lag(float lagDegrees, float expected)
    {
        // The cases fit a straight line from 0.05 at 0° to 0.2 at 10°, flat beyond: 5° gives 0.05
        // + 0.15 × 5 / 10 = 0.125.
        var from = Quaternion.Identity;
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, lagDegrees * MathF.PI / 180f);
        Assert.Equal(expected, GyroCamera.Factor(from, to), 3);
    }

    [Fact]
    public void Still_after_a_reset_the_rig_rests_on_rotFix_and_a_30_degree_turn_is_caught_up_at_20_then_towards_5_percent()
    {
        using var h = Tracking();
        var gyro = GyroCamera.Instance!;
        var rig = gyro.transform;
        h.Host.Advance(2);
        Assert.True(Angle(rig.localRotation, gyro.rotFix) < 0.01f);

        h.Host.Head.Turn(30, 0);
        // Taken from the head itself before a frame has run, so the rig still lags by the full
        // 30°.
        var target = gyro.rotFix * gyro.offsetRotation * h.Host.Head.Attitude;
        var before = Angle(rig.localRotation, target);
        Assert.InRange(before, 29.9f, 30.1f);
        h.Host.RunFrames(1);
        Assert.Equal(0.8f, Angle(rig.localRotation, target) / before, 2);

        // At 20 % a frame, 30° falls below 10° after five frames (30 × 0.8^5 ≈ 9.8), so after
        // these twelve the lag is in the range where the factor shrinks.
        h.Host.RunFrames(12);
        var small = Angle(rig.localRotation, target);
        Assert.InRange(small, 0.1f, 9.9f);
        h.Host.RunFrames(1);
        var ratio = Angle(rig.localRotation, target) / small;
        // The share left after one frame is 1 minus the factor for the lag before it: a lag of 4°
        // would give a factor of 0.11 and a ratio of 0.89.
        Assert.Equal(1f - GyroCamera.Factor(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, small * MathF.PI / 180f)), ratio, 2);
        Assert.True(ratio > 0.8f && ratio < 0.95f);

        h.Host.Advance(3);
        // The view turned to the right with the head: the left eye now looks towards +x.
        var forward = Vector3.Transform(Vector3.UnitZ, h.Transition.cameraLeft.transform.rotation);
        // A full 30° turn gives sin 30° = 0.5; 0.45 leaves some room for the easing.
        Assert.True(forward.X > 0.45f, $"forward {forward}");
        Assert.True(Vector3.Transform(Vector3.UnitY, h.Transition.cameraLeft.transform.rotation).Y > 0.99f);
    }

    [Fact]
    public void The_Euler_round_trip_keeps_the_rotation()
    {
        var r = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            // Shifting the components to -0.5 to 0.5 gives both signs, so the rotations cover all
            // directions; the seed makes them repeatable.
            var q = Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));
            var e = GyroCamera.ToEuler(q);
            Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
            Assert.True(Angle(q, GyroCamera.Canonical(q)) < 0.05f, $"{q} -> {e}");
        }
    }

    [Fact]
    public void Switching_on_twice_re_centres_once()
    {
        using var h = Tracking();
        var resets = h.App.Logs.Count(l => l == "GyroCamera: DelayedResetAsync called");
        // Not awaited, so the frames run next give a second re-centre the chance to show up in the
        // log.
        GyroCamera.Instance!.SetGyroEnabled(true).Forget();
        h.Host.Advance(0.3);
        Assert.Equal(resets, h.App.Logs.Count(l => l == "GyroCamera: DelayedResetAsync called"));
        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_shake_toggles_the_menu_once_per_cooldown_and_only_while_tracking()
    {
        using var h = Tracking();
        var menu = h.Menu.menuUIGroup;
        var crosshair = GazeFollowCrosshair.Instance!.crosshairGroup!;
        h.Host.Advance(1.1);
        Assert.False(menu.activeSelf);
        h.Host.Head.Shake();
        h.Host.Advance(0.5);
        Assert.True(menu.activeSelf);
        Assert.True(crosshair.activeSelf);
        Assert.Equal(h.Menu.enablegyroScale, h.Menu.videoUICanvas.transform.localScale);
        // Only 0.5 s after the first shake, so it falls within the cooldown and must leave the
        // menu open. The next one comes 1.2 s after the first and is accepted.
        h.Host.Head.Shake();
        h.Host.Advance(0.7);
        Assert.True(menu.activeSelf);
        h.Host.Head.Shake();
        h.Host.Advance(0.3);
        Assert.False(menu.activeSelf);
        Assert.False(crosshair.activeSelf);

        GyroCamera.Instance!.SetGyroEnabled(false).Forget();
        // Waits out the cooldown, so that only the switched-off tracking can explain why the next
        // shake does nothing.
        h.Host.Advance(1.1);
        h.Host.Head.Shake();
        h.Host.Advance(0.3);
        Assert.False(menu.activeSelf);
    }

    [Fact]
    public void The_reset_countdown_fills_its_ring_for_3_s_blocks_screen_taps_and_re_centres_where_the_head_then_points()
    {
        using var h = Tracking();
        var gyro = GyroCamera.Instance!;
        h.Host.Advance(0.5);
        h.Press(h.Menu.resetRaycastButton);
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        Assert.True(h.Menu.resetProgressGroup!.activeSelf);
        Assert.False(h.Menu.playScreenButton.IsInteractable());
        // A pure turn: a sudden nod would count as a shake.
        h.Host.Head.Turn(-40, 0);
        h.Host.Advance(1.5);
        // Half of the 3 s countdown has passed, so the ring stands near 0.5.
        Assert.InRange(h.Menu.resetProgressImage!.fillAmount, 0.45f, 0.55f);
        h.Menu.playScreenButton.Press();
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        // Brings the total to 3.1 s, just past the end of the countdown.
        h.Host.Advance(1.6);
        Assert.False(h.Menu.resetProgressGroup.activeSelf);
        Assert.Equal(0f, h.Menu.resetProgressImage.fillAmount);
        Assert.True(h.Menu.playScreenButton.IsInteractable());
        Assert.True(h.Menu.menuUIGroup.activeSelf);
        Assert.True(h.Menu.resetCrosshairButton!.activeSelf);
        Assert.True(Angle(Target(gyro), gyro.rotFix) < 0.5f);
    }

    [Fact]
    public void A_second_R_during_the_countdown_is_ignored()
    {
        using var h = Tracking();
        var gyro = GyroCamera.Instance!;
        var recentred = 0;
        gyro.Recentred += () => recentred++;
        h.Host.Advance(0.5);
        h.Menu.HideMenuUI();
        h.Host.PressKey(Engine.Input.Key.R);
        Assert.True(h.Menu.resetProgressGroup!.activeSelf);
        h.Host.Advance(1.5);
        // Pressed 1.5 s into the countdown. At 1.6 s the ring should read about 0.53; a restart
        // would put it near 0.03.
        h.Host.PressKey(Engine.Input.Key.R);
        h.Host.Advance(0.1);
        // The ring goes on filling from where it was, and the re-centre comes 3 s after the first press.
        Assert.InRange(h.Menu.resetProgressImage!.fillAmount, 0.5f, 0.6f);
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        // 2.9 s after the first press the countdown is still running; the 0.2 s that follow take
        // it past 3 s.
        h.Host.Advance(1.3);
        Assert.True(h.Menu.resetProgressGroup.activeSelf);
        Assert.Equal(0, recentred);
        h.Host.Advance(0.2);
        Assert.False(h.Menu.resetProgressGroup.activeSelf);
        Assert.True(h.Menu.menuUIGroup.activeSelf);
        Assert.Equal(1, recentred);
        // Long enough for a countdown started or queued by the second press to end as well, which
        // would raise the count to 2.
        h.Host.Advance(3);
        Assert.Equal(1, recentred);
    }

    [Fact]
    public void A_fixed_view_video_after_a_sight_mode_one_starts_facing_straight_ahead()
    {
        using var h = Tracking();
        var rig = GyroCamera.Instance!.transform;
        h.Host.Head.Turn(35, 0);
        h.Host.Advance(2);
        // Proves that the rig is well off centre before leaving, so the final check cannot pass
        // just because it never moved.
        Assert.True(Angle(rig.localRotation, GyroCamera.Instance.rotFix) > 30f);
        h.Menu.HideMenuUI();
        h.Host.PressKey(Engine.Input.Key.Escape);
        h.Host.Advance(5);
        Assert.True(h.OnList);

        Engine.Platform.PlayerPrefs.SetInt("SightModeEnabled", 0);
        h.PlayRow(1);
        Assert.False(GyroCamera.Instance.IsGyroEnabled());
        // Nothing follows the head in a fixed view, so a rotation left over from the first video
        // would stay for the whole of the second.
        Assert.True(Angle(rig.localRotation, GyroCamera.Instance.rotFix) < 0.01f);
    }
}
