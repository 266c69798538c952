using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window keeps the picture of its screen-space canvases and lays again only where one changed: whatever moves,
/// turns, is repainted or goes, the window shows the whole picture as a full redraw would, with nothing left behind.
/// </summary>
[Collection("Scene")]
public sealed class ScreenCompositeTests
{
    static readonly Color Ground = new(0.2f, 0.6f, 0.3f), Other = new(0.3f, 0.3f, 0.8f), Mark = new(0.9f, 0.1f, 0.1f);

    [Theory]
    [InlineData(true)]    // the software rasterizer's back buffer
    [InlineData(false)]   // a render texture, as on a GPU
    public void A_small_canvas_that_moves_turns_and_goes_leaves_no_trace_and_the_canvases_under_it_stay_whole(bool inBackBuffer)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        ScreenComposite.KeepInBackBuffer = inBackBuffer;
        try { Run(); }
        finally { ScreenComposite.KeepInBackBuffer = null; }
    }

    static void Run()
    {
        using var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "composite test" }, 320, 240);
        Canvas Make(string name, int order)
        {
            var c = Widgets.Canvas(name, order);
            c.ReferenceResolution = new Vector2(320, 240);
            return c;
        }
        var list = Make("List", 0);
        var ground = Widgets.Image("Ground", list.transform, Ground);
        ground.RT().Stretch();
        // a dimmed screen over it, as under a dialog
        var dialog = Make("Dialog", 10);
        Widgets.Image("Scrim", dialog.transform, new Color(0, 0, 0, 0.5f)).RT().Stretch();
        var top = Make("Spinner", 20);
        top.cropToContent = true;
        var mark = Widgets.Image("Mark", top.transform, Mark);
        mark.RT().Place(Vector2.Zero, new Vector2(40, 40), new Vector2(40, 40));

        var dimmed = Shot(host).GetPixel(300, 220);
        Assert.True(dimmed.Green is > 60 and < 110 && dimmed.Red < 60, $"the ground dimmed, got {dimmed}");
        void Expect(SKBitmap shot, int x, int y, SKColor want, string what)
        {
            var got = shot.GetPixel(x, y);
            Assert.True(Math.Abs(got.Red - want.Red) <= 3 && Math.Abs(got.Green - want.Green) <= 3 && Math.Abs(got.Blue - want.Blue) <= 3, $"{what}: {want} wanted, got {got}");
        }
        var red = new SKColor(230, 26, 26);

        var shot = Shot(host);
        Expect(shot, 60, 60, red, "the mark");
        Assert.True(host.UI.SurfaceOf(top)!.Canvas.DeviceClipBounds.Width < 100, "the top canvas's surface covers its mark, not the window");

        // moved and turned: its old place shows the dimmed ground again
        mark.RT().Place(Vector2.Zero, new Vector2(40, 40), new Vector2(200, 150));
        mark.transform.localEulerZ = 30;
        shot = Shot(host);
        Expect(shot, 60, 60, dimmed, "where the mark was");
        Expect(shot, 220, 170, red, "where it went");
        Expect(shot, 300, 220, dimmed, "away from it");

        // the canvas under it repainted: the new colour everywhere, the mark still on top
        ground.color = Other;
        shot = Shot(host);
        var otherDimmed = shot.GetPixel(10, 10);
        Assert.True(otherDimmed.Blue > otherDimmed.Green + 30, $"the new ground, got {otherDimmed}");
        Expect(shot, 300, 220, otherDimmed, "the new ground in the other corner");
        Expect(shot, 60, 60, otherDimmed, "where the mark first was");
        Expect(shot, 220, 170, red, "the mark over the new ground");

        // gone, and the dialog with it: the ground undimmed where both were
        mark.gameObject.SetActive(false);
        dialog.gameObject.SetActive(false);
        shot = Shot(host);
        var bright = shot.GetPixel(10, 10);
        Assert.True(bright.Blue > otherDimmed.Blue + 40, $"the ground no longer dimmed, got {bright}");
        Expect(shot, 220, 170, bright, "where the mark was last");
    }

    static SKBitmap Shot(WindowHost host)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lensdeck-composite-{Guid.NewGuid():N}.png");
        for (var i = 0; i < 3; i++) Assert.True(host.RunOnce(), "the window closed");
        host.RequestScreenshot(path);
        var shown = host.FramesShown;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && host.FramesShown == shown) Assert.True(host.RunOnce(), "the window closed");
        try { return SKBitmap.Decode(path); }
        finally { File.Delete(path); }
    }
}
