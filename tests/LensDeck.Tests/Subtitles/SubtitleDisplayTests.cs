/*
 * Runs the app on a scripted decoder and checks where the subtitle line lands in each eye, when it
 * shows and how its settings act. A typical test builds a SubtitleHarness, scripts text under a
 * track's id, lets frames run and then reads the shared SubtitleDisplay.Instance. The geometry
 * tests lay out the UI first, then use Seen to project a widget's corners to window pixels, which
 * Inside compares with an eye's Viewport. The sphere test also counts pixels of the saved
 * screenshot with TextPixels, since right geometry alone does not prove that text was painted.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace LensDeck.Tests.Subtitles;

/// <summary>The subtitle drawn by the app on the goggles screen: whole in each eye, on a flat screen or in front of a 3D one.</summary>
[Collection("App")]
public sealed class SubtitleDisplayTests
{
    const string Line = "字幕は両目にそれぞれ丸ごと描かれます 🎬";
    /// <summary>
    /// Has to wrap to stay within one eye's view, so the rows that use it test the width limit,
    /// with the screen-size slider at 0 and at 1.
    /// </summary>
    const string Long = "とても長い字幕の行は画面の幅の中で折り返され、大きな画面でも片目の視野からはみ出さずに読めるように並べられます。二行目もあります。";

    /// <summary>
    /// Takes the widget's corners through its visual matrix to canvas units, divides by the canvas
    /// size to get fractions of the world quad, and projects those points through the eye. The
    /// result is the box round all four corners in window pixels. The depth is that of the canvas
    /// centre, measured along the gaze from the eye's parent and not from the eye, so the sideways
    /// eye offset does not enter it.
    /// </summary>
    static (SKRect rect, float depth) Seen(Camera eye, GameObject widget, Vector2 window)
    {
        var rt = (RectTransform)widget.transform;
        var canvas = Canvas.Of(widget)!;
        var quad = WorldCanvasQuad.Of(canvas);
        var size = canvas.rectTransform.RectSize;
        var r = rt.CanvasRect;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var (x, y) in new[] { (r.Left, r.Top), (r.Right, r.Top), (r.Left, r.Bottom), (r.Right, r.Bottom) })
        {
            var p = rt.VisualMatrix.MapPoint(x, y);
            var s = eye.WorldToScreenPoint(quad.PointAt(p.X / size.X, p.Y / size.Y), window);
            // A point behind the eye can still project to believable window coordinates, so Z is
            // checked before the corner widens the box.
            Assert.True(s.Z > 0, "behind the eye");
            (left, top, right, bottom) = (MathF.Min(left, s.X), MathF.Min(top, s.Y), MathF.Max(right, s.X), MathF.Max(bottom, s.Y));
        }
        var forward = Vector3.Transform(Vector3.UnitZ, eye.rotation);
        var rig = eye.transform.parent!.worldPosition;
        return (new SKRect(left, top, right, bottom), Vector3.Dot(quad.Center - rig, forward));
    }

    /// <summary>
    /// PixelRect gives x, y, width and height, while SKRect wants the four edges.
    /// </summary>
    static SKRect Viewport(Camera eye, Vector2 window) { var v = eye.PixelRect(window); return new SKRect(v.X, v.Y, v.X + v.Z, v.Y + v.W); }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the projection.
    /// </summary>
    static bool Inside(SKRect outer, SKRect inner) =>
        inner.Left >= outer.Left - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Top >= outer.Top - 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// The stereo sizes hold two pictures: 3840 / 2 side by side and 2160 / 2 top and bottom, so
    /// each eye gets 1920x1080 in every row. The last column differs because a flat video uses the
    /// fixed FlatInFront and a stereo one the depth setting, here at its default.
    /// </summary>
    public static IEnumerable<object[]> Layouts() => new[]
    {
        // stored layout, decoded size, screen-size slider, text, how far in front of the screen it lies
        new object[] { "2d", 1920, 1080, 0.5f, Line, SubtitlePlacement.FlatInFront },
        new object[] { "sbs", 3840, 1080, 0.5f, Line, UserSettings.SubtitleDepth.Default },
        new object[] { "tb", 1920, 2160, 0.5f, Line, UserSettings.SubtitleDepth.Default },
        new object[] { "2d", 1920, 1080, 1f, Long, SubtitlePlacement.FlatInFront },
        new object[] { "sbs", 3840, 1080, 1f, Long, UserSettings.SubtitleDepth.Default },
        new object[] { "tb", 1920, 2160, 0f, Long, UserSettings.SubtitleDepth.Default },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_eye_sees_the_whole_line_at_its_depth(string layout, int width, int height, float screenSize, string text, float inFront)
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), state: $"{{\"stereoLayout\": \"{layout}\"}}", size: (width, height));
        SettingPOV.Instance!.ApplyPOVToObject(screenSize);
        // The text is keyed by track id, which exists only once the harness has started the video
        // and the file has become a track.
        s.Decoder.ScriptedSubtitleText[s.IdOf("movie.ja.srt")] = text;
        s.H.Host.RunFrames(2);
        var display = SubtitleDisplay.Instance!;
        Assert.Equal(text, display.CurrentText);
        Assert.Equal(text, display.text.text);
        Assert.True(display.canvas.gameObject.activeInHierarchy);
        Assert.False(display.text.IsTruncated);
        // Seen reads laid-out rectangles, so the layout must be current; nothing needs painting
        // for that.
        s.H.Host.UI.LayoutAndPaint(paint: false);

        var window = s.H.Host.ScreenSize;
        var (left, right) = (s.H.Transition.cameraLeft, s.H.Transition.cameraRight);
        var (inLeft, depth) = Seen(left, display.backing.gameObject, window);
        var (inRight, _) = Seen(right, display.backing.gameObject, window);
        Assert.True(Inside(Viewport(left, window), inLeft), $"left eye {Viewport(left, window)} shows {inLeft}");
        Assert.True(Inside(Viewport(right, window), inRight), $"right eye {Viewport(right, window)} shows {inRight}");
        Assert.True(Inside(inLeft, Seen(left, display.text.gameObject, window).rect), "the text leaves its backing");
        // The depth setting counts from the screen towards the viewer, so it is subtracted from
        // the screen's distance.
        Assert.Equal(SceneBuilding.GogglesScene.ScreenDistance - inFront, depth, 3);

        // Parallax: the eyes see the line as far apart as a point at that depth straight ahead.
        var tan = MathF.Tan(left.fieldOfView * MathF.PI / 360f) * left.aspect;
        // Each eye sits EyeOffset to its side of the middle, hence the factor 2. For example, an
        // offset of 0.03, a depth of 1.5, a tangent of 1 and a viewport 1000 wide give 2 * 0.03 /
        // 1.5 * 500 = 20 pixels.
        var expected = 2 * SceneBuilding.GogglesScene.EyeOffset / depth / tan * (Viewport(left, window).Width / 2);
        // Each middle is taken relative to its own viewport, since the two eyes draw to different
        // parts of the window. A point ahead appears further right to the left eye, so the
        // difference is positive.
        var disparity = (inLeft.MidX - Viewport(left, window).Left) - (inRight.MidX - Viewport(right, window).Left);
        Assert.Equal(expected, disparity, 1.0);

        // Low on the screen: below its middle and within it, as the left eye sees the screen.
        var screen = left.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen/LeftEyeVideo")!.gameObject.GetComponent<VideoQuad>()!.Quad;
        var centre = left.WorldToScreenPoint(screen.PointAt(0.5f, 0.5f), window);
        var bottomEdge = left.WorldToScreenPoint(screen.PointAt(0.5f, 1f), window);
        var topEdge = left.WorldToScreenPoint(screen.PointAt(0.5f, 0f), window);
        // Window Y grows downwards, so the larger value is the lower edge whichever end of the
        // quad it came from.
        var lowEdge = MathF.Max(bottomEdge.Y, topEdge.Y);
        Assert.True(inLeft.MidY > centre.Y && inLeft.Bottom <= lowEdge + 0.5f, $"subtitle {inLeft}, screen middle {centre.Y}, low edge {lowEdge}");
        // Two rows are "sbs"; the check on the text keeps the second from overwriting the picture.
        if (layout == "sbs" && text == Line)
            s.H.Host.SaveScreenshot(Path.Combine(Screens.ScreenSizeTests.ShotDir, "goggles-subtitles-sbs-headless.png"));
    }

    /// <summary>Bright text pixels of each eye's screenshot above and below its middle (a band round the crosshair left out).</summary>
    static ((int above, int below) left, (int above, int below) right) TextPixels(string shot, Camera left, Camera right, Vector2 window)
    {
        using var bmp = SKBitmap.Decode(shot);
        (int, int) Count(Camera eye)
        {
            var v = Viewport(eye, window);
            var (above, below) = (0, 0);
            // Looks at every second pixel both ways, so a count stands for roughly four times as
            // many real pixels.
            for (var y = (int)v.Top; y < (int)v.Bottom; y += 2)
                for (var x = (int)v.Left; x < (int)v.Right; x += 2)
                {
                    var c = bmp.GetPixel(x, y);
                    // All three channels must be bright, which leaves out strongly coloured parts
                    // of the picture.
                    if (c.Red < 200 || c.Green < 200 || c.Blue < 200) continue;
                    if (y < v.MidY - 40) above++;
                    else if (y > v.MidY + 40) below++;
                }
            return (above, below);
        }
        return (Count(left), Count(right));
    }

    [Fact]
    public void Around_a_sphere_video_the_line_stays_low_in_front_of_the_view_wherever_the_head_turns()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), state: "{\"projection\": \"360\", \"projectionFrom\": \"user\"}", size: (2048, 1024), sight: true);
        // The head jumps between poses here, which would read as a nod.
        s.H.Menu.GetComponent<ShakeMenu>()!.enabled = false;
        s.Decoder.ScriptedSubtitleText[s.IdOf("movie.ja.srt")] = Line;
        var display = SubtitleDisplay.Instance!;
        var window = s.H.Host.ScreenSize;
        var (left, right) = (s.H.Transition.cameraLeft, s.H.Transition.cameraRight);
        var floatsAt = SceneBuilding.GogglesScene.ScreenDistance - UserSettings.SubtitleDepth.Default;
        // Turns from the pose before (right and down positive), each held until the line has caught up.
        var turns = new (string name, float yaw, float pitch)[]
        {
            ("forward", 0, 0), ("left", -90, 0), ("right", 180, 0), ("behind", 90, 0), ("up", 180, -60), ("down", 0, 120),
        };
        foreach (var (name, yaw, pitch) in turns)
        {
            s.H.Host.Head.Turn(yaw, pitch);
            s.H.Host.Advance(5);
            Assert.Equal(Line, display.CurrentText);
            s.H.Host.UI.LayoutAndPaint(paint: false);
            var (inLeft, depth) = Seen(left, display.backing.gameObject, window);
            var (inRight, _) = Seen(right, display.backing.gameObject, window);
            foreach (var (eye, seen) in new[] { (left, inLeft), (right, inRight) })
            {
                var v = Viewport(eye, window);
                Assert.True(Inside(v, seen), $"{name}: eye {v} shows the line at {seen}");
                // Even the top edge must lie below the middle, which is stricter than the flat
                // test, where the line's own middle is compared.
                Assert.True(seen.Top > v.MidY, $"{name}: the line {seen} is not below the middle of {v}");
            }
            Assert.Equal(floatsAt, depth, 2);
            var tan = MathF.Tan(left.fieldOfView * MathF.PI / 360f) * left.aspect;
            var expected = 2 * SceneBuilding.GogglesScene.EyeOffset / depth / tan * (Viewport(left, window).Width / 2);
            Assert.Equal(expected, (inLeft.MidX - Viewport(left, window).Left) - (inRight.MidX - Viewport(right, window).Left), 1.0);

            var shot = Path.Combine(Screens.ScreenSizeTests.ShotDir, $"sphere-subtitle-{name}-headless.png");
            s.H.Host.SaveScreenshot(shot);
            var (l, r) = TextPixels(shot, left, right, window);
            // Nothing bright may appear in the upper half of either eye, so a line drawn a second
            // time or left behind at its old place fails here too.
            Assert.True(l.below > 30 && r.below > 30 && l.above == 0 && r.above == 0, $"{name}: text pixels left {l}, right {r}");
        }
    }

    [Fact]
    public void A_flat_video_keeps_its_line_on_the_screen_when_the_head_turns_away()
    {
        // No state and no size are given, so the video plays as a flat 1920x1080 one.
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), sight: true);
        s.H.Menu.GetComponent<ShakeMenu>()!.enabled = false;
        s.Decoder.ScriptedSubtitleText[s.IdOf("movie.ja.srt")] = Line;
        s.H.Host.Advance(1);
        var display = SubtitleDisplay.Instance!;
        var screen = display.videoScreen.parent!;
        var before = display.canvas.transform.worldPosition;
        s.H.Host.Head.Turn(-120, 30);
        s.H.Host.Advance(5);
        // The canvas must still hang under the screen's parent; following the head would show as
        // another parent or as a moved world position.
        Assert.Same(screen, display.canvas.transform.parent);
        Assert.Equal(SubtitlePlacement.FlatInFront, -display.canvas.transform.localPosition.Z, 4);
        Assert.True(Vector3.Distance(before, display.canvas.transform.worldPosition) < 1e-4f, $"moved from {before} to {display.canvas.transform.worldPosition}");
    }

    [Fact]
    public void The_depth_and_size_settings_move_and_grow_the_line_and_are_stored()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), state: "{\"stereoLayout\": \"sbs\"}", size: (3840, 1080));
        s.Decoder.ScriptedSubtitleText[s.IdOf("movie.ja.srt")] = Line;
        s.H.Host.RunFrames(2);
        var display = SubtitleDisplay.Instance!;
        // Kept from before the sliders move, so the checks below can tell a real change from
        // values that were already at their limits.
        var before = (display.canvas.transform.localPosition.Z, display.text.fontSize);
        var settings = SettingSubtitle.Instance!;
        settings.ApplyDepthSlider(1f);
        settings.ApplySizeSlider(1f);
        // Flush comes before the stored preferences are read, so the test does not depend on when
        // the sliders' values would otherwise be written.
        settings.Flush();
        s.H.Host.RunFrames(2);
        Assert.Equal(-UserSettings.SubtitleDepth.Max, display.canvas.transform.localPosition.Z, 4);
        // The size label reads 200%, and 1.9 leaves a little room below an exact doubling.
        Assert.True(display.text.fontSize > before.fontSize * 1.9f);
        Assert.Equal(UserSettings.SubtitleDepth.Max, Engine.Platform.PlayerPrefs.GetFloat("SubtitleDepth"), 4);
        Assert.Equal(UserSettings.SubtitleSize.Max, Engine.Platform.PlayerPrefs.GetFloat("SubtitleSize"), 4);
        // Local Z is negative towards the viewer, so this proves that the line started further
        // back than the maximum.
        Assert.True(before.Z > -UserSettings.SubtitleDepth.Max);
        Assert.Equal("200%", settings.sizeText!.text);
        Assert.Equal("45 cm 手前", settings.depthText!.text);
        s.H.Menu.ShowMenuUI();
        s.H.Menu.ShowSettingPOV();
        s.H.Host.RunFrames(2);
        s.H.Host.SaveScreenshot(Path.Combine(Screens.ScreenSizeTests.ShotDir, "goggles-subtitle-settings.png"));
    }

    [Fact]
    public void Stored_settings_out_of_range_are_clamped_and_logged()
    {
        // One value lies above its range and the other below, so both ends are tested: 9 becomes
        // Max and -3 becomes Min. The log must still quote the value as stored, not the clamped
        // one.
        using var s = new SubtitleHarness(prefs: () =>
        {
            Engine.Platform.PlayerPrefs.SetFloat("SubtitleSize", 9f);
            Engine.Platform.PlayerPrefs.SetFloat("SubtitleDepth", -3f);
        });
        Assert.Equal(UserSettings.SubtitleSize.Max, SettingSubtitle.Instance!.CurrentSize);
        Assert.Equal(UserSettings.SubtitleDepth.Min, SettingSubtitle.Instance.CurrentDepth);
        Assert.Contains(s.H.App.Logs, l => l.Contains("\"SubtitleSize\" = 9"));
        Assert.Contains(s.H.App.Logs, l => l.Contains("\"SubtitleDepth\" = -3"));
    }

    [Fact]
    public void Nothing_is_drawn_while_the_subtitles_are_off_or_silent()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"));
        var display = SubtitleDisplay.Instance!;
        s.H.Host.RunFrames(2);
        // The file's track exists but no text is scripted for it yet, so the canvas is off because
        // of silence.
        Assert.False(display.canvas.gameObject.activeSelf);
        // Blank lines are dropped, CRLF becomes LF and outer spaces go, so only the two lines with
        // text remain.
        s.Decoder.ScriptedSubtitleText[s.IdOf("movie.ja.srt")] = "  \n一行\r\n\r\n二行  \n";
        s.H.Host.RunFrames(1);
        Assert.Equal("一行\n二行", display.text.text);
        Assert.True(display.canvas.gameObject.activeSelf);
        // With a single track, the next step after it is off. The text is still scripted, so only
        // the choice can hide the canvas.
        s.H.Host.PressKey(Engine.Input.Key.J);
        s.H.Host.RunFrames(1);
        Assert.False(display.canvas.gameObject.activeSelf);
    }
}
