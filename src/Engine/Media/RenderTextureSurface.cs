using Raylib_cs;

namespace Engine.Media;

/// <summary>
/// A raylib render texture as a player's target: mpv's OpenGL renderer draws into its framebuffer
/// (upright: row 0 is the top of the picture), and software frames are uploaded into its texture.
/// Create, use and dispose it on the GL thread, before the window closes.
/// </summary>
public sealed unsafe class RenderTextureSurface : IVideoSurface, IDisposable
{
    RenderTexture2D target;

    public RenderTextureSurface(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"surface size {width}x{height}");
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    public RenderTexture2D Target => target;
    public Texture2D Texture => target.Texture;
    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;
    public uint FramebufferId => target.Id;
    public bool FlipY => false;
    /// <summary>Set by whoever sized the surface to a part of the frame; its size must be the surface's.</summary>
    public FramePart? Part { get; set; }
    /// <summary>Goes up with every frame drawn into it, by OpenGL or uploaded in software.</summary>
    public int Version { get; private set; }
    public bool IsDisposed => target.Id == 0;

    public void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int stride)
    {
        if (IsDisposed || width != Width || height != Height || stride != width * 4) return;
        fixed (byte* p = rgba) Raylib.UpdateTexture(target.Texture, p);
        Version++;
    }

    public void FrameDrawn() => Version++;

    public void ClearToBlack()
    {
        if (IsDisposed) return;
        // Begin/End flush raylib's batch and put its framebuffer and viewport back.
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndTextureMode();
        Version++;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
