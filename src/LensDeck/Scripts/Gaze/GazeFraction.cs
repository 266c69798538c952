using Engine.UI;

namespace LensDeck;

/// <summary>Where along a slider's width the line of sight meets it.</summary>
public static class GazeFraction
{
    /// <summary>0 at the left edge to 1 at the right, clamped; 0 for a rectangle of no width. Null when the hit cannot be placed in the rectangle.</summary>
    public static float? Of(RaycastHit hit, RectTransform rect)
    {
        var local = hit.collider.rectTransform == rect ? hit.localPoint : rect.CanvasToLocal(hit.canvasPoint);
        if (float.IsNaN(local.X)) return null;
        var w = rect.Width;
        return w <= 0 ? 0f : Math.Clamp(local.X / w, 0f, 1f);
    }
}
