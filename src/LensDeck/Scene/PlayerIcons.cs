/*
 * Builds the menu and hand-over icons as sprites held in static readonly fields, with a drawing
 * lambda passed to Make for each. A lambda gets a canvas, the icon's bounds and a paint, and
 * states positions, sizes and stroke widths as fractions of the bounds, so the shapes scale. Its
 * steps share one paint: Fill and Bar leave it in fill style and Stroke in stroke style, so the
 * order of calls decides whether a later circle, arc or rounded rectangle is solid or outlined.
 * Skip, Repeat and Handover make variants of one drawing, told apart by a flag or mode.
 */
using Engine.UI;
using SkiaSharp;
using static LensDeck.SceneBuilding.VectorIcons;

namespace LensDeck.SceneBuilding;

/// <summary>Vector icons of the goggles menu and the hand-over screens, drawn in the image's tint.</summary>
public static class PlayerIcons
{
    /// <summary>
    /// Joins the points in the order given, closes the outline back to the first one and fills it.
    /// At least one point is needed, since points[0] is read without a check. The paint stays in
    /// fill style, so Stroke has to run again before an outlined arc, circle or rounded rectangle.
    /// </summary>
    static void Fill(SKCanvas c, SKPaint p, params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++) builder.LineTo(points[i]);
        builder.Close();
        // Detach hands the outline over as a path with its own lifetime, so path and builder are
        // disposed separately.
        using var path = builder.Detach();
        p.Style = SKPaintStyle.Fill;
        c.DrawPath(path, p);
    }

    static void Stroke(SKPaint p, SKRect b, float width = 0.08f) { p.Style = SKPaintStyle.Stroke; p.StrokeWidth = b.Width * width; }

    /// <summary>
    /// Turns two corners given as fractions into a position and a size, so x1 must exceed x0 and y1
    /// must exceed y0. The first bar of Pause, 0.26 to 0.42 across and 0.2 to 0.8 down, becomes 16
    /// by 60 in bounds of 100 by 100. Both corner radii come from the width, which keeps the
    /// corners circular in bounds that are not square.
    /// </summary>
    static void Bar(SKCanvas c, SKRect b, SKPaint p, float x0, float y0, float x1, float y1)
    {
        p.Style = SKPaintStyle.Fill;
        c.DrawRoundRect(SKRect.Create(P(b, x0, y0).X, P(b, x0, y0).Y, b.Width * (x1 - x0), b.Height * (y1 - y0)), b.Width * 0.03f, b.Width * 0.03f, p);
    }

    public static readonly Sprite Play = Make("play", (c, b, p) => Fill(c, p, P(b, 0.3f, 0.18f), P(b, 0.82f, 0.5f), P(b, 0.3f, 0.82f)));

    public static readonly Sprite Pause = Make("pause", (c, b, p) =>
    {
        Bar(c, b, p, 0.26f, 0.2f, 0.42f, 0.8f);
        Bar(c, b, p, 0.58f, 0.2f, 0.74f, 0.8f);
    });

    public static readonly Sprite Next = Make("next", (c, b, p) =>
    {
        Fill(c, p, P(b, 0.22f, 0.2f), P(b, 0.66f, 0.5f), P(b, 0.22f, 0.8f));
        Bar(c, b, p, 0.68f, 0.2f, 0.8f, 0.8f);
    });

    /// <summary>
    /// Next mirrored left to right: every x is 1 minus its counterpart there, so 0.22 becomes 0.78
    /// and the bar's 0.68 to 0.8 becomes 0.2 to 0.32. Change the two together.
    /// </summary>
    public static readonly Sprite Previous = Make("previous", (c, b, p) =>
    {
        Fill(c, p, P(b, 0.78f, 0.2f), P(b, 0.34f, 0.5f), P(b, 0.78f, 0.8f));
        Bar(c, b, p, 0.2f, 0.2f, 0.32f, 0.8f);
    });

    /// <summary>A circular arrow with "30" inside: forward (clockwise) or back.</summary>
    static Sprite Skip(string name, bool forward) => Make(name, (c, b, p) =>
    {
        Stroke(p, b, 0.07f);
        var r = SKRect.Inflate(b, -b.Width * 0.14f, -b.Height * 0.14f);
        using (var builder = new SKPathBuilder())
        {
            // Skia measures angles clockwise from three o'clock. Forward starts at -60, the upper
            // right, and sweeps 280 degrees anticlockwise, leaving an 80 degree gap on the right;
            // back starts at 240, the mirrored spot, and sweeps clockwise. Either way the
            // arrowhead belongs at the start angle. The last argument begins a new contour there.
            if (forward) builder.ArcTo(r, -60, -280, true); else builder.ArcTo(r, 240, 280, true);
            using var arc = builder.Detach();
            c.DrawPath(arc, p);
        }
        var tip = forward ? P(b, 0.73f, 0.16f) : P(b, 0.27f, 0.16f);
        var dir = forward ? 1f : -1f;
        // dir mirrors the head. For forward its corners fall at about (0.83, 0.24), (0.63, 0.10)
        // and (0.65, 0.32) of the bounds, so it points right and down, along the clockwise turn.
        Fill(c, p, new SKPoint(tip.X + dir * b.Width * 0.1f, tip.Y + b.Height * 0.08f), new SKPoint(tip.X - dir * b.Width * 0.1f, tip.Y - b.Height * 0.06f), new SKPoint(tip.X - dir * b.Width * 0.08f, tip.Y + b.Height * 0.16f));
        using var font = new SKFont(SKTypeface.Default, b.Height * 0.3f) { Embolden = true };
        p.Style = SKPaintStyle.Fill;
        // The y passed to DrawText is the baseline, not the middle of the digits, so it is lowered
        // by 0.11 of the height to bring them near the centre.
        c.DrawText("30", b.MidX, b.MidY + b.Height * 0.11f, SKTextAlign.Center, font, p);
    });

    public static readonly Sprite Forward30 = Skip("forward30", true);
    public static readonly Sprite Back30 = Skip("back30", false);

    public static readonly Sprite Stop = Make("stop", (c, b, p) => Bar(c, b, p, 0.25f, 0.25f, 0.75f, 0.75f));

    public static readonly Sprite Close = Make("close", (c, b, p) =>
    {
        Stroke(p, b, 0.09f);
        c.DrawLine(P(b, 0.28f, 0.28f), P(b, 0.72f, 0.72f), p);
        c.DrawLine(P(b, 0.72f, 0.28f), P(b, 0.28f, 0.72f), p);
    });

    public static readonly Sprite Menu = Make("menu", (c, b, p) =>
    {
        Stroke(p, b, 0.08f);
        foreach (var y in new[] { 0.3f, 0.5f, 0.7f }) c.DrawLine(P(b, 0.24f, y), P(b, 0.76f, y), p);
    });

    /// <summary>Two arrows chasing each other; "1" inside for repeat-one, struck through for no repeat.</summary>
    static Sprite Repeat(string name, int mode) => Make(name, (c, b, p) =>
    {
        Stroke(p, b, 0.07f);
        var r = SKRect.Create(b.Left + b.Width * 0.16f, b.Top + b.Height * 0.28f, b.Width * 0.68f, b.Height * 0.44f);
        c.DrawRoundRect(r, b.Width * 0.14f, b.Width * 0.14f, p);
        // The heads sit on the loop's top edge (0.28) and bottom edge (0.28 + 0.44 = 0.72),
        // pointing right above and left below, so the loop reads as clockwise.
        Fill(c, p, P(b, 0.56f, 0.18f), P(b, 0.7f, 0.28f), P(b, 0.56f, 0.38f));
        Fill(c, p, P(b, 0.44f, 0.62f), P(b, 0.3f, 0.72f), P(b, 0.44f, 0.82f));
        // Mode 2 adds the digit, mode 0 the strike, and any other value, such as the 1 of
        // RepeatAll, leaves the bare loop.
        if (mode == 2)
        {
            using var font = new SKFont(SKTypeface.Default, b.Height * 0.28f) { Embolden = true };
            p.Style = SKPaintStyle.Fill;
            c.DrawText("1", b.MidX, b.MidY + b.Height * 0.1f, SKTextAlign.Center, font, p);
        }
        if (mode == 0)
        {
            Stroke(p, b, 0.07f);
            c.DrawLine(P(b, 0.18f, 0.86f), P(b, 0.82f, 0.14f), p);
        }
    });

    public static readonly Sprite RepeatNone = Repeat("repeat-none", 0);
    public static readonly Sprite RepeatAll = Repeat("repeat-all", 1);
    public static readonly Sprite RepeatOne = Repeat("repeat-one", 2);

    public static readonly Sprite Shuffle = Make("shuffle", (c, b, p) =>
    {
        Stroke(p, b, 0.07f);
        c.DrawLine(P(b, 0.16f, 0.3f), P(b, 0.34f, 0.3f), p);
        c.DrawLine(P(b, 0.34f, 0.3f), P(b, 0.62f, 0.7f), p);
        c.DrawLine(P(b, 0.62f, 0.7f), P(b, 0.76f, 0.7f), p);
        c.DrawLine(P(b, 0.16f, 0.7f), P(b, 0.34f, 0.7f), p);
        c.DrawLine(P(b, 0.34f, 0.7f), P(b, 0.62f, 0.3f), p);
        c.DrawLine(P(b, 0.62f, 0.3f), P(b, 0.76f, 0.3f), p);
        // The heads start at 0.74 while the lines run on to 0.76, so the overlap leaves no gap
        // between them.
        Fill(c, p, P(b, 0.74f, 0.2f), P(b, 0.88f, 0.3f), P(b, 0.74f, 0.4f));
        Fill(c, p, P(b, 0.74f, 0.6f), P(b, 0.88f, 0.7f), P(b, 0.74f, 0.8f));
    });

    public static readonly Sprite Volume = Make("volume", (c, b, p) =>
    {
        Fill(c, p, P(b, 0.16f, 0.4f), P(b, 0.3f, 0.4f), P(b, 0.48f, 0.22f), P(b, 0.48f, 0.78f), P(b, 0.3f, 0.6f), P(b, 0.16f, 0.6f));
        // Needed after Fill: in fill style the two arcs below would come out as solid segments.
        Stroke(p, b, 0.06f);
        // Both waves run from -50 to 50 degrees, evenly about three o'clock, and false leaves out
        // the lines to the centre.
        c.DrawArc(SKRect.Create(b.Left + b.Width * 0.38f, b.Top + b.Height * 0.34f, b.Width * 0.24f, b.Height * 0.32f), -50, 100, false, p);
        c.DrawArc(SKRect.Create(b.Left + b.Width * 0.34f, b.Top + b.Height * 0.2f, b.Width * 0.44f, b.Height * 0.6f), -50, 100, false, p);
    });

    /// <summary>The speaker with a cross instead of its waves.</summary>
    public static readonly Sprite Mute = Make("mute", (c, b, p) =>
    {
        // The same six points as in Volume, so the speaker stays put when one icon replaces the
        // other; keep them equal.
        Fill(c, p, P(b, 0.16f, 0.4f), P(b, 0.3f, 0.4f), P(b, 0.48f, 0.22f), P(b, 0.48f, 0.78f), P(b, 0.3f, 0.6f), P(b, 0.16f, 0.6f));
        Stroke(p, b, 0.06f);
        c.DrawLine(P(b, 0.6f, 0.38f), P(b, 0.84f, 0.62f), p);
        c.DrawLine(P(b, 0.84f, 0.38f), P(b, 0.6f, 0.62f), p);
    });

    /// <summary>A speech bubble with two lines in it: the sound track (the language spoken).</summary>
    public static readonly Sprite AudioTrack = Make("audio-track", (c, b, p) =>
    {
        Stroke(p, b, 0.065f);
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.18f, b.Width * 0.72f, b.Height * 0.5f), b.Width * 0.1f, b.Width * 0.1f, p);
        // The tail starts at 0.64, inside the bubble's lower edge at 0.68, so the two shapes join.
        Fill(c, p, P(b, 0.28f, 0.64f), P(b, 0.44f, 0.64f), P(b, 0.26f, 0.84f));
        Stroke(p, b, 0.065f);
        c.DrawLine(P(b, 0.3f, 0.36f), P(b, 0.7f, 0.36f), p);
        c.DrawLine(P(b, 0.3f, 0.5f), P(b, 0.56f, 0.5f), p);
    });

    /// <summary>A screen with two lines of text along its bottom: subtitles.</summary>
    public static readonly Sprite Subtitles = Make("subtitles", (c, b, p) =>
    {
        Stroke(p, b, 0.065f);
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.2f, b.Width * 0.76f, b.Height * 0.6f), b.Width * 0.08f, b.Width * 0.08f, p);
        c.DrawLine(P(b, 0.26f, 0.56f), P(b, 0.5f, 0.56f), p);
        c.DrawLine(P(b, 0.6f, 0.56f), P(b, 0.74f, 0.56f), p);
        c.DrawLine(P(b, 0.32f, 0.68f), P(b, 0.68f, 0.68f), p);
    });

    /// <summary>Four corners opening outwards: the screen size.</summary>
    public static readonly Sprite ScreenSize = Make("screen-size", (c, b, p) =>
    {
        Stroke(p, b, 0.07f);
        // Each entry is a corner and the directions of its arms towards the middle: (0.8, 0.2, -1,
        // 1) draws from 0.8 to 0.62 across and from 0.2 to 0.38 down.
        foreach (var (x, y, dx, dy) in new[] { (0.2f, 0.2f, 1f, 1f), (0.8f, 0.2f, -1f, 1f), (0.2f, 0.8f, 1f, -1f), (0.8f, 0.8f, -1f, -1f) })
        {
            c.DrawLine(P(b, x, y), P(b, x + dx * 0.18f, y), p);
            c.DrawLine(P(b, x, y), P(b, x, y + dy * 0.18f), p);
        }
        p.Style = SKPaintStyle.Fill;
        c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.36f, b.Top + b.Height * 0.38f, b.Width * 0.28f, b.Height * 0.24f), b.Width * 0.03f, b.Width * 0.03f, p);
    });

    /// <summary>A target: re-centre the view.</summary>
    /// <summary>A screen leaning back with an arrow up and down beside it.</summary>
    public static readonly Sprite ScreenTilt = Make("screen-tilt", (c, b, p) =>
    {
        Stroke(p, b, 0.07f);
        c.DrawLine(P(b, 0.18f, 0.78f), P(b, 0.34f, 0.2f), p);
        c.DrawLine(P(b, 0.34f, 0.2f), P(b, 0.6f, 0.2f), p);
        c.DrawLine(P(b, 0.6f, 0.2f), P(b, 0.5f, 0.78f), p);
        c.DrawLine(P(b, 0.5f, 0.78f), P(b, 0.18f, 0.78f), p);
        c.DrawLine(P(b, 0.8f, 0.26f), P(b, 0.8f, 0.74f), p);
        Fill(c, p, P(b, 0.8f, 0.1f), P(b, 0.92f, 0.28f), P(b, 0.68f, 0.28f));
        Fill(c, p, P(b, 0.8f, 0.9f), P(b, 0.92f, 0.72f), P(b, 0.68f, 0.72f));
    });

    public static readonly Sprite Recenter = Make("recenter", (c, b, p) =>
    {
        Stroke(p, b, 0.07f);
        c.DrawCircle(b.MidX, b.MidY, b.Width * 0.24f, p);
        // The ticks end where the circle's line runs: 0.5 - 0.24 = 0.26 on the left and top, and
        // 0.74 opposite.
        foreach (var (x0, y0, x1, y1) in new[] { (0.5f, 0.1f, 0.5f, 0.26f), (0.5f, 0.74f, 0.5f, 0.9f), (0.1f, 0.5f, 0.26f, 0.5f), (0.74f, 0.5f, 0.9f, 0.5f) })
            c.DrawLine(P(b, x0, y0), P(b, x1, y1), p);
        p.Style = SKPaintStyle.Fill;
        c.DrawCircle(b.MidX, b.MidY, b.Width * 0.06f, p);
    });

    /// <summary>A thin ring for the gaze pointer.</summary>
    public static readonly Sprite Crosshair = Make("crosshair", (c, b, p) =>
    {
        Stroke(p, b, 0.12f);
        c.DrawCircle(b.MidX, b.MidY, b.Width * 0.32f, p);
    });

    /// <summary>A full disc (the reset countdown's ring, filled radially).</summary>
    public static readonly Sprite Ring = Make("ring", (c, b, p) =>
    {
        // The stroke reaches from 0.37 to 0.47 of the width, so the middle stays empty and the
        // outer edge keeps inside the bounds.
        Stroke(p, b, 0.1f);
        c.DrawCircle(b.MidX, b.MidY, b.Width * 0.42f, p);
    });

    /// <summary>Goggles with an arrow into them (the way in) or out of them (the way out).</summary>
    static Sprite Handover(string name, bool into) => Make(name, (c, b, p) =>
    {
        Stroke(p, b, 0.06f);
        var body = SKRect.Create(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.46f, b.Width * 0.8f, b.Height * 0.36f);
        c.DrawRoundRect(body, b.Width * 0.12f, b.Width * 0.12f, p);
        c.DrawCircle(b.Left + b.Width * 0.32f, body.MidY, b.Width * 0.1f, p);
        c.DrawCircle(b.Left + b.Width * 0.68f, body.MidY, b.Width * 0.1f, p);
        c.DrawLine(P(b, 0.5f, 0.06f), P(b, 0.5f, 0.34f), p);
        // The shaft is the same both ways; the flag puts the head at its lower end, with the tip
        // at 0.4 just above the goggles' top at 0.46, or at its upper end.
        if (into) Fill(c, p, P(b, 0.4f, 0.28f), P(b, 0.5f, 0.4f), P(b, 0.6f, 0.28f));
        else Fill(c, p, P(b, 0.4f, 0.14f), P(b, 0.5f, 0.02f), P(b, 0.6f, 0.14f));
    });

    public static readonly Sprite GoToPlayer = Handover("to-player", true);
    public static readonly Sprite GoToList = Handover("to-list", false);

    public static readonly Sprite Check = Make("check", (c, b, p) =>
    {
        Stroke(p, b, 0.12f);
        c.DrawLine(P(b, 0.24f, 0.52f), P(b, 0.42f, 0.7f), p);
        c.DrawLine(P(b, 0.42f, 0.7f), P(b, 0.76f, 0.32f), p);
    });
}
