/*
 * Turns a simulated head so that its line of sight meets widgets of the goggles menu, and checks
 * what looking does: a press after a second, a repeating skip, the crosshair's movement. Tracking
 * starts a video with head tracking on and the menu open, LookAt works out the head pose for a
 * widget, and LookAway points at empty space to let go of it. LookAt only sets the pose, so a test
 * must run at least one frame before the selector or crosshair can react. Times are taken from the
 * host's clock, which moves only as the test advances it. GazeSliderTests uses the same helpers.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.Tests.Playback;

/// <summary>The goggles menu operated by looking: a simulated head aims the line of sight at widgets.</summary>
[Collection("App")]
public sealed class GazeButtonTests
{
    internal static PlaybackHarness Tracking()
    {
        var h = new PlaybackHarness(sight: true);
        h.PlayRow(0);
        // LookAt works through the gyro camera, so the tests would prove nothing with tracking
        // off.
        Assert.True(GyroCamera.Instance!.IsGyroEnabled());
        // The head jumps between poses here, which would read as a nod.
        h.Menu.GetComponent<ShakeMenu>()!.enabled = false;
        h.Menu.ShowMenuUI();
        h.Host.RunFrames(2);
        return h;
    }

    /// <summary>Turns the head (and the rig with it, without its easing) so that the line of sight meets the widget at (fx, fy) of its rectangle.</summary>
    internal static void LookAt(PlaybackHarness h, GameObject widget, float fx = 0.5f, float fy = 0.5f)
    {
        // Brings the layout up to date first, since a panel shown or changed after the last frame
        // would otherwise be aimed at by its old rectangle.
        h.Host.UI.LayoutAndPaint(paint: false);
        var rt = (RectTransform)widget.transform;
        var canvas = Canvas.Of(widget)!;
        var r = rt.CanvasRect;
        // The point goes from the widget's rectangle to canvas units, then to fractions of the
        // canvas, then to the world. On a canvas 1000 units wide, a point at 250 becomes 0.25 of
        // the way across the quad.
        var p = rt.VisualMatrix.MapPoint(r.Left + fx * r.Width, r.Top + fy * r.Height);
        var size = canvas.rectTransform.RectSize;
        var world = Engine.Rendering.WorldCanvasQuad.Of(canvas).PointAt(p.X / size.X, p.Y / size.Y);
        LookAt(h, world);
    }

    /// <summary>
    /// Finds the head attitude that makes the rig look at a world point, by running the camera's
    /// own product, rotFix * offsetRotation * attitude, backwards.
    /// </summary>
    static void LookAt(PlaybackHarness h, Vector3 world)
    {
        var gyro = GyroCamera.Instance!;
        var rig = gyro.transform;
        var d = Vector3.Normalize(world - rig.worldPosition);
        // Yaw about Y, then pitch about X, without roll; forward is +Z. The pitch is negated
        // because a positive turn about X tips +Z downwards: a target straight ahead gives no
        // turn, a higher one a negative pitch.
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Asin(d.Y));
        // Takes out the parent's rotation, as the rig's rotation is set relative to its parent.
        var local = Quaternion.Conjugate(rig.parent!.rotation) * look;
        var attitude = Quaternion.Conjugate(gyro.rotFix * gyro.offsetRotation) * local;
        h.Host.Head.SetAttitude(attitude);
        // The rig is put where the attitude would lead it. Setting only the head would leave it
        // easing there over several frames, and setting only the rig would let it drift back to
        // the old attitude.
        rig.localRotation = GyroCamera.Canonical(gyro.rotFix * gyro.offsetRotation * Quaternion.Normalize(attitude));
    }

    /// <summary>Straight up, past the menu: no collider there.</summary>
    internal static void LookAway(PlaybackHarness h) => LookAt(h, GyroCamera.Instance!.transform.worldPosition + new Vector3(0, 5, 0.2f));

    static GazeButtonSelector Selector => GyroCamera.Instance!.GetComponentsInChildren<GazeButtonSelector>()[0];

    /// <summary>
    /// Returns a list that goes on filling: each click adds the host time at which it came, so
    /// tests can check both number and spacing.
    /// </summary>
    static List<double> CountPresses(Button b, PlaybackHarness h)
    {
        var times = new List<double>();
        b.onClick.AddListener(() => times.Add(h.Host.Now));
        return times;
    }

    [Fact]
    public void A_button_looked_at_for_a_second_is_pressed_once_and_again_only_after_empty_space()
    {
        using var h = Tracking();
        var button = h.Menu.repeatButton;
        var presses = CountPresses(button, h);
        LookAt(h, button.gameObject);
        h.Host.RunFrames(1);
        // Taken after the first frame that sees the button, as the second of looking counts from
        // there.
        var entered = h.Host.Now;
        Assert.Same(button.gameObject, Selector.currentTarget);
        h.Host.Advance(0.9);
        Assert.Empty(presses);
        Assert.True(Selector.gazeProgressImage!.gameObject.activeSelf);
        // After 0.9 s of the 1 s the ring is about 0.9 full; the range leaves room for the frames
        // at either end.
        Assert.InRange(Selector.gazeProgressImage.fillAmount, 0.85f, 0.95f);
        h.Host.Advance(0.2);
        Assert.Single(presses);
        // The press falls on a frame, so it may come slightly after the full second but not before
        // it.
        Assert.InRange(presses[0] - entered, 1.0 - 1e-6, 1.0 + 1.0 / 30);
        Assert.False(Selector.gazeProgressImage.gameObject.activeSelf);
        h.Host.Advance(10);
        Assert.Single(presses);

        LookAway(h);
        h.Host.RunFrames(2);
        // The last pressed target is what blocks a second press, so it must be cleared here for
        // the next look to count.
        Assert.Null(Selector.lastClickedTarget);
        Assert.Equal(0f, Selector.gazeProgressImage.fillAmount);
        LookAt(h, button.gameObject);
        h.Host.Advance(1.1);
        Assert.Equal(2, presses.Count);
    }

    [Fact]
    public void A_pressed_button_stays_blocked_across_another_target_until_the_dummy_collider_is_seen()
    {
        using var h = Tracking();
        var a = h.Menu.repeatButton;
        var presses = CountPresses(a, h);
        LookAt(h, a.gameObject);
        h.Host.Advance(1.1);
        Assert.Single(presses);
        LookAt(h, h.Menu.settingPOVButton.gameObject);
        // Half a second is too short to press this button, so the block on the first one is not
        // replaced by another press.
        h.Host.Advance(0.5);
        LookAt(h, a.gameObject);
        h.Host.Advance(2);
        Assert.Single(presses);
        // The menu's background is the dummy collider: looking at it clears the block.
        LookAt(h, h.Menu.menuUIGroup, 0.02f, 0.5f);
        h.Host.RunFrames(1);
        // Casts the selector's own ray to prove that this spot, 2% in from the left edge, hits the
        // dummy collider and not a button or empty space.
        Assert.Equal(GazeButtonSelector.DummyColliderName, Engine.UI.Physics.TryForward(Selector.transform, out var ray) && Engine.UI.Physics.Raycast(ray, out var hit, 10, Selector.targetLayer) ? hit.name : "");
        LookAt(h, a.gameObject);
        h.Host.Advance(1.1);
        Assert.Equal(2, presses.Count);
    }

    [Fact]
    public void A_disabled_button_shows_no_ring_and_is_never_pressed_and_nothing_happens_while_tracking_is_off()
    {
        using var h = Tracking();
        var b = h.Menu.repeatButton;
        var presses = CountPresses(b, h);
        b.interactable = false;
        LookAt(h, b.gameObject);
        h.Host.Advance(2);
        Assert.Empty(presses);
        Assert.False(Selector.gazeProgressImage!.gameObject.activeSelf);
        // The button works again and the sight has left it, so tracking being off is the one thing
        // left to prevent a press.
        b.interactable = true;
        LookAway(h);
        h.Host.RunFrames(1);
        GyroCamera.Instance!.SetGyroEnabled(false).Forget();
        LookAt(h, b.gameObject);
        h.Host.Advance(2);
        Assert.Empty(presses);
    }

    [Fact]
    public void Looking_at_a_skip_repeats_it_every_half_second_and_never_also_clicks()
    {
        using var h = Tracking();
        // Long enough for the three skips of 30 s to stay far from the end.
        h.Decoder.ScriptedLength = 600;
        var skip = h.Menu.skip30SecondsButton;
        var runs = new List<double>();
        skip.onClick.AddListener(() => runs.Add(h.Host.Now));
        LookAt(h, skip.gameObject);
        h.Host.RunFrames(1);
        var entered = h.Host.Now;
        h.Host.Advance(0.95);
        Assert.Empty(runs);
        // Now about 2.05 s after the sight arrived: runs at 1.0, 1.5 and 2.0 s make three. A click
        // on top of the repeat would make a fourth.
        h.Host.Advance(1.1);
        Assert.Equal(3, runs.Count);
        Assert.InRange(runs[0] - entered, 1.0 - 1e-6, 1.0 + 1.0 / 30);
        Assert.InRange(runs[1] - runs[0], 0.5 - 1e-6, 0.5 + 1.0 / 30);
        LookAway(h);
        h.Host.Advance(2);
        Assert.Equal(3, runs.Count);
    }

    [Theory]
    [InlineData("tracking off")]
    [InlineData("way out")]
    [InlineData("button disabled")]
    [InlineData("next video")]
    public void A_gaze_skip_repeat_ends_with_its_target_its_tracking_and_its_screen(string how)
    {
        using var h = Tracking();
        // Leaves room for a repeat that wrongly went on: 6 s more at two skips a second would be
        // 360 s, so the end of the video could not hide it.
        h.Decoder.ScriptedLength = 6000;
        var skip = h.Menu.skip30SecondsButton;
        var runs = new List<double>();
        skip.onClick.AddListener(() => runs.Add(h.Host.Now));
        LookAt(h, skip.gameObject);
        h.Host.RunFrames(1);
        // Ends between the first run at 1 s and the next at 1.5 s, so each case has to stop a
        // repeat that is still due.
        h.Host.Advance(1.1);
        Assert.Single(runs);
        switch (how)
        {
            case "tracking off": GyroCamera.Instance!.SetGyroEnabled(false).Forget(); break;
            // Stopped by touch while the gaze holds the skip: the menu stays up under the hand-over screen.
            case "way out": h.Transition.BackToListButton(); break;
            case "button disabled": skip.interactable = false; break;
            case "next video": h.Controller.NextVideo(); break;
        }
        // One frame lets the change take effect; runs are counted from here on.
        h.Host.RunFrames(1);
        var after = runs.Count;
        h.Host.Advance(6);
        Assert.Equal(after, runs.Count);
        Assert.Null(h.Decoder.PendingSeek);
    }

    [Theory]
    [InlineData(0.6, 1)] // a slow click or a touchpad tap skips once
    [InlineData(1.2, 2)] // held, it repeats from 1 s on
    [InlineData(1.6, 3)] // then every half second, as by look
    public void A_touch_hold_on_a_skip_repeats_after_a_second_until_release_and_the_release_does_not_click(double held, int skips)
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Menu.ShowMenuUI();
        h.Host.RunFrames(1);
        var skip = h.Menu.skip30SecondsButton;
        var runs = new List<double>();
        skip.onClick.AddListener(() => runs.Add(h.Host.Now));
        h.Host.MovePointer(h.Host.ScreenCenterOf(skip.gameObject));
        h.Host.PointerDown();
        // The first skip comes with the press itself, not with the release. Held for 1.6 s the
        // runs are at 0, 1.0 and 1.5 s, three in all.
        Assert.Single(runs);
        h.Host.Advance(held);
        Assert.Equal(skips, runs.Count);
        h.Host.PointerUp();
        h.Host.Advance(1);
        Assert.Equal(skips, runs.Count);
        // The hold must leave nothing behind that swallows or doubles the next ordinary tap.
        h.Host.Tap(skip.gameObject);
        Assert.Equal(skips + 1, runs.Count);
    }

    [Fact]
    public void The_crosshair_follows_the_sight_on_the_menu_beyond_its_dead_zone_and_tweens_its_hover_look()
    {
        using var h = Tracking();
        var c = GazeFollowCrosshair.Instance!;
        LookAt(h, h.Menu.repeatButton.gameObject);
        h.Host.RunFrames(1);
        var at = c.crosshairImage!.rectTransform.AnchoredPosition;
        // The crosshair's position is relative to its parent, so the button's centre is converted
        // into that frame before the two are compared.
        var frame = (RectTransform)c.crosshairImage.transform.parent!;
        var button = h.Menu.repeatButton.rectTransform;
        var r = button.CanvasRect;
        var centre = button.VisualMatrix.MapPoint(r.MidX, r.MidY);
        AssertNear(frame.CanvasToLocal(new Vector2(centre.X, centre.Y)), at);
        h.Host.RunFrames(1);
        Assert.True(c.isCrosshairHover);
        Assert.Contains("CrosshairHover called", h.App.Logs);
        // Half a second in, the scale is already above the default but the tween may still be
        // running; after 0.6 s more it must have reached the hover scale.
        h.Host.Advance(0.5);
        Assert.True(c.crosshairImage.transform.localScale.X > c.defaultScale.X);
        h.Host.Advance(0.6);
        Assert.Equal(c.hoverScale.X, c.crosshairImage.transform.localScale.X, 3);
        // A tremor of 2 mm on the menu plane leaves it still.
        var hitPoint = c.previousLocalPos;
        LookAt(h, hitPoint + new Vector3(0.002f, 0, 0));
        h.Host.RunFrames(1);
        Assert.Equal(at, c.crosshairImage.rectTransform.AnchoredPosition);
        LookAt(h, hitPoint + new Vector3(0.02f, 0, 0));
        h.Host.RunFrames(1);
        var canvas = Canvas.Of(c.crosshairImage.gameObject)!;
        // The expected shift is the distance between two projected points, so it does not depend
        // on the canvas's scale in the world.
        var moved = CanvasPointOf(canvas, hitPoint + new Vector3(0.02f, 0, 0)) - CanvasPointOf(canvas, hitPoint);
        // Makes sure the shift is much larger than AssertNear's tolerance of 1.5 units, or a
        // crosshair that had not moved could pass.
        Assert.True(moved.Length() > 10, $"2 cm should cross many canvas units, got {moved}");
        AssertNear(at + moved, c.crosshairImage.rectTransform.AnchoredPosition);
    }

    static void AssertNear(Vector2 expected, Vector2 actual, float units = 1.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= units, $"expected {expected}, got {actual}");

    /// <summary>Where a world point on a world-space canvas's plane falls, in canvas units.</summary>
    static Vector2 CanvasPointOf(Canvas canvas, Vector3 world)
    {
        var quad = Engine.Rendering.WorldCanvasQuad.Of(canvas);
        var origin = quad.PointAt(0, 0);
        // Reverses PointAt by projecting onto the quad's two edges, which are at right angles.
        // Dividing by the squared length gives a fraction: on an edge 2 long, a point 1 along has
        // a dot product of 2, and 2 / 4 is 0.5.
        var (across, down) = (quad.PointAt(1, 0) - origin, quad.PointAt(0, 1) - origin);
        var size = canvas.rectTransform.RectSize;
        var d = world - origin;
        return new(Vector3.Dot(d, across) / across.LengthSquared() * size.X, Vector3.Dot(d, down) / down.LengthSquared() * size.Y);
    }
}
