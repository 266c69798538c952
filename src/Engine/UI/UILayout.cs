using System.Numerics;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Computes every rectangle under a canvas from anchors, layout groups and size fitters.</summary>
public static class UILayout
{
    public static void LayoutCanvas(Canvas canvas, Vector2 screenPixels) => LayoutCanvas(canvas, new Vector4(0, 0, screenPixels.X, screenPixels.Y));

    /// <summary>Lays the canvas out; a screen-space one fills the area of the window given (x, y, width, height in pixels).</summary>
    public static void LayoutCanvas(Canvas canvas, Vector4 screenArea)
    {
        var screenPixels = new Vector2(screenArea.Z, screenArea.W);
        var root = canvas.rectTransform;
        Vector2 size, pixels;
        float scale;
        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            // A world-space canvas is as large as its own rectangle; its paint surface has as many pixels a unit as asked, within GL's limits.
            size = Vector2.Max(root.SizeDelta, Vector2.One);
            scale = MathF.Min(canvas.dynamicPixelsPerUnit, Canvas.MaxWorldPixels / MathF.Max(size.X, size.Y));
            pixels = size * scale;
        }
        else
        {
            pixels = screenPixels;
            scale = canvas.ComputeScale(pixels);
            size = pixels / scale;
        }
        canvas.ScaleFactor = scale;
        canvas.ScreenOffset = canvas.renderMode == RenderMode.WorldSpace ? Vector2.Zero : new Vector2(screenArea.X, screenArea.Y);
        canvas.PixelSize = pixels;
        root.CanvasRect = SKRect.Create(0, 0, size.X, size.Y);
        LayoutChildren(root);
    }

    static void LayoutChildren(RectTransform node)
    {
        var group = node.gameObject.GetComponent<LayoutGroup>();
        var grid = node.gameObject.GetComponent<GridLayout>();
        if (group != null && group.enabled) group.Arrange(node);
        else if (grid != null && grid.enabled) grid.Arrange(node);
        var arranges = group is { enabled: true } || grid is { enabled: true };
        node.gameObject.GetComponent<RecyclingList>()?.LayoutRows(node.CanvasRect);
        var bounds = node.CanvasRect;
        foreach (var child in node.children)
        {
            if (child is not RectTransform rt || !child.gameObject.activeSelf) continue;
            if (!arranges || !LayoutGroup.IsLaidOut(child))
            {
                Fit(rt, node.CanvasRect);
                rt.Layout(node.CanvasRect);
                FitAspect(rt, node.CanvasRect);
            }
            LayoutChildren(rt);
            bounds.Union(rt.SubtreeBounds);
        }
        var m = node.LocalVisualMatrix;
        if (!m.IsIdentity) bounds = m.MapRect(bounds);
        // a hair wider, so that a point on an edge is judged by the widget itself
        bounds.Inflate(0.01f, 0.01f);
        node.SubtreeBounds = bounds;
    }

    static void FitAspect(RectTransform rt, SKRect parent)
    {
        var f = rt.gameObject.GetComponent<RatioFitter>();
        if (f == null || !f.enabled || f.aspectRatio <= 0) return;
        rt.CanvasRect = Image.FitAspect(parent, new SKSize(f.aspectRatio, 1f), f.envelopeParent);
    }

    static void Fit(RectTransform rt, SKRect parent)
    {
        var fitter = rt.gameObject.GetComponent<ContentSizeFitter>();
        if (fitter == null || !fitter.enabled) return;
        var group = rt.gameObject.GetComponent<LayoutGroup>();
        var label = rt.gameObject.GetComponent<Label>();
        // The width it will have in this pass: its anchors' span of the parent plus its size delta.
        var width = (rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width + rt.SizeDelta.X;
        var capped = fitter.horizontalFit == FitMode.PreferredSize && fitter.maxWidth > 0;
        if (capped)
        {
            var natural = group is { enabled: true, vertical: true } ? group.NaturalWidth(rt) : label != null ? MathF.Ceiling(label.PreferredWidth) : width;
            width = Math.Min(natural, fitter.maxWidth);
        }
        Vector2 pref;
        var grid = rt.gameObject.GetComponent<GridLayout>();
        if (group != null) pref = group.PreferredSize(rt, group.vertical ? width : float.NaN);
        else if (grid != null && grid.enabled) pref = grid.PreferredSize(width);
        else if (label != null) pref = new Vector2(label.PreferredWidth, label.PreferredHeightAt(width));
        else return;
        if (capped) pref.X = width;
        if (fitter.parentMargin >= 0) pref.Y = Math.Min(pref.Y, Math.Max(0, parent.Height - 2 * fitter.parentMargin));
        var sd = rt.SizeDelta;
        if (fitter.verticalFit == FitMode.PreferredSize) sd.Y = pref.Y;
        if (fitter.horizontalFit == FitMode.PreferredSize) sd.X = pref.X;
        rt.SizeDelta = sd;
    }
}
