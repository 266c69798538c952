using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// A texture made straight from RGBA pixels in memory, 8 bits a channel. Making it from a blank image first
/// held a second full-size copy of the pixels (with its mipmaps) in memory for a moment, at every canvas's
/// first upload and every resize.
/// </summary>
internal static unsafe class PixelTexture
{
    public static Texture2D FromRgba(void* pixels, int width, int height)
    {
        const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;
        var id = Rlgl.LoadTexture(pixels, width, height, Format, 1);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Format };
    }
}
