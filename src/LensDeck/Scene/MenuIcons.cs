/*
 * Defines the edit menu's icons as stroked drawings. The private Make hides the imported one of
 * the same name and sets the paint to a stroke of 0.08 of the width before running an icon's
 * lambda, so a new sprite declared here gets the common line style by itself. Most shapes are sets
 * of separate segments drawn through Line, with rounded rectangles, circles and one path where
 * segments would not do.
 */
using Engine.UI;
using SkiaSharp;
using static LensDeck.SceneBuilding.VectorIcons;

namespace LensDeck.SceneBuilding;

/// <summary>Line icons of the edit menu's entries, drawn in the image's tint.</summary>
public static class MenuIcons
{
    /// <summary>Every menu icon is a line drawing of one stroke width.</summary>
    static Sprite Make(string name, Action<SKCanvas, SKRect, SKPaint> draw) => VectorIcons.Make(name, (c, b, p) =>
    {
        // Set before draw runs, so a lambda may still override the style for its own drawing.
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = b.Width * 0.08f;
        draw(c, b, p);
    });

    /// <summary>
    /// Each call is a stroke of its own, so corners between calls are shaped by the paint's line
    /// caps and not by its line join.
    /// </summary>
    static void Line(SKCanvas c, SKRect b, SKPaint p, float x0, float y0, float x1, float y1) => c.DrawLine(P(b, x0, y0), P(b, x1, y1), p);

    /// <summary>A pencil: renaming.</summary>
    public static readonly Sprite Rename = Make("menu-rename", (c, b, p) =>
    {
        // The first five segments go round the outline and end where they began, at (0.2, 0.8).
        // Each corner therefore appears in two calls, and both must change together. The sixth
        // crosses the shaft near its upper end.
        Line(c, b, p, 0.2f, 0.8f, 0.26f, 0.6f);
        Line(c, b, p, 0.26f, 0.6f, 0.66f, 0.2f);
        Line(c, b, p, 0.66f, 0.2f, 0.8f, 0.34f);
        Line(c, b, p, 0.8f, 0.34f, 0.4f, 0.74f);
        Line(c, b, p, 0.4f, 0.74f, 0.2f, 0.8f);
        Line(c, b, p, 0.58f, 0.28f, 0.72f, 0.42f);
    });

    /// <summary>A bin: deleting.</summary>
    public static readonly Sprite Delete = Make("menu-delete", (c, b, p) =>
    {
        Line(c, b, p, 0.18f, 0.26f, 0.82f, 0.26f);
        Line(c, b, p, 0.4f, 0.26f, 0.42f, 0.16f);
        Line(c, b, p, 0.42f, 0.16f, 0.58f, 0.16f);
        Line(c, b, p, 0.58f, 0.16f, 0.6f, 0.26f);
        using var path = new SKPathBuilder();
        // Both ends lie on the lid line at y 0.26, so the path is left open; closing it would
        // stroke the lid a second time.
        path.MoveTo(P(b, 0.26f, 0.26f)); path.LineTo(P(b, 0.3f, 0.84f)); path.LineTo(P(b, 0.7f, 0.84f)); path.LineTo(P(b, 0.74f, 0.26f));
        using var built = path.Detach();
        c.DrawPath(built, p);
        Line(c, b, p, 0.44f, 0.4f, 0.44f, 0.7f);
        Line(c, b, p, 0.56f, 0.4f, 0.56f, 0.7f);
    });

    /// <summary>A framed picture: the thumbnail.</summary>
    public static readonly Sprite Thumbnail = Make("menu-thumbnail", (c, b, p) =>
    {
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.22f, b.Width * 0.72f, b.Height * 0.56f), b.Width * 0.08f, b.Width * 0.08f, p);
        Line(c, b, p, 0.22f, 0.7f, 0.42f, 0.48f);
        Line(c, b, p, 0.42f, 0.48f, 0.56f, 0.62f);
        Line(c, b, p, 0.56f, 0.62f, 0.64f, 0.54f);
        Line(c, b, p, 0.64f, 0.54f, 0.78f, 0.7f);
        // Half the stroke, 0.04, nearly fills the radius of 0.05, so this stroked circle looks
        // like a solid dot.
        c.DrawCircle(P(b, 0.66f, 0.36f), b.Width * 0.05f, p);
    });

    /// <summary>Lines with a plus: adding to a playlist.</summary>
    public static readonly Sprite AddToPlaylist = Make("menu-add-playlist", (c, b, p) =>
    {
        Line(c, b, p, 0.14f, 0.28f, 0.66f, 0.28f);
        Line(c, b, p, 0.14f, 0.48f, 0.66f, 0.48f);
        // Stops at 0.44 to stay clear of the plus, whose horizontal bar starts at 0.56.
        Line(c, b, p, 0.14f, 0.68f, 0.44f, 0.68f);
        Line(c, b, p, 0.7f, 0.58f, 0.7f, 0.86f);
        Line(c, b, p, 0.56f, 0.72f, 0.84f, 0.72f);
    });

    /// <summary>Sliders: the countdown editor.</summary>
    public static readonly Sprite CustomEdit = Make("menu-custom", (c, b, p) =>
    {
        Line(c, b, p, 0.16f, 0.3f, 0.84f, 0.3f);
        Line(c, b, p, 0.16f, 0.7f, 0.84f, 0.7f);
        // The shared paint is in stroke style, so the solid knobs get a paint of their own, which
        // fills by default. Copying the colour with its alpha lets knobs and lines fade together.
        using var fill = new SKPaint { Color = p.Color, IsAntialias = true };
        c.DrawCircle(P(b, 0.36f, 0.3f), b.Width * 0.09f, fill);
        c.DrawCircle(P(b, 0.64f, 0.7f), b.Width * 0.09f, fill);
    });

    /// <summary>A cross: closing the menu.</summary>
    /// <summary>Two lenses and a bridge: the 3D layout.</summary>
    public static readonly Sprite Stereo = Make("menu-stereo", (c, b, p) =>
    {
        // The lenses cover x 0.1 to 0.42 and 0.58 to 0.9, mirrored about the centre; the bridge
        // below spans exactly the gap between them.
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.36f, b.Width * 0.32f, b.Height * 0.28f), b.Width * 0.06f, b.Width * 0.06f, p);
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.58f, b.Top + b.Height * 0.36f, b.Width * 0.32f, b.Height * 0.28f), b.Width * 0.06f, b.Width * 0.06f, p);
        Line(c, b, p, 0.42f, 0.44f, 0.58f, 0.44f);
    });

    public static readonly Sprite Close = Make("menu-close", (c, b, p) =>
    {
        Line(c, b, p, 0.28f, 0.28f, 0.72f, 0.72f);
        Line(c, b, p, 0.72f, 0.28f, 0.28f, 0.72f);
    });
}
