using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The spherical view's formula: a view direction to the point of each eye's part of the frame, for every layout, at the cut and the poles.</summary>
[Collection("Scene")]
public sealed class SphereMappingTests
{
    static readonly Vector4 Whole = new(0, 0, 1, 1), Left = new(0, 0, 0.5f, 1), Right = new(0.5f, 0, 0.5f, 1);
    static readonly Vector4 Top = new(0, 0, 1, 0.5f), Bottom = new(0, 0.5f, 1, 0.5f);

    static Vector4 Part(string name) => name switch { "whole" => Whole, "left" => Left, "right" => Right, "top" => Top, "bottom" => Bottom, _ => throw new ArgumentException(name) };

    [Theory]
    // sphere, eye's part of the frame, direction (x right, y up, z ahead), u, v (NaN: nothing, black)
    [InlineData(SphereKind.Full, "whole", 0, 0, 1, 0.5, 0.5)]
    [InlineData(SphereKind.Full, "whole", 1, 0, 0, 0.75, 0.5)]       // right: three quarters across
    [InlineData(SphereKind.Full, "whole", -1, 0, 0, 0.25, 0.5)]
    [InlineData(SphereKind.Full, "whole", 1e-4, 0, -1, 1.0, 0.5)]    // behind, from the right: the right edge
    [InlineData(SphereKind.Full, "whole", -1e-4, 0, -1, 0.0, 0.5)]   // behind, from the left: the left edge, the same column wrapped
    [InlineData(SphereKind.Full, "whole", 0, 1, 0, 0.5, 0.0)]        // the poles: the top and bottom rows
    [InlineData(SphereKind.Full, "whole", 0, -1, 0, 0.5, 1.0)]
    [InlineData(SphereKind.Full, "whole", 1e-5, 1, -1e-5, 0.875, 0.0)]
    [InlineData(SphereKind.Full, "whole", 0, 1, 1, 0.5, 0.25)]       // 45° up
    [InlineData(SphereKind.Full, "left", 0, 0, 1, 0.25, 0.5)]        // side by side: each eye its half
    [InlineData(SphereKind.Full, "right", 0, 0, 1, 0.75, 0.5)]
    [InlineData(SphereKind.Full, "right", -1e-4, 0, -1, 0.5, 0.5)]   // the right eye's cut is the frame's middle
    [InlineData(SphereKind.Full, "left", 1e-4, 0, -1, 0.5, 0.5)]
    [InlineData(SphereKind.Full, "top", 0, 0, 1, 0.5, 0.25)]         // top and bottom
    [InlineData(SphereKind.Full, "bottom", 0, 0, 1, 0.5, 0.75)]
    [InlineData(SphereKind.Full, "bottom", 0, 1, 0, 0.5, 0.5)]       // the bottom eye's north pole is the frame's middle row
    [InlineData(SphereKind.Full, "top", 0, -1, 0, 0.5, 0.5)]
    [InlineData(SphereKind.Full, "whole", 0, 0, 5, 0.5, 0.5)]        // length does not matter
    [InlineData(SphereKind.Half, "whole", 0, 0, 1, 0.5, 0.5)]
    [InlineData(SphereKind.Half, "whole", 1, 0, 0, 1.0, 0.5)]        // 90° right: the right edge
    [InlineData(SphereKind.Half, "whole", -1, 0, 0, 0.0, 0.5)]
    [InlineData(SphereKind.Half, "whole", 1, 0, -0.01, double.NaN, double.NaN)] // just behind: black
    [InlineData(SphereKind.Half, "whole", 0, 0, -1, double.NaN, double.NaN)]
    [InlineData(SphereKind.Half, "whole", 0, 1, 0, 0.5, 0.0)]        // straight up is still in front's half
    [InlineData(SphereKind.Half, "right", 1, 0, 0, 1.0, 0.5)]
    [InlineData(SphereKind.Half, "left", 0.5, 0, 0.5, 0.375, 0.5)]   // 45° right in the left eye's half
    [InlineData(SphereKind.Half, "bottom", 0, -1, 0, 0.5, 1.0)]
    [InlineData(SphereKind.None, "whole", 0, 0, 1, double.NaN, double.NaN)]
    [InlineData(SphereKind.Full, "whole", 0, 0, 0, double.NaN, double.NaN)]
    public void A_direction_sees_its_point_of_the_eyes_part(SphereKind kind, string part, float x, float y, float z, double u, double v)
    {
        var t = SphereMapping.TextureCoord(new Vector3(x, y, z), kind, Part(part));
        if (double.IsNaN(u)) { Assert.Null(t); return; }
        Assert.NotNull(t);
        Assert.Equal(u, t.Value.X, 3);
        Assert.Equal(v, t.Value.Y, 3);
    }

