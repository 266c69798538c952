/*
 * Draws the newest frame of a video buffer as a canvas graphic. Update watches the buffer's
 * Version and asks for a repaint when it changes; Paint then copies the pixels into an image and
 * reuses that copy until the version moves on. The component owns the copy and disposes it when
 * the source changes or the object is destroyed.
 */
using Engine.Media;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Shows the latest frame of a software video surface inside a canvas, repainting only when a new frame arrived.</summary>
public sealed class VideoImage : Graphic
{
    VideoFrameBuffer? buffer;
    /// <summary>
    /// Update records the version it asked a repaint for, Paint the version it copied; -1 stands
    /// for none yet.
    /// </summary>
    int seenVersion = -1, shownVersion = -1;
    SKImage? frame;

    /// <summary>The surface a player draws into; none draws nothing.</summary>
    public VideoFrameBuffer? source
    {
        get => buffer;
        set
        {
            if (buffer == value) return;
            buffer = value;
            Release();
            SetDirty();
        }
    }

    /// <summary>Letterbox the frame inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect = true;
    public float cornerRadius;

    protected internal override void Update()
    {
        if (buffer == null || buffer.Version == seenVersion) return;
        seenVersion = buffer.Version;
        SetDirty();
    }

    protected internal override void OnDestroy() => Release();

    void Release()
    {
        frame?.Dispose();
        frame = null;
        seenVersion = shownVersion = -1;
    }

    public override void Paint(SKCanvas canvas, SKRect rect, float opacity)
    {
        var b = buffer;
        if (b == null) return;
        if (frame == null || shownVersion != b.Version)
        {
            frame?.Dispose();
            var info = new SKImageInfo(b.Width, b.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Four bytes a pixel make a row Width * 4 bytes long. The image holds its own copy, so
            // later writes to the buffer don't alter it.
            frame = SKImage.FromPixelCopy(info, b.Rgba, b.Width * 4);
            shownVersion = b.Version;
        }
        if (frame == null) return;
        var dest = preserveAspect ? Image.FitAspect(rect, new SKSize(b.Width, b.Height), false) : rect;
        // Modulate multiplies the frame by the tint, so white leaves its colours unchanged.
        using var tint = SKColorFilter.CreateBlendMode(color.ToSK(opacity), SKBlendMode.Modulate);
        using var p = new SKPaint { IsAntialias = true, ColorFilter = tint };
        canvas.Save();
        if (cornerRadius > 0) canvas.ClipRoundRect(new SKRoundRect(rect, cornerRadius), antialias: true);
        canvas.DrawImage(frame, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), p);
        canvas.Restore();
    }
}
