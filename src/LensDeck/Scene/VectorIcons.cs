using Engine.UI;
using SkiaSharp;

namespace LensDeck.SceneBuilding;

/// <summary>What the icon sets share: an icon is drawn into the largest centred square of its image, in the
/// image's tint, with round caps and joins; its points are fractions of that square.</summary>
public static class VectorIcons
{
    public static Sprite Make(string name, Action<SKCanvas, SKRect, SKPaint> draw) =>
        new(name, new SKSize(64, 64), (canvas, rect, color) =>
        {
            using var p = new SKPaint { Color = color, IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            var s = MathF.Min(rect.Width, rect.Height);
            draw(canvas, SKRect.Create(rect.MidX - s / 2, rect.MidY - s / 2, s, s), p);
        });

    /// <summary>The point at (x, y) of the square, each from 0 to 1.</summary>
    public static SKPoint P(SKRect b, float x, float y) => new(b.Left + b.Width * x, b.Top + b.Height * y);
}
