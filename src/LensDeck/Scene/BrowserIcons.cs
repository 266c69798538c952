/*
 * Draws four small icons in code and keeps them as static sprites. Each one hands Make a callback
 * that draws with the canvas, bounds and paint it receives, sizing strokes and boxes as fractions
 * of the bounds so the shape scales. The line icons switch that paint to stroke first and share
 * the Path helper.
 */
using Engine.UI;
using SkiaSharp;
using static LensDeck.SceneBuilding.VectorIcons;

namespace LensDeck.SceneBuilding;

/// <summary>The file browser's vector icons: a folder, the way up, a chevron and a film frame.</summary>
public static class BrowserIcons
{
    /// <summary>
    /// Joins the points in order and leaves the contour open: a stroke shows no closing edge, while
    /// a fill closes it by itself. At least one point is required, as points[0] is read unchecked.
    /// </summary>
    static void Path(SKCanvas c, SKPaint p, params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        foreach (var pt in points.Skip(1)) builder.LineTo(pt);
        using var path = builder.Detach();
        c.DrawPath(path, p);
    }

    public static readonly Sprite Folder = Make("folder", (c, b, p) =>
    {
        using var tab = new SKPathBuilder();
        tab.MoveTo(P(b, 0.1f, 0.26f));
        tab.LineTo(P(b, 0.38f, 0.26f));
        tab.LineTo(P(b, 0.46f, 0.34f));
        tab.LineTo(P(b, 0.9f, 0.34f));
        tab.LineTo(P(b, 0.9f, 0.78f));
        tab.LineTo(P(b, 0.1f, 0.78f));
        tab.Close();
        using var path = tab.Detach();
        c.DrawPath(path, p);
        using var fold = new SKPaint { Color = p.Color.WithAlpha((byte)(p.Color.Alpha * 0.55f)), IsAntialias = true };
        c.DrawRect(SKRect.Create(P(b, 0.1f, 0.42f), new SKSize(b.Width * 0.8f, b.Height * 0.02f)), fold);
    });

    public static readonly Sprite Up = Make("up", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.09f;
        c.DrawLine(P(b, 0.5f, 0.8f), P(b, 0.5f, 0.22f), p);
        Path(c, p, P(b, 0.26f, 0.44f), P(b, 0.5f, 0.2f), P(b, 0.74f, 0.44f));
    });

    public static readonly Sprite Chevron = Make("chevron", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.09f;
        Path(c, p, P(b, 0.4f, 0.24f), P(b, 0.64f, 0.5f), P(b, 0.4f, 0.76f));
    });

    public static readonly Sprite Film = Make("film", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.06f;
        c.DrawRoundRect(SKRect.Create(P(b, 0.14f, 0.24f), new SKSize(b.Width * 0.72f, b.Height * 0.52f)), b.Width * 0.06f, b.Width * 0.06f, p);
        // Back to fill for the last shape; still on stroke, its three points would show as an open
        // angle, not a solid triangle.
        p.Style = SKPaintStyle.Fill;
        Path(c, p, P(b, 0.43f, 0.38f), P(b, 0.6f, 0.5f), P(b, 0.43f, 0.62f));
    });
}
