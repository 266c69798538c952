/*
 * Defines the app's general icons as drawing callbacks instead of bitmaps. Nearly every sprite
 * hands a name and a lambda to Make, and the lambda draws with the canvas, rectangle and paint it
 * is given. Radii and stroke widths are fractions of the rectangle's width, so they scale with it.
 * Shapes made of several edges are collected in an SKPathBuilder, then turned into a disposable
 * path by Draw or StarPath. PlainThumbnail and Splash construct their Sprite directly, with a
 * fixed size and their own theme-coloured paints.
 */
using Engine.UI;
using SkiaSharp;
using static LensDeck.SceneBuilding.VectorIcons;

namespace LensDeck.SceneBuilding;

/// <summary>Vector icons drawn in the image's tint, crisp at any size.</summary>
public static class Icons
{
    /// <summary>A filled disc with a bar and a dot cut out in the card colour (the "i" and the "!").</summary>
    static void DrawBadge(SKCanvas c, SKRect b, SKPaint p, float barTop, float barBottom, float dotY)
    {
        // At a width of 100 the radius is 46, which leaves a margin of 4 on each side.
        c.DrawCircle(b.MidX, b.MidY, b.Width * 0.46f, p);
        // The marks are painted over the disc, not removed from it, so they read as holes where
        // the icon sits on Theme.Surface and as coloured marks elsewhere.
        using var cut = new SKPaint { Color = Theme.Surface.ToSK(), IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeWidth = b.Width * 0.1f, Style = SKPaintStyle.Stroke };
        c.DrawLine(P(b, 0.5f, barTop), P(b, 0.5f, barBottom), cut);
        // Left on Stroke, the 0.1 wide line would swell the dot from a radius of 0.06 to 0.11 of
        // the width.
        cut.Style = SKPaintStyle.Fill;
        c.DrawCircle(P(b, 0.5f, dotY), b.Width * 0.06f, cut);
    }

    /// <summary>A circle with an "i": the standard message icon.</summary>
    public static readonly Sprite Info = Make("info", (c, b, p) => DrawBadge(c, b, p, 0.46f, 0.72f, 0.29f));

    /// <summary>A circle with an "!": the error icon, always in the danger colour.</summary>
    public static readonly Sprite Error = Make("error", (c, b, p) =>
    {
        // The hue of the tint is dropped but its alpha is kept: 128 becomes about 0.5, so the icon
        // still fades with its image.
        p.Color = Theme.Danger.ToSK(p.Color.Alpha / 255f);
        // Y grows downwards, so the bar ends at 0.56 above the dot at 0.72; Info uses the reverse,
        // a dot at 0.29 over a bar starting at 0.46.
        DrawBadge(c, b, p, 0.26f, 0.56f, 0.72f);
    });

    /// <summary>A three-quarter ring with a fading tail; spun by the loading panel.</summary>
    public static readonly Sprite Spinner = Make("spinner", (c, b, p) =>
    {
        var w = b.Width * 0.11f;
        // A stroke straddles its path, so insetting by the full stroke width leaves half of it,
        // 0.055 of the width, as a margin outside the ring.
        var r = SKRect.Inflate(b, -w, -w);
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = w;
        // Saved before the paint is recoloured, because both the faint track and the gradient are
        // derived from the tint.
        var baseColor = p.Color;
        p.Color = baseColor.WithAlpha((byte)(baseColor.Alpha * 0.18f));
        c.DrawOval(r, p);
        // The sweep starts at three o'clock and runs clockwise. The stop at 0.75 equals 270 / 360
        // degrees, so the colour is transparent where the arc begins and reaches full strength
        // exactly where it ends.
        using var sweep = SKShader.CreateSweepGradient(new SKPoint(r.MidX, r.MidY),
            new[] { baseColor.WithAlpha(0), baseColor }, new[] { 0f, 0.75f });
        p.Shader = sweep;
        // With a shader set, the paint colour still contributes its alpha. Leaving the track's 18%
        // alpha in place would dim the arc as well, so an opaque colour is needed here.
        p.Color = SKColors.White;
        using var path = new SKPathBuilder();
        path.AddArc(r, 0, 270);
        Draw(c, path, p);
        // The paint comes from outside while the gradient is disposed when the lambda ends, so the
        // link is cut first.
        p.Shader = null;
    });

