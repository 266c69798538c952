using System.Numerics;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The part of a sphere's frame its decoder draws: what the eyes see with room around it, kept while it holds the view.</summary>
public sealed class SphereFramePartTests
{
    const int W = 3840, H = 1920;
    static readonly Vector4 Whole = new(0, 0, 1, 1), Top = new(0, 0, 1, 0.5f), Bottom = new(0, 0.5f, 1, 0.5f);

    static SphereView Look(float yaw, float pitch, Vector4 part)
    {
        var (f, r, u) = SphereMappingTests.View(yaw, pitch);
        return new SphereView(f, r, u, part);
    }

    static bool HoldsEverySeenPixel(FramePart p, IEnumerable<SphereView> views)
    {
        foreach (var v in views)
            for (var x = -1f; x <= 1; x += 0.0625f)
                for (var y = -1f; y <= 1; y += 0.0625f)
                {
                    var t = SphereMapping.TextureCoord(v.Forward + x * v.Right + y * v.Up, SphereKind.Full, v.UvRect)!.Value;
                    if (!p.Holds((int)(t.X * W), (int)(t.Y * H), (int)(t.X * W) + 1, (int)(t.Y * H) + 1)) return false;
                }
        return true;
    }

    [Fact]
    public void A_part_holds_the_view_with_room_to_turn_and_follows_it_only_once_it_is_left()
    {
        var ahead = new[] { Look(0, 0, Whole), Look(0, 0, Whole) };
        var first = SphereFramePart.Next(null, ahead, SphereKind.Full, W, H);
        Assert.True(HoldsEverySeenPixel(first, ahead));
        // About a tenth of the frame: 64° + 24° of 360°, 70° + 24° of 180°, in whole steps.
        Assert.InRange(first.Width, 88 * W / 360, 88 * W / 360 + 32);
        Assert.InRange(first.Height, 94 * H / 180, 94 * H / 180 + 32);
        Assert.Equal(0, first.Width % 32);
        Assert.Equal((W, H), (first.FrameWidth, first.FrameHeight));

        // A turn inside the room keeps the part; past it, the part moves with its size kept (the same texture).
        var turned = new[] { Look(8, -5, Whole) };
        Assert.Equal(first, SphereFramePart.Next(first, turned, SphereKind.Full, W, H));
        var farther = new[] { Look(20, 0, Whole) };
        var moved = SphereFramePart.Next(first, farther, SphereKind.Full, W, H);
        Assert.NotEqual(first.X, moved.X);
        Assert.Equal((first.Width, first.Height), (moved.Width, moved.Height));
        Assert.True(HoldsEverySeenPixel(moved, farther));

        // The pole in view: the whole width from the top; looking ahead again, a small part once more.
        var up = SphereFramePart.Next(moved, new[] { Look(0, 75, Whole) }, SphereKind.Full, W, H);
        Assert.Equal((0, 0, W), (up.X, up.Y, up.Width));
        var back = SphereFramePart.Next(up, ahead, SphereKind.Full, W, H);
        Assert.Equal(first.Width, back.Width);
        // A frame of another size gets a part of its own.
        Assert.Equal((1920, 960), (SphereFramePart.Next(first, ahead, SphereKind.Full, 1920, 960) is var other ? (other.FrameWidth, other.FrameHeight) : default));
    }

    [Fact]
    public void A_stacked_frame_holds_both_eyes_parts_and_parts_stay_inside_the_frame()
    {
        var eyes = new[] { Look(-30, 10, Top), Look(-30, 10, Bottom) };
        var both = SphereFramePart.Next(null, eyes, SphereKind.Full, W, H);
        Assert.True(HoldsEverySeenPixel(both, eyes));
        Assert.True(both.Width < W / 2);

        // At the frame's edges (a view near the cut's either side, the bottom pole) the part is moved inside.
        foreach (var (yaw, pitch) in new[] { (-150f, 0f), (150f, 0f), (0f, -60f) })
        {
            var p = SphereFramePart.Next(null, new[] { Look(yaw, pitch, Whole) }, SphereKind.Full, W, H);
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= W && p.Y + p.Height <= H, $"{p}");
        }
    }
}
