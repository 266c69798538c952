using Engine.UI;

namespace LensDeck;

/// <summary>
/// The row pictures made last, so a row scrolled out and back in shows its picture at once. A file
/// changed since its picture was made (time or size) is made again. The oldest picture goes first.
/// </summary>
public sealed class ThumbnailCache(int capacity)
{
    readonly record struct Stamp(DateTime Written, long Size);
    readonly record struct Entry(Stamp Stamp, Sprite Picture, float Aspect);

    readonly Dictionary<string, LinkedListNode<(string Path, Entry Entry)>> byPath = new();
    readonly LinkedList<(string Path, Entry Entry)> order = new();

    public int Count => byPath.Count;

    static Stamp? StampOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new Stamp(info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public bool TryGet(string path, out Sprite picture, out float aspect)
    {
        picture = null!;
        aspect = 0;
        if (!byPath.TryGetValue(path, out var node)) return false;
        if (StampOf(path) != node.Value.Entry.Stamp)
        {
            order.Remove(node);
            byPath.Remove(path);
            return false;
        }
        order.Remove(node);
        order.AddFirst(node);
        (picture, aspect) = (node.Value.Entry.Picture, node.Value.Entry.Aspect);
        return true;
    }

    public void Add(string path, Sprite picture, float aspect)
    {
        if (StampOf(path) is not { } stamp) return;
        if (byPath.Remove(path, out var old)) order.Remove(old);
        byPath[path] = order.AddFirst((path, new Entry(stamp, picture, aspect)));
        // Shown pictures stay with their rows; an evicted one is only no longer reused.
        while (byPath.Count > capacity && order.Last is { } last)
        {
            order.RemoveLast();
            byPath.Remove(last.Value.Path);
        }
    }
}
