using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Engine.UI.Text;

/// <summary>
/// One shaped piece of text in font units, split into clusters (the smallest units a line
/// may be broken or a caret placed at).
/// </summary>
internal sealed class ShapedRun
{
    public required ushort[] Glyphs { get; init; }
    /// <summary>Per glyph: pen x relative to its cluster's start, and y offset (down positive), in font units.</summary>
    public required float[] GlyphX { get; init; }
    public required float[] GlyphY { get; init; }
    /// <summary>Per cluster: first character (UTF-16 index into the shaped text), first glyph, advance.</summary>
    public required int[] ClusterStart { get; init; }
    public required int[] ClusterGlyph { get; init; }
    public required float[] ClusterAdvance { get; init; }
    public int ClusterCount => ClusterStart.Length;
}

/// <summary>HarfBuzz shaping with a bounded cache keyed by face and text (results are size-independent).</summary>
internal static class Shaper
{
    const int Capacity = 4096;
    static readonly object Gate = new();
    static readonly Dictionary<(int, string), LinkedListNode<((int, string) Key, ShapedRun Run)>> Map = new();
    static readonly LinkedList<((int, string) Key, ShapedRun Run)> Order = new();
    static readonly Language Japanese = new("ja");

    internal static int CacheCount { get { lock (Gate) return Map.Count; } }

    public static ShapedRun Shape(FontFace face, string text)
    {
        var key = (face.Id, text);
        lock (Gate)
        {
            if (Map.TryGetValue(key, out var node))
            {
                Order.Remove(node);
                Order.AddFirst(node);
                return node.Value.Run;
            }
        }
        var run = ShapeUncached(face, text);
        lock (Gate)
        {
            if (!Map.ContainsKey(key))
            {
                Map[key] = Order.AddFirst((key, run));
                if (Map.Count > Capacity)
                {
                    var last = Order.Last!;
                    Order.RemoveLast();
                    Map.Remove(last.Value.Key);
                }
            }
        }
        return run;
    }

    static ShapedRun ShapeUncached(FontFace face, string text)
    {
        using var buffer = new Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        // Lines are laid out left to right; right-to-left scripts keep their logical order.
        buffer.Direction = Direction.LeftToRight;
        buffer.Language = Japanese;
        face.HbFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var glyphs = new ushort[n];
        var gx = new float[n];
        var gy = new float[n];
        var starts = new List<int>();
        var firsts = new List<int>();
        var advances = new List<float>();
        float pen = 0;
        for (int i = 0; i < n; i++)
        {
            int cluster = (int)infos[i].Cluster;
            if (i == 0 || cluster != starts[^1])
            {
                if (starts.Count > 0 && cluster < starts[^1])
                    cluster = starts[^1]; // should not happen left to right; keep clusters monotone
                else
                {
                    starts.Add(cluster);
                    firsts.Add(i);
                    advances.Add(0);
                    pen = 0;
                }
            }
            glyphs[i] = (ushort)infos[i].Codepoint;
            gx[i] = pen + positions[i].XOffset;
            gy[i] = -positions[i].YOffset;
            pen += positions[i].XAdvance;
            advances[^1] += positions[i].XAdvance;
        }
        if (starts.Count > 0) starts[0] = 0;
        return new ShapedRun
        {
            Glyphs = glyphs, GlyphX = gx, GlyphY = gy,
            ClusterStart = starts.ToArray(), ClusterGlyph = firsts.ToArray(), ClusterAdvance = advances.ToArray(),
        };
    }
}
