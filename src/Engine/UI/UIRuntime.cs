using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Runs the widget layer inside the loop: input routing, tweens, layout and painting of the
/// screen-space canvases into raster surfaces that a host shows.
/// </summary>
public sealed class UIRuntime : IDisposable
{
    readonly Dictionary<Canvas, SKSurface> surfaces = new();
    readonly HashSet<Canvas> blank = new();
    readonly Func<Vector2> screenSize;
    Vector4 lastArea;
    bool pendingRepaint;

    public EventSystem Events { get; } = new();
    /// <summary>When false, layout still runs every frame but canvases are painted only on request.</summary>
    public bool PaintEveryFrame { get; set; } = true;
    /// <summary>Raised after a canvas has been repainted (hosts upload it); with no surface when it shows nothing.</summary>
    public event Action<Canvas, SKSurface?>? Repainted;

    public UIRuntime(EngineLoop loop, Func<Vector2> screenSize)
    {
        this.screenSize = screenSize;
        loop.Poll += () => Events.Process();
        loop.Animate += Tweens.Update;
        loop.Render += () => LayoutAndPaint(PaintEveryFrame);
        Scene.Changed += UIElement.Invalidate;
    }

    public SKSurface? SurfaceOf(Canvas c) => surfaces.GetValueOrDefault(c);


