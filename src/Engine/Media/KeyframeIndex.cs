using System.Buffers.Binary;

namespace Engine.Media;

/// <summary>
/// Where the frames and keyframes of a file's first video track lie, read from an MP4/MOV sample table
/// without decoding. Tells which frame is shown at a time (also with a variable frame rate), where the
/// video really ends (whatever its header claims), and what an exact seek costs: decoding runs from the
/// keyframe before the target.
/// </summary>
internal sealed class KeyframeIndex
{
    /// <summary>A moov box larger than this is not read.</summary>
    const long MaxMoovBytes = 64L << 20;

    /// <summary>Keyframe presentation times in seconds, ascending, never empty.</summary>
    public double[] Keyframes { get; }
    /// <summary>Presentation time of the last frame, in seconds.</summary>
    public double LastFrame { get; }
    /// <summary>Presentation times of every frame in seconds, ascending, never empty.</summary>
    public double[] Frames { get; }
    /// <summary>Where the last frame stops being shown: the real length of the video.</summary>
    public double End { get; }

    KeyframeIndex(double[] keyframes, double[] frames, double end)
    {
        Keyframes = keyframes;
        Frames = frames;
        LastFrame = frames[^1];
        End = Math.Max(end, LastFrame);
    }

    /// <summary>
    /// The frame shown at <paramref name="seconds"/>: the last one starting at or before it (the first frame
    /// before the start), with the start of the frame after it (<see cref="End"/> for the last).
    /// </summary>
    public (double Start, double Next) FrameAt(double seconds)
    {
        var t = double.IsFinite(seconds) ? seconds : 0;
        // Times are rounded from the table: a target on a frame may read a hair before it.
        var i = UpperBound(Frames, t + 1e-6) - 1;
        if (i < 0) i = 0;
        var start = Frames[i];
        var j = UpperBound(Frames, start);
        return (start, j < Frames.Length ? Frames[j] : End);
    }

