using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// Root of a widget tree. Screen-space canvases are scaled from a reference resolution to the window
/// (matching width or height by <see cref="MatchWidthOrHeight"/>) and painted in sorting order.
/// World-space canvases are quads in the 3D scene: centred on the transform, their rectangle's size in
/// canvas units times the transform's world scale, the front facing -Z; the eye cameras draw them.
/// </summary>
public sealed class Canvas : Component
{
    static List<Canvas> all => SessionState.Current.Canvases;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 = match width, 1 = match height (log-space blend between).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>World-space canvases: surface pixels per canvas unit (the canvas's size is its rectangle's SizeDelta).</summary>
    public float dynamicPixelsPerUnit = 1f;
    /// <summary>Largest side of a world-space canvas's paint surface.</summary>
    public const float MaxWorldPixels = 4096;

    /// <summary>Window pixels per canvas unit, set by the layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    public Vector2 PixelSize { get; internal set; }
    /// <summary>Where a screen-space canvas's top-left corner lies in the window, in pixels (not at 0 while the
    /// window spans two monitors and the canvases are on the second).</summary>
    public Vector2 ScreenOffset { get; internal set; }
    /// <summary>
    /// Screen space: the paint surface covers only the rectangles of the canvas's widgets (as turned and scaled)
    /// instead of the whole window, so a small widget that changes every frame (a spinner) costs a small repaint,
    /// upload and composite. For canvases whose widgets paint inside their rectangles (no shadows, no text running over).
    /// </summary>
    public bool cropToContent;
    /// <summary>Where the paint surface's top-left corner lies on the canvas, in pixels (0 unless <see cref="cropToContent"/>).</summary>
    public Vector2 PaintOrigin { get; internal set; }
    public bool Dirty { get; private set; } = true;
    /// <summary>Whether the last paint left any mark; a canvas with nothing visible (all transparent, every group
    /// hidden or faded out) is neither composited nor drawn in the eyes. True until first painted.</summary>
    public bool ShowsAnything { get; internal set; } = true;
    public int Version { get; private set; }
    /// <summary>The <see cref="Version"/> the canvas was last laid out at (-1: never).</summary>
    internal int LaidOutVersion = -1;
    /// <summary>How many times the canvas has been laid out.</summary>
    public int LayoutPasses { get; internal set; }

    public static IReadOnlyList<Canvas> All => all;
    public RectTransform rectTransform => (RectTransform)transform;

    protected internal override void OnEnable() { if (!all.Contains(this)) all.Add(this); SetDirty(); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    public void SetDirty() { Dirty = true; Version++; }
    internal void ClearDirty() => Dirty = false;

    public float ComputeScale(Vector2 screen)
    {
        if (renderMode == RenderMode.WorldSpace) return 1f;
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
    }

    /// <summary>The canvas that paints the given object, if any.</summary>
    public static Canvas? Of(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