    [Theory]
    // sphere, eye's part, field of view, view size, where it looks (yaw right, pitch up)
    [InlineData(SphereKind.Full, "whole", 100f, 400, 600, 0f, 0f)]
    [InlineData(SphereKind.Full, "whole", 70f, 960, 1080, 30f, 50f)]
    [InlineData(SphereKind.Full, "top", 40f, 640, 720, 180f, -20f)]
    [InlineData(SphereKind.Half, "left", 90f, 800, 800, -40f, 10f)]
    public void The_footprint_is_what_the_middle_pixel_covers_of_the_frame(SphereKind kind, string part, float fov, int w, int h, float yaw, float pitch)
    {
        var go = new Engine.Core.GameObject("eye");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.PI / 180);
        var screen = new Vector2(w, h);
        var (f, r, u) = SphereMapping.ViewBasis(cam, screen, Quaternion.Identity);
        var frame = new Vector2(3840, 1920);
        var partTexels = new Vector2(Part(part).Z, Part(part).W) * frame;
        var covered = SphereMapping.Footprint(f, SphereMapping.PixelAngle(r, u, screen), kind, partTexels);
        // The pixel's neighbours across and down, as texels of the frame along longitude and latitude.
        Vector2 Texels(Vector3 next)
        {
            var step = (SphereMapping.TextureCoord(next, kind, Part(part))!.Value - SphereMapping.TextureCoord(f, kind, Part(part))!.Value) * frame;
            return new Vector2(MathF.Abs(step.X), MathF.Abs(step.Y));
        }
        var across = Texels(f + r * (2f / w));
        var down = Texels(f - u * (2f / h));
        // a turned view's pixel steps both ways on the frame: the footprint holds the larger of each
        var expected = Vector2.Max(across, down);
        Assert.True(Vector2.Distance(expected, covered) < 0.05f * expected.Length(), $"footprint {covered} against {expected} (across {across}, down {down})");
    }

    [Fact]
    public void The_footprint_does_not_jump_at_the_cut_and_grows_without_end_only_at_the_pole()
    {
        var part = new Vector2(3840, 1920);
        var (a, b) = (SphereMapping.Footprint(new Vector3(1e-4f, 0.3f, -1), 0.002f, SphereKind.Full, part), SphereMapping.Footprint(new Vector3(-1e-4f, 0.3f, -1), 0.002f, SphereKind.Full, part));
        Assert.True(Vector2.Distance(a, b) < 1e-4f);
        var atSixty = SphereMapping.Footprint(new Vector3(0, MathF.Sqrt(3), 1), 0.002f, SphereKind.Full, part);
        var ahead = SphereMapping.Footprint(Vector3.UnitZ, 0.002f, SphereKind.Full, part);
        Assert.Equal(2 * ahead.X, atSixty.X, 3);
        Assert.Equal(ahead.Y, atSixty.Y, 3);
        var pole = SphereMapping.Footprint(Vector3.UnitY, 0.002f, SphereKind.Full, part);
        Assert.True(float.IsFinite(pole.X) && pole.X > 1000);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(1.005f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(3.2f, 4)]
    [InlineData(40f, SphereMapping.MaxTaps)]
    [InlineData(float.NaN, 1)]
    public void Lookups_follow_the_footprint_up_to_a_bound(float texels, int taps) => Assert.Equal(taps, SphereMapping.Taps(texels));

    [Fact]
    public void The_view_basis_comes_from_the_cameras_own_rays_and_the_spheres_turn()
    {
        var go = new Engine.Core.GameObject("eye");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 90;
        var screen = new Vector2(200, 100);
        var (f, r, u) = SphereMapping.ViewBasis(cam, screen, Quaternion.Identity);
        Assert.Equal(1, Vector3.Dot(f, Vector3.Normalize(cam.ScreenPointToRay(new Vector2(100, 50), screen).direction)), 4);
        // 90° vertically: the top edge is 45° up; a 2:1 view is twice as wide.
        Assert.Equal(1, u.Length(), 3);
        Assert.Equal(2, r.Length(), 3);
        // The sphere turned 90° one way looks, straight ahead, where the view turned the other way would.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (turned, _, _) = SphereMapping.ViewBasis(cam, screen, turn);
        Assert.Equal(Vector3.Transform(f, Quaternion.Inverse(turn)), turned, new Vector3Comparer());
    }

    /// <summary>A view straight ahead, turned by yaw and pitch (degrees), <paramref name="wide"/> x <paramref name="high"/> degrees.</summary>
    internal static (Vector3 f, Vector3 r, Vector3 u) View(float yaw, float pitch, float wide = 64, float high = 70)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, -pitch * MathF.PI / 180, 0);
        var (tx, ty) = (MathF.Tan(wide * MathF.PI / 360), MathF.Tan(high * MathF.PI / 360));
        return (Vector3.Transform(Vector3.UnitZ, turn), Vector3.Transform(Vector3.UnitX * tx, turn), Vector3.Transform(Vector3.UnitY * ty, turn));
    }

    [Theory]
    // yaw, pitch, sphere, margin; the part of the eye's picture seen (u0, v0, u1, v1)
    [InlineData(0, 0, SphereKind.Full, 0, 0.411, 0.306, 0.589, 0.694)]        // 64° across of 360°, 70° high of 180°
    [InlineData(0, 0, SphereKind.Full, 10, 0.383, 0.250, 0.617, 0.750)]       // the margin on every side
    [InlineData(90, 0, SphereKind.Full, 0, 0.661, 0.306, 0.839, 0.694)]       // turned right
    [InlineData(0, 0, SphereKind.Half, 0, 0.322, 0.306, 0.678, 0.694)]        // a half sphere's picture spans 180°
    [InlineData(-80, 0, SphereKind.Half, 0, 0.0, 0.306, 0.233, 0.694)]        // past its edge: held to the picture
    [InlineData(175, 0, SphereKind.Full, 0, 0.0, 0.306, 1.0, 0.694)]          // across the cut: the whole width
    [InlineData(-170, 0, SphereKind.Full, 5, 0.0, 0.278, 1.0, 0.722)]
    [InlineData(0, 80, SphereKind.Full, 0, 0.0, 0.0, 1.0, 0.283)]             // the north pole in view: the whole width from the top (the corners lowest)
    [InlineData(30, -70, SphereKind.Full, 0, 0.0, 0.671, 1.0, 1.0)]
    [InlineData(0, 52, SphereKind.Full, 2, 0.261, 0.006, 0.739, 0.427)]       // the top edge 3° from the pole: not yet (its corners 84° aside)
    [InlineData(0, 52, SphereKind.Full, 4, 0.0, 0.0, 1.0, 0.438)]             // within the margin of it: the whole width
    public void A_view_sees_its_part_of_the_picture(float yaw, float pitch, SphereKind kind, float margin, double u0, double v0, double u1, double v1)
    {
        var (f, r, u) = View(yaw, pitch);
        var p = SphereMapping.SeenPart(f, r, u, kind, margin);
        Assert.Equal(u0, p.X, 2);
        Assert.Equal(v0, p.Y, 2);
        Assert.Equal(u1, p.Z, 2);
        Assert.Equal(v1, p.W, 2);
        // Every direction of the view lies inside the part (where it sees the picture at all).
        for (var x = -1f; x <= 1; x += 0.125f)
            for (var y = -1f; y <= 1; y += 0.125f)
                if (SphereMapping.TextureCoord(f + x * r + y * u, kind, VideoQuadWhole) is { } t)
                    Assert.True(t.X >= p.X - 1e-3 && t.X <= p.Z + 1e-3 && t.Y >= p.Y - 1e-3 && t.Y <= p.W + 1e-3, $"{t} outside {p}");
    }

    static readonly Vector4 VideoQuadWhole = new(0, 0, 1, 1);

    [Theory]
    // yaw, pitch, sphere, eye's part: whether a grid may stand in for the formula
    [InlineData(0, 0, SphereKind.Full, "whole", true)]
    [InlineData(60, 15, SphereKind.Full, "whole", true)]       // the bench's head, at its farthest
    [InlineData(-120, -10, SphereKind.Full, "bottom", true)]
    [InlineData(-120, -30, SphereKind.Full, "bottom", false)]  // 65° down at the bottom edge: the formula bends too much between corners
    [InlineData(20, 0, SphereKind.Half, "right", true)]
    [InlineData(180, 0, SphereKind.Full, "whole", false)]      // the cut in the middle of the view
    [InlineData(150, 0, SphereKind.Full, "whole", false)]      // the cut at the view's edge
    [InlineData(0, 90, SphereKind.Full, "whole", false)]       // straight up
    [InlineData(0, 60, SphereKind.Full, "top", false)]         // the pole just inside the view
    [InlineData(70, 0, SphereKind.Half, "whole", false)]       // a half sphere's black edge in view
    [InlineData(0, 0, SphereKind.Full, "whole", false, 100)]   // the widest view shows the frame smaller: a pixel averages more than one texel
    public void A_grid_stands_in_for_the_formula_only_where_it_stays_within_a_fifth_of_a_pixel(float yaw, float pitch, SphereKind kind, string part, bool grid, float high = 70)
    {
        // An eye of 960x1080 pixels on a 3840x1920 frame.
        var (f, r, u) = View(yaw, pitch, 2 * MathF.Atan(MathF.Tan(high * MathF.PI / 360) * 960 / 1080) * 180 / MathF.PI, high);
        const int Cells = 32;
        var tolerance = new Vector2(0.2f / 3840, 0.2f / 1920);
        var corners = new Vector2[(Cells + 1) * (Cells + 1)];
        var rect = Part(part);
        Assert.Equal(grid, SphereMapping.TryGrid(f, r, u, kind, rect, Cells, new Vector2(3840, 1920), new Vector2(960, 1080) / Cells, 0.2f, corners));
        if (!grid) return;
        // Between the corners, as the quads are drawn (interpolated across each half of a cell), the formula is met.
        var rng = new Random(7);
        for (var n = 0; n < 2000; n++)
        {
            var (i, j) = (rng.Next(Cells), rng.Next(Cells));
            var (a, b) = ((float)rng.NextDouble(), (float)rng.NextDouble());
            if (a + b > 1) (a, b) = (1 - a, 1 - b);
            var c00 = corners[j * (Cells + 1) + i];
            var c10 = corners[j * (Cells + 1) + i + 1];
            var c01 = corners[(j + 1) * (Cells + 1) + i];
            var seen = c00 + a * (c10 - c00) + b * (c01 - c00);
            var exact = SphereMapping.TextureCoord(f + ((i + a) * 2f / Cells - 1) * r + (1 - (j + b) * 2f / Cells) * u, kind, rect)!.Value;
            Assert.True(MathF.Abs(seen.X - exact.X) <= 1.5f * tolerance.X && MathF.Abs(seen.Y - exact.Y) <= 1.5f * tolerance.Y, $"cell {i},{j}: {seen} for {exact}");
        }
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
