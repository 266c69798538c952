using System.Numerics;

namespace LensDeck.Tests.Subtitles;

public sealed class SubtitlePlacementTests
{
    const float Distance = 1.5f, Eye = 0.032f;
    static readonly float Tan = MathF.Tan(35f * MathF.PI / 180f);

    [Theory]
    // stereo, depth, screen-size scale: flat video on the screen whatever the depth; 3D nearer, clamped.
    [InlineData(false, 0.3f, 1f, 0.02f)]
    [InlineData(true, 0.3f, 1f, 0.3f)]
    [InlineData(true, 0f, 1.5f, 0f)]
    [InlineData(true, 5f, 1f, 0.75f)]
    [InlineData(true, -1f, 1f, 0f)]
    public void The_canvas_covers_the_screen_as_seen_and_the_line_fits_one_eye(bool stereo, float depth, float scale, float inFront)
    {
        var screen = new Vector2(1.6f, 0.9f);
        var p = SubtitlePlacement.For(stereo, screen, Distance, depth, 1f, scale, Tan, Eye);
        Assert.Equal(-inFront, p.LocalPosition.Z, 4);
        // Seen from the viewer, the canvas's edges lie where the screen's do.
        var d = Distance - inFront;
        var halfHeight = p.CanvasUnits.Y * p.LocalScale / 2 * scale;
        Assert.Equal(screen.Y * scale / 2 / Distance, halfHeight / d, 4);
        Assert.Equal(screen.X / screen.Y, p.CanvasUnits.X / p.CanvasUnits.Y, 3);
        // The widest line stays inside the screen and inside what each eye sees (eye offset included).
        Assert.True(p.MaxTextWidth <= p.CanvasUnits.X * 0.9f + 0.01f);
        var halfLine = p.MaxTextWidth * p.LocalScale * scale / 2;
        Assert.True((halfLine + Eye) / d <= Tan, $"half line {halfLine} m at {d} m");
    }
}
