/*
 * Checks how a 360° video is shown: what each eye sees, how finely the frame is sampled, how the
 * size slider acts, and how large the decoder's target is. A video becomes a sphere through a JSON
 * file named after its id in the videoState folder, written with the library before the app opens.
 * The first two tests play real clips, save a screenshot and read pixels inside each eye's
 * rectangle. The other two use a scripted decoder and inspect cameras, preferences and texture
 * sizes.
 */
using Engine.Platform;
using SkiaSharp;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>A 360° video around the viewer: each eye sees its own picture of the frame on a sphere, wherever the head points.</summary>
[Collection("App")]
public sealed class SpherePlaybackTests
{
    // What the grid clip shows (the left eye's picture on top; the right eye's FRONT cell is cyan).
    static readonly SKColor Red = new(255, 0, 0), Cyan = new(0, 255, 255), Green = new(0, 255, 0), White = new(255, 255, 255), Magenta = new(255, 0, 255);

    /// <summary>
    /// Each channel may be off by up to 59, which leaves room for lossy video and filtering. The
    /// colours above differ from one another by 255 in at least one channel, so none can pass for
    /// another.
    /// </summary>
    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 60 && Math.Abs(a.Green - b.Green) < 60 && Math.Abs(a.Blue - b.Blue) < 60;

