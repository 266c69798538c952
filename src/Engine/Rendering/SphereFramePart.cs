using System.Numerics;
using Engine.Media;

namespace Engine.Rendering;

/// <summary>One eye's look at a sphere: its view (<see cref="SphereMapping.ViewBasis"/>) and its part of the frame (x, y, width, height from the top-left).</summary>
public readonly record struct SphereView(Vector3 Forward, Vector3 Right, Vector3 Up, Vector4 UvRect);

/// <summary>
/// Which part of a sphere video's frame its decoder draws: what the eyes see with room around it for the head to
/// turn, pixel for pixel, so that an eye that sees a tenth of the sphere does not cost the whole frame. A part is
/// kept while it holds what is seen; the next one keeps the size when it is close, so its texture is reused.
/// </summary>
public static class SphereFramePart
{
    /// <summary>Room on every side of the view when a part is chosen: the head turns this far before the next.</summary>
    public const float MarginDegrees = 12;
    /// <summary>What must be inside the part: the view and a little for the bilinear lookup at its edge.</summary>
    public const float MustDegrees = 1.5f;
    /// <summary>Sizes are whole steps of this many pixels, so a part moving around keeps its texture.</summary>
    const int Step = 32;

    /// <summary>The frame's pixels (x0, y0, x1, y1) that the views see with <paramref name="marginDegrees"/> around them.</summary>
    public static (int x0, int y0, int x1, int y1) Seen(IReadOnlyList<SphereView> views, SphereKind kind, int frameWidth, int frameHeight, float marginDegrees)
    {
        float x0 = 1, y0 = 1, x1 = 0, y1 = 0;
        foreach (var v in views)
        {
            var p = SphereMapping.SeenPart(v.Forward, v.Right, v.Up, kind, marginDegrees);
            var r = v.UvRect;
            (x0, x1) = (MathF.Min(x0, r.X + p.X * r.Z), MathF.Max(x1, r.X + p.Z * r.Z));
            (y0, y1) = (MathF.Min(y0, r.Y + p.Y * r.W), MathF.Max(y1, r.Y + p.W * r.W));
        }
        if (x1 <= x0 || y1 <= y0) return (0, 0, frameWidth, frameHeight);
        int Low(float f, int size) => Math.Clamp((int)MathF.Floor(f * size), 0, size);
        int High(float f, int size) => Math.Clamp((int)MathF.Ceiling(f * size), 0, size);
        return (Low(x0, frameWidth), Low(y0, frameHeight), High(x1, frameWidth), High(y1, frameHeight));
    }

    /// <summary>The part to draw: <paramref name="current"/> while it holds what the views see and is not far larger than needed, else a new one.</summary>
    public static FramePart Next(FramePart? current, IReadOnlyList<SphereView> views, SphereKind kind, int frameWidth, int frameHeight)
    {
        var wanted = Seen(views, kind, frameWidth, frameHeight, MarginDegrees);
        var (ww, wh) = (Round(wanted.x1 - wanted.x0, frameWidth), Round(wanted.y1 - wanted.y0, frameHeight));
        if (current is { } c && c.FrameWidth == frameWidth && c.FrameHeight == frameHeight)
        {
            var must = Seen(views, kind, frameWidth, frameHeight, MustDegrees);
            // Kept while it holds the view, unless it has become far larger (the view came away from a pole or the cut).
            if (c.Holds(must.x0, must.y0, must.x1, must.y1) && (long)c.Width * c.Height <= 2L * ww * wh) return c;
            // A size close to the wanted one is kept: the texture stays, only the part moves.
            if (c.Width >= ww && c.Height >= wh && c.Width * 4 <= ww * 5 && c.Height * 4 <= wh * 5) (ww, wh) = (c.Width, c.Height);
        }
        int Start(int low, int high, int size, int frame) => Math.Clamp((low + high) / 2 - size / 2, 0, frame - size);
        return new FramePart(Start(wanted.x0, wanted.x1, ww, frameWidth), Start(wanted.y0, wanted.y1, wh, frameHeight), ww, wh, frameWidth, frameHeight);
    }

    static int Round(int size, int frame) => Math.Clamp((Math.Max(1, size) + Step - 1) / Step * Step, 1, frame);
}
