/*
 * Tests the camera maths by round trips. A pixel becomes a ray, a point on that ray must project
 * back to the same pixel, and the GL view and projection matrices must put it there too. The tests
 * share a viewport covering the right half of a 1280 x 720 window, so a forgotten x offset shows
 * up. Pixel y runs down from the top, while world y runs up and an unturned camera looks along +Z.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Rays from pointer positions, projection back to pixels, and the GL matrices agreeing with both.</summary>
public sealed class ViewMathTests
{
    static readonly Vector2 Screen = new(1280, 720);
    // The right eye: the right half of the window.
    static readonly Vector4 RightHalf = ViewMath.ViewportPixels(new Vector4(0.5f, 0, 0.5f, 1), Screen);
    /// <summary>
    /// The right-hand factor of a quaternion product acts first: 0.2 rad about X tips +Z towards
    /// -Y, then 0.5 rad about Y swings it towards +X.
    /// </summary>
    static readonly Quaternion TurnedRightAndDown =
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
    static readonly Vector3 Eye = new(0.032f, 1.2f, -0.5f);

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_centre_of_the_viewport_looks_forward_and_its_edges_at_half_the_field_of_view()
    {
        // Viewports are x, y, width, height: 0.5 * 1280 = 640 for both the left edge and the
        // width.
        Assert.Equal(new Vector4(640, 0, 640, 720), RightHalf);
        var centre = ViewMath.ScreenPointToRay(Vector3.Zero, Quaternion.Identity, 60, RightHalf, new Vector2(960, 360));
        Near(Vector3.UnitZ, centre.direction);
        var top = ViewMath.ScreenPointToRay(Vector3.Zero, Quaternion.Identity, 60, RightHalf, new Vector2(960, 0));
        // The 60 degrees are the full vertical angle, so the top edge lies 30 above the centre.
        Assert.Equal(30f, MathF.Atan2(top.direction.Y, top.direction.Z) * 180 / MathF.PI, 3);
        // Left edge of the right half: the aspect (640/720) widens the horizontal angle.
        var left = ViewMath.ScreenPointToRay(Vector3.Zero, Quaternion.Identity, 60, RightHalf, new Vector2(640, 360));
        // tan 30° * 640 / 720 is about 0.513, negative because the edge lies to the left.
        Assert.Equal(-MathF.Tan(MathF.PI / 6) * 640f / 720f, left.direction.X / left.direction.Z, 4);
        // A turned camera turns its rays with it.
        var turned = ViewMath.ScreenPointToRay(Eye, TurnedRightAndDown, 60, RightHalf, new Vector2(960, 360));
        Near(Vector3.Transform(Vector3.UnitZ, TurnedRightAndDown), turned.direction);
        Assert.True(turned.direction.X > 0 && turned.direction.Y < 0, "turned right and down");
    }

    [Theory]
    [InlineData(960, 360)]
    [InlineData(641, 1)]
    [InlineData(1279, 719)]
    [InlineData(700, 500)]
    public void A_point_along_a_pointer_ray_projects_back_to_the_same_pixel(float x, float y)
    {
        var ray = ViewMath.ScreenPointToRay(Eye, TurnedRightAndDown, 50, RightHalf, new Vector2(x, y));
        var back = ViewMath.WorldToScreen(Eye, TurnedRightAndDown, 50, RightHalf, ray.GetPoint(3.7f));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.True(back.Z > 0);

        // The GL view and projection put it on the same pixel, inside the depth range.
        var clip = Vector4.Transform(new Vector4(ray.GetPoint(3.7f), 1),
            ViewMath.View(Eye, TurnedRightAndDown) * ViewMath.PerspectiveGl(50, RightHalf.Z / RightHalf.W, 0.01f, 100));
        // Dividing by W turns clip space into the -1 to 1 range; W itself carries the depth along
        // the view, compared with back.Z below.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.Equal(x, RightHalf.X + (ndc.X + 1) / 2 * RightHalf.Z, 2);
        // The sign flips because +1 is the top in GL but row 0 in pixels: an ndc.Y of 0 gives 0.5
        // * 720 = 360.
        Assert.Equal(y, RightHalf.Y + (1 - ndc.Y) / 2 * RightHalf.W, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
        Assert.Equal(back.Z, clip.W, 3);
    }

    [Fact]
    public void A_point_behind_the_eye_has_a_negative_depth()
    {
        var behind = ViewMath.WorldToScreen(Vector3.Zero, Quaternion.Identity, 60, RightHalf, new Vector3(0.1f, 0, -2));
        Assert.True(behind.Z < 0);
        // X is NaN so that a point behind the eye cannot pass for a pixel.
        Assert.True(float.IsNaN(behind.X));
    }

    [Fact]
    public void The_near_and_far_planes_land_on_the_ends_of_the_depth_range()
    {
        var p = ViewMath.PerspectiveGl(60, 16f / 9f, 0.5f, 40f);
        var v = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        foreach (var (z, expected) in new[] { (0.5f, -1f), (40f, 1f) })
        {
            // Vectors are rows here, so v * p applies the view before the projection.
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), v * p);
            Assert.Equal(expected, c.Z / c.W, 4);
        }
    }

    [Fact]
    public void Viewports_are_clamped_to_the_window()
    {
        // x from -0.2 to 0.5 is cut to 0 to 0.5, which is 0 to 640 pixels; y from 0.5 to 1.4 is
        // cut at 1, leaving 360 to 720.
        Assert.Equal(new Vector4(0, 360, 640, 360), ViewMath.ViewportPixels(new Vector4(-0.2f, 0.5f, 0.7f, 0.9f), Screen));
        // The left edge belongs to the viewport and the right edge does not, so two halves side by
        // side never both claim a pixel.
        Assert.True(ViewMath.Contains(RightHalf, new Vector2(640, 0)));
        Assert.False(ViewMath.Contains(RightHalf, new Vector2(639.9f, 10)));
        Assert.False(ViewMath.Contains(RightHalf, new Vector2(1280, 10)));
    }
}