    [Fact]
    public void Each_eye_sees_its_own_picture_looking_forward_left_and_up()
    {
        var clip = SpatialClips.GridClip("grid_360_tb.mp4", topBottom: true);
        using var h = new PlaybackHarness(realDecoder: true, sight: true, prepare: a =>
        {
            Write(a.Host.DataDir, Video("sphere0", "格子", path: clip));
            Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
            // Layout and projection are both stored as the user's choice, under the same id as the
            // library entry.
            File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", "sphere0.json"),
                "{\"stereoLayout\": \"tb\", \"stereoLayoutFrom\": \"user\", \"projection\": \"360\", \"projectionFrom\": \"user\"}");
        });
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        // Waits for a few decoded frames, so the screenshot cannot catch an empty screen.
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && h.Player.frame > 2, 30));
        h.Host.Advance(1);
        (SKColor left, SKColor right) Look(string name)
        {
            var shot = Path.Combine(Screens.ScreenSizeTests.ShotDir, $"sphere-{name}-headless.png");
            h.Host.SaveScreenshot(shot);
            using var bmp = SKBitmap.Decode(shot);
            // a little off the middle of each eye, clear of the gaze crosshair
            SKColor At(Engine.Rendering.Camera eye)
            {
                // The rectangle holds x, y, width and height in X, Y, Z and W, so adding half of Z
                // and W gives the middle of the eye.
                var r = eye.PixelRect(h.Host.ScreenSize);
                return bmp.GetPixel((int)(r.X + r.Z / 2 + 25), (int)(r.Y + r.W / 2 + 25));
            }
            return (At(h.Transition.cameraLeft), At(h.Transition.cameraRight));
        }
        var forward = Look("forward");
        // Forward is the only direction where the two halves of the frame differ, so this is the
        // check that catches swapped eyes or one picture sent to both.
        Assert.True(Near(forward.left, Red) && Near(forward.right, Cyan), $"forward {forward}");

        // A negative first angle turns left and a negative second one looks up. The 4 s let the
        // view settle before the screenshot is taken.
        h.Host.Head.Turn(-90, 0);
        h.Host.Advance(4);
        var left = Look("left");
        // Both eyes have the same colour here and above, so these two checks prove the direction
        // of view, not the split between the eyes.
        Assert.True(Near(left.left, Green) && Near(left.right, Green), $"left {left}");

        h.Host.Head.Turn(90, -80);
        h.Host.Advance(4);
        var up = Look("up");
        Assert.True(Near(up.left, White) && Near(up.right, White), $"up {up}");
    }

    [Fact]
    public void A_fine_pattern_seen_smaller_than_the_frame_is_painted_an_even_grey()
    {
        var clip = SpatialClips.CheckerClip("checker_360.mp4");
        using var h = new PlaybackHarness(realDecoder: true, prepare: a =>
        {
            Write(a.Host.DataDir, Video("checker", "市松", path: clip));
            Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
            File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", "checker.json"), "{\"projection\": \"360\", \"projectionFrom\": \"user\"}");
            // the widest view: the 4K frame is painted at about two thirds of its size
            PlayerPrefs.SetFloat("SphereFieldOfView", 100f);
        });
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        // Also waits for a 3840-wide target, so the pattern is measured at full detail and not
        // after an earlier shrink by the decoder.
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && h.Player.frame > 2 && h.Player.targetTexture is Engine.Media.VideoFrameBuffer { Width: 3840 }, 30));
        h.Host.Advance(1);
        var shot = Path.Combine(Screens.ScreenSizeTests.ShotDir, "sphere-checker-headless.png");
        h.Host.SaveScreenshot(shot);
        using var bmp = SKBitmap.Decode(shot);
        foreach (var eye in new[] { h.Transition.cameraLeft, h.Transition.cameraRight })
        {
            var r = eye.PixelRect(h.Host.ScreenSize);
            var values = new List<double>();
            // Only the middle half of the eye in each direction is measured, which keeps its
            // borders out of the figures.
            for (var y = (int)(r.Y + r.W / 4); y < (int)(r.Y + r.W * 3 / 4); y++)
                for (var x = (int)(r.X + r.Z / 4); x < (int)(r.X + r.Z * 3 / 4); x++)
                {
                    var c = bmp.GetPixel(x, y);
                    values.Add((c.Red + c.Green + c.Blue) / 3.0);
                }
            var mean = values.Average();
            // This is the standard deviation of the brightness. Bare black and white pixels in
            // equal number would give a mean of 127.5 and a spread of 127.5, so a low spread with
            // a middling mean shows the squares were averaged.
            var spread = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
            // One bilinear lookup a pixel shows a moiré of spread about 40.
            Assert.True(mean is > 100 and < 155 && spread < 8, $"eye {r}: mean {mean:0.0}, spread {spread:0.0}");
        }
    }

    [Fact]
    public void In_a_sphere_the_screen_size_slider_zooms_and_keeps_its_own_value()
    {
        using var h = new PlaybackHarness(prepare: a =>
        {
            // Only id0 gets a state file below, so id1 plays as a flat video.
            Write(a.Host.DataDir, Video("id0", "全天球", path: "/videos/clip0.mp4"), Video("id1", "平面", path: "/videos/clip1.mp4"));
            Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
            File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", "id0.json"), "{\"projection\": \"360\", \"projectionFrom\": \"user\"}");
            // The zoom and the flat screen size are stored under separate keys and start from
            // different values, so a mix-up between them shows in the checks.
            PlayerPrefs.SetFloat("SphereFieldOfView", 50f);
            PlayerPrefs.SetFloat("POVValue", 0.25f);
        });
        h.Scripted = (3840, 1920, 60);
        h.PlayRow(0);
        var size = SettingPOV.Instance!;
        var eye = h.Transition.cameraLeft;
        // For a sphere the slider stands for the field of view: 50 degrees is taken from the
        // preference and turned into a slider position by SliderOf.
        Assert.True(size.zooming);
        Assert.Equal(50f, eye.fieldOfView, 3);
        Assert.Equal(SettingPOV.SliderOf(50f), size.POVSlider!.value, 3);

        size.ApplyPOVToObject(1f);            // all the way: the narrowest view
        Assert.Equal(40f, eye.fieldOfView, 3);
        Assert.Equal(40f, h.Transition.cameraRight.fieldOfView, 3);
        // Closing the panel is what stores the zoom. The preferences are reloaded before reading,
        // so the checks look at what was saved; the flat size must still be 0.25.
        size.ClosePOVSettingUI();
        PlayerPrefs.Reload();
        Assert.Equal(40f, PlayerPrefs.GetFloat("SphereFieldOfView", 0), 3);
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("POVValue", 0), 3);

        h.Controller.NextVideo();            // a flat video: the plain view and the screen's size again
        h.Host.RunFrames(3);
        Assert.False(size.zooming);
        // The sphere's 40 degrees must not leak into the flat video: the camera returns to 70 and
        // the slider to the stored screen size.
        Assert.Equal(70f, eye.fieldOfView, 3);
        Assert.Equal(0.25f, size.POVSlider.value, 3);
    }
    [Fact]
    public void The_headless_decoder_target_is_the_frame_s_own_size_capped_as_the_window_s()
    {
        using var h = new PlaybackHarness(prepare: a =>
        {
            Write(a.Host.DataDir, Video("id0", "大きい全天球", path: "/videos/clip0.mp4"), Video("id1", "全天球", path: "/videos/clip1.mp4"), Video("id2", "平面", path: "/videos/clip2.mp4"));
            Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
            // id2 is left without a state file and serves as the flat video at the end of the
            // queue.
            foreach (var id in new[] { "id0", "id1" })
                File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", id + ".json"), "{\"projection\": \"360\", \"projectionFrom\": \"user\"}");
        });
        var quad = h.Host.Find("App/Goggles/VideoPanels/VideoScreen/LeftEyeVideo").GetComponent<Engine.Rendering.VideoQuad>()!;
        // decoded size, then the target's: a sphere keeps the frame whole up to 4096 wide; a flat video gets its shown size again
        var steps = new (int w, int h, int targetW, int targetH)[] { (5760, 2880, 4096, 2048), (3840, 1920, 3840, 1920), (1920, 1080, 0, 0) };
        // 5760 is over the limit, so the frame shrinks by 4096 / 5760 and its height goes from
        // 2880 to 2048. 3840 is under it and stays. The zeros in the last step mean that no exact
        // size is expected.
        for (var i = 0; i < steps.Length; i++)
        {
            var (w, hgt, tw, th) = steps[i];
            if (i == 0)
            {
                h.Scripted = (w, hgt, 60);
                h.PlayRow(0);
            }
            else
            {
                // The one decoder plays the queue: the next video's size is scripted on it.
                (h.Decoder.ScriptedWidth, h.Decoder.ScriptedHeight) = (w, hgt);
                h.Controller.NextVideo();
            }
            // Gives the app a few frames to take up the new video and resize the target before it
            // is read.
            h.Host.RunFrames(3);
            var target = Assert.IsType<Engine.Media.VideoFrameBuffer>(h.Player.targetTexture);
            var shown = quad.ShownSize(h.Transition.cameraLeft, h.Host.ScreenSize);
            // The target must match the size the quad itself reports, for flat and sphere alike;
            // the lines below then check that size.
            Assert.Equal(shown, (target.Width, target.Height));
            // A flat video must be decoded smaller than its 1920x1080 frame, which also shows that
            // the sphere's whole-frame rule ended with the sphere.
            if (tw > 0) Assert.Equal((tw, th), shown);
            else Assert.True(shown.w < 1920 && shown.h < 1080 && quad.sphere == Engine.Rendering.SphereKind.None, $"flat target {shown}");
        }
    }
}
