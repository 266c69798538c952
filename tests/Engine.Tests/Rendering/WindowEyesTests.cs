/*
 * Steps a real WindowHost frame by frame and checks what two world-space eyes and their video
 * targets come to. The first test builds two cameras, a menu canvas and a video quad, runs the
 * window until a video picture has arrived, takes a screenshot and samples it where each eye
 * projects the quads. The second puts a fake backend behind the player and counts the render
 * targets it is given while the view moves, then checks the target's size once the view rests.
 * Both need an X display, and the window steps only when the test calls RunOnce.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>The eyes in a real window: mpv drawing with OpenGL into the quad's render texture, canvases on quads, a blit into each half.</summary>
[Collection("Scene")]
public sealed class WindowEyesTests
{
    /// <summary>An effect that only draws the eye's picture: the eye goes through its own render texture.</summary>
    sealed class PassThrough : PostEffect
    {
        /// <summary>
        /// Shows that the effect's path really ran: the effect changes nothing in the picture, so
        /// the pixels alone could not tell.
        /// </summary>
        public int Draws;
        public override void DrawWindow(Raylib_cs.Texture2D eye, Raylib_cs.Rectangle source, Raylib_cs.Rectangle destination)
        {
            Draws++;
            Raylib_cs.Raylib.DrawTexturePro(eye, source, destination, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        public override void PaintSoftware(SKCanvas canvas, SKRect eye) { }
    }

    [Fact]
    public void Both_halves_show_the_menu_and_the_upright_video_drawn_directly_or_through_an_effect()
    {
        // Throws instead of returning, so a run without a display fails rather than passing with
        // nothing checked.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        var shot = Path.Combine(Path.GetTempPath(), $"lensdeck-eyes-{Guid.NewGuid():N}.png");
        using (var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "eyes test" }, 640, 360))
        {
            var rig = new GameObject("Rig").transform;
            // Each eye takes half the window's width, so at 640 pixels the halves start at x = 0
            // and x = 320.
            Camera Eye(float x, float left) => new GameObject("Eye", rig).AddComponent<Camera>(c =>
            {
                c.transform.localPosition = new Vector3(x, 0, 0);
                c.rect = new Vector4(left, 0, 0.5f, 1);
            });
            var eyes = new[] { Eye(-0.032f, 0), Eye(0.032f, 0.5f) };
            var effect = new PassThrough { intensity = 1 };
            // Only the right eye has the effect, so one screenshot covers both the direct draw and
            // the way through a render texture, and the loop below holds both to the same checks.
            eyes[1].postEffect = effect;
            var menu = Widgets.Canvas("Menu", 0);
            menu.renderMode = RenderMode.WorldSpace;
            menu.RT().SizeDelta = new Vector2(400, 100);
            menu.transform.localPosition = new Vector3(0, -0.45f, 1.4f);
            // 400 x 100 units at 0.001 make a menu of 0.4 x 0.1 in the world, below the video so
            // that neither hides the other.
            menu.transform.localScale = new Vector3(0.001f);
            Widgets.Image("Back", menu.transform, new Color(0.9f, 0.1f, 0.1f)).RT().Stretch();
            var screen = new GameObject("Screen");
            screen.transform.localPosition = new Vector3(0, 0.1f, 1.6f);
            screen.transform.localScale = new Vector3(1.6f, 0.9f, 1);
            var player = screen.AddComponent<VideoPlayer>(v => { v.playOnAwake = false; v.url = TestClips.Shared.Six; v.audioOutputMode = VideoAudioOutputMode.None; });
            var quad = screen.AddComponent<VideoQuad>(q => q.player = player);
            Assert.IsType<RenderTextureSurface>(player.targetTexture);
            player.time = 1.0;
            player.Prepare();
            // One deadline serves both wait loops. Being prepared is not enough to go on: the
            // target's Version must also have risen above 0.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !(player.isPrepared && ((RenderTextureSurface)player.targetTexture!).Version > 0)) Assert.True(host.RunOnce(), "the window closed");
            Assert.True(player.isPrepared, player.lastError?.Reason);
            host.RequestScreenshot(shot);
            // Read after the request, so the loop ends only once a further frame has been shown;
            // the file is looked for after that.
            var shown = host.FramesShown;
            while (DateTime.UtcNow < deadline && host.FramesShown == shown) Assert.True(host.RunOnce(), "the window closed");
            Assert.True(File.Exists(shot), "the screenshot was written");
            Assert.True(effect.Draws > 0);

            using var bmp = SKBitmap.Decode(shot);
            Assert.Equal((640, 360), (bmp.Width, bmp.Height));
            foreach (var eye in eyes)
            {
                SKColor At(WorldQuad q, float u, float v)
                {
                    // Goes from a point on the quad, with (0, 0) its top-left and (1, 1) its
                    // bottom-right corner, to window pixels through this eye. The screenshot was
                    // just checked to be 640 x 360, so the result indexes it directly.
                    var p = eye.WorldToScreenPoint(q.PointAt(u, v), host.ScreenSize);
                    return bmp.GetPixel((int)p.X, (int)p.Y);
                }
                var red = At(WorldCanvasQuad.Of(menu), 0.5f, 0.5f);
                Assert.True(red.Red > 200 && red.Green < 60 && red.Blue < 60, $"menu red, got {red}");
                // The frame-number strip runs along the top of the picture (grey blocks); below it the colourful pattern.
                var strip = At(quad.Quad, 0.03f, 0.04f);
                Assert.True(Math.Abs(strip.Red - strip.Green) < 24 && Math.Abs(strip.Green - strip.Blue) < 24, $"grey strip on top, got {strip}");
                // Nine points from u = 0.1 to 0.9 are sampled and one strong colour is enough, as
                // a single point may fall on a pale part of the pattern.
                var picture = Enumerable.Range(1, 9).Select(i => At(quad.Quad, i / 10f, 0.6f)).ToList();
                Assert.Contains(picture, c => Math.Max(Math.Abs(c.Red - c.Green), Math.Abs(c.Green - c.Blue)) > 60);
                // Two pixels in from the eye's left edge and near the bottom row, so x is 2 or
                // 322: a spot neither quad reaches.
                var corner = bmp.GetPixel((int)eye.pixelRect.X + 2, 358);
                Assert.True(corner.Red < 20 && corner.Green < 20 && corner.Blue < 20, $"black around, got {corner}");
            }
        }
        // Reached only when the checks pass, so a failed run leaves its screenshot in the temp
        // folder to look at.
        File.Delete(shot);
    }

    /// <summary>
    /// A head that never rests turns the view a hair every frame while the quad's size flips by a pixel now and
    /// then: the target made for the moving view is kept (each new one costs a new picture from the decoder);
    /// once the view rests it is made exactly the size shown.
    /// </summary>
    [Fact]
    public void A_moving_view_keeps_its_video_target_and_a_resting_one_gets_it_exact()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        using var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "eyes test" }, 640, 360);
        var eye = new GameObject("Eye").AddComponent<Camera>(c => c.rect = new Vector4(0, 0, 0.5f, 1));
        var screen = new GameObject("Screen");
        screen.transform.localPosition = new Vector3(0, 0, 1.6f);
        var fake = new FakeVideoBackend();
        // The fake backend takes the decoder's place, and CompletePrepare below decides when the
        // clip counts as prepared.
        var player = screen.AddComponent<VideoPlayer>(v => { v.playOnAwake = false; v.url = "/videos/a.mp4"; v.UseBackend(fake); });
        var quad = screen.AddComponent<VideoQuad>(q => q.player = player);
        player.Prepare();
        fake.CompletePrepare();

        // Holds the distinct targets: one that stays in use for many frames counts once.
        var targets = new HashSet<object>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Timed by the clock because settling is measured in seconds, not frames. Seven settling
        // times at 1.5 per size make five stretches (7 / 1.5 = 4.67), so the size flips four
        // times; f only feeds the sine.
        for (var f = 0; clock.Elapsed.TotalSeconds < 7 * WindowEyes.SettleSeconds; f++)
        {
            eye.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.0004f * MathF.Sin(f * 0.3f), 0, 0);
            // longer than the settling time at each size
            var wider = (int)(clock.Elapsed.TotalSeconds / (1.5 * WindowEyes.SettleSeconds)) % 2 == 1;
            screen.transform.localScale = new Vector3(wider ? 1.604f : 1.6f, 0.9f, 1);
            Assert.True(host.RunOnce(), "the window closed");
            if (player.targetTexture != null) targets.Add(player.targetTexture);
        }
        // A target made anew for each of the five stretches would go past two; none at all would
        // fail the lower bound.
        Assert.InRange(targets.Count, 1, 2);

        // Nothing moves from here on: the rotation and scale stay as the loop left them, and only
        // frames are run until the sizes agree.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        (int, int) Shown() => quad.ShownSize(eye, host.ScreenSize);
        (int, int) Target() => player.targetTexture is { } t ? (t.Width, t.Height) : (0, 0);
        while (DateTime.UtcNow < deadline && Target() != Shown()) Assert.True(host.RunOnce(), "the window closed");
        // Checked again because the loop also ends when the deadline passes.
        Assert.Equal(Shown(), Target());
    }
}
