/*
 * Draws what a camera sees onto a Skia canvas on the CPU. Paint confines itself to the camera's
 * viewport and walks the items: a sphere video goes to PaintSphere, which computes a colour per
 * pixel, and anything else becomes an image from ImageOf, drawn through a perspective matrix.
 * ImageOf cuts out one eye's share of a video frame with Part, while PaintSphere reads the frame's
 * bytes through Bilinear. No state is kept between calls, so canvases and video frames are read
 * afresh on each paint.
 */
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
    /// <summary>
    /// Items are painted in list order with no depth test, so a later one covers an earlier one and
    /// the caller must pass them back to front. An item without a picture or a screen map is
    /// skipped.
    /// </summary>
    public static void Paint(SKCanvas sk, Camera cam, Vector2 screen, List<WorldItem> items, Func<Canvas, SKSurface?> surfaceOf, SKColor clear)
    {
        var viewport = cam.PixelRect(screen);
        if (viewport.Z <= 0 || viewport.W <= 0) return;
        var rect = SKRect.Create(viewport.X, viewport.Y, viewport.Z, viewport.W);
        sk.Save();
        // Clear respects the clip, so the rest of the canvas keeps what other cameras painted.
        sk.ClipRect(rect);
        sk.Clear(clear);
        var view = cam.worldToCameraMatrix;
        var projection = cam.ProjectionMatrix(viewport.Z / viewport.W);
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        foreach (var i in items)
        {
            if (i.Video is { sphere: not SphereKind.None } sphere)
            {
                PaintSphere(sk, cam, screen, viewport, sphere);
                continue;
            }
            // ImageOf hands over a new image per call, so it is released here once drawn.
            using var image = ImageOf(i, surfaceOf);
            if (image == null) continue;
            var map = ViewMath.TextureToScreen(i.Quad, new Vector2(image.Width, image.Height), view, projection, viewport, cam.nearClipPlane);
            if (map is not { } h) continue;
            // System.Numerics multiplies row vectors and Skia column vectors, so the elements go
            // in transposed: x' = x·M11 + y·M21 + M41. The third row and column drop out because a
            // texture point has z = 0.
            var m = new SKMatrix(h.M11, h.M21, h.M41, h.M12, h.M22, h.M42, h.M14, h.M24, h.M44);
            sk.Save();
            sk.Concat(in m);
            sk.DrawImage(image, SKRect.Create(image.Width, image.Height), sampling, paint);
            sk.Restore();
        }
        // Runs after the items, since it works on the finished picture, and before Restore, while
        // the viewport clip still holds.
        if (cam.postEffect is { intensity: > 0 } effect) effect.PaintSoftware(sk, rect);
        sk.Restore();
    }

    static SKImage? ImageOf(WorldItem i, Func<Canvas, SKSurface?> surfaceOf)
    {
        if (i.Canvas != null) return surfaceOf(i.Canvas)?.Snapshot();
        // Version 0 counts as no frame yet, and the quad is left out.
        if (i.Video?.player?.targetTexture is VideoFrameBuffer f && f.Version > 0)
        {
            var info = new SKImageInfo(f.Width, f.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
            var whole = SKImage.FromPixelCopy(info, f.Rgba);
            if (whole == null || i.Video.uvRect == VideoQuad.FullPicture) return whole;
            // The full-picture case returns the image itself, so only this path, which returns a
            // cut, may dispose it.
            using (whole) return Part(whole, i.Video.uvRect);
        }
        return null;
    }

    /// <summary>
    /// A sphere video per pixel with the window shader's formula (<see cref="SphereMapping"/>): bilinear lookups inside
    /// the eye's part of the frame, a few across the pixel's footprint where the frame is shown smaller; black outside
    /// a half sphere.
    /// </summary>
    static void PaintSphere(SKCanvas sk, Camera cam, Vector2 screen, Vector4 viewport, VideoQuad quad)
    {
        if (quad.player?.targetTexture is not VideoFrameBuffer frame || frame.Version == 0) return;
        var (w, h) = ((int)viewport.Z, (int)viewport.W);
        var (f, r, u) = SphereMapping.ViewBasis(cam, screen, quad.SphereRotation);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var pixels = bitmap.GetPixelSpan();
        var rgba = frame.Rgba;
        var uv = quad.uvRect;
        var (fw, fh) = (frame.Width, frame.Height);
        var part = new Vector2(uv.Z * fw, uv.W * fh);
        var pixelAngle = SphereMapping.PixelAngle(r, u, new Vector2(w, h));
        for (var y = 0; y < h; y++)
        {
            // Sampled at pixel centres with up positive: for h = 100, row 0 gives 0.99 and row 99
            // gives -0.99.
            var vy = 1 - (y + 0.5f) / h * 2;
            for (var x = 0; x < w; x++)
            {
                var at = (y * w + x) * 4;
                var d = f + ((x + 0.5f) / w * 2 - 1) * r + vy * u;
                if (SphereMapping.TextureCoord(d, quad.sphere, uv) is not { } t)
                {
                    // The bitmap is opaque and covers the viewport, so unseen directions need
                    // black written explicitly.
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = 0;
                    pixels[at + 3] = 255;
                    continue;
                }
                var covered = SphereMapping.Footprint(d, pixelAngle, quad.sphere, part);
                var (nx, ny) = (SphereMapping.Taps(covered.X), SphereMapping.Taps(covered.Y));
                // The footprint is in texels; dividing by the whole frame's size puts it in the
                // same coordinates as t.
                var span = covered / new Vector2(fw, fh);
                var sum = Vector3.Zero;
                for (var j = 0; j < ny; j++)
                    for (var i = 0; i < nx; i++)
                    {
                        // Taps sit at the middles of equal slices centred on t: one tap has offset
                        // 0, two have -0.25 and 0.25 of the span.
                        var tap = t + span * new Vector2((i + 0.5f) / nx - 0.5f, (j + 0.5f) / ny - 0.5f);
                        if (quad.sphere == SphereKind.Full)
                        {
                            // A full sphere joins at its left and right edges, so a tap past one
                            // re-enters at the other within the same eye's part: with uv.X = uv.Z
                            // = 0.5, 1.01 becomes 0.51.
                            var across = (tap.X - uv.X) / uv.Z;
                            tap.X = uv.X + (across - MathF.Floor(across)) * uv.Z;
                        }
                        sum += Bilinear(rgba, fw, fh, uv, tap);
                    }
                sum /= nx * ny;
                pixels[at] = (byte)Math.Clamp(MathF.Round(sum.X), 0, 255);
                pixels[at + 1] = (byte)Math.Clamp(MathF.Round(sum.Y), 0, 255);
                pixels[at + 2] = (byte)Math.Clamp(MathF.Round(sum.Z), 0, 255);
                pixels[at + 3] = 255;
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        sk.DrawImage(image, viewport.X, viewport.Y, new SKSamplingOptions(SKFilterMode.Nearest), null);
    }

    /// <summary>The frame's colour at texture coordinates <paramref name="t"/>, kept half a texel inside the eye's part.</summary>
    static Vector3 Bilinear(byte[] rgba, int w, int h, Vector4 part, Vector2 t)
    {
        // For the right half of a 100-texel row this gives 50 to 99, so the other eye's texels
        // never blend in. The part must span at least one texel each way, as Math.Clamp throws
        // when its bounds cross.
        var px = Math.Clamp(t.X * w, part.X * w + 0.5f, (part.X + part.Z) * w - 0.5f) - 0.5f;
        var py = Math.Clamp(t.Y * h, part.Y * h + 0.5f, (part.Y + part.W) * h - 0.5f) - 0.5f;
        var (x0, y0) = ((int)MathF.Floor(px), (int)MathF.Floor(py));
        var (fx, fy) = (px - x0, py - y0);
        var (x1, y1) = (Math.Min(w - 1, x0 + 1), Math.Min(h - 1, y0 + 1));
        (x0, y0) = (Math.Max(0, x0), Math.Max(0, y0));
        Vector3 At(int x, int y) { var i = (y * w + x) * 4; return new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]); }
        var top = Vector3.Lerp(At(x0, y0), At(x1, y0), fx);
        var bottom = Vector3.Lerp(At(x0, y1), At(x1, y1), fx);
        return Vector3.Lerp(top, bottom, fy);
    }

    /// <summary>The quad's part of the picture (its texture coordinates) as an image of its own.</summary>
    static SKImage? Part(SKImage whole, Vector4 uv)
    {
        var (w, h) = (whole.Width, whole.Height);
        // Capping the start at w - 1 and the end at no less than x0 + 1 leaves at least one pixel,
        // however thin the part. The right half of 1920 pixels gives 960 to 1920.
        var x0 = Math.Clamp((int)MathF.Round(uv.X * w), 0, w - 1);
        var y0 = Math.Clamp((int)MathF.Round(uv.Y * h), 0, h - 1);
        var x1 = Math.Clamp((int)MathF.Round((uv.X + uv.Z) * w), x0 + 1, w);
        var y1 = Math.Clamp((int)MathF.Round((uv.Y + uv.W) * h), y0 + 1, h);
        return whole.Subset(new SKRectI(x0, y0, x1, y1));
    }
}
