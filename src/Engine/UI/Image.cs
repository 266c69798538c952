/*
 * Paints a widget's rectangle in two stages: Paint works out the tint and, for a partly filled
 * radial image, clips the canvas to a pie slice; PaintShape then draws the plain shape, vector
 * sprite or bitmap through that clip. FitAspect places sprites that keep their proportions.
 * LeavesMark has to agree with Paint's early returns, because it decides whether a canvas is drawn
 * at all.
 */
using SkiaSharp;

namespace Engine.UI;

public enum ImageFill { Simple, RadialFill }

/// <summary>A sprite, or a plain (optionally rounded) rectangle when there is no sprite, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    Sprite? picture;
    float fill = 1f;

    public Sprite? sprite { get => picture; set { if (picture != value) { picture = value; SetDirty(); } } }
    public bool preserveAspect;
    /// <summary>Crop instead of letterbox when preserving aspect.</summary>
    public bool coverAspect;
    public float cornerRadius;
    /// <summary>Draws only an outline of this width (0 = filled).</summary>
    public float strokeWidth;
    public ImageFill fillMethod = ImageFill.Simple;
    /// <summary>
    /// Stored clamped, so 1.5 becomes 1; it affects painting only under RadialFill.
    /// </summary>
    public float fillAmount { get => fill; set { if (fill != value) { fill = Math.Clamp(value, 0f, 1f); SetDirty(); } } }
    /// <summary>Optional soft shadow under the shape (panels, cards).</summary>
    public float shadowRadius;
    public Color shadowColor = new(0, 0, 0, 0.35f);

    public override bool LeavesMark(float opacity) =>
        base.LeavesMark(opacity) && !(fillMethod == ImageFill.RadialFill && fillAmount <= 0f);

    public override void Paint(SKCanvas canvas, SKRect rect, float opacity)
    {
        var c = color.ToSK(opacity);
        if (c.Alpha == 0) return;
        if (fillMethod == ImageFill.RadialFill && fillAmount < 1f)
        {
            if (fillAmount <= 0f) return;
            canvas.Save();
            using var builder = new SKPathBuilder();
            // The larger side as radius takes the arc past the corners, so only the slice's
            // straight edges cut the shape: a 30x40 rectangle has corners 25 from its centre, and
            // r is 40.
            var cx = rect.MidX; var cy = rect.MidY; var r = MathF.Max(rect.Width, rect.Height);
            builder.MoveTo(cx, cy);
            // Starts at twelve o'clock and sweeps clockwise; 0.25 gives 90 degrees, ending at
            // three o'clock.
            builder.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), -90f, 360f * fillAmount, false);
            builder.Close();
            using var clip = builder.Detach();
            canvas.ClipPath(clip, antialias: true);
            PaintShape(canvas, rect, c, opacity);
            canvas.Restore();
            return;
        }
        PaintShape(canvas, rect, c, opacity);
    }

    void PaintShape(SKCanvas canvas, SKRect rect, SKColor c, float opacity)
    {
        var s = sprite;
        if (s == null)
        {
            using var shadow = shadowRadius > 0 ? SKImageFilter.CreateDropShadow(0, shadowRadius / 3f, shadowRadius / 2f, shadowRadius / 2f, shadowColor.ToSK(opacity)) : null;
            using var paint = new SKPaint { Color = c, IsAntialias = true, ImageFilter = shadow };
            // A stroke is centred on its path, so insetting by half its width keeps the outline
            // inside the rectangle: a width of 4 insets by 2.
            if (strokeWidth > 0) { paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = strokeWidth; rect.Inflate(-strokeWidth / 2, -strokeWidth / 2); }
            if (cornerRadius > 0) canvas.DrawRoundRect(rect, cornerRadius, cornerRadius, paint);
            else canvas.DrawRect(rect, paint);
            return;
        }
        var dest = preserveAspect ? FitAspect(rect, s.Size, coverAspect) : rect;
        if (s.Vector != null)
        {
            s.Vector(canvas, dest, c);
            return;
        }
        var bitmap = s.Image;
        if (bitmap == null) return;
        // a paint does not dispose its filter: left to the finalizer, one a picture a paint piles up
        using var tint = SKColorFilter.CreateBlendMode(c, SKBlendMode.Modulate);
        // Modulate multiplies each pixel by the tint: white keeps the picture's colours, and the
        // tint's alpha, which already includes the opacity, fades it.
        using var p = new SKPaint { IsAntialias = true, ColorFilter = tint };
        canvas.Save();
        // Clips to the widget's rectangle rather than dest, since a covering picture extends
        // beyond it.
        if (cornerRadius > 0) canvas.ClipRoundRect(new SKRoundRect(rect, cornerRadius), antialias: true);
        else if (coverAspect) canvas.ClipRect(rect);
        canvas.DrawImage(bitmap, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), p);
        canvas.Restore();
    }

    public static SKRect FitAspect(SKRect rect, SKSize size, bool cover)
    {
        if (size.Width <= 0 || size.Height <= 0) return rect;
        var sx = rect.Width / size.Width; var sy = rect.Height / size.Height;
        // For a 200x100 picture in a 100x100 rectangle the ratios are 0.5 and 1: cover gives
        // 200x100, overhanging 50 on each side, and otherwise it is 100x50, centred.
        var s = cover ? MathF.Max(sx, sy) : MathF.Min(sx, sy);
        var w = size.Width * s; var h = size.Height * s;
        return SKRect.Create(rect.MidX - w / 2, rect.MidY - h / 2, w, h);
    }
}
