/*
 * Draws a canvas's widget tree onto a Skia surface by a depth-first walk, so children cover their
 * parent and later siblings cover earlier ones. Paint clears the surface and sets the pixel
 * mapping, then PaintNode recurses, passing opacity down by value while the mark flag and bounds
 * accumulate by reference across the whole walk. Mark grows those bounds from the matrix in force
 * at the time, so it has to run before the node's Restore.
 */
using System.Numerics;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Paints a canvas's widgets in hierarchy order with Skia.</summary>
public static class CanvasPainter
{
    public static Color FocusRingColor = new(0.27f, 0.6f, 1f, 0.95f);

    /// <returns>Whether anything was painted: a canvas that is all transparent need not be drawn.</returns>
    public static bool Paint(Canvas canvas, SKCanvas sk) => Paint(canvas, sk, Vector2.Zero, out _);

    /// <summary>Paints with the canvas's pixel <paramref name="origin"/> at the surface's top-left corner.</summary>
    /// <param name="marks">the device rectangle (in the canvas's pixels) that holds every widget rectangle that left a mark</param>
    public static bool Paint(Canvas canvas, SKCanvas sk, Vector2 origin, out SKRect marks)
    {
        sk.Clear(SKColors.Transparent);
        sk.Save();
        sk.Translate(-origin.X, -origin.Y);
        // Scaling after the translation keeps the origin in pixels: at scale 2 and origin 100,
        // canvas x 60 lands at 60 * 2 - 100 = 20.
        sk.Scale(canvas.ScaleFactor);
        var marked = false;
        var bounds = SKRect.Empty;
        PaintNode(canvas.gameObject, sk, 1f, false, ref marked, ref bounds);
        sk.Restore();
        // Antialiased edges reach half a pixel beyond a rectangle.
        if (!bounds.IsEmpty) bounds.Inflate(1, 1);
        // The marks were measured with the origin subtracted; adding it back returns them to
        // canvas pixels (20 + 100 = 120).
        bounds.Offset(origin.X, origin.Y);
        marks = bounds;
        return marked;
    }

    /// <param name="arranged">the parent's layout group placed this object (list rows): its children stay inside it</param>
    static void PaintNode(GameObject go, SKCanvas sk, float opacity, bool arranged, ref bool marked, ref SKRect bounds)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        if (go.transform is not RectTransform rt) return;
        var canvasGroup = go.GetComponent<CanvasGroup>();
        if (canvasGroup != null && canvasGroup.enabled) opacity *= canvasGroup.Alpha;
        // Leaves before Save, so nothing needs restoring; returns further down must call Restore
        // first.
        if (opacity <= 0.001f) return;

        var m = rt.LocalVisualMatrix;
        var transformed = !m.IsIdentity;
        sk.Save();
        if (transformed) sk.Concat(in m);

        var rect = rt.CanvasRect;
        var clip = sk.LocalClipBounds;
        // A rectangle without area counts as visible, so a sizeless container under a layout group
        // is not culled with its children.
        var visible = rect.IntersectsWith(clip) || rect.Width <= 0 || rect.Height <= 0;
        // Other objects off the clip are still walked, since their children may lie outside the
        // parent's rectangle.
        if (!visible && arranged) { sk.Restore(); return; }

        if (visible)
        {
            foreach (var c in go.ComponentList)
                if (c is Graphic g && c.enabled)
                {
                    SafePaint(g, sk, rect, opacity);
                    if (!g.LeavesMark(opacity)) continue;
                    marked = true;
                    Mark(sk, rect, ref bounds);
                }
        }

        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled)
        {
            // The mask would clip everything below to an area already out of sight.
            if (!visible) { sk.Restore(); return; }
            if (mask.cornerRadius > 0) sk.ClipRoundRect(new SKRoundRect(rect, mask.cornerRadius), antialias: true);
            else sk.ClipRect(rect);
        }

        var group = go.GetComponent<LayoutGroup>();
        var arranges = group != null && group.enabled;
        foreach (var child in go.transform.children) PaintNode(child.gameObject, sk, opacity, arranges, ref marked, ref bounds);

        foreach (var c in go.ComponentList)
            if (c is InputField f && c.enabled)
            {
                f.PaintOverlay(sk, opacity);
                marked = true;
                Mark(sk, rect, ref bounds);
            }

        var es = EventSystem.Current;
        if (es != null && es.KeyboardNavigated && es.Selected is Component sc && sc.gameObject == go)
        {
            using var ring = new SKPaint { Color = FocusRingColor.ToSK(opacity), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
            var r = rect; r.Inflate(3, 3);
            // The ring runs 3 units outside the rectangle, so its corners grow equally: radius 8
            // becomes 11.
            var radius = (go.GetComponent<Image>()?.cornerRadius ?? 0) + 3;
            sk.DrawRoundRect(r, radius, radius, ring);
            marked = true;
            r.Inflate(ring.StrokeWidth, ring.StrokeWidth);
            Mark(sk, r, ref bounds);
        }
        sk.Restore();
    }

    static void Mark(SKCanvas sk, SKRect rect, ref SKRect bounds)
    {
        var device = sk.TotalMatrix.MapRect(rect);
        // An empty rectangle means no mark yet; a union with it could pull in the point (0, 0).
        if (bounds.IsEmpty) bounds = device;
        else bounds.Union(device);
    }

    static void SafePaint(Graphic g, SKCanvas sk, SKRect rect, float opacity)
    {
        // A widget that throws is logged and the walk goes on to the rest.
        try { g.Paint(sk, rect, opacity); }
        catch (Exception e) { Log.Error($"painting {g.gameObject.Path} failed: {e.Message}"); }
    }
}
