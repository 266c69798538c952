using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Pictures from files for list rows: each file is decoded once, at the size it is shown, on first
/// draw, and reused until the file changes (its time or length).
/// </summary>
public static class ImageCache
{
    sealed record Entry(DateTime WriteTime, long Length, Sprite Sprite);

    static readonly Dictionary<(string, int, int), Entry> entries = new();
    public static int Decodes { get; private set; }

    /// <summary>
    /// A sprite for the file that fits within maxWidth x maxHeight pixels, or null when the file is
    /// missing or not a picture. Only the header is read here; the pixels are decoded when drawn.
    /// </summary>
    public static Sprite? Load(string path, int maxWidth, int maxHeight)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) return null;
        }
        catch (Exception) { return null; }
        var key = (path, maxWidth, maxHeight);
        if (entries.TryGetValue(key, out var e) && e.WriteTime == info.LastWriteTimeUtc && e.Length == info.Length) return e.Sprite;
        SKSizeI size;
        try
        {
            using var codec = SKCodec.Create(path);
            if (codec == null) return null;
            size = codec.Info.Size;
        }
        catch (Exception) { return null; }
        if (size.Width <= 0 || size.Height <= 0) return null;
        var scale = Math.Min(1f, Math.Min(maxWidth / (float)size.Width, maxHeight / (float)size.Height));
        var target = new SKSizeI(Math.Max(1, (int)MathF.Round(size.Width * scale)), Math.Max(1, (int)MathF.Round(size.Height * scale)));
        var sprite = new Sprite(Path.GetFileName(path), new SKSize(size.Width, size.Height), () => Decode(path, target));
        if (entries.TryGetValue(key, out var old)) old.Sprite.Dispose();
        entries[key] = new Entry(info.LastWriteTimeUtc, info.Length, sprite);
        return sprite;
    }

    static SKImage? Decode(string path, SKSizeI target)
    {
        Decodes++;
        using var full = SKBitmap.Decode(path);
        if (full == null) return null;
        if (full.Width == target.Width && full.Height == target.Height) return SKImage.FromBitmap(full);
        using var scaled = full.Resize(new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        return scaled == null ? null : SKImage.FromBitmap(scaled);
    }

    public static void Clear()
    {
        foreach (var e in entries.Values) e.Sprite.Dispose();
        entries.Clear();
        Decodes = 0;
    }
}