    public static readonly Sprite Lock = Make("lock", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.08f;
        // The oval spans y 0.12 to 0.54, so its middle is at 0.33. Sweeping 180 degrees from 180
        // draws the upper half, ending at x 0.3 and 0.7 where the two legs begin. The legs run to
        // 0.45, just past the body's top at 0.44, so no gap shows.
        c.DrawArc(SKRect.Create(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.12f, b.Width * 0.4f, b.Height * 0.42f), 180, 180, false, p);
        c.DrawLine(P(b, 0.3f, 0.33f), P(b, 0.3f, 0.45f), p);
        c.DrawLine(P(b, 0.7f, 0.33f), P(b, 0.7f, 0.45f), p);
        p.Style = SKPaintStyle.Fill;
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.2f, b.Top + b.Height * 0.44f, b.Width * 0.6f, b.Height * 0.44f), b.Width * 0.08f, b.Width * 0.08f, p);
    });

    /// <summary>Two columns of three dots: a drag handle.</summary>
    public static readonly Sprite Grip = Make("grip", (c, b, p) =>
    {
        foreach (var x in new[] { 0.36f, 0.64f })
            foreach (var y in new[] { 0.26f, 0.5f, 0.74f })
                c.DrawCircle(P(b, x, y), b.Width * 0.075f, p);
    });

    /// <summary>Goggles outline: the app's mark.</summary>
    public static void DrawGoggles(SKCanvas c, SKRect b, SKPaint p)
    {
        // The paint is left in Fill style with a changed stroke width, which a caller that reuses
        // it must allow for; Splash draws nothing else with its paint.
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.07f;
        using var path = new SKPathBuilder();
        // The outline runs clockwise from the upper left side. Its points mirror each other about
        // x 0.5 (0.08 and 0.92, 0.22 and 0.78, 0.36 and 0.64), so move them in pairs to keep it
        // symmetric.
        path.MoveTo(P(b, 0.08f, 0.36f));
        path.CubicTo(P(b, 0.08f, 0.26f), P(b, 0.14f, 0.24f), P(b, 0.22f, 0.24f));
        path.LineTo(P(b, 0.78f, 0.24f));
        path.CubicTo(P(b, 0.86f, 0.24f), P(b, 0.92f, 0.26f), P(b, 0.92f, 0.36f));
        path.LineTo(P(b, 0.92f, 0.62f));
        path.CubicTo(P(b, 0.92f, 0.72f), P(b, 0.86f, 0.76f), P(b, 0.78f, 0.76f));
        path.LineTo(P(b, 0.64f, 0.76f));
        // These two curves lift the bottom edge from 0.76 to 0.62 at the centre, forming the notch
        // for the nose.
        path.CubicTo(P(b, 0.58f, 0.76f), P(b, 0.56f, 0.62f), P(b, 0.5f, 0.62f));
        path.CubicTo(P(b, 0.44f, 0.62f), P(b, 0.42f, 0.76f), P(b, 0.36f, 0.76f));
        path.LineTo(P(b, 0.22f, 0.76f));
        path.CubicTo(P(b, 0.14f, 0.76f), P(b, 0.08f, 0.72f), P(b, 0.08f, 0.62f));
        path.Close();
        Draw(c, path, p);
        p.Style = SKPaintStyle.Fill;
        c.DrawCircle(P(b, 0.32f, 0.48f), b.Width * 0.08f, p);
        c.DrawCircle(P(b, 0.68f, 0.48f), b.Width * 0.08f, p);
    }

    public static readonly Sprite Goggles = Make("goggles", DrawGoggles);

    public static readonly Sprite VideoList = Make("videos", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.08f;
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.2f, b.Width * 0.76f, b.Height * 0.6f), b.Width * 0.1f, b.Width * 0.1f, p);
        p.Style = SKPaintStyle.Fill;
        using var tri = new SKPathBuilder();
        // The corners average x (0.43 + 0.43 + 0.63) / 3, about 0.5, so the triangle looks centred
        // although its bounding box leans right.
        tri.MoveTo(P(b, 0.43f, 0.36f)); tri.LineTo(P(b, 0.63f, 0.5f)); tri.LineTo(P(b, 0.43f, 0.64f)); tri.Close();
        Draw(c, tri, p);
    });

    public static readonly Sprite Playlist = Make("playlist", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.08f;
        c.DrawLine(P(b, 0.14f, 0.28f), P(b, 0.7f, 0.28f), p);
        c.DrawLine(P(b, 0.14f, 0.5f), P(b, 0.7f, 0.5f), p);
        // Cut short at 0.46 to leave room for the triangle, which starts at 0.6.
        c.DrawLine(P(b, 0.14f, 0.72f), P(b, 0.46f, 0.72f), p);
        p.Style = SKPaintStyle.Fill;
        using var tri = new SKPathBuilder();
        tri.MoveTo(P(b, 0.6f, 0.6f)); tri.LineTo(P(b, 0.88f, 0.74f)); tri.LineTo(P(b, 0.6f, 0.88f)); tri.Close();
        Draw(c, tri, p);
    });

    public static readonly Sprite Settings = Make("settings", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.08f;
        var cx = b.MidX; var cy = b.MidY;
        for (var i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees. The ring below has radius 0.24 and half a stroke of 0.04,
            // so its outer edge is at 0.28, exactly where each tooth starts.
            var a = i * MathF.PI / 4;
            c.DrawLine(cx + MathF.Cos(a) * b.Width * 0.28f, cy + MathF.Sin(a) * b.Width * 0.28f, cx + MathF.Cos(a) * b.Width * 0.4f, cy + MathF.Sin(a) * b.Width * 0.4f, p);
        }
        c.DrawCircle(cx, cy, b.Width * 0.24f, p);
        c.DrawCircle(cx, cy, b.Width * 0.08f, p);
    });

    public static readonly Sprite Help = Make("help", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.08f;
        c.DrawCircle(b.MidX, b.MidY, b.Width * 0.4f, p);
        using var q = new SKPathBuilder();
        // The hook stays an open path; closing it would stroke a line from the stem back to this
        // point.
        q.MoveTo(P(b, 0.38f, 0.4f));
        q.CubicTo(P(b, 0.38f, 0.24f), P(b, 0.64f, 0.24f), P(b, 0.63f, 0.4f));
        q.CubicTo(P(b, 0.62f, 0.5f), P(b, 0.5f, 0.5f), P(b, 0.5f, 0.6f));
        Draw(c, q, p);
        p.Style = SKPaintStyle.Fill;
        c.DrawCircle(P(b, 0.5f, 0.73f), b.Width * 0.05f, p);
    });

    /// <summary>
    /// The shape is a plus: two equal strokes crossing at the centre.
    /// </summary>
    public static readonly Sprite Import = Make("import", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.1f;
        c.DrawLine(P(b, 0.5f, 0.18f), P(b, 0.5f, 0.82f), p);
        c.DrawLine(P(b, 0.18f, 0.5f), P(b, 0.82f, 0.5f), p);
    });

    /// <summary>
    /// Builds a five-pointed star from ten corners. The caller owns the returned path and must
    /// dispose it, as StarOn and StarOff do.
    /// </summary>
    static SKPath StarPath(SKRect b)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Even corners are the tips at 0.46 of the width, odd ones the inner corners at 0.2.
            var r = (i % 2 == 0 ? 0.46f : 0.2f) * b.Width;
            // Starting at -90 degrees puts the first tip at the top; each step adds 36 degrees, so
            // corner 1 is at -54.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            // The lower tips reach only 0.46 * cos 36°, about 0.37, below the centre. Moving the
            // star down by 0.04 evens the margins of a square to 0.08 above and about 0.09 below.
            var pt = new SKPoint(b.MidX + MathF.Cos(a) * r, b.MidY + 0.04f * b.Height + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Takes the finished path out of the builder, draws it and disposes it. Detaching empties the
    /// builder, so call this once per shape; the caller still disposes the builder.
    /// </summary>
    static void Draw(SKCanvas c, SKPathBuilder builder, SKPaint p)
    {
        using var path = builder.Detach();
        c.DrawPath(path, p);
    }

    public static readonly Sprite StarOn = Make("star-on", (c, b, p) => { using var s = StarPath(b); c.DrawPath(s, p); });

    public static readonly Sprite StarOff = Make("star-off", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.07f;
        // The smaller rectangle gives a tip radius of 0.46 * 0.94, about 0.43; half the stroke
        // adds 0.035, which brings the outline close to the filled star's 0.46, so the two look
        // the same size.
        using var s = StarPath(SKRect.Inflate(b, -b.Width * 0.03f, -b.Width * 0.03f));
        c.DrawPath(s, p);
    });

    public static readonly Sprite Play = Make("play", (c, b, p) =>
    {
        using var tri = new SKPathBuilder();
        tri.MoveTo(P(b, 0.36f, 0.24f)); tri.LineTo(P(b, 0.8f, 0.5f)); tri.LineTo(P(b, 0.36f, 0.76f)); tri.Close();
        using var corner = SKPathEffect.CreateCorner(b.Width * 0.06f);
        p.PathEffect = corner;
        Draw(c, tri, p);
        // Cleared before the effect is disposed, for the same reason as the spinner's shader.
        p.PathEffect = null;
    });

    public static readonly Sprite More = Make("more", (c, b, p) =>
    {
        foreach (var x in new[] { 0.25f, 0.5f, 0.75f }) c.DrawCircle(P(b, x, 0.5f), b.Width * 0.075f, p);
    });

    /// <summary>Angle brackets around a slash: the developer mode's mark.</summary>
    public static readonly Sprite Code = Make("dev-code", (c, b, p) =>
    {
        p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * 0.1f;
        c.DrawLine(P(b, 0.3f, 0.28f), P(b, 0.1f, 0.5f), p);
        c.DrawLine(P(b, 0.1f, 0.5f), P(b, 0.3f, 0.72f), p);
        c.DrawLine(P(b, 0.7f, 0.28f), P(b, 0.9f, 0.5f), p);
        c.DrawLine(P(b, 0.9f, 0.5f), P(b, 0.7f, 0.72f), p);
        c.DrawLine(P(b, 0.56f, 0.2f), P(b, 0.44f, 0.8f), p);
    });

    /// <summary>A plain 16:9 card in the raised surface colour: the video picture when the packaged one is missing.</summary>
    public static readonly Sprite PlainThumbnail = new("defaultThumbnail", new SKSize(16, 9), (c, rect, color) =>
    {
        // The colour argument is not used, so neither tint nor fade reaches this card.
        using var p = new SKPaint { Color = Theme.SurfaceRaised.ToSK() };
        c.DrawRect(rect, p);
    });

    /// <summary>The startup picture: the page colour with the mark and the name, faded as one.</summary>
    public static readonly Sprite Splash = new("splash", new SKSize(1280, 720), (c, rect, color) =>
    {
        // Of the tint, only the alpha is used; passing it to all three colours is what makes the
        // picture fade as one.
        var alpha = color.Alpha / 255f;
        using var bg = new SKPaint { Color = Theme.Background.ToSK(alpha) };
        c.DrawRect(rect, bg);
        var s = 120f;
        using var p = new SKPaint { Color = Theme.Accent.ToSK(alpha), IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // With a height of 720 the mark covers y 258 to 378, and the text baseline below falls at
        // 406.
        DrawGoggles(c, SKRect.Create(rect.MidX - s / 2, rect.MidY - s * 0.85f, s, s), p);
        // MatchFamily gives null when the family is not installed, so the default typeface steps
        // in.
        var face = SKFontManager.Default.MatchFamily("Noto Sans CJK JP", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(face, 40) { Subpixel = true };
        using var tp = new SKPaint { Color = Theme.TextPrimary.ToSK(alpha), IsAntialias = true };
        c.DrawText("LensDeck", rect.MidX, rect.MidY + 46, SKTextAlign.Center, font, tp);
    });
}
