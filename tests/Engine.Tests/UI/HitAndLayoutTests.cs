/*
 * Checks that the pointer hits widgets where they are drawn and that a canvas is laid out only
 * after a change. Each test gets its own headless host and 800 x 600 canvas, disposed when it
 * ends. The tests change widgets, run frames so the layout catches up, and then read hits,
 * rectangles or the canvas's LayoutPasses counter.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The pointer reaches what is drawn where it is, whatever the layout skips; a canvas is laid out again
/// only when something under it changed, and then every kind of change shows.</summary>
[Collection("Scene")]
public sealed class HitAndLayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the canvas is made;
    /// keep this order.
    /// </summary>
    readonly HeadlessHost host = new(800, 600);
    readonly Canvas canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a box that takes the pointer, with its offset counted from the parent's top-left
    /// corner.
    /// </summary>
    Image Box(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var i = Widgets.Image(name, parent, Color.white);
        i.raycastTarget = true;
        i.RT().Place(Vector2.Zero, size, at);
        return i;
    }

    GameObject? Hit(float x, float y) => host.HitAt(new Vector2(x, y));

    [Fact]
    public void Widgets_outside_their_parents_rectangle_and_scaled_ones_are_hit_where_they_are_drawn()
    {
        var panel = Widgets.Rect("Panel", canvas.transform).RT();
        panel.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10));
        var inside = Box("Inside", panel, new Vector2(10, 10), new Vector2(30, 30));
        // Covers 310..350 x 210..250 on the canvas, while the panel ends at 110.
        var outside = Box("Outside", panel, new Vector2(300, 200), new Vector2(40, 40));   // drawn far beyond the panel
        var group = Widgets.Rect("Group", canvas.transform).RT();
        group.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(525, 325));
        group.Pivot = new Vector2(0.5f, 0.5f);                                              // 500..550 x 300..350
        var scaled = Box("Scaled", group, Vector2.Zero, new Vector2(50, 50));
        group.localScale = new Vector3(2, 2, 1);                                             // about its centre: 475..575 x 275..375
        host.RunFrames(1);

        Assert.Same(inside.gameObject, Hit(35, 35));
        Assert.Same(outside.gameObject, Hit(330, 230));
        // This point and the next lie inside the scaled box but outside the unscaled 500..550 x
        // 300..350, so they are hit only if the scale counts.
        Assert.Same(scaled.gameObject, Hit(480, 290));
        Assert.Same(scaled.gameObject, Hit(570, 370));
        // Lies within a box drawn around the panel and its far child, but on neither of them.
        Assert.Null(Hit(200, 100));
        Assert.Null(Hit(580, 300));

        // moved: the bounds follow at the next layout
        outside.RT().AnchoredPosition = new Vector2(600, 500);
        host.RunFrames(1);
        Assert.Null(Hit(330, 230));
        // The box now covers 610..650 x 510..550, as the panel's own corner is at (10, 10).
        Assert.Same(outside.gameObject, Hit(630, 530));
    }

    [Fact]
    public void A_canvas_is_laid_out_only_after_a_change_and_every_kind_of_change_is_laid_out()
    {
        var list = Widgets.Rect("List", canvas.transform).RT();
        list.Place(Vector2.Zero, new Vector2(200, 400));
        list.gameObject.AddComponent<LayoutGroup>();
        var first = Widgets.Rect("First", list);
        var element = first.AddComponent<LayoutElement>(e => e.preferredHeight = 40);
        var second = Widgets.Label("Second", list, "x", 16, Color.black);
        second.gameObject.AddComponent<ContentSizeFitter>();
        var picture = Widgets.Rect("Picture", canvas.transform).RT();
        picture.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(300, 0));
        var inner = Widgets.Rect("Inner", picture);
        var fitter = inner.AddComponent<RatioFitter>(f => f.aspectRatio = 1);
        // Lets the first layout settle before the passes are counted; the ten quiet frames after
        // it must add none.
        host.RunFrames(2);
        var passes = canvas.LayoutPasses;
        host.RunFrames(10);
        Assert.Equal(passes, canvas.LayoutPasses);

        element.preferredHeight = 80;
        host.RunFrames(1);
        // Second begins where First ends, so its distance from the list's top is First's new
        // height.
        Assert.Equal(80, second.RT().CanvasRect.Top - list.CanvasRect.Top, 0.01f);
        second.text = "一行目\n二行目\n三行目";
        host.RunFrames(1);
        Assert.True(second.RT().Height > 40, $"height {second.RT().Height}");
        fitter.aspectRatio = 2;
        host.RunFrames(1);
        // A ratio of 2 fills the 200 x 100 picture exactly; the earlier ratio of 1 could not.
        Assert.Equal(new Vector2(200, 100), inner.RT().RectSize);
        first.SetActive(false);
        host.RunFrames(1);
        // An inactive widget takes no room, so Second moves up to the list's top.
        Assert.Equal(list.CanvasRect.Top, second.RT().CanvasRect.Top, 0.01f);
        Assert.True(canvas.LayoutPasses > passes);
        passes = canvas.LayoutPasses;
        host.RunFrames(5);
        // One further pass may follow the last change, but the five frames must not each add one.
        Assert.InRange(canvas.LayoutPasses, passes, passes + 1);
    }
}
