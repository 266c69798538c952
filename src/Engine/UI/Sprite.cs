using SkiaSharp;

namespace Engine.UI;

/// <summary>A picture for an image widget: a bitmap, or a vector drawing that stays crisp at any size.</summary>
public sealed class Sprite : IDisposable
{
    readonly Func<SKImage?>? loader;
    readonly Action<Sprite>? used;
    SKImage? image;
    bool loaded;

    public string Name { get; }
    /// <summary>The bitmap; a lazily loaded sprite decodes it on first use (and again after <see cref="Release"/>).</summary>
    public SKImage? Image
    {
        get
        {
            if (!loaded && loader != null)
            {
                loaded = true;
                try { image = loader(); } catch (Exception) { image = null; }
            }
            used?.Invoke(this);
            return image;
        }
    }

    /// <summary>Whether a lazily loaded sprite holds its decoded bitmap now.</summary>
    public bool IsDecoded => loader != null && loaded && image != null;

    /// <summary>Takes a bitmap decoded elsewhere as a lazily loaded sprite's own; false when it holds one already.</summary>
    internal bool Adopt(SKImage decoded)
    {
        if (loader == null || loaded) return false;
        image = decoded;
        loaded = true;
        return true;
    }

    /// <summary>Bytes of the decoded bitmap held now (without counting as a use).</summary>
    internal long HeldBytes => image?.Info.BytesSize64 ?? 0;

    /// <summary>Drops the decoded bitmap of a lazily loaded sprite; the next use decodes it again. False for other sprites.</summary>
    public bool Release()
    {
        if (loader == null || !loaded) return false;
        image?.Dispose();
        image = null;
        loaded = false;
        return true;
    }
    public bool IsBitmap => loader != null || image != null;
    /// <summary>Draws the vector picture into the given rectangle with the given paint colour.</summary>
    public Action<SKCanvas, SKRect, SKColor>? Vector { get; }
    public SKSize Size { get; }

    public Sprite(string name, SKImage image) : this(name, image, new SKSize(image.Width, image.Height)) { }

    /// <summary>A bitmap shown as a picture of another size (decoded smaller than the picture it stands for).</summary>
    Sprite(string name, SKImage image, SKSize size) { Name = name; this.image = image; loaded = true; Size = size; }

    /// <summary>A bitmap of known size decoded only when first drawn; <paramref name="used"/> hears every use of it (a cache's recency).</summary>
    public Sprite(string name, SKSize size, Func<SKImage?> loader, Action<Sprite>? used = null) { Name = name; Size = size; this.loader = loader; this.used = used; }
    public Sprite(string name, SKSize size, Action<SKCanvas, SKRect, SKColor> vector) { Name = name; Vector = vector; Size = size; }

    public static Sprite? FromFile(string path)
    {
        try
        {
            using var data = SKData.Create(path);
            if (data == null) return null;
            var img = SKImage.FromEncodedData(data);
            return img == null ? null : new Sprite(Path.GetFileName(path), img);
        }
        catch (Exception) { return null; }
    }

    /// <summary>A bitmap copied from RGBA pixels (rows top to bottom, <paramref name="stride"/> bytes apart);
    /// null when they do not make a picture.</summary>
    public static Sprite? FromPixels(string name, int width, int height, byte[] rgba, int stride, bool opaque = true)
    {
        if (width <= 0 || height <= 0 || stride < width * 4 || rgba.Length < (long)stride * (height - 1) + width * 4) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var img = SKImage.FromPixelCopy(info, rgba, stride);
        return img == null ? null : new Sprite(name, img);
    }

    /// <summary>
    /// A PNG or JPEG picture decoded no wider than <paramref name="maxWidth"/> (scaled down with its shape
    /// kept); the sprite's size stays the picture's own. Null when the bytes are not a picture.
    /// </summary>
    public static Sprite? FromEncoded(string name, ReadOnlySpan<byte> encoded, int maxWidth)
    {
        if (encoded.IsEmpty) return null;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap == null || bitmap.Width <= 0 || bitmap.Height <= 0) return null;
        var size = new SKSize(bitmap.Width, bitmap.Height);
        if (bitmap.Width <= maxWidth) return new Sprite(name, SKImage.FromBitmap(bitmap));
        var h = Math.Max(1, (int)MathF.Round(bitmap.Height * (maxWidth / (float)bitmap.Width)));
        using var scaled = bitmap.Resize(new SKImageInfo(maxWidth, h, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        if (scaled == null) return null;
        return new Sprite(name, SKImage.FromBitmap(scaled), size);
    }

    public void Dispose() => image?.Dispose();
    public override string ToString() => Name;
}
