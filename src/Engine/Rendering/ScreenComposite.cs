using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>One screen-space canvas's texture as it is laid on the window: where, and whether it was repainted this frame.</summary>
internal readonly record struct ScreenLayer(Canvas Canvas, Texture2D Texture, int X, int Y, bool Repainted)
{
    public Rectangle Area => new(X, Y, Texture.Width, Texture.Height);
}

/// <summary>
/// The screen-space canvases laid over the background, kept from frame to frame: a frame lays again only the part of
/// the picture where a canvas was repainted, shown, hidden or moved. A spinner turning over a still list then costs its
/// own small square instead of a blend of every window-sized canvas. Mesa's software rasterizers show a frame by
/// copying the back buffer to the window and leave it as it was, so there the picture is kept in the back buffer itself;
/// elsewhere what the back buffer holds after a swap is undefined, and the picture is kept in a render texture that
/// each frame copies to the window whole (a framebuffer blit, no blending).
/// </summary>
internal sealed class ScreenComposite : IDisposable
{
    RenderTexture2D target;
    List<ScreenLayer> laid = new();
    RColor laidBackground;
    (int Width, int Height) laidSize;
    bool stale = true;
    bool? inBackBuffer = KeepInBackBuffer;

    /// <summary>Where the picture is kept: null asks the renderer; tests take each way.</summary>
    internal static bool? KeepInBackBuffer;

    /// <summary>Lays the changed part of the picture again and draws the picture over the whole window.</summary>
    public void Draw(List<ScreenLayer> layers, RColor background, int width, int height)
    {
        inBackBuffer ??= KeepsBackBuffer();
        var dirty = Changed(layers, background, width, height);
        stale = false;
        laid = layers;
        laidBackground = background;
        laidSize = (width, height);
        if (dirty is { } area)
        {
            var (x, y, w, h) = Clip(area, width, height);
            if (w > 0 && h > 0)
            {
                if (!inBackBuffer.Value) Raylib.BeginTextureMode(target);
                Raylib.BeginScissorMode(x, y, w, h);
                Raylib.ClearBackground(background);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                var clip = new Rectangle(x, y, w, h);
                foreach (var l in layers)
                    if (Raylib.CheckCollisionRecs(l.Area, clip)) Raylib.DrawTexture(l.Texture, l.X, l.Y, RColor.White);
                Raylib.EndBlendMode();
                Raylib.EndScissorMode();
                if (!inBackBuffer.Value) Raylib.EndTextureMode();
            }
        }
        if (inBackBuffer.Value) return;
        // A render texture's rows run as the window's do: copied as they are.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Whether the window's back buffer keeps its picture through a swap: Mesa's llvmpipe and softpipe (asked once the window's GL context is current).</summary>
    static bool KeepsBackBuffer()
    {
        string renderer;
        try { renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { renderer = e.Message; }
        var kept = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        Log.Info($"window: the list screen's picture is kept in {(kept ? "the back buffer" : "a render texture")} ({renderer})");
        return kept;
    }

    /// <summary>The window area to lay again (null: none), making the render texture when the window's size changed.</summary>
    Rectangle? Changed(List<ScreenLayer> layers, RColor background, int width, int height)
    {
        var whole = new Rectangle(0, 0, width, height);
        if (inBackBuffer == true)
        {
            if (laidSize != (width, height)) return whole;
        }
        else if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            return whole;
        }
        if (stale || !background.Equals(laidBackground)) return whole;
        // Another order of the same canvases changes what lies over what anywhere they overlap.
        if (!layers.Select(l => l.Canvas).Where(laid.Select(l => l.Canvas).Contains).SequenceEqual(laid.Select(l => l.Canvas).Where(layers.Select(l => l.Canvas).Contains)))
            return whole;
        Rectangle? dirty = null;
        void Add(Rectangle r) => dirty = dirty is { } d ? Union(d, r) : r;
        foreach (var l in layers)
        {
            var before = laid.FirstOrDefault(b => b.Canvas == l.Canvas);
            if (before.Canvas == null) Add(l.Area);
            else if (l.Repainted || !l.Area.Equals(before.Area) || l.Texture.Id != before.Texture.Id) { Add(l.Area); Add(before.Area); }
        }
        foreach (var b in laid)
            if (!layers.Any(l => l.Canvas == b.Canvas)) Add(b.Area);
        return dirty;
    }

    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int ColorBufferBit = 0x4000;

    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1")]
    static extern IntPtr glGetString(uint name);

    // Raylib-cs declares this one without its parameters.
    [DllImport("raylib")]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    static Rectangle Union(Rectangle a, Rectangle b)
    {
        var (l, t) = (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var (r, btm) = (MathF.Max(a.X + a.Width, b.X + b.Width), MathF.Max(a.Y + a.Height, b.Y + b.Height));
        return new Rectangle(l, t, r - l, btm - t);
    }

    static (int X, int Y, int W, int H) Clip(Rectangle r, int width, int height)
    {
        var (l, t) = (Math.Clamp((int)MathF.Floor(r.X), 0, width), Math.Clamp((int)MathF.Floor(r.Y), 0, height));
        var (rt, b) = (Math.Clamp((int)MathF.Ceiling(r.X + r.Width), 0, width), Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), 0, height));
        return (l, t, rt - l, b - t);
    }

    /// <summary>Forgets the picture, so that the next frame lays all of it (a frame drew something else into the window).</summary>
    public void Invalidate() => stale = true;

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
