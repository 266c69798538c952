using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Pictures from files for list rows: each file is decoded at the size it is shown, on first draw, and
/// reused until the file changes (its time or length). The decoded pixels are held within
/// <see cref="BudgetBytes"/>: past it, the pictures drawn least recently are let go, and a picture let go
/// is decoded again when it is next drawn, so memory stays flat however many rows go by.
/// </summary>
public static class ImageCache
{
    sealed record Entry(DateTime WriteTime, long Length, Sprite Sprite);

    /// <summary>Default budget: some 140 row pictures of 320x180, many screens of rows.</summary>
    public const long DefaultBudgetBytes = 32L * 1024 * 1024;

    static readonly Dictionary<(string, int, int), Entry> entries = new();
    // decoded sprites, the most recently drawn first
    static readonly LinkedList<Sprite> recent = new();
    static readonly Dictionary<Sprite, (LinkedListNode<Sprite> Node, long Bytes)> decoded = new();

    public static int Decodes { get; private set; }
    /// <summary>Bytes of decoded pixels held now.</summary>
    public static long DecodedBytes { get; private set; }
    public static long BudgetBytes { get; set; } = DefaultBudgetBytes;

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
        var sprite = new Sprite(Path.GetFileName(path), new SKSize(size.Width, size.Height), () => Decode(path, target), Used);
        // a row may still show the old sprite: let go of its pixels, and it decodes the file's new content when drawn
        if (entries.TryGetValue(key, out var old)) Forget(old.Sprite);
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

    // Every draw of a cached sprite: it becomes the most recent; a new decode counts against the budget.
    static void Used(Sprite sprite)
    {
        if (decoded.TryGetValue(sprite, out var held))
        {
            if (recent.First != held.Node)
            {
                recent.Remove(held.Node);
                recent.AddFirst(held.Node);
            }
            return;
        }
        if (!sprite.IsDecoded) return;
        var bytes = sprite.HeldBytes;
        decoded[sprite] = (recent.AddFirst(sprite), bytes);
        DecodedBytes += bytes;
        while (DecodedBytes > BudgetBytes && recent.Last is { } oldest && oldest.Value != sprite) Forget(oldest.Value);
    }

    static void Forget(Sprite sprite)
    {
        if (decoded.Remove(sprite, out var held))
        {
            recent.Remove(held.Node);
            DecodedBytes -= held.Bytes;
        }
        sprite.Release();
    }

    public static void Clear()
    {
        foreach (var e in entries.Values) Forget(e.Sprite);
        entries.Clear();
        recent.Clear();
        decoded.Clear();
        DecodedBytes = 0;
        Decodes = 0;
    }
}
