using Engine.Media;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Shows the latest frame of a software video surface in the image on its object, copied once per new frame.</summary>
public sealed class FrameBufferImage : UIElement
{
    VideoFrameBuffer? source;
    int shownVersion = -1;
    Sprite? shown;

    /// <summary>The surface shown; null shows nothing (the image's own colour, or what lies below it).</summary>
    public VideoFrameBuffer? Source
    {
        get => source;
        set
        {
            source = value;
            shownVersion = -1;
            if (value == null) Drop();
        }
    }

    Image? Target => GetComponent<Image>();

    void Drop()
    {
        if (Target is { } image && image.sprite == shown) image.sprite = null;
        shown?.Dispose();
        shown = null;
    }

    protected internal override void LateUpdate()
    {
        var s = source;
        if (s == null || s.Version == shownVersion || s.Version == 0 || Target is not { } image) return;
        shownVersion = s.Version;
        var info = new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var picture = SKImage.FromPixelCopy(info, s.Rgba, s.Width * 4);
        if (picture == null) return;
        var previous = shown;
        shown = new Sprite("video frame", picture);
        image.sprite = shown;
        previous?.Dispose();
    }

    protected internal override void OnDestroy() => Drop();
}
