using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Rays against quads: where they hit, and the hits that must not count.</summary>
public sealed class WorldQuadTests
{
    // A 0.4 x 0.24 canvas (1000 x 600 units at 0.0004) two units in front of the origin, facing it.
    static readonly WorldQuad Menu = new(Matrix4x4.CreateScale(0.0004f) * Matrix4x4.CreateTranslation(0, 0, 2), new Vector2(1000, 600));

    static Ray Towards(Vector3 target, Vector3? from = null) => new(from ?? Vector3.Zero, target - (from ?? Vector3.Zero));

    public static TheoryData<string, float, float, bool, float, float> Cases => new()
    {
        // name, target x, target y, hit, u, v
        { "centre", 0, 0, true, 0.5f, 0.5f },
        { "top-left corner", -0.2f, 0.12f, true, 0, 0 },
        { "bottom-right corner", 0.2f, -0.12f, true, 1, 1 },
        { "right edge", 0.2f, 0, true, 1, 0.5f },
        { "just past the right edge", 0.2005f, 0, false, 0, 0 },
        { "just above the top edge", 0, 0.1205f, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_hits_the_front_inside_the_rectangle_edges_included(string name, float x, float y, bool hit, float u, float v)
    {
        var got = Menu.Raycast(Towards(new Vector3(x, y, 2)), out var distance, out var uv);
        Assert.True(hit == got, name);
        if (!hit) return;
        Assert.Equal(u, uv.X, 3);
        Assert.Equal(v, uv.Y, 3);
        Assert.Equal(new Vector3(x, y, 2).Length(), distance, 3);
    }

    [Fact]
    public void A_quad_behind_the_ray_or_seen_from_its_back_is_not_hit()
    {
        // The eye stands past the quad and looks on, away from it.
        Assert.False(Menu.Raycast(new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), out _, out _));
        // The eye stands behind the quad and looks back at it: the back face.
        Assert.False(Menu.Raycast(new Ray(new Vector3(0, 0, 4), -Vector3.UnitZ), out _, out _));
        // Parallel to its plane.
        Assert.False(Menu.Raycast(new Ray(new Vector3(-1, 0, 2), Vector3.UnitX), out _, out _));
        // A quad of no size.
        Assert.False(new WorldQuad(Matrix4x4.CreateScale(0) * Matrix4x4.CreateTranslation(0, 0, 2), Vector2.One).Raycast(Towards(new Vector3(0, 0, 2)), out _, out _));
    }

    [Fact]
    public void A_turned_quad_maps_hits_through_its_own_axes()
    {
        // Turned 90° to the right: it stands at x = 2 facing the origin, its left edge nearest the viewer's forward.
        var turned = new WorldQuad(Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Matrix4x4.CreateTranslation(2, 0, 0), new Vector2(1, 0.5f));
        Assert.True(turned.Raycast(Towards(new Vector3(2, 0.25f, 0.5f)), out _, out var uv));
        Assert.Equal(0f, uv.X, 3); // its left edge lies at z = +0.5
        Assert.Equal(0f, uv.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(2, 0.25f, 0.5f), turned.PointAt(uv.X, uv.Y)) < 1e-5f);
    }

    [Fact]
    public void An_unbounded_cast_finds_the_plane_outside_the_rectangle_for_drags()
    {
        Assert.True(Menu.Raycast(Towards(new Vector3(0.4f, 0, 2)), out _, out var uv, unbounded: true));
        Assert.Equal(1.5f, uv.X, 3);
        Assert.Equal(0.5f, uv.Y, 3);
    }

    [Fact]
    public void Overlapping_canvases_give_the_nearer_one_first_and_equal_distances_the_higher_order()
    {
        var far = new WorldQuad(Matrix4x4.CreateTranslation(0, 0, 3), new Vector2(2, 2));
        var near = new WorldQuad(Matrix4x4.CreateTranslation(0, 0, 1.5f), new Vector2(0.5f, 0.5f));
        var besideNear = new WorldQuad(Matrix4x4.CreateTranslation(0, 0, 1.5f), new Vector2(0.5f, 0.5f));
        var quads = new[] { ("far", far, 0), ("near", near, 0), ("same place, drawn on top", besideNear, 5) };
        var hits = WorldHits.Cast(Towards(new Vector3(0, 0, 1)), quads, q => q.Item2, q => q.Item3);
        Assert.Equal(new[] { "same place, drawn on top", "near", "far" }, hits.Select(h => h.item.Item1));
        // Outside the small ones only the far one is hit.
        var wide = WorldHits.Cast(Towards(new Vector3(0.5f, 0, 1.5f)), quads, q => q.Item2, q => q.Item3);
        Assert.Equal(new[] { "far" }, wide.Select(h => h.item.Item1));
    }

    [Fact]
    public void The_texture_map_puts_each_texture_corner_where_the_quad_corner_projects()
    {
        var viewport = new Vector4(640, 0, 640, 720);
        var eye = new Vector3(0.032f, 0, 0);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        var view = ViewMath.View(eye, rot);
        var proj = ViewMath.PerspectiveGl(60, 640f / 720f, 0.01f, 100);
        var texture = new Vector2(1000, 600);
        var h = ViewMath.TextureToScreen(Menu, texture, view, proj, viewport, 0.01f)!.Value;
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.3f, 0.7f) })
        {
            var m = Vector4.Transform(new Vector4(u * texture.X, v * texture.Y, 0, 1), h);
            var expected = ViewMath.WorldToScreen(eye, rot, 60, viewport, Menu.PointAt(u, v));
            Assert.Equal(expected.X, m.X / m.W, 1);
            Assert.Equal(expected.Y, m.Y / m.W, 1);
        }
        // A quad reaching behind the eye is not mapped.
        var across = new WorldQuad(Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Matrix4x4.CreateTranslation(0.5f, 0, 0), new Vector2(4, 1));
        Assert.Null(ViewMath.TextureToScreen(across, texture, view, proj, viewport, 0.01f));
    }
}
