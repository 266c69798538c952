using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Pictures from files for list rows: each file is decoded at the size it is shown, on first draw, and
/// reused until the file changes (its time or length). The decoded pixels are held within
/// <see cref="BudgetBytes"/>: past it, the pictures drawn least recently are let go, and a picture let go
/// is decoded again when it is next drawn, so memory stays flat however many rows go by. A row about to
/// come into view can have its picture decoded ahead on a worker (<see cref="Prefetch"/>).
/// </summary>
public static class ImageCache
{
    sealed record Entry(DateTime WriteTime, long Length, Sprite Sprite);

    /// <summary>What a sprite decodes from, and its decode ahead while one runs.</summary>
    sealed class Slot(string path, SKSizeI target)
    {
        public readonly string Path = path;
        public readonly SKSizeI Target = target;
        public Sprite Sprite = null!;
        public Task<SKImage?>? Ahead;
    }

    /// <summary>Default budget: some 100 row pictures of 320x180, ten screens of rows.</summary>
    public const long DefaultBudgetBytes = 24L * 1024 * 1024;

    static readonly Dictionary<(string, int, int), Entry> entries = new();
    // decoded sprites, the most recently drawn first
    static readonly LinkedList<Sprite> recent = new();
    static readonly Dictionary<Sprite, (LinkedListNode<Sprite> Node, long Bytes)> decoded = new();
    static readonly Dictionary<Sprite, Slot> slots = new();
    static readonly List<Slot> aheadSlots = new();

    /// <summary>Decodes started, on the loop or ahead.</summary>
    public static int Decodes { get; private set; }
    /// <summary>Decodes ahead not yet taken in.</summary>
    public static int DecodingAhead => aheadSlots.Count;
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
        var slot = new Slot(path, target);
        var sprite = new Sprite(Path.GetFileName(path), new SKSize(size.Width, size.Height), () => Take(slot), Used);
        slot.Sprite = sprite;
        slots[sprite] = slot;
        // a row may still show the old sprite: let go of its pixels, and it decodes the file's new content when drawn
        if (entries.TryGetValue(key, out var old))
        {
            Forget(old.Sprite);
            slots.Remove(old.Sprite);
        }
        Adopt();
        entries[key] = new Entry(info.LastWriteTimeUtc, info.Length, sprite);
        return sprite;
    }

    static SKImage? Take(Slot slot)
    {
        var ahead = slot.Ahead;
        slot.Ahead = null;
        aheadSlots.Remove(slot);
        // decoding ahead already: waiting for it is quicker than starting over
        if (ahead?.Result is { } early) return early;
        Decodes++;
        return PictureDecoder.Decode(slot.Path, slot.Target);
    }

    /// <summary>
    /// Starts decoding the sprite's picture on a worker, for a row that comes into view soon (a row bound just
    /// beyond the viewport), so drawing it costs the frame nothing. A few at a time; drawn before it is done,
    /// it waits for it.
    /// </summary>
    public static void Prefetch(Sprite sprite)
    {
        Adopt();
        if (!slots.TryGetValue(sprite, out var slot) || slot.Ahead != null || sprite.IsDecoded || aheadSlots.Count >= MaxAhead) return;
        Decodes++;
        slot.Ahead = PictureDecoder.DecodeAhead(slot.Path, slot.Target);
        aheadSlots.Add(slot);
    }

    const int MaxAhead = 4;

    // Pictures decoded ahead that no draw took yet are held like any decoded one, within the budget.
    static void Adopt()
    {
        for (var i = aheadSlots.Count - 1; i >= 0; i--)
        {
            var slot = aheadSlots[i];
            if (slot.Ahead is not { IsCompleted: true } done) continue;
            aheadSlots.RemoveAt(i);
            slot.Ahead = null;
            var image = done.Result;
            if (image == null) continue;
            if (!slot.Sprite.Adopt(image)) { image.Dispose(); continue; }
            Used(slot.Sprite);
        }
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
        foreach (var slot in aheadSlots) slot.Ahead?.Result?.Dispose();
        aheadSlots.Clear();
        slots.Clear();
        PictureDecoder.DropBuffer();
        foreach (var e in entries.Values) Forget(e.Sprite);
        entries.Clear();
        recent.Clear();
        decoded.Clear();
        DecodedBytes = 0;
        Decodes = 0;
    }
}
