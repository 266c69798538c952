/*
 * Answers two questions from at most the first 1 MiB of a Matroska/WebM file: whether its segment
 * info holds a duration, and what stereo layout and projection its first video track declares. The
 * path and stream entry points load the head and hand it to span overloads, which expect an EBML
 * header followed by a Segment and then descend by element id. Element and VarInt decode ids and
 * sizes and advance the caller's position. Children lists a parent's elements for the spatial
 * walk, while the duration walk steps through them itself. The spatial path gathers what it cannot
 * use in one problems list that travels with the result.
 */
using System.Buffers.Binary;

namespace Engine.Media;

/// <summary>Reads just enough of a Matroska/WebM file's head to tell whether it states its length and how its video is laid out.</summary>
internal static class MatroskaHeader
{
    /// <summary>
    /// Ids keep their length marker bits, as Element returns them: 0x4489 opens with 0x44, binary
    /// 01000100, whose first 1 in second place marks a two-byte id.
    /// </summary>
    const uint EbmlId = 0x1A45DFA3, SegmentId = 0x18538067, InfoId = 0x1549A966, DurationId = 0x4489, ClusterId = 0x1F43B675;
    const uint TracksId = 0x1654AE6B, TrackEntryId = 0xAE, TrackTypeId = 0x83, VideoId = 0xE0, StereoModeId = 0x53B8;
    const uint ProjectionId = 0x7670, ProjectionTypeId = 0x7671, ProjectionPrivateId = 0x7672;
    /// <summary>The segment's head (seek table, info, tracks) comes before the first cluster; no further is read.</summary>
    const int HeadBytes = 1 << 20;

