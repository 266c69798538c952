using System.Numerics;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A rectangle placed inside its parent's rectangle by anchors (0..1 of the parent, origin top-left,
/// y down), a pivot, an anchored position (pivot offset from the anchor reference point) and a size delta.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Changed(); } } }

    /// <summary>The laid-out rectangle in canvas units (before this object's scale and rotation).</summary>
    public SKRect CanvasRect { get; internal set; }
    /// <summary>
    /// What this object and everything under it cover, in its parent's units (after this object's own scale and
    /// rotation), set by the layout: a pointer outside it reaches nothing in the subtree.
    /// </summary>
    public SKRect SubtreeBounds { get; internal set; }
    public float Width => CanvasRect.Width;
    public float Height => CanvasRect.Height;

    /// <summary>The rectangle size as laid out (Unity's rect.width/height).</summary>
    public Vector2 RectSize => new(CanvasRect.Width, CanvasRect.Height);

    void Changed() { if (gameObject != null) gameObject.scene?.MarkChanged(gameObject); }

    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; Changed(); }

    /// <summary>Fills the parent with the given insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(top + bottom));
        anchoredPosition = new((left - right) / 2f, (top - bottom) / 2f);
        Changed();
        return this;
    }

    /// <summary>Places a fixed-size box at an anchor point of the parent, with the same pivot.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        anchorMin = anchorMax = pivot = anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        Changed();
        return this;
    }

    /// <summary>Computes this rectangle from the parent's laid-out rectangle.</summary>
    internal void Layout(SKRect parentRect)
    {
        var pw = parentRect.Width; var ph = parentRect.Height;
        var minX = parentRect.Left + anchorMin.X * pw;
        var maxX = parentRect.Left + anchorMax.X * pw;
        var minY = parentRect.Top + anchorMin.Y * ph;
        var maxY = parentRect.Top + anchorMax.Y * ph;
        var w = maxX - minX + sizeDelta.X;
        var h = maxY - minY + sizeDelta.Y;
        var refX = minX + (maxX - minX) * pivot.X;
        var refY = minY + (maxY - minY) * pivot.Y;
        var px = refX + anchoredPosition.X;
        var py = refY + anchoredPosition.Y;
        var left = px - pivot.X * w;
        var top = py - pivot.Y * h;
        CanvasRect = new SKRect(left, top, left + w, top + h);
    }

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 PivotPoint => new(CanvasRect.Left + pivot.X * CanvasRect.Width, CanvasRect.Top + pivot.Y * CanvasRect.Height);

    /// <summary>Local (scale, rotation about the pivot) transform applied on top of the parent's.</summary>
    public SKMatrix LocalVisualMatrix
    {
        get
        {
            var angle = localEulerZ;
            var scaled = localScale.X != 1f || localScale.Y != 1f;
            if (!scaled && MathF.Abs(angle) <= 1e-4f) return SKMatrix.Identity;
            // A world-space canvas's own scale and turn place its quad in the scene, not its picture.
            if (gameObject?.GetComponent<Canvas>() is { renderMode: RenderMode.WorldSpace }) return SKMatrix.Identity;
            var pp = PivotPoint;
            var m = SKMatrix.CreateTranslation(-pp.X, -pp.Y);
            if (scaled) m = m.PostConcat(SKMatrix.CreateScale(localScale.X, localScale.Y));
            if (MathF.Abs(angle) > 1e-4f) m = m.PostConcat(SKMatrix.CreateRotationDegrees(-angle));
            return m.PostConcat(SKMatrix.CreateTranslation(pp.X, pp.Y));
        }
    }

    /// <summary>Canvas-units matrix of this object including every ancestor's scale and rotation.</summary>
    public SKMatrix VisualMatrix
    {
        get
        {
            var m = LocalVisualMatrix;
            for (var p = parent as RectTransform; p != null; p = p.parent as RectTransform) m = m.PostConcat(p.LocalVisualMatrix);
            return m;
        }
    }

    /// <summary>Whether a canvas-units point falls inside this rectangle as drawn.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!VisualMatrix.TryInvert(out var inv)) return false;
        var local = inv.MapPoint(p.X, p.Y);
        return CanvasRect.Contains(local.X, local.Y);
    }

    /// <summary>Maps a canvas point into this rect's local coordinates (origin at its top-left).</summary>
    public Vector2 CanvasToLocal(Vector2 p)
    {
        if (!VisualMatrix.TryInvert(out var inv)) return new(float.NaN, float.NaN);
        var local = inv.MapPoint(p.X, p.Y);
        return new(local.X - CanvasRect.Left, local.Y - CanvasRect.Top);
    }
}
