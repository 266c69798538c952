/*
 * Checks stereo rendering and input by building a small scene in a headless host and comparing
 * decoded screenshots, recorded clicks and projected points. Goggles owns one host for each scene:
 * its Build methods add a flat list, a world-space menu and three cameras, and SetEyes switches
 * between the list camera and the eye pair. A test builds what it needs, runs frames, then taps,
 * drags or takes a screenshot. Expected screen positions come from projecting a canvas or quad
 * point through one eye. Scene objects are created without naming a host, so the host must exist
 * first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>
/// The list camera and the two eye cameras in the headless host: what each draws, what the pointer
/// reaches through each, and screenshots of both eyes.
/// </summary>
[Collection("Scene")]
public sealed class StereoViewTests
{
    /// <summary>
    /// As x, y, z, w this is a half turn about Z. Multiplied by itself it gives (0, 0, 0, -1),
    /// which is no rotation at all.
    /// </summary>
    static readonly Quaternion RotFix = new(0, 0, 1, 0);
    static readonly Color ListGrey = new(0.3f, 0.3f, 0.3f), MenuBlue = new(0.1f, 0.2f, 0.8f), StopRed = new(0.9f, 0.1f, 0.1f);
    const int MenuLayer = 5;

    /// <summary>
    /// Records each drag event's position in arrival order, the begin and end events included, so a
    /// test can check the whole path. Paint draws nothing, so the probe leaves the menu's pixels as
    /// they are.
    /// </summary>
    sealed class DragProbe : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> Positions = new();
        public bool Ended;
        public void OnBeginDrag(PointerEventData e) => Positions.Add(e.position);
        public void OnDrag(PointerEventData e) => Positions.Add(e.position);
        public void OnEndDrag(PointerEventData e) { Positions.Add(e.position); Ended = true; }
        public override void Paint(SKCanvas sk, SKRect rect, float opacity) { }
    }

    /// <summary>
    /// The host is created by a field initializer, so it is there before a Build method adds
    /// objects, and disposing this disposes it. Clicks gathers the buttons' names in the order
    /// pressed, which lets a test see a wrong or extra press as well as a missing one.
    /// </summary>
    sealed class Goggles : IDisposable
    {
        public readonly HeadlessHost Host = new(1280, 720);
        public readonly List<string> Clicks = new();
        public Camera? ListCamera;
        public Camera Left = null!, Right = null!;
        public Canvas Menu = null!;
        public DragProbe Bar = null!;
        public void Dispose() => Host.Dispose();

        /// <summary>
        /// The button is 200 by 80 in the middle of a 1280 by 720 canvas, so it covers x 540 to 740
        /// and y 320 to 400. Tests that want only the backdrop press outside that area.
        /// </summary>
        public void BuildList()
        {
            var list = Widgets.Canvas("List", 0, new Vector2(1280, 720));
            Widgets.Image("Back", list.transform, ListGrey).RT().Stretch();
            var play = Widgets.Button("Play", list.transform, "再生", Color.white, Color.black);
            play.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            play.onClick.AddListener(() => Clicks.Add("list play"));
        }

        /// <summary>
        /// Must run before SetEyes or any use of Left and Right, which are null until then.
        /// </summary>
        public void BuildCameras(bool eyesOn)
        {
            ListCamera = new GameObject("CameraUI").AddComponent<Camera>(c => c.kind = CameraKind.Overlay);
            var goggles = new GameObject("Goggles").transform;
            // Rig and parent each turn by the same half turn, so the eyes end up upright. With
            // only one of the two, the picture would be upside down and the eyes' left and right
            // offsets would swap.
            goggles.localRotation = RotFix;
            var rig = new GameObject("Rig", goggles).transform;
            rig.localRotation = RotFix; // the tracking formula's rest pose: the parent undoes it
            // The eyes sit 0.064 apart and each takes half the window's width: on 1280 pixels,
            // left = 0 gives x 0 to 640 and left = 0.5 gives x 640 to 1280.
            Camera Eye(string name, float x, float left) => new GameObject(name, rig).AddComponent<Camera>(c =>
            {
                c.transform.localPosition = new Vector3(x, 0, 0);
                c.rect = new Vector4(left, 0, 0.5f, 1);
                c.depth = 1;
                c.fieldOfView = 60;
            });
            Left = Eye("Left", -0.032f, 0);
            Right = Eye("Right", 0.032f, 0.5f);
            SetEyes(eyesOn);
        }

        /// <summary>
        /// Keeps the list camera and the eye pair mutually exclusive: one side goes off as the
        /// other comes on. A test can still switch off the eyes by hand afterwards, which leaves no
        /// camera enabled.
        /// </summary>
        public void SetEyes(bool on)
        {
            if (ListCamera != null) ListCamera.enabled = !on;
            Left.enabled = Right.enabled = on;
        }

        /// <summary>
        /// At scale 0.0004 the 1000 by 600 units become 0.4 by 0.24 in the world, 1.2 in front of
        /// the origin. Stop covers units 300 to 700 across and 150 to 450 down, which the tests'
        /// probe points rely on.
        /// </summary>
        public void BuildMenu()
        {
            Menu = Widgets.Canvas("Menu", 0);
            Menu.renderMode = RenderMode.WorldSpace;
            Menu.gameObject.layer = MenuLayer;
            Menu.RT().SizeDelta = new Vector2(1000, 600);
            Menu.transform.localPosition = new Vector3(0, 0, 1.2f);
            Menu.transform.localScale = new Vector3(0.0004f);
            Widgets.Image("Back", Menu.transform, MenuBlue).RT().Stretch();
            var stop = Widgets.Button("Stop", Menu.transform, "停止", StopRed, Color.white);
            stop.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
            stop.onClick.AddListener(() => Clicks.Add("stop"));
            Bar = Widgets.Rect("Bar", Menu.transform).AddComponent<DragProbe>();
            // Anchored to the bottom edge and raised by 20, the 80-unit bar covers y 500 to 580 of
            // the canvas's 600.
            Bar.RT().Place(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -20));
        }
    }

    /// <summary>
    /// Takes a new screenshot on each call, so it shows the scene as it is now, including changes
    /// made since the last frame. The fractions of p are cut off, and p must lie inside the window.
    /// </summary>
    static SKColor PixelAt(HeadlessHost host, Vector2 p)
    {
        var file = Path.Combine(host.Root, $"shot-{Guid.NewGuid():N}.png");
        host.SaveScreenshot(file);
        using var bmp = SKBitmap.Decode(file);
        return bmp.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Returns the decoded pixels and not the file's bytes, so two results are equal only when the
    /// pictures match exactly, without the tolerance that Close allows.
    /// </summary>
    static byte[] Pixels(HeadlessHost host)
    {
        var file = Path.Combine(host.Root, $"shot-{Guid.NewGuid():N}.png");
        host.SaveScreenshot(file);
        using var bmp = SKBitmap.Decode(file);
        return bmp.Bytes;
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and accepts a sum of up to 11; alpha is not
    /// compared. This leaves room for rounding, such as a channel that is one off.
    /// </summary>
    static void Close(SKColor expected, SKColor actual)
    {
        var d = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(d < 12, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The cast cuts off fractions: 0.9 becomes 229 from 229.5 and 0.1 becomes 25 from 25.5. A
    /// renderer that rounds instead differs by one a channel, which Close accepts.
    /// </summary>
    static SKColor Sk(Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));

    [Fact]
    public void The_list_camera_shows_and_takes_exactly_what_the_screen_did_without_cameras()
    {
        byte[] before;
        // The block disposes the first host before the second one is built, so the two scenes do
        // not exist at once.
        using (var plain = new Goggles())
        {
            plain.BuildList();
            plain.Host.RunFrames(2);
            before = Pixels(plain.Host);
            plain.Host.Tap("List/Play");
            Assert.Equal(new[] { "list play" }, plain.Clicks);
        }
        using var g = new Goggles();
        g.BuildList();
        g.BuildMenu();
        g.BuildCameras(eyesOn: false);
        g.Host.RunFrames(2);
        Assert.Equal(before, Pixels(g.Host));
        g.Host.Tap("List/Play");
        Assert.Equal(new[] { "list play" }, g.Clicks);
        // The menu is in the world, where no enabled camera looks: nothing reaches it.
        Assert.Equal("Back", g.Host.HitAt(new Vector2(320, 360))?.name);
        // List and menu both have an image named Back, so the name alone would not tell which
        // canvas was hit; the parent does.
        Assert.Equal("List", g.Host.HitAt(new Vector2(320, 360))?.transform.parent?.gameObject.name);
    }

    [Fact]
    public void The_list_holds_no_pixels_while_no_camera_shows_it_and_looks_the_same_when_one_does_again()
    {
        using var g = new Goggles();
        g.BuildList();
        g.BuildMenu();
        g.BuildCameras(eyesOn: false);
        g.Host.RunFrames(2);
        var list = g.Host.Find("List").GetComponent<Canvas>()!;
        // a screenshot paints what is shown, as the window does every frame
        var before = Pixels(g.Host);
        Assert.NotNull(g.Host.UI.SurfaceOf(list));

        g.SetEyes(true);
        g.Host.RunFrames(1);
        // The pixels are thrown away: the call is here because painting a screenshot is what
        // brings the surfaces up to date with the cameras now enabled.
        Pixels(g.Host);
        Assert.Null(g.Host.UI.SurfaceOf(list));

        g.SetEyes(false);
        g.Host.RunFrames(1);
        Assert.Equal(before, Pixels(g.Host));
        Assert.NotNull(g.Host.UI.SurfaceOf(list));
    }

    [Fact]
    public void Presses_on_either_eye_reach_the_world_canvas_through_that_eye_and_the_list_is_gone()
    {
        using var g = new Goggles();
        g.BuildList();
        g.BuildMenu();
        g.BuildCameras(eyesOn: true);
        g.Host.RunFrames(2);
        g.Host.Tap("Menu/Stop");
        var stopWorld = WorldCanvasQuad.Of(g.Menu).PointAt(0.5f, 0.5f);
        // Projecting the menu's centre through the right eye gives a point in the right half, so
        // the tap below can reach Stop only through that eye and adds the second "stop".
        var inRight = g.Right.WorldToScreenPoint(stopWorld, g.Host.ScreenSize);
        Assert.InRange(inRight.X, 640, 1280);
        g.Host.TapAt(new Vector2(inRight.X, inRight.Y));
        Assert.Equal(new[] { "stop", "stop" }, g.Clicks);
        // The list's button sits in the middle of the window, between the eyes: the list camera is off.
        g.Host.TapAt(new Vector2(640, 360));
        Assert.DoesNotContain("list play", g.Clicks);

        // An eye that does not see the menu's layer lets presses on its half pass through.
        g.Right.cullingMask = ~(1 << MenuLayer);
        g.Host.TapAt(new Vector2(inRight.X, inRight.Y));
        Assert.Equal(2, g.Clicks.Count);
    }

    [Fact]
    public void A_nearer_canvas_takes_the_press_where_it_has_a_target_and_lets_it_through_where_it_has_none()
    {
        using var g = new Goggles();
        g.BuildMenu();
        g.BuildCameras(eyesOn: true);
        var front = Widgets.Canvas("Front", 0);
        front.renderMode = RenderMode.WorldSpace;
        front.RT().SizeDelta = new Vector2(300, 300);
        front.transform.localPosition = new Vector3(0, 0, 1.0f);
        front.transform.localScale = new Vector3(0.0004f);
        var glass = Widgets.Image("Glass", front.transform, new Color(1, 1, 1, 0.2f));
        glass.raycastTarget = false;
        glass.RT().Stretch();
        var near = Widgets.Button("Near", front.transform, "近い", Color.white, Color.black);
        // Covers the bottom 120 of 300 units, y 180 to 300, which leaves the centre at 150 to the
        // glass. Stop also lies behind this button, so a single "near" shows that the front canvas
        // took the press.
        near.RT().Place(new Vector2(0.5f, 1), new Vector2(300, 120));
        near.onClick.AddListener(() => g.Clicks.Add("near"));
        g.Host.RunFrames(2);

        g.Host.Tap("Front/Near");
        // The front canvas's centre is only glass: the press goes on to the stop button behind it.
        g.Host.Tap("Front/Glass");
        Assert.Equal(new[] { "near", "stop" }, g.Clicks);
        Assert.Equal("Near", g.Host.HitAt(g.Host.ScreenCenterOf("Front/Near"))?.name);
    }

    /// <summary>
    /// Screenshots go through PaintSoftware, so the window variant stays empty. Intensity scales
    /// the alpha: 1 gives solid pink that hides what is beneath, 0 gives alpha 0.
    /// </summary>
    sealed class Tint : PostEffect
    {
        public int Painted;
        public override void DrawWindow(Raylib_cs.Texture2D eye, Raylib_cs.Rectangle source, Raylib_cs.Rectangle destination) { }
        public override void PaintSoftware(SKCanvas canvas, SKRect eye)
        {
            Painted++;
            using var pink = new SKPaint { Color = new SKColor(255, 0, 128, (byte)(255 * intensity)) };
            canvas.DrawRect(eye, pink);
        }
    }

    [Fact]
    public void An_eye_effect_paints_over_its_own_eye_only_and_not_at_intensity_zero()
    {
        using var g = new Goggles();
        g.BuildMenu();
        g.BuildCameras(eyesOn: true);
        var effect = new Tint { intensity = 0 };
        g.Left.postEffect = effect;
        g.Host.RunFrames(2);
        Close(SKColors.Black, PixelAt(g.Host, new Vector2(4, 4)));
        // A tint with alpha 0 would leave the pixel black as well, so only the counter shows that
        // the effect was not called.
        Assert.Equal(0, effect.Painted);
        effect.intensity = 1;
        Close(new SKColor(255, 0, 128), PixelAt(g.Host, new Vector2(4, 4)));
        Close(SKColors.Black, PixelAt(g.Host, new Vector2(1276, 4)));
    }

    [Fact]
    public void A_drag_keeps_going_in_the_canvas_units_past_its_edge()
    {
        using var g = new Goggles();
        g.BuildMenu();
        g.BuildCameras(eyesOn: true);
        g.Host.RunFrames(2);
        var from = g.Host.ScreenCenterOf("Menu/Bar");
        var rightEdge = g.Left.WorldToScreenPoint(WorldCanvasQuad.Of(g.Menu).PointAt(1, 0.5f), g.Host.ScreenSize);
        // Ends 60 pixels beyond the menu's right edge at an unchanged height, so the pointer
        // leaves the canvas sideways while the drag is still running.
        var to = new Vector2(rightEdge.X + 60, from.Y);
        g.Host.Drag(from, to, steps: 8);
        Assert.True(g.Bar.Ended);
        var xs = g.Bar.Positions.Select(p => p.X).ToList();
        // The list equals its sorted copy only if x never steps back; repeated values are allowed.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.True(xs[^1] > 1000, $"past the right edge at 1000 units, got {xs[^1]}");
        Assert.All(g.Bar.Positions, p => Assert.InRange(p.Y, 500, 580)); // the bar lies along the bottom edge
    }

    [Fact]
    public void A_screenshot_shows_both_eyes_with_the_menu_and_the_video_and_nothing_when_every_camera_is_off()
    {
        using var g = new Goggles();
        g.BuildList();
        g.BuildMenu();
        g.BuildCameras(eyesOn: true);
        // The virtual screen behind the menu, its player drawing green frames.
        var screen = new GameObject("Screen");
        screen.transform.localPosition = new Vector3(0, 0, 2.5f);
        screen.transform.localScale = new Vector3(3.2f, 1.8f, 1);
        var player = screen.AddComponent<VideoPlayer>(p => p.playOnAwake = false);
        screen.AddComponent<VideoQuad>(q => q.player = player);
        g.Host.RunFrames(2);
        // The frames above must run first, since the player has to hold its target by now.
        var target = Assert.IsType<VideoFrameBuffer>(player.targetTexture);
        var green = new byte[target.Width * target.Height * 4];
        // Four bytes a pixel in the order red, green, blue, alpha: only green and alpha are set,
        // which gives the opaque (0, 200, 0) looked for below.
        for (var i = 0; i < green.Length; i += 4) { green[i + 1] = 200; green[i + 3] = 255; }
        target.WriteRgba(green, target.Width, target.Height, target.Width * 4);

        var file = Path.Combine(g.Host.Root, "eyes.png");
        g.Host.SaveScreenshot(file);
        using (var shot = SKBitmap.Decode(file))
        {
            foreach (var eye in new[] { g.Left, g.Right })
            {
                SKColor At(Canvas c, float u, float v)
                {
                    var p = eye.WorldToScreenPoint(WorldCanvasQuad.Of(c).PointAt(u, v), g.Host.ScreenSize);
                    return shot.GetPixel((int)p.X, (int)p.Y);
                }
                // u 0.05 is unit 50 of 1000, left of where Stop begins at 300, so the backdrop
                // shows. The next point is 30 units off the centre line and still inside Stop.
                Close(Sk(MenuBlue), At(g.Menu, 0.05f, 0.5f));
                Close(Sk(StopRed), At(g.Menu, 0.5f, 0.45f));
                // Near the video's edge, 0.81 from its centre at depth 2.5, a slope of 0.324. The
                // menu reaches only 0.12 at depth 1.2, a slope of 0.1, so it does not cover this
                // point.
                var video = eye.WorldToScreenPoint(screen.GetComponent<VideoQuad>()!.Quad.PointAt(0.5f, 0.05f), g.Host.ScreenSize);
                Close(new SKColor(0, 200, 0), shot.GetPixel((int)video.X, (int)video.Y));
            }
            // The eyes' corners are beyond the video: black, and no list grey anywhere.
            Close(SKColors.Black, shot.GetPixel(2, 2));
            Close(SKColors.Black, shot.GetPixel(1277, 717));
        }
        // The list camera has been off since BuildCameras, so this leaves no camera enabled and
        // the list must not come back by itself.
        g.Left.enabled = g.Right.enabled = false;
        Close(SKColors.Black, PixelAt(g.Host, new Vector2(320, 360)));
    }

    [Theory]
    [InlineData(1.60f, 0.90f, 1.55f, 3840, 2160)]
    [InlineData(1.23f, 0.70f, 1.55f, 3840, 2160)]
    [InlineData(1.60f, 0.90f, 1.55f, 640, 360)]
    public void A_video_target_has_the_pixels_its_quad_covers_never_fewer_and_never_more_than_the_video(float width, float height, float depth, int videoW, int videoH)
    {
        using var host = new HeadlessHost(1920, 1080);
        var eye = new GameObject("Eye").AddComponent<Camera>(c => c.rect = new Vector4(0, 0, 0.5f, 1));
        var screen = new GameObject("Screen");
        screen.transform.localPosition = new Vector3(0, 0, depth);
        screen.transform.localScale = new Vector3(width, height, 1);
        var fake = new FakeVideoBackend { ScriptedWidth = videoW, ScriptedHeight = videoH };
        // The backend has to be in place before Prepare, and CompletePrepare then finishes the
        // preparation by hand, so the video's size is known before the frame runs.
        var player = screen.AddComponent<VideoPlayer>(v => { v.playOnAwake = false; v.url = "/videos/a.mp4"; v.UseBackend(fake); });
        var quad = screen.AddComponent<VideoQuad>(q => q.player = player);
        player.Prepare();
        fake.CompletePrepare();
        host.RunFrames(1);

        var (w, h) = quad.ShownSize(eye, host.ScreenSize);
        // Projected points have three components; only x and y count for a distance in pixels.
        float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var q = quad.Quad;
        var shownW = Across(eye.WorldToScreenPoint(q.PointAt(0, 0.5f), host.ScreenSize), eye.WorldToScreenPoint(q.PointAt(1, 0.5f), host.ScreenSize));
        var shownH = Across(eye.WorldToScreenPoint(q.PointAt(0.5f, 0), host.ScreenSize), eye.WorldToScreenPoint(q.PointAt(0.5f, 1), host.ScreenSize));
        // The expected size is measured separately, along the quad's middle lines. Up to one pixel
        // more is allowed for rounding up, and 0.01 less for float error. Where the quad is wider
        // than the video, as a 640-pixel video can be, the result must be exactly the video's own
        // size.
        if (shownW <= videoW)
        {
            // a 4K picture on an 800-pixel quad: every pixel the quad covers has a pixel of its own, none to spare
            Assert.InRange(w, shownW - 0.01f, shownW + 1);
            Assert.InRange(h, shownH - 0.01f, shownH + 1);
        }
        else Assert.Equal((videoW, videoH), (w, h));
    }
}
