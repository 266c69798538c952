/*
 * Checks the edge vignette at three levels: the formula in EdgeVignette.Amount, the software
 * painter in a HeadlessHost, and the shader in a WindowHost. Wall builds a flat grey scene seen by
 * two eyes, so every pixel should be grey blended towards pink by Amount, which AssertShows
 * samples in a screenshot. The last test uses Stripes and ThroughTexture to compare two ways of
 * drawing the same effect pixel by pixel. Window tests need a display and take screenshots by
 * running the loop until a new frame has been shown.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>The edge vignette: its shape, and the same picture from the window's shader and the software painter.</summary>
[Collection("Scene")]
public sealed class EdgeVignetteTests
{
    /// <summary>
    /// Equal bounds demand an exact amount, and a range only pins the trend. At the middle of the
    /// left edge with intensity 0.4, smoothness 0 gives the full 0.6, 0.5 gives 0.25 to 0.6, and 1
    /// gives 0.05 to 0.35. NaN must act as intensity 0, and 5 may not push the amount above 1.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => new[]
    {
        // intensity, smoothness, (u, v), lower bound, upper bound
        new object[] { 0f, 0.5f, 0f, 0f, 0f, 0f },
        new object[] { float.NaN, 0.5f, 0f, 0f, 0f, 0f },
        new object[] { 0.4f, 0.5f, 0.5f, 0.5f, 0f, 0f },
        new object[] { 0.4f, 0.5f, 0.3f, 0.6f, 0f, 0f },
        new object[] { 0.3f, 0.5f, 0f, 0.5f, 0.05f, 0.3f },
        new object[] { 0.4f, 0.5f, 0f, 0.5f, 0.25f, 0.6f },
        new object[] { 0.4f, 0.5f, 0f, 0f, 0.6f, 0.6f },
        new object[] { 1f, 0.5f, 0.5f, 0.5f, 0f, 0.01f },
        new object[] { 1f, 0.5f, 0.1f, 0.5f, 0.99f, 1f },
        new object[] { 0.4f, 0f, 0f, 0.5f, 0.6f, 0.6f },
        new object[] { 0.4f, 1f, 0f, 0.5f, 0.05f, 0.35f },
        new object[] { 5f, 0.5f, 0f, 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_colour_comes_in_from_the_edges_as_intensity_grows(float intensity, float smoothness, float u, float v, float low, float high)
    {
        var a = EdgeVignette.Amount(u, v, intensity, smoothness);
        // The slack of 0.0001 lets rows with equal bounds pass despite float rounding.
        Assert.InRange(a, low - 1e-4f, high + 1e-4f);
        // Symmetric across both axes: both eyes and both halves of an eye look alike.
        Assert.Equal(a, EdgeVignette.Amount(1 - u, 1 - v, intensity, smoothness), 5);
    }

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    static readonly Color Pink = new(1f, 0.37f, 0.64f);

    /// <summary>Two eyes looking at one grey wall that fills their view, sharing one vignette.</summary>
    static (Camera left, Camera right, EdgeVignette effect) Wall(float intensity)
    {
        // Each eye takes half the window's width, starting at 0 or 0.5, and the eyes stand 0.064
        // apart, so their pictures lie side by side without overlap.
        Camera Eye(float x, float left) => new GameObject("Eye").AddComponent<Camera>(c =>
        {
            c.transform.localPosition = new Vector3(x, 0, 0);
            c.rect = new Vector4(left, 0, 0.5f, 1);
        });
        var eyes = (Eye(-0.032f, 0), Eye(0.032f, 0.5f));
        var effect = new EdgeVignette { color = Pink, smoothness = 0.5f, intensity = intensity };
        // Both cameras hold the same effect object, so a change to the returned effect shows in
        // both eyes at once.
        eyes.Item1.postEffect = eyes.Item2.postEffect = effect;
        var wall = Widgets.Canvas("Wall", 0);
        wall.renderMode = RenderMode.WorldSpace;
        // 400 units at a scale of 0.02 make a wall 8 wide and 8 high, standing 1 in front of the
        // eyes. It reaches about 76 degrees to each side, so no background shows at the eyes'
        // edges, where the vignette is strongest.
        wall.RT().SizeDelta = new Vector2(400, 400);
        wall.transform.localPosition = new Vector3(0, 0, 1f);
        wall.transform.localScale = new Vector3(0.02f);
        Widgets.Image("Grey", wall.transform, Grey).RT().Stretch();
        return (eyes.Item1, eyes.Item2, effect);
    }

    /// <summary>Stripes of colour across the wall, so the eyes' pictures are not flat.</summary>
    static void Stripes()
    {
        var wall = Widgets.Canvas("Stripes", 1);
        wall.renderMode = RenderMode.WorldSpace;
        wall.RT().SizeDelta = new Vector2(400, 400);
        // Slightly nearer than the wall at 1, so the stripes cover the grey.
        wall.transform.localPosition = new Vector3(0, 0, 0.99f);
        wall.transform.localScale = new Vector3(0.02f);
        var colours = new[] { new Color(0.1f, 0.6f, 0.9f), new Color(0.9f, 0.9f, 0.2f), new Color(0.05f, 0.05f, 0.05f), new Color(0.95f, 0.95f, 0.95f), new Color(0.3f, 0.8f, 0.3f) };
        for (var i = 0; i < 10; i++)
        {
            var stripe = Widgets.Image($"Stripe{i}", wall.transform, colours[i % colours.Length]).RT();
            // The anchors alone set the stripe's width, and a zero SizeDelta adds nothing to it.
            // Stripe 3, for example, spans 0.3 to 0.4 of the canvas, so the ten stripes meet
            // without gaps.
            stripe.AnchorMin = new Vector2(i / 10f, 0);
            stripe.AnchorMax = new Vector2((i + 1) / 10f, 1);
            stripe.SizeDelta = Vector2.Zero;
        }
    }

    /// <summary>The vignette drawn the other way: the eye into a texture of its own, then through the shader.</summary>
    sealed class ThroughTexture(EdgeVignette inner) : PostEffect
    {
        /// <summary>
        /// Passing on the inner key keeps redraw decisions the same as for the wrapped effect.
        /// Intensity is not passed on: the inner effect draws with its own, and whoever creates
        /// this wrapper must set its intensity as well.
        /// </summary>
        public override int StateKey => inner.StateKey;
        public override void DrawWindow(Raylib_cs.Texture2D eye, Raylib_cs.Rectangle source, Raylib_cs.Rectangle destination) => inner.DrawWindow(eye, source, destination);
        public override void PaintSoftware(SKCanvas canvas, SKRect eye) => inner.PaintSoftware(canvas, eye);
        public override void ReleaseWindowResources() => inner.ReleaseWindowResources();
    }

    /// <summary>
    /// The grey wall makes the expected colour computable at any point, so no reference picture is
    /// needed. The sample points cover corners, edges and the clear middle, and are fractions of
    /// one eye's rectangle rather than of the window.
    /// </summary>
    static void AssertShows(SKBitmap shot, Vector2 screen, Camera eye, float intensity)
    {
        var r = eye.PixelRect(screen);
        foreach (var (u, v) in new[] { (0.02f, 0.02f), (0.02f, 0.5f), (0.5f, 0.03f), (0.15f, 0.2f), (0.3f, 0.5f), (0.5f, 0.5f), (0.9f, 0.85f), (0.98f, 0.6f) })
        {
            var x = (int)(r.X + u * r.Z);
            var y = (int)(r.Y + v * r.W);
            // The fraction is worked out again from the centre of the whole pixel that was picked.
            // In an eye 160 pixels wide, u = 0.02 gives pixel 3, whose centre lies at 3.5 / 160 =
            // 0.0219. The smoothness of 0.5 must match the one set in Wall.
            var a = EdgeVignette.Amount((x - r.X + 0.5f) / r.Z, (y - r.Y + 0.5f) / r.W, intensity, 0.5f);
            var expected = Color.Lerp(Grey, Pink, a);
            var got = shot.GetPixel(x, y);
            // Each channel may be off by 10 of 255, which leaves room for rounding and small
            // differences between painters but not for a misplaced shape.
            Assert.True(Math.Abs(got.Red - expected.r * 255) <= 10 && Math.Abs(got.Green - expected.g * 255) <= 10 && Math.Abs(got.Blue - expected.b * 255) <= 10,
                $"at ({u}, {v}) of an eye at intensity {intensity}: expected {expected.ToSK()}, got {got}");
        }
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void The_software_painter_draws_the_shape(float intensity)
    {
        using var host = new HeadlessHost(320, 180);
        var (left, right, _) = Wall(intensity);
        host.RunFrames(2);
        var file = Path.Combine(host.Root, "shot.png");
        host.SaveScreenshot(file);
        using var shot = SKBitmap.Decode(file);
        AssertShows(shot, host.ScreenSize, left, intensity);
        AssertShows(shot, host.ScreenSize, right, intensity);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void The_window_shader_draws_the_same_shape_on_both_eyes(float intensity)
    {
        // Without a display the test fails loudly instead of passing without having drawn
        // anything.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        var file = Path.Combine(Path.GetTempPath(), $"lensdeck-vignette-{Guid.NewGuid():N}.png");
        try
        {
            // The host is disposed at the end of this block, before the finally deletes the
            // screenshot.
            using (var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "vignette test" }, 320, 180))
            {
                var (left, right, effect) = Wall(intensity);
                var deadline = DateTime.UtcNow.AddSeconds(60);
                for (var i = 0; i < 3; i++) Assert.True(host.RunOnce(), "the window closed");
                host.RequestScreenshot(file);
                // RequestScreenshot only queues the picture, so the loop runs until the frame
                // counter moves. Running past the deadline does not fail by itself; the check that
                // the file exists does.
                var shown = host.FramesShown;
                while (DateTime.UtcNow < deadline && host.FramesShown == shown) Assert.True(host.RunOnce(), "the window closed");
                Assert.True(File.Exists(file), "the screenshot was written");
                using var shot = SKBitmap.Decode(file);
                AssertShows(shot, host.ScreenSize, left, intensity);
                AssertShows(shot, host.ScreenSize, right, intensity);

                // A steady effect does not make the window redraw each loop (only the once-a-second refresh,
                // which a busy machine may reach within these loops); a change of intensity does.
                var before = host.FramesShown;
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 0; i < 10; i++) Assert.True(host.RunOnce(), "the window closed");
                // One refresh may fall into any short span, plus one for each full second the
                // loops took. Ten loops in 0.2 seconds allow at most 1 new frame, and in 2.3
                // seconds at most 3.
                Assert.InRange(host.FramesShown - before, 0, 1 + (int)clock.Elapsed.TotalSeconds);
                before = host.FramesShown;
                effect.intensity += 0.1f;
                // A single loop must show exactly one new frame, so the changed intensity is
                // noticed at once and not at the next refresh.
                host.RunOnce();
                Assert.Equal(before + 1, host.FramesShown);
            }
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void Drawn_over_the_eye_it_looks_as_through_the_eyes_own_texture(float intensity)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        // The test never creates this directory itself, so the finally checks that it exists in
        // case a failure came before the first screenshot.
        var dir = Path.Combine(Path.GetTempPath(), $"lensdeck-vignette-{Guid.NewGuid():N}");
        try
        {
            using var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "vignette test" }, 320, 180);
            var (left, right, effect) = Wall(intensity);
            Stripes();
            // The wrapper needs the intensity too, because a PostEffect at intensity 0 would not
            // be drawn, whatever the inner effect holds.
            var through = new ThroughTexture(effect) { intensity = intensity };
            SKBitmap Shot(string name)
            {
                var file = Path.Combine(dir, name + ".png");
                host.RequestScreenshot(file);
                var shown = host.FramesShown;
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < deadline && host.FramesShown == shown) Assert.True(host.RunOnce(), "the window closed");
                Assert.True(File.Exists(file), "the screenshot was written");
                return SKBitmap.Decode(file);
            }
            for (var i = 0; i < 3; i++) Assert.True(host.RunOnce(), "the window closed");
            using var over = Shot("over");
            // Only the effect object changes between the two shots. Scene, cameras and window stay
            // the same, so any difference comes from the way the vignette is drawn.
            left.postEffect = right.postEffect = through;
            using var texture = Shot("texture");
            var worst = 0;
            for (var y = 0; y < over.Height; y++)
                for (var x = 0; x < over.Width; x++)
                {
                    SKColor a = over.GetPixel(x, y), b = texture.GetPixel(x, y);
                    // Keeps the largest difference in any one channel over the whole window. An
                    // average could hide a thin wrong seam, and the limit of 1 below allows for
                    // rounding only.
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha)))));
                }
            Assert.InRange(worst, 0, 1);
            // and the colour is there at all: a corner differs from the plain picture
            left.postEffect = right.postEffect = null;
            using var plain = Shot("plain");
            // In a window 320 wide the right eye starts at 160, so this is pixel (161, 1), in that
            // eye's upper left corner. Without this check, two pictures that both lacked the
            // vignette would pass as equal.
            var edge = (x: (int)right.PixelRect(host.ScreenSize).X + 1, y: 1);
            Assert.NotEqual(plain.GetPixel(edge.x, edge.y), over.GetPixel(edge.x, edge.y));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