    /// <summary>True when the segment info holds a duration, false when it holds none, null when the file is not Matroska or cannot be read.</summary>
    public static bool? StatesDuration(string path)
    {
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, since the head is fetched
            // in one read.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var head = new byte[(int)Math.Min(HeadBytes, f.Length)];
            f.ReadExactly(head);
            return StatesDuration(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>
    /// Null also covers an element of unknown size, or one running past the loaded head, met before
    /// Info or a Cluster: the walk cannot step over it. Only the presence of a duration counts; its
    /// value is not read.
    /// </summary>
    internal static bool? StatesDuration(ReadOnlySpan<byte> b)
    {
        var pos = 0;
        if (!Element(b, ref pos, out var id, out var size) || id != EbmlId || size is not { } ebml) return null;
        // The clamp keeps the cast within int. A header claiming more than the data moves to its
        // end, where the next Element call fails and the answer is null.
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
                // A child header that strays past the end of Info makes end - pos negative, so the
                // last test fails. A malformed child therefore ends in false, not null.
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

    /// <summary>The stereo mode and projection of the first video track, from the tracks in the file's head.</summary>
    public static SpatialMetadata Spatial(Stream s)
    {
        var head = new byte[(int)Math.Min(HeadBytes, s.Length)];
        // The stream must be seekable and is left after the head; read errors reach the caller,
        // unlike in StatesDuration.
        s.Position = 0;
        s.ReadExactly(head);
        return Spatial(head);
    }

    internal static SpatialMetadata Spatial(ReadOnlySpan<byte> b)
    {
        // The walkers add to this one list and Result passes it on, so problems found before an
        // early return are kept.
        var problems = new List<string>();
        SpatialMetadata Result(SpatialStereo? stereo = null, SpatialProjection? projection = null, EquirectBounds? bounds = null) =>
            new(stereo, projection, bounds, problems);
        var pos = 0;
        if (!Element(b, ref pos, out var id, out var size) || id != EbmlId || size is not { } ebml || ebml > b.Length - pos) return Result();
        pos += (int)ebml;
        if (!Element(b, ref pos, out id, out size) || id != SegmentId) return Result();
        // A Segment of unknown size, or one larger than the loaded head, is walked to the end of
        // the buffer.
        var segmentEnd = size is { } n && n <= b.Length - pos ? pos + (int)n : b.Length;
        foreach (var (childId, start, end) in Children(b, pos, segmentEnd, "Segment", problems))
        {
            if (childId == ClusterId) break;
            if (childId != TracksId) continue;
            foreach (var (entryId, entryStart, entryEnd) in Children(b, start, end, "Tracks", problems))
            {
                if (entryId != TrackEntryId) continue;
                var entry = Children(b, entryStart, entryEnd, "TrackEntry", problems);
                // FirstOrDefault gives (0, 0, 0) when nothing matches, and a real element ends
                // above 0 because headers precede it, so end > 0 means found. Track type 1 is
                // video.
                if (entry.FirstOrDefault(e => e.id == TrackTypeId) is not { end: > 0 } type || Unsigned(b[type.start..type.end]) != 1) continue;
                if (entry.FirstOrDefault(e => e.id == VideoId) is not { end: > 0 } video) return Result();
                return VideoSpatial(b[video.start..video.end], problems);
            }
            break;
        }
        return Result();
    }

    /// <summary>
    /// Without a StereoMode element stereo stays null, which is distinct from a stated 0, Mono.
    /// Offsets from Children are relative to the slice passed in.
    /// </summary>
    static SpatialMetadata VideoSpatial(ReadOnlySpan<byte> video, List<string> problems)
    {
        SpatialStereo? stereo = null;
        SpatialProjection? projection = null;
        EquirectBounds? bounds = null;
        foreach (var (id, start, end) in Children(video, 0, video.Length, "Video", problems))
        {
            if (id == StereoModeId)
            {
                var mode = Unsigned(video[start..end]);
                stereo = mode switch
                {
                    0 => SpatialStereo.Mono,
                    1 => SpatialStereo.SideBySide,
                    11 => SpatialStereo.SideBySideRightFirst,
                    3 => SpatialStereo.TopBottom,
                    2 => SpatialStereo.TopBottomRightFirst,
                    _ => null,
                };
                if (stereo == null) problems.Add($"StereoMode {mode?.ToString() ?? "(unreadable)"} is not supported");
            }
            else if (id == ProjectionId) (projection, bounds) = Projection(video[start..end], problems);
        }
        return new SpatialMetadata(stereo, projection, bounds, problems);
    }

    static (SpatialProjection?, EquirectBounds?) Projection(ReadOnlySpan<byte> p, List<string> problems)
    {
        // A missing type counts as 0, so an empty Projection is Flat. The loop finishes before the
        // switch because the private data may come ahead of the type that gives it meaning.
        ulong? type = 0;
        var (privateStart, privateEnd) = (-1, -1);
        foreach (var (id, start, end) in Children(p, 0, p.Length, "Projection", problems))
        {
            if (id == ProjectionTypeId) type = Unsigned(p[start..end]);
            else if (id == ProjectionPrivateId) (privateStart, privateEnd) = (start, end);
        }
        switch (type)
        {
            case 0: return (SpatialProjection.Flat, null);
            case 2: return (SpatialProjection.Cubemap, null);
            case 3: return (SpatialProjection.Mesh, null);
            case 1:
                if (privateStart < 0) return (SpatialProjection.Equirectangular, EquirectBounds.Full);
                var priv = p[privateStart..privateEnd];
                // The first 4 bytes are skipped and four 32-bit values follow at offsets 4, 8, 12
                // and 16, hence 20.
                if (priv.Length < 20) { problems.Add($"ProjectionPrivate holds {priv.Length} bytes, 20 needed"); return (null, null); }
                var bounds = EquirectBounds.FromFixed(BinaryPrimitives.ReadUInt32BigEndian(priv[4..]), BinaryPrimitives.ReadUInt32BigEndian(priv[8..]),
                    BinaryPrimitives.ReadUInt32BigEndian(priv[12..]), BinaryPrimitives.ReadUInt32BigEndian(priv[16..]));
                if (bounds == null) { problems.Add("ProjectionPrivate bounds leave no picture"); return (null, null); }
                return (SpatialProjection.Equirectangular, bounds);
            default:
                problems.Add($"ProjectionType {type?.ToString() ?? "(unreadable)"} is not known");
                return (null, null);
        }
    }

    /// <summary>
    /// The elements in [start, end) of <paramref name="b"/> as (id, data start, data end). An element whose size is
    /// unknown or reaches past its parent is a problem and ends the walk of that parent.
    /// </summary>
    static List<(uint id, int start, int end)> Children(ReadOnlySpan<byte> b, int start, int end, string parent, List<string> problems)
    {
        var list = new List<(uint, int, int)>();
        var pos = start;
        // Cutting at the parent's end stops Element from reading a header across it, while offsets
        // stay relative to b.
        var inside = b[..end];
        while (pos < end)
        {
            if (!Element(inside, ref pos, out var id, out var size)) { problems.Add($"an element in {parent} is cut off"); break; }
            // Tested before the size, because a Cluster of unknown size is legitimate and must not
            // be reported as a problem.
            if (id == ClusterId) { list.Add((id, pos, pos)); break; } // the media starts: nothing more of the head
            if (size is not { } n) { problems.Add($"element 0x{id:X} in {parent} has no size"); break; }
            if (n > end - pos) { problems.Add($"element 0x{id:X} claims {n} bytes, {end - pos} left in {parent}"); break; }
            list.Add((id, pos, pos + (int)n));
            pos += (int)n;
        }
        return list;
    }

    /// <summary>A big-endian unsigned integer of at most 8 bytes; null when longer.</summary>
    static ulong? Unsigned(ReadOnlySpan<byte> data)
    {
        if (data.Length > 8) return null;
        // Empty data leaves 0; the bytes 01 02 give 1 * 256 + 2 = 258.
        ulong v = 0;
        foreach (var x in data) v = (v << 8) | x;
        return v;
    }

    /// <summary>Reads an element's id (marker bits kept) and size (null: unknown); false at the end of the data.</summary>
    static bool Element(ReadOnlySpan<byte> b, ref int pos, out uint id, out long? size)
    {
        id = 0;
        size = null;
        // An id longer than 4 bytes does not fit and fails. After a failure pos may already stand
        // past the id, so callers stop walking.
        if (!VarInt(b, ref pos, keepMarker: true, out var rawId, out _) || rawId > uint.MaxValue) return false;
        id = (uint)rawId;
        if (!VarInt(b, ref pos, keepMarker: false, out var s, out var allOnes)) return false;
        size = allOnes ? null : (long)s;
        return true;
    }

    /// <summary>
    /// Decodes a variable-length integer whose first byte tells its length by its leading zeros.
    /// Without the marker, 0x40 0x20 is two bytes with the value 32. On failure pos is not moved.
    /// </summary>
    static bool VarInt(ReadOnlySpan<byte> b, ref int pos, bool keepMarker, out ulong value, out bool allOnes)
    {
        value = 0;
        allOnes = false;
        if (pos >= b.Length || b[pos] == 0) return false;
        // Widening a byte to uint adds 24 leading zeros: 0x1A gives 27 - 23 = 4 bytes and 0x81
        // gives 24 - 23 = 1. A zero byte, refused above, would give 9.
        var length = System.Numerics.BitOperations.LeadingZeroCount((uint)b[pos]) - 23;
        if (pos + length > b.Length) return false;
        value = keepMarker ? b[pos] : (ulong)(b[pos] & (0xFF >> length));
        for (var i = 1; i < length; i++) value = (value << 8) | b[pos + i];
        // All value bits set means an unknown size: 0xFF without its marker is 0x7F, equal to (1
        // << 7) - 1.
        var max = (1UL << (7 * length)) - 1;
        allOnes = !keepMarker && value == max;
        pos += length;
        return true;
    }
}
