/*
 * Casts world rays at rectangles on two world-space canvases and checks what is hit, in which
 * order and where. Build places a menu at z = 2 and a nearer popup at z = 1.5, then runs one frame
 * so that the rectangles are laid out before a ray is cast. At turns a point of the menu canvas
 * into a world point, and From aims a ray at it, so the tests can state their targets in canvas
 * units. Tests that move or hide something build their own World and dispose it at the end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>World rays against the colliders of widgets on world-space canvases.</summary>
[Collection("Scene")]
public sealed class PhysicsTests
{
    /// <summary>
    /// Layer numbers, not masks: a ray selects them by bit, as in 1 &lt;&lt; Buttons.
    /// </summary>
    const int Buttons = 8, Sliders = 9, Dummy = 10;

    /// <summary>
    /// Owns the host, so a test must dispose it to end the scene it built.
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new(640, 360);
        public Canvas Menu = null!, Popup = null!;
        public RectCollider Button = null!, Slider = null!, Over = null!, Hidden = null!;
        public void Dispose() => Host.Dispose();
    }

    static Canvas Plane(string name, int order, float z)
    {
        // 1000 x 500 units at 0.001: one metre wide, facing the origin from z.
        var canvas = Widgets.Canvas(name, order);
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.RT().SizeDelta = new Vector2(1000, 500);
        canvas.transform.localPosition = new Vector3(0, 0, z);
        canvas.transform.localScale = new Vector3(0.001f);
        return canvas;
    }

    /// <summary>
    /// The anchor given to Place also serves as the pivot: with (0.5, 1) and an offset of (0, -50),
    /// the 800 x 100 slider covers x 100 … 900, y 350 … 450 of the 1000 x 500 canvas.
    /// </summary>
    static RectCollider Box(string name, Transform parent, int layer, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = Widgets.Rect(name, parent);
        go.layer = layer;
        go.RT().Place(anchor, size, offset);
        return go.AddComponent<RectCollider>();
    }

    static World Build()
    {
        var w = new World();
        w.Menu = Plane("Menu", 0, 2);
        // A 200 x 100 button in the top-left quarter: canvas x 100 … 300, y 100 … 200.
        w.Button = Box("PlayButton", w.Menu.transform, Buttons, Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100));
        w.Slider = Box("Slider", w.Menu.transform, Sliders, new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -50));
        // Same plane, drawn later over the button's right half.
        w.Over = Box("Over", w.Menu.transform, Buttons, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        w.Hidden = Box("Hidden", w.Menu.transform, Buttons, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        // It stays in the scene at x 450 … 550, y 200 … 300, so a ray through (500, 250) would
        // find it if inactive colliders counted.
        w.Hidden.gameObject.SetActive(false);
        w.Popup = Plane("Popup", 5, 1.5f);
        // Nearer, over the button's line of sight: canvas x 200 … 500, y 100 … 300.
        Box("dummyCollider", w.Popup.transform, Dummy, Vector2.Zero, new Vector2(300, 200), new Vector2(200, 100));
        w.Host.RunFrames(1);
        return w;
    }

    /// <summary>The world point of a menu canvas point.</summary>
    static Vector3 At(float x, float y, float z) => new((x - 500) * 0.001f, (250 - y) * 0.001f, z);

    static Ray From(Vector3 origin, Vector3 target) => new(origin, target - origin);

    /// <summary>
    /// Local points count from the top-left corner of the collider that was hit. In the last case
    /// the ray to (-0.35, 0.1, 2) crosses z = 1.5 at (-0.2625, 0.075), which is (237.5, 175) on the
    /// popup; less the corner (200, 100) that gives (37.5, 75).
    /// </summary>
    public static TheoryData<string, float, float, int, string?, float, float> Cases => new()
    {
        // name, canvas x, y on the menu, layer mask, first hit, its local x, y
        { "button centre", 150, 150, 1 << Buttons, "PlayButton", 50, 50 },
        { "button top-left corner", 100, 100, 1 << Buttons, "PlayButton", 0, 0 },
        { "button bottom edge", 150, 200, 1 << Buttons, "PlayButton", 50, 100 },
        { "just left of the button", 99.5f, 150, 1 << Buttons, null, 0, 0 },
        { "over the overlap: the later widget first", 250, 150, 1 << Buttons, "Over", 50, 50 },
        { "slider right end", 900, 400, 1 << Sliders, "Slider", 800, 50 },
        { "slider, not on the mask", 500, 400, 1 << Buttons, null, 0, 0 },
        { "a hidden collider is not hit", 500, 250, 1 << Buttons, null, 0, 0 },
        { "through the nearer canvas first", 150, 150, 1 << Buttons | 1 << Dummy, "dummyCollider", 37.5f, 75 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_hits_colliders_nearest_first_edges_included(string name, float x, float y, int mask, string? first, float lx, float ly)
    {
        using var w = Build();
        var ray = From(Vector3.Zero, At(x, y, 2));
        var got = Physics.Raycast(ray, out var hit, 10, mask);
        Assert.True((first != null) == got, name);
        // A miss has no hit data worth comparing, so the zeros in those cases are only fillers.
        if (first == null) return;
        Assert.Equal(first, hit.name);
        Assert.Equal(lx, hit.localPoint.X, 1);
        Assert.Equal(ly, hit.localPoint.Y, 1);
    }

    [Fact]
    public void Every_collider_on_the_line_comes_in_order_and_distance_and_point_agree()
    {
        using var w = Build();
        // The mask takes every layer but the slider's. Over and PlayButton lie in one plane at the
        // same distance, so their order comes from drawing order, the later widget first.
        var all = Physics.RaycastAll(From(Vector3.Zero, At(250, 150, 2)), 10, ~(1 << Sliders));
        Assert.Equal(new[] { "dummyCollider", "Over", "PlayButton" }, all.Select(h => h.name));
        // Distance is in world units from the origin, about 2.018 here, and not a fraction of the
        // ray.
        Assert.Equal(At(250, 150, 2).Length(), all[2].distance, 4);
        Assert.True(Vector3.Distance(At(250, 150, 2), all[2].point) < 1e-4f);
        Assert.Equal(250, all[2].canvasPoint.X, 2);
        Assert.Equal(150, all[2].canvasPoint.Y, 2);
    }

    [Fact]
    public void Colliders_behind_the_origin_beyond_the_length_or_seen_from_behind_are_not_hit()
    {
        using var w = Build();
        // The popup also lies on this line and the mask of -1 admits its layer, so left active it
        // would be hit before the menu.
        w.Popup.gameObject.SetActive(false);
        var target = At(150, 150, 2);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -target), out _, 10, -1));
        // One centimetre short of the button misses and one centimetre beyond it hits, which pins
        // down the length limit.
        Assert.False(Physics.Raycast(From(Vector3.Zero, target), out _, target.Length() - 0.01f, -1));
        Assert.True(Physics.Raycast(From(Vector3.Zero, target), out _, target.Length() + 0.01f, -1));
        // Starts at z = 4 and looks back through the button, which is well within the length, so
        // only the side it is seen from can cause the miss.
        Assert.False(Physics.Raycast(From(target * 2, target), out _, 10, -1));
        w.Menu.gameObject.SetActive(false);
        // No frame runs after the canvas is switched off: the ray must respect the change at once.
        Assert.False(Physics.Raycast(From(Vector3.Zero, target), out _, 10, -1));
    }

    [Fact]
    public void A_scaled_widget_is_hit_where_it_is_drawn()
    {
        using var w = Build();
        w.Button.transform.localScale = new Vector3(2, 2, 1);
        w.Host.RunFrames(1);
        // Scaled about its pivot, the top-left corner (100, 100): it now spans 100 … 500 by 100 … 300.
        Assert.True(Physics.Raycast(From(Vector3.Zero, At(480, 290, 2)), out var hit, 10, 1 << Buttons));
        Assert.Equal("PlayButton", hit.name);
        // The local point is in the widget's own unscaled units: (480 - 100) / 2 = 190 and (290 -
        // 100) / 2 = 95.
        Assert.Equal(190, hit.localPoint.X, 1);
        Assert.Equal(95, hit.localPoint.Y, 1);
    }

    [Fact]
    public void A_direction_too_short_to_aim_gives_no_ray()
    {
        using var w = Build();
        var t = new GameObject("Origin").transform;
        // A new transform looks along +Z. With a zero scale and a zero quaternion no direction is
        // left, and the call must report that by returning false.
        Assert.True(Physics.TryForward(t, out var ray));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        t.localScale = Vector3.Zero;
        t.localRotation = new Quaternion(0, 0, 0, 0);
        Assert.False(Physics.TryForward(t, out _));
    }
}