    /// <summary>The index of the first element greater than <paramref name="value"/>.</summary>
    static int UpperBound(double[] sorted, double value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] <= value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Seconds of video decoded before the frame shown at <paramref name="seconds"/>: from the keyframe at or before it.</summary>
    public double DecodeSpan(double seconds)
    {
        var t = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, LastFrame);
        // Keyframe times are rounded from the table: a target on a keyframe may read a hair before it.
        var i = Array.BinarySearch(Keyframes, t + 1e-4);
        if (i < 0) i = ~i - 1;
        return i < 0 ? t : t - Keyframes[i];
    }

    /// <summary>The index of an MP4/MOV file; null for other containers, fragmented or damaged files, or on read errors.</summary>
    public static KeyframeIndex? Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.RandomAccess);
            return Read(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    internal static KeyframeIndex? Read(Stream s)
    {
        var header = new byte[16];
        long pos = 0, length = s.Length;
        // A real file has a handful of top-level boxes; a chain of tiny ones is not walked to its end.
        for (var boxes = 0; pos + 8 <= length && boxes < 10_000; boxes++)
        {
            s.Position = pos;
            s.ReadExactly(header, 0, 8);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Type(header, 4);
            var headerSize = 8;
            if (size == 1)
            {
                if (pos + 16 > length) return null;
                s.ReadExactly(header, 8, 8);
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
                headerSize = 16;
            }
            else if (size == 0) size = length - pos;
            if (size < headerSize || size > length - pos) return null;
            if (type == "moov")
            {
                if (size - headerSize > MaxMoovBytes) return null;
                var moov = new byte[size - headerSize];
                s.ReadExactly(moov);
                try { return FromMoov(moov); }
                catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException) { return null; }
            }
            pos += size;
        }
        return null;
    }

    static string Type(ReadOnlySpan<byte> b, int at) =>
        string.Create(4, b.Slice(at, 4).ToArray(), (d, src) => { for (var i = 0; i < 4; i++) d[i] = (char)src[i]; });

    /// <summary>The child boxes of a container's payload as (type, payload) pairs.</summary>
    static IEnumerable<(string Type, ArraySegment<byte> Body)> Children(ArraySegment<byte> parent)
    {
        var pos = 0;
        while (pos + 8 <= parent.Count)
        {
            var span = parent.AsSpan(pos);
            long size = BinaryPrimitives.ReadUInt32BigEndian(span);
            var type = Type(span, 4);
            var headerSize = 8;
            if (size == 1)
            {
                if (span.Length < 16) yield break;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(span[8..]);
                headerSize = 16;
            }
            else if (size == 0) size = span.Length;
            if (size < headerSize || size > span.Length) yield break;
            yield return (type, parent.Slice(pos + headerSize, (int)size - headerSize));
            pos += (int)size;
        }
    }

    static ArraySegment<byte>? Child(ArraySegment<byte> parent, string type)
    {
        foreach (var (t, body) in Children(parent)) if (t == type) return body;
        return null;
    }

    static KeyframeIndex? FromMoov(byte[] moov)
    {
        var root = new ArraySegment<byte>(moov);
        // Fragmented files keep their samples in moof boxes that this reader does not follow.
        if (Child(root, "mvex") != null) return null;
        foreach (var (type, trak) in Children(root))
        {
            if (type != "trak" || Child(trak, "mdia") is not { } mdia) continue;
            if (Child(mdia, "hdlr") is not { Count: >= 12 } hdlr || Type(hdlr, 8) != "vide") continue;
            return FromTrack(trak, mdia);
        }
        return null;
    }

    static KeyframeIndex? FromTrack(ArraySegment<byte> trak, ArraySegment<byte> mdia)
    {
        if (Child(mdia, "mdhd") is not { Count: >= 24 } mdhd) return null;
        var timescale = mdhd[0] == 1 ? BinaryPrimitives.ReadUInt32BigEndian(mdhd.AsSpan(20)) : BinaryPrimitives.ReadUInt32BigEndian(mdhd.AsSpan(12));
        if (timescale == 0) return null;
        if (Child(mdia, "minf") is not { } minf || Child(minf, "stbl") is not { } stbl) return null;
        if (Child(stbl, "stts") is not { } stts) return null;

        // Decoding times, run by run.
        var runs = Entries(stts, 8);
        long samples = 0;
        foreach (var r in runs) samples += BinaryPrimitives.ReadUInt32BigEndian(r);
        if (samples == 0 || samples > 5_000_000) return null;
        var dts = new long[samples];
        long k = 0, t = 0;
        foreach (var r in runs)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(r);
            var delta = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            for (var i = 0u; i < count; i++) { dts[k++] = t; t += delta; }
        }
        // Presentation offsets (B-frames), signed in version 1 and in practice in version 0 as well.
        var pts = dts;
        if (Child(stbl, "ctts") is { } ctts)
        {
            k = 0;
            foreach (var r in Entries(ctts, 8))
            {
                var count = BinaryPrimitives.ReadUInt32BigEndian(r);
                var offset = BinaryPrimitives.ReadInt32BigEndian(r[4..]);
                for (var i = 0u; i < count && k < samples; i++) pts[k++] += offset;
            }
        }
        // The edit list's first media time is where presentation starts.
        long shift = 0;
        if (Child(trak, "edts") is { } edts && Child(edts, "elst") is { Count: >= 8 } elst)
        {
            var v1 = elst[0] == 1;
            foreach (var e in Entries(elst, v1 ? 20 : 12))
            {
                var mediaTime = v1 ? BinaryPrimitives.ReadInt64BigEndian(e[8..]) : BinaryPrimitives.ReadInt32BigEndian(e[4..]);
                if (mediaTime >= 0) { shift = mediaTime; break; }
            }
        }
        var last = pts.Max();
        // The last frame lasts its own decoding delta.
        var lastDelta = runs.Count > 0 ? BinaryPrimitives.ReadUInt32BigEndian(runs[^1][4..]) : 0u;
        double Seconds(long v) => Math.Max(0, (double)(v - shift) / timescale);

        double[] keys;
        if (Child(stbl, "stss") is { } stss)
        {
            var list = new List<double>();
            foreach (var e in Entries(stss, 4))
            {
                var n = BinaryPrimitives.ReadUInt32BigEndian(e);
                if (n >= 1 && n <= samples) list.Add(Seconds(pts[n - 1]));
            }
            keys = list.ToArray();
        }
        else keys = pts.Select(Seconds).ToArray(); // no table: every frame is a keyframe
        if (keys.Length == 0) return null;
        Array.Sort(keys);
        var frames = pts.Select(Seconds).ToArray();
        Array.Sort(frames);
        return new KeyframeIndex(keys, frames, Seconds(last + lastDelta));
    }

    /// <summary>The entries of a full box laid out as version/flags, a count, then fixed-size entries.</summary>
    static List<ArraySegment<byte>> Entries(ArraySegment<byte> box, int entrySize)
    {
        if (box.Count < 8) throw new ArgumentOutOfRangeException(nameof(box), "box too short");
        var count = BinaryPrimitives.ReadUInt32BigEndian(box.AsSpan(4));
        if (count > (box.Count - 8) / entrySize) throw new ArgumentOutOfRangeException(nameof(box), "entry count past the box");
        var list = new List<ArraySegment<byte>>((int)count);
        for (var i = 0; i < count; i++) list.Add(box.Slice(8 + i * entrySize, entrySize));
        return list;
    }
}
