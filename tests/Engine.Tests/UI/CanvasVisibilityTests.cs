/*
 * Checks when a canvas counts as showing something, and what follows for the picture. One test
 * builds a named case and reads ShowsAnything, one compares a cropped canvas with a whole one
 * pixel by pixel, and one fades a world canvas and looks for it in a camera's draw list. The host
 * is made before the widgets, and results are read only after a frame has run and LayoutAndPaint
 * has painted.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>A canvas with nothing visible on it is left out of the picture: it is neither composited nor drawn in the eyes.</summary>
[Collection("Scene")]
public sealed class CanvasVisibilityTests
{
    /// <summary>
    /// Each name is the key by which the switch in the test picks its widgets, so the spelling must
    /// match there; a name the switch does not know builds only the bare panel.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "a shown panel", true },
        { "a label with text", true },
        { "nothing under it", false },
        { "a panel of alpha 0", false },
        { "a group faded to 0", false },
        { "its only panel inactive", false },
        { "a label without text", false },
        { "a ring filled to 0", false },
        { "a ring filled a little", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_canvas_shows_something_only_when_a_widget_on_it_leaves_a_mark(string what, bool shows)
    {
        using var host = new HeadlessHost(640, 360);
        var canvas = Widgets.Canvas("Dialog", 0);
        // Present in every case and without a picture of its own, so it also shows that a bare
        // rectangle leaves no mark.
        var panel = Widgets.Rect("Panel", canvas.transform);
        panel.RT().Stretch();
        switch (what)
        {
            case "a shown panel": Widgets.Image("Back", panel.transform, Color.white).RT().Stretch(); break;
            case "a label with text": Widgets.Label("Text", panel.transform, "読み込み中", 20, Color.white).RT().Stretch(); break;
            case "nothing under it": break;
            case "a panel of alpha 0": Widgets.Image("Back", panel.transform, Color.white.WithAlpha(0)).RT().Stretch(); break;
            case "a group faded to 0":
                Widgets.Image("Back", panel.transform, Color.white).RT().Stretch();
                // The image itself stays opaque white, so only the group's alpha can make the
                // canvas count as empty.
                panel.AddComponent<CanvasGroup>(g => g.Alpha = 0);
                break;
            case "its only panel inactive":
                Widgets.Image("Back", panel.transform, Color.white).RT().Stretch();
                panel.SetActive(false);
                break;
            case "a label without text": Widgets.Label("Text", panel.transform, "", 20, Color.white).RT().Stretch(); break;
            case "a ring filled to 0" or "a ring filled a little":
                var ring = Widgets.Image("Ring", panel.transform, Color.white);
                ring.fillMethod = ImageFill.RadialFill;
                // The two ring cases differ in this amount alone, 0 against 0.1.
                ring.fillAmount = what == "a ring filled to 0" ? 0 : 0.1f;
                break;
        }
        host.RunFrames(1);
        host.UI.LayoutAndPaint(paint: true);
        Assert.Equal(shows, canvas.ShowsAnything);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void A_canvas_cropped_to_its_widgets_shows_them_where_a_whole_one_would(float turn)
    {
        // Each picture gets a host of its own, disposed on return, so the two scenes never mix;
        // the caller owns the bitmap.
        static SKBitmap Picture(bool cropped, float turn)
        {
            using var host = new HeadlessHost(640, 360);
            var canvas = Widgets.Canvas("Spinner", 0);
            canvas.cropToContent = cropped;
            var mark = Widgets.Image("Mark", canvas.transform, Color.white, sprite: null);
            mark.RT().Place(new Vector2(0.5f, 0), new Vector2(56, 56), new Vector2(30, 60));
            // Turned by 45 degrees, the 56-unit square needs a box of about 79 (56 x 1.414), so a
            // crop that ignored the turn would cut off its corners.
            mark.transform.localEulerZ = turn;
            host.RunFrames(1);
            host.UI.LayoutAndPaint(paint: true);
            var bitmap = SKBitmap.FromImage(host.UI.Snapshot(SKColors.Black));
            // The window is 640 wide, so a width under 200 proves that cropping took place; two
            // uncropped pictures would be equal as well.
            if (cropped) Assert.True(host.UI.SurfaceOf(canvas)!.Canvas.DeviceClipBounds.Width < 200, "the surface covers the mark, not the window");
            return bitmap;
        }
        using var whole = Picture(false, turn);
        using var cropped = Picture(true, turn);
        Assert.Equal(whole.Pixels, cropped.Pixels);
        // Two black pictures would also match, so this makes sure the white mark was drawn.
        Assert.Contains(whole.Pixels, p => p.Red > 200);
    }

    [Fact]
    public void A_world_canvas_that_empties_leaves_the_eyes_draw_list_and_comes_back_when_it_shows_again()
    {
        using var host = new HeadlessHost(640, 360);
        var eye = new GameObject("Eye").AddComponent<Camera>();
        var menu = Widgets.Canvas("Menu", 0);
        menu.renderMode = RenderMode.WorldSpace;
        menu.RT().SizeDelta = new Vector2(400, 100);
        menu.transform.localPosition = new Vector3(0, 0, 1.4f);
        menu.transform.localScale = new Vector3(0.001f);
        var group = menu.gameObject.AddComponent<CanvasGroup>();
        Widgets.Image("Back", menu.transform, Color.white).RT().Stretch();
        // Runs a frame and paints before asking, so the alpha set just before the call has taken
        // effect.
        bool Drawn()
        {
            host.RunFrames(1);
            host.UI.LayoutAndPaint(paint: true);
            return host.Cameras.WorldItems(eye).Any(i => i.Canvas == menu);
        }

        Assert.True(Drawn());
        group.Alpha = 0;
        Assert.False(Drawn());
        // Half faded rather than full, so the canvas must come back for anything still partly
        // visible.
        group.Alpha = 0.5f;
        Assert.True(Drawn());
    }
}
