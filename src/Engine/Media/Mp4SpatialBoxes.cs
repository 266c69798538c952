/*
 * Finds the stereo layout, projection and picture bounds that an MP4/MOV file declares for its
 * first video track. Read descends from the top-level moov to a trak whose handler is video, tries
 * the sample entry's boxes, and turns to the XML in a uuid box only when those gave neither stereo
 * nor projection. One Found object is passed through the whole walk and collects both the values
 * and the problems met. Children walks lazily on a seekable stream that all the methods share, so
 * the code that reads a header or payload first sets the position itself.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml;

namespace Engine.Media;

/// <summary>
/// Reads an MP4/MOV file's spherical video boxes for its first video track: `st3d` and `sv3d`/`proj`/`equi` in
/// the sample entry, else the older XML in the spherical `uuid` box under the track. Walks box headers on the
/// stream (a moov after a long mdat costs a few seeks); only the small payloads it needs are read.
/// </summary>
internal static class Mp4SpatialBoxes
{
    /// <summary>The spherical XML of a real file is a few hundred bytes.</summary>
    const int MaxXmlBytes = 64 << 10;
    /// <summary>A real container has a handful of children; a chain of tiny boxes is not walked to its end.</summary>
    const int MaxChildren = 10_000;
    /// <summary>What a visual sample entry holds before its child boxes.</summary>
    const int VisualSampleEntryBytes = 78;

    /// <summary>
    /// Compared with the first 16 payload bytes of a uuid box; the XML starts right after them.
    /// </summary>
    static readonly byte[] SphericalUuid = Convert.FromHexString("ffcc8263f8554a938814587a02521fdd");

    /// <summary>
    /// Start and length cover the payload only, without the box header, as absolute stream offsets;
    /// end is therefore also where the next sibling's header begins.
    /// </summary>
    readonly record struct Box(string type, long start, long length)
    {
        public long end => start + length;
    }

    /// <summary>
    /// A null value means not stated or not usable; in the second case problems usually says why.
    /// </summary>
    sealed class Found
    {
        public SpatialStereo? stereo;
        public SpatialProjection? projection;
        public EquirectBounds? bounds;
        public readonly List<string> problems = new();
    }

    /// <summary>
    /// The first video track decides, even if it declares nothing. A read error becomes a problem
    /// and the values found up to then are still returned; other exceptions reach the caller.
    /// </summary>
    public static SpatialMetadata Read(Stream s)
    {
        var found = new Found();
        try
        {
            foreach (var top in Children(s, 0, s.Length, "file", found))
            {
                if (top.type != "moov") continue;
                foreach (var trak in Children(s, top, found))
                {
                    if (trak.type != "trak" || !IsVideo(s, trak, found)) continue;
                    FromSampleEntries(s, trak, found);
                    // A usable st3d alone is enough to skip the XML, even without a projection. An
                    // unknown stereo mode leaves null and so still lets the XML be tried.
                    if (found.stereo == null && found.projection == null) FromUuid(s, trak, found);
                    return Result(found);
                }
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
            found.problems.Add($"read failed: {e.Message}");
        }
        return Result(found);
    }

    static SpatialMetadata Result(Found f) => new(f.stereo, f.projection, f.bounds, f.problems);

    static bool IsVideo(Stream s, Box trak, Found found)
    {
        // The handler type sits at payload bytes 8 to 11, after version/flags and one more 4-byte
        // field, so 12 bytes are needed. A track without these boxes is passed over as not video.
        if (Child(s, trak, "mdia", found) is not { } mdia || Child(s, mdia, "hdlr", found) is not { length: >= 12 } hdlr) return false;
        var b = Payload(s, hdlr, 12, found);
        return b != null && Encoding.ASCII.GetString(b, 8, 4) == "vide";
    }

    static void FromSampleEntries(Stream s, Box trak, Found found)
    {
        if (Child(s, trak, "mdia", found) is not { } mdia || Child(s, mdia, "minf", found) is not { } minf
            || Child(s, minf, "stbl", found) is not { } stbl || Child(s, stbl, "stsd", found) is not { } stsd) return;
        // Version/flags and the entry count take 8 bytes before the first entry. The count is not
        // used; the walk goes by box sizes.
        if (stsd.length < 8) { found.problems.Add("stsd is too short"); return; }
        foreach (var entry in Children(s, stsd.start + 8, stsd.end, "stsd", found))
        {
            // A short entry is skipped, so the next one long enough is taken instead.
            if (entry.length < VisualSampleEntryBytes) { found.problems.Add($"sample entry '{entry.type}' is too short"); continue; }
            foreach (var box in Children(s, entry.start + VisualSampleEntryBytes, entry.end, entry.type, found))
            {
                if (box.type == "st3d") Stereo3D(s, box, found);
                else if (box.type == "sv3d") Spherical(s, box, found);
            }
            return; // the first entry describes the track
        }
    }

    static void Stereo3D(Stream s, Box st3d, Found found)
    {
        // Byte 4 holds the mode, after 4 bytes of version/flags. The numbering differs from
        // Matroska's StereoMode: here 1 is top-bottom and 2 is side by side.
        if (Payload(s, st3d, 5, found) is not { } b) return;
        found.stereo = b[4] switch
        {
            0 => SpatialStereo.Mono,
            1 => SpatialStereo.TopBottom,
            2 => SpatialStereo.SideBySide,
            _ => null,
        };
        if (found.stereo == null) found.problems.Add($"st3d stereo mode {b[4]} is not known");
    }

    static void Spherical(Stream s, Box sv3d, Found found)
    {
        if (Child(s, sv3d, "proj", found) is not { } proj) { found.problems.Add("sv3d holds no proj"); return; }
        // The first equi, cbmp or mshp box settles the projection; boxes of other types are passed
        // over.
        foreach (var box in Children(s, proj, found))
        {
            switch (box.type)
            {
                case "equi":
                    // Four bytes of version/flags, then four 32-bit bounds, make 20. On a short
                    // box or bad bounds the method returns with projection and bounds both unset,
                    // never one without the other.
                    if (Payload(s, box, 20, found) is not { } b) return;
                    var bounds = EquirectBounds.FromFixed(BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4)), BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8)),
                        BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12)), BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)));
                    if (bounds == null) { found.problems.Add("equi bounds leave no picture"); return; }
                    (found.projection, found.bounds) = (SpatialProjection.Equirectangular, bounds);
                    return;
                case "cbmp": found.projection = SpatialProjection.Cubemap; return;
                case "mshp": found.projection = SpatialProjection.Mesh; return;
            }
        }
        found.problems.Add("proj holds no known projection");
    }

    /// <summary>Version 1: RDF/XML after the spherical uuid, directly under the track.</summary>
    static void FromUuid(Stream s, Box trak, Found found)
    {
        // Only the first uuid box with the spherical id is used; if its XML is too long or
        // malformed, no later one is tried.
        foreach (var box in Children(s, trak, found))
        {
            if (box.type != "uuid" || box.length < 16) continue;
            s.Position = box.start;
            var id = new byte[16];
            s.ReadExactly(id);
            if (!id.AsSpan().SequenceEqual(SphericalUuid)) continue;
            if (box.length - 16 > MaxXmlBytes) { found.problems.Add($"spherical XML of {box.length - 16} bytes is too long"); return; }
            var xml = new byte[box.length - 16];
            // Reading the id left the stream 16 bytes into the payload, exactly where the XML
            // begins, so no seek is needed.
            s.ReadExactly(xml);
            SphericalXml(xml, found);
            return;
        }
    }

    /// <summary>
    /// Flattens the XML into a map from element name to text and reads the known names from it,
    /// whatever their nesting.
    /// </summary>
    static void SphericalXml(byte[] xml, Found found)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // A DTD makes the reader throw XmlException, which ends as a problem below, and with
            // no resolver nothing external is loaded.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxXmlBytes };
            using var reader = XmlReader.Create(new MemoryStream(xml), settings);
            var element = "";
            while (reader.Read())
            {
                // Text is filed under the element opened last, by local name so that the namespace
                // prefix does not matter. A repeated name keeps its last text.
                if (reader.NodeType == XmlNodeType.Element) element = reader.LocalName;
                else if (reader.NodeType == XmlNodeType.Text) fields[element] = reader.Value.Trim();
            }
        }
        catch (XmlException e)
        {
            // Returning here drops the fields read before the error, so a broken document sets
            // nothing.
            found.problems.Add($"spherical XML: {e.Message}");
            return;
        }
        if (fields.TryGetValue("StereoMode", out var mode))
        {
            found.stereo = mode switch { "mono" => SpatialStereo.Mono, "top-bottom" => SpatialStereo.TopBottom, "left-right" => SpatialStereo.SideBySide, _ => null };
            if (found.stereo == null) found.problems.Add($"spherical XML stereo mode \"{mode}\" is not known");
        }
        // Stereo is already stored at this point and stays, even when the projection is missing or
        // refused.
        if (!fields.TryGetValue("ProjectionType", out var projection)) return;
        if (projection != "equirectangular") { found.problems.Add($"spherical XML projection \"{projection}\" is not known"); return; }
        // Null for a missing or unparsable field. The invariant culture keeps the decimal point
        // the same under any system locale.
        double? Number(string key) => fields.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
        var bounds = EquirectBounds.Full;
        // Bounds are the fractions cut from each side. A full width of 4096 with a crop of 2048
        // starting at 1024 gives left 0.25 and right 1 - 0.25 - 0.5 = 0.25. A missing left counts
        // as 0; without either width the axis stays full, and the > 0 test prevents division by
        // zero.
        if (Number("FullPanoWidthPixels") is > 0 and var fullW && Number("CroppedAreaImageWidthPixels") is { } w)
        {
            var left = (Number("CroppedAreaLeftPixels") ?? 0) / fullW;
            bounds = bounds with { left = left, right = 1 - left - w / fullW };
        }
        if (Number("FullPanoHeightPixels") is > 0 and var fullH && Number("CroppedAreaImageHeightPixels") is { } h)
        {
            var top = (Number("CroppedAreaTopPixels") ?? 0) / fullH;
            bounds = bounds with { top = top, bottom = 1 - top - h / fullH };
        }
        if (!Sane(bounds)) { found.problems.Add("spherical XML cropped area leaves no picture"); return; }
        (found.projection, found.bounds) = (SpatialProjection.Equirectangular, bounds);
    }

    /// <summary>
    /// A crop reaching past the panorama makes the opposite bound negative and is refused: left 0.5
    /// with width 0.75 gives right -0.25. NaN fails these comparisons too. At least one degree must
    /// remain in both directions.
    /// </summary>
    static bool Sane(EquirectBounds b) =>
        b.top >= 0 && b.bottom >= 0 && b.left >= 0 && b.right >= 0 && b.HorizontalDegrees >= 1 && b.VerticalDegrees >= 1;

    static IEnumerable<Box> Children(Stream s, Box parent, Found found) => Children(s, parent.start, parent.end, parent.type, found);

    /// <summary>
    /// Stops at the first match, so boxes after it are not examined and add no problems.
    /// </summary>
    static Box? Child(Stream s, Box parent, string type, Found found)
    {
        foreach (var b in Children(s, parent, found)) if (b.type == type) return b;
        return null;
    }

    /// <summary>
    /// The boxes in [start, end) of the stream. A box whose size is too small or reaches past its parent is a
    /// problem and ends the walk of that parent (nothing after it can be found).
    /// </summary>
    static IEnumerable<Box> Children(Stream s, long start, long end, string parent, Found found)
    {
        var header = new byte[16];
        var pos = start;
        for (var count = 0; pos + 8 <= end; count++)
        {
            if (count == MaxChildren) { found.problems.Add($"'{parent}' holds more than {MaxChildren} boxes"); yield break; }
            // Set anew for each box, because the caller may have moved the stream while it held
            // the previous one.
            s.Position = pos;
            s.ReadExactly(header, 0, 8);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Encoding.Latin1.GetString(header, 4, 4);
            var headerSize = 8;
            if (size == 1)
            {
                if (pos + 16 > end) { found.problems.Add($"box '{type}' in '{parent}' is cut off"); yield break; }
                s.ReadExactly(header, 8, 8);
                var large = BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
                // A size beyond long becomes -1, which the minimum-size test below turns into a
                // problem.
                size = large > long.MaxValue ? -1 : (long)large;
                headerSize = 16;
            }
            else if (size == 0) size = end - pos; // to the end of its parent
            // The size includes the header, so anything smaller is invalid; refusing it also
            // guarantees that pos moves forward.
            if (size < headerSize) { found.problems.Add($"box '{type}' in '{parent}' has a size of {size}"); yield break; }
            // Comparing with the space left, rather than adding size to pos, cannot overflow on a
            // huge claimed size.
            if (size > end - pos) { found.problems.Add($"box '{type}' claims {size} bytes, {end - pos} left in '{parent}'"); yield break; }
            yield return new Box(type, pos + headerSize, size - headerSize);
            pos += size;
        }
    }

    /// <summary>The first <paramref name="need"/> bytes of a box's payload; null (a problem) when the box is shorter.</summary>
    static byte[]? Payload(Stream s, Box box, int need, Found found)
    {
        if (box.length < need) { found.problems.Add($"box '{box.type}' holds {box.length} bytes, {need} needed"); return null; }
        s.Position = box.start;
        var b = new byte[need];
        s.ReadExactly(b);
        return b;
    }
}