    public void LayoutAndPaint(bool paint)
    {
        var area = CameraList.Current.CanvasArea(screenSize());
        var resized = area != lastArea;
        lastArea = area;
        var scene = Scene.Current;
        var layoutDirty = resized;
        // A canvas is laid out again only when something under it changed (every change of a rectangle, a
        // transform, a text, a child or an active flag marks its canvas) or the window's size did.
        foreach (var c in Canvas.All.ToArray())
        {
            if (!c.isActiveAndEnabled || !resized && c.LaidOutVersion == c.Version) continue;
            // taken before: a change made by the layout itself (a recycled row filled) gets a pass of its own
            c.LaidOutVersion = c.Version;
            UILayout.LayoutCanvas(c, area);
            c.LayoutPasses++;
        }
        scene?.ClearLayoutDirty();
        if (!paint) { pendingRepaint |= layoutDirty; return; }
        layoutDirty |= pendingRepaint;
        pendingRepaint = false;
        var cameras = CameraList.Current;
        foreach (var c in Canvas.All.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.renderMode == RenderMode.ScreenSpaceOverlay && !cameras.Shows(c))
            {
                Unseen(c);
                continue;
            }
            if (!c.Dirty && !layoutDirty && (surfaces.ContainsKey(c) || blank.Contains(c))) continue;
            var px = c.PixelSize;
            var w = Math.Max(1, (int)MathF.Round(px.X)); var h = Math.Max(1, (int)MathF.Round(px.Y));
            var origin = Vector2.Zero;
            var cropped = c.cropToContent && c.renderMode == RenderMode.ScreenSpaceOverlay;
            // A canvas that showed nothing is looked at without pixels first: most stay empty (dialogs, panels not
            // shown), and a window-sized surface for each would be memory held for nothing. A cropped canvas is
            // looked at each time, for where its widgets lie.
            if (!surfaces.ContainsKey(c) || cropped)
            {
                using var probe = new SKNoDrawCanvas(w, h);
                if (!CanvasPainter.Paint(c, probe, Vector2.Zero, out var marks) || cropped && !marks.IntersectsWith(SKRect.Create(w, h)))
                {
                    Blank(c);
                    continue;
                }
                if (cropped) (origin, w, h) = Crop(marks, w, h, surfaces.GetValueOrDefault(c));
            }
            if (!surfaces.TryGetValue(c, out var s) || s.Canvas.DeviceClipBounds.Width != w || s.Canvas.DeviceClipBounds.Height != h)
            {
                s?.Dispose();
                s = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
                surfaces[c] = s;
            }
            c.PaintOrigin = origin;
            if (!CanvasPainter.Paint(c, s.Canvas, origin, out _))
            {
                Blank(c);
                continue;
            }
            s.Canvas.Flush();
            blank.Remove(c);
            c.ShowsAnything = true;
            c.ClearDirty();
            Repainted?.Invoke(c, s);
        }
        // Canvases switched off or gone give their pixels back; switched on again they are painted afresh.
        foreach (var gone in surfaces.Keys.Where(k => k.IsDestroyed || !k.isActiveAndEnabled).ToList())
        {
            surfaces[gone].Dispose();
            surfaces.Remove(gone);
        }
        blank.RemoveWhere(k => k.IsDestroyed || !k.isActiveAndEnabled);
    }

    /// <summary>Rounds a cropped canvas's surface up to whole steps, and keeps the one it has while the marks fit in
    /// it, so that a widget turning or moving a little does not make a surface (and a texture) every frame.</summary>
    static (Vector2 Origin, int Width, int Height) Crop(SKRect marks, int canvasWidth, int canvasHeight, SKSurface? current)
    {
        const int Step = 32, Margin = 4;
        // A little room for glyphs that reach past their label's rectangle.
        marks.Inflate(Margin, Margin);
        var area = SKRectI.Intersect(SKRectI.Ceiling(marks), SKRectI.Create(canvasWidth, canvasHeight));
        var (w, h) = (Math.Min(canvasWidth, (area.Width + Step - 1) / Step * Step), Math.Min(canvasHeight, (area.Height + Step - 1) / Step * Step));
        if (current?.Canvas.DeviceClipBounds is { } had && had.Width >= area.Width && had.Height >= area.Height && had.Width <= w + Step && had.Height <= h + Step)
            (w, h) = (had.Width, had.Height);
        // Centred on the marks, within the canvas.
        var x = Math.Clamp(area.MidX - w / 2, 0, canvasWidth - w);
        var y = Math.Clamp(area.MidY - h / 2, 0, canvasHeight - h);
        return (new Vector2(x, y), w, h);
    }

    /// <summary>
    /// No camera shows the screen-space canvas (the list's while the goggles view is up): it holds no pixels,
    /// hosts drop its texture, and it is painted afresh once a camera shows it again.
    /// </summary>
    void Unseen(Canvas c)
    {
        var held = surfaces.Remove(c, out var old);
        old?.Dispose();
        if (!held && !blank.Remove(c)) return;
        c.ShowsAnything = false;
        Repainted?.Invoke(c, null);
    }

    /// <summary>The canvas shows nothing: no surface is kept for it, and hosts drop its texture.</summary>
    void Blank(Canvas c)
    {
        if (surfaces.Remove(c, out var old)) old.Dispose();
        blank.Add(c);
        c.ShowsAnything = false;
        c.ClearDirty();
        Repainted?.Invoke(c, null);
    }

    /// <summary>
    /// The window's picture as the cameras make it (screenshots, tests): each enabled camera in depth
    /// order, overlay cameras with their screen-space canvases, perspective ones with the 3D scene.
    /// </summary>
    public SKImage Snapshot(SKColor background)
    {
        var size = screenSize();
        using var surface = SKSurface.Create(new SKImageInfo((int)size.X, (int)size.Y, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(background);
        var cameras = CameraList.Current;
        if (cameras.Implicit) DrawScreenCanvases(surface.Canvas, null);
        foreach (var cam in cameras.Enabled)
        {
            if (cam.kind == CameraKind.Overlay) DrawScreenCanvases(surface.Canvas, cam);
            else SoftwareEyes.Paint(surface.Canvas, cam, size, cameras.WorldItems(cam), SurfaceOf, SKColors.Black);
        }
        return surface.Snapshot();
    }

    void DrawScreenCanvases(SKCanvas into, Camera? overlay)
    {
        foreach (var c in CameraList.ScreenCanvases(overlay))
            if (c.ShowsAnything && surfaces.TryGetValue(c, out var s)) into.DrawSurface(s, c.ScreenOffset.X + c.PaintOrigin.X, c.ScreenOffset.Y + c.PaintOrigin.Y);
    }

    public void Dispose()
    {
        Scene.Changed -= UIElement.Invalidate;
        foreach (var s in surfaces.Values) s.Dispose();
        surfaces.Clear();
        blank.Clear();
    }
}
