using Engine.Core;
using Engine.Media;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// A video's preview pictures for a seek bar's drag preview. The files are checked on a worker, a batch
/// at a time, and arrive in the list's order while the video already plays (a 2-hour video has 1,440);
/// a file that is missing or not a picture is skipped. A picture is taken from the image cache when
/// shown, decoded at the size the preview shows it.
/// </summary>
public sealed class PreviewPictures
{
    /// <summary>Pixel box the pictures are decoded into: the drag previews show them at about this size.</summary>
    public const int PixelsWide = 320, PixelsHigh = 180;
    /// <summary>Files checked per trip to the worker: each batch shows up as soon as it is done.</summary>
    public const int Batch = 64;

    readonly List<string> usable = new();
    int taking;

    /// <summary>Pictures arrived so far.</summary>
    public int Count => usable.Count;

    /// <summary>The picture at a place among those that arrived; null when its file went away meanwhile.</summary>
    public Sprite? this[int index] => ImageCache.Load(usable[index], PixelsWide, PixelsHigh);

    /// <summary>
    /// Takes another video's pictures: the list is emptied at once and fills as the files are checked.
    /// Completes when all are checked, or as soon as a newer call (or <see cref="Clear"/>) takes over.
    /// </summary>
    public async Task Load(IReadOnlyList<string>? paths, CancellationToken ct)
    {
        var mine = ++taking;
        usable.Clear();
        if (paths == null) return;
        var list = paths.ToArray();
        for (var start = 0; start < list.Length; start += Batch)
        {
            var batch = list.AsMemory(start, Math.Min(Batch, list.Length - start));
            var found = await Task.Run(() => Usable(batch.Span), ct);
            if (mine != taking) return;
            usable.AddRange(found);
        }
    }

    /// <summary>Lets the pictures go and ends a load still running.</summary>
    public void Clear()
    {
        taking++;
        usable.Clear();
    }

    // Only regular files are opened, so a FIFO in the folder cannot hold the worker.
    static List<string> Usable(ReadOnlySpan<string> paths)
    {
        var found = new List<string>(paths.Length);
        foreach (var path in paths)
        {
            try
            {
                if (StoredFile.StatusOf(path)?.IsRegular != true) continue;
            }
            catch (IOException) { continue; }
            if (ImageCodec.IsPictureFile(path)) found.Add(path);
        }
        return found;
    }
}
