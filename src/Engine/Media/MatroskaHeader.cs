namespace Engine.Media;

/// <summary>Reads just enough of a Matroska/WebM file's head to tell whether it states its length.</summary>
internal static class MatroskaHeader
{
    const uint EbmlId = 0x1A45DFA3, SegmentId = 0x18538067, InfoId = 0x1549A966, DurationId = 0x4489, ClusterId = 0x1F43B675;
    /// <summary>The segment's head (seek table, info, tracks) comes before the first cluster; no further is read.</summary>
    const int HeadBytes = 1 << 20;

    /// <summary>True when the segment info holds a duration, false when it holds none, null when the file is not Matroska or cannot be read.</summary>
    public static bool? StatesDuration(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var head = new byte[(int)Math.Min(HeadBytes, f.Length)];
            f.ReadExactly(head);
            return StatesDuration(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    internal static bool? StatesDuration(ReadOnlySpan<byte> b)
    {
        var pos = 0;
        if (!Element(b, ref pos, out var id, out var size) || id != EbmlId || size is not { } ebml) return null;
        pos += (int)Math.Min(ebml, b.Length - pos);
        if (!Element(b, ref pos, out id, out _) || id != SegmentId) return null;
        // The segment's own size may be unknown (live recordings): walk its children until the first cluster.
        while (Element(b, ref pos, out id, out size))
        {
            if (id == ClusterId) return false;
            if (size is not { } n || n > b.Length - pos) return null;
            if (id == InfoId)
            {
                var end = pos + (int)n;
                while (pos < end && Element(b, ref pos, out var child, out var childSize) && childSize is { } cn && cn <= end - pos)
                {
                    if (child == DurationId) return true;
                    pos += (int)cn;
                }
                return false;
            }
            pos += (int)n;
        }
        return null;
    }

    /// <summary>Reads an element's id (marker bits kept) and size (null: unknown); false at the end of the data.</summary>
    static bool Element(ReadOnlySpan<byte> b, ref int pos, out uint id, out long? size)
    {
        id = 0;
        size = null;
        if (!VarInt(b, ref pos, keepMarker: true, out var rawId, out _) || rawId > uint.MaxValue) return false;
        id = (uint)rawId;
        if (!VarInt(b, ref pos, keepMarker: false, out var s, out var allOnes)) return false;
        size = allOnes ? null : (long)s;
        return true;
    }

    static bool VarInt(ReadOnlySpan<byte> b, ref int pos, bool keepMarker, out ulong value, out bool allOnes)
    {
        value = 0;
        allOnes = false;
        if (pos >= b.Length || b[pos] == 0) return false;
        var length = System.Numerics.BitOperations.LeadingZeroCount((uint)b[pos]) - 23;
        if (pos + length > b.Length) return false;
        value = keepMarker ? b[pos] : (ulong)(b[pos] & (0xFF >> length));
        for (var i = 1; i < length; i++) value = (value << 8) | b[pos + i];
        var max = (1UL << (7 * length)) - 1;
        allOnes = !keepMarker && value == max;
        pos += length;
        return true;
    }
}
