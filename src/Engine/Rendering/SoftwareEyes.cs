using System.Numerics;
using Engine.Media;
using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// The perspective cameras painted in software (headless host, screenshots in tests): each quad is
/// drawn with the projective map from its texture to the eye's viewport, so what a test sees is
/// what the window shows. Video quads show the player's latest software frame.
/// </summary>
public static class SoftwareEyes
{
    public static void Paint(SKCanvas sk, Camera cam, Vector2 screen, List<WorldItem> items, Func<Canvas, SKSurface?> surfaceOf, SKColor clear)
    {
        var viewport = cam.PixelRect(screen);
        if (viewport.Z <= 0 || viewport.W <= 0) return;
        var rect = SKRect.Create(viewport.X, viewport.Y, viewport.Z, viewport.W);
        sk.Save();
        sk.ClipRect(rect);
        sk.Clear(clear);
        var view = cam.worldToCameraMatrix;
        var projection = cam.ProjectionMatrix(viewport.Z / viewport.W);
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        foreach (var i in items)
        {
            using var image = ImageOf(i, surfaceOf);
            if (image == null) continue;
            var map = ViewMath.TextureToScreen(i.Quad, new Vector2(image.Width, image.Height), view, projection, viewport, cam.nearClipPlane);
            if (map is not { } h) continue;
            var m = new SKMatrix(h.M11, h.M21, h.M41, h.M12, h.M22, h.M42, h.M14, h.M24, h.M44);
            sk.Save();
            sk.Concat(in m);
            sk.DrawImage(image, SKRect.Create(image.Width, image.Height), sampling, paint);
            sk.Restore();
        }
        if (cam.postEffect is { intensity: > 0 } effect) effect.PaintSoftware(sk, rect);
        sk.Restore();
    }

    static SKImage? ImageOf(WorldItem i, Func<Canvas, SKSurface?> surfaceOf)
    {
        if (i.Canvas != null) return surfaceOf(i.Canvas)?.Snapshot();
        if (i.Video?.player?.targetTexture is VideoFrameBuffer f && f.Version > 0)
        {
            var info = new SKImageInfo(f.Width, f.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
            var whole = SKImage.FromPixelCopy(info, f.Rgba);
            if (whole == null || i.Video.uvRect == VideoQuad.FullPicture) return whole;
            using (whole) return Part(whole, i.Video.uvRect);
        }
        return null;
    }

    /// <summary>The quad's part of the picture (its texture coordinates) as an image of its own.</summary>
    static SKImage? Part(SKImage whole, Vector4 uv)
    {
        var (w, h) = (whole.Width, whole.Height);
        var x0 = Math.Clamp((int)MathF.Round(uv.X * w), 0, w - 1);
        var y0 = Math.Clamp((int)MathF.Round(uv.Y * h), 0, h - 1);
        var x1 = Math.Clamp((int)MathF.Round((uv.X + uv.Z) * w), x0 + 1, w);
        var y1 = Math.Clamp((int)MathF.Round((uv.Y + uv.W) * h), y0 + 1, h);
        return whole.Subset(new SKRectI(x0, y0, x1, y1));
    }
}
