/*
 * Checks what SpatialMetadata.Read reports about stereo layout, projection and covered longitude,
 * for files on disk and for byte arrays held in a stream. Clip turns a readable case name into the
 * path of a fixture. Moov and Mkv wrap the boxes or elements under test in the smallest MP4 or
 * Matroska structure around a video track, while Sized, Large and the size argument of El make an
 * element claim a length that its data does not have. The damaged cases expect an entry in
 * problems instead of an exception, and the parts that could still be read.
 */
using System.Buffers.Binary;
using Engine.Media;
using TestSupport;
using static TestSupport.SpatialClips;

namespace Engine.Tests.Media;

public class SpatialMetadataTests
{
    /// <summary>
    /// A quarter of the 32-bit range, as a share of the panorama cropped from one side. Cropping it
    /// left and right leaves 1 - 1/4 - 1/4 = 1/2, which is 180 of 360 degrees.
    /// </summary>
    const uint Quarter = 0x40000000;

    /// <summary>
    /// Only the arm that was asked for runs, so a case prepares just its own fixture. The two
    /// copies call Clip again to get their source MP4, and an unknown name throws, so a mistyped
    /// case cannot pass as a file without metadata.
    /// </summary>
    static string Clip(string name) => name switch
    {
        "plain.mp4" => SpatialFixtures.Plain,
        "st3d-tb.mp4" => SpatialFixtures.Mp4("spatial_st3d_tb.mp4", St3d(1)),
        "st3d-lr+sv3d.mp4" => SpatialFixtures.Mp4("spatial_lr_360.mp4", St3d(2).Concat(Sv3d()).ToArray()),
        "sv3d-180.mp4" => SpatialFixtures.Mp4("spatial_180.mp4", Sv3d(left: Quarter, right: Quarter)),
        "uuid-tb.mp4" => SpatialFixtures.Mp4("spatial_uuid_tb.mp4", UuidXml("top-bottom"), underTrack: true),
        "uuid-lr-180.mp4" => SpatialFixtures.Mp4("spatial_uuid_lr_180.mp4", UuidXml("left-right", 2048, 4096, 1024), underTrack: true),
        "stereo_mode=top_bottom.mkv" => SpatialFixtures.Mkv("spatial_tb.mkv", SpatialFixtures.Plain, "-metadata:s:v", "stereo_mode=top_bottom"),
        "stereo_mode=right_left.mkv" => SpatialFixtures.Mkv("spatial_rl.mkv", SpatialFixtures.Plain, "-metadata:s:v", "stereo_mode=right_left"),
        "copy of st3d-lr+sv3d.mkv" => SpatialFixtures.Mkv("spatial_lr_360.mkv", Clip("st3d-lr+sv3d.mp4")),
        "copy of sv3d-180.mkv" => SpatialFixtures.Mkv("spatial_180.mkv", Clip("sv3d-180.mp4")),
        "missing.mp4" => TestClips.Shared.Missing,
        "corrupt.mp4" => TestClips.Shared.Corrupt,
        "truncated.mp4" => TestClips.Shared.Truncated,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Null means that the file says nothing on that point, which differs from stating Mono or
    /// Flat. The missing, corrupt and truncated clips must give the same empty answer as the plain
    /// one, without throwing.
    /// </summary>
    [Theory]
    // file, stereo stated, projection stated, degrees of longitude (0: none)
    [InlineData("plain.mp4", null, null, 0)]
    [InlineData("st3d-tb.mp4", SpatialStereo.TopBottom, null, 0)]
    [InlineData("st3d-lr+sv3d.mp4", SpatialStereo.SideBySide, SpatialProjection.Equirectangular, 360)]
    [InlineData("sv3d-180.mp4", null, SpatialProjection.Equirectangular, 180)]
    [InlineData("uuid-tb.mp4", SpatialStereo.TopBottom, SpatialProjection.Equirectangular, 360)]
    [InlineData("uuid-lr-180.mp4", SpatialStereo.SideBySide, SpatialProjection.Equirectangular, 180)]
    [InlineData("stereo_mode=top_bottom.mkv", SpatialStereo.TopBottom, null, 0)]
    [InlineData("stereo_mode=right_left.mkv", SpatialStereo.SideBySideRightFirst, null, 0)]
    [InlineData("copy of st3d-lr+sv3d.mkv", SpatialStereo.SideBySide, SpatialProjection.Equirectangular, 360)]
    [InlineData("copy of sv3d-180.mkv", null, SpatialProjection.Equirectangular, 180)]
    [InlineData("missing.mp4", null, null, 0)]
    [InlineData("corrupt.mp4", null, null, 0)]
    [InlineData("truncated.mp4", null, null, 0)]
    public void The_file_states_its_layout_and_projection(string clip, SpatialStereo? stereo, SpatialProjection? projection, double degrees)
    {
        var m = SpatialMetadata.Read(Clip(clip));
        Assert.Equal(stereo, m.stereo);
        Assert.Equal(projection, m.projection);
        // Absent bounds count as 0 degrees, and the comparison is made to three decimals.
        Assert.Equal(degrees, m.bounds?.HorizontalDegrees ?? 0, 3);
    }

    // A minimal video track around a sample entry's boxes, and around the track's own boxes.
    static byte[] Moov(byte[] entryBoxes, byte[]? trackBoxes = null, string handler = "vide")
    {
        // The handler type is what marks the track as video. Passing "soun" keeps the same sample
        // entry but makes it a sound track.
        var hdlr = FullBox("hdlr", new byte[4], System.Text.Encoding.ASCII.GetBytes(handler), new byte[12]);
        // The 78 zero bytes fill the fixed fields of a visual sample entry, so the boxes under
        // test start where a reader looks for child boxes.
        var entry = Box("avc1", new byte[78], entryBoxes);
        var stsd = FullBox("stsd", new byte[] { 0, 0, 0, 1 }, entry);
        // The sample entry lies deep under mdia, while trackBoxes become direct children of trak.
        // The uuid boxes are passed that way.
        var trak = Box("trak", Box("mdia", hdlr, Box("minf", Box("stbl", stsd))), trackBoxes ?? Array.Empty<byte>());
        return Box("ftyp", "isom"u8.ToArray()).Concat(Box("moov", trak)).ToArray();
    }

    /// <summary>
    /// Overwrites the size in the first four bytes of a copy and leaves the content alone, so the
    /// claimed and the real length disagree.
    /// </summary>
    static byte[] Sized(byte[] box, uint size) { var b = box.ToArray(); BinaryPrimitives.WriteUInt32BigEndian(b, size); return b; }

    /// <summary>
    /// Rewrites a box in the 64-bit size form: a 32-bit size of 1, the type, the eight-byte size,
    /// then the old content moved back by eight. A box of 28 bytes becomes 36, whatever size it
    /// claims.
    /// </summary>
    static byte[] Large(byte[] box, ulong size)
    {
        var b = new byte[box.Length + 8];
        BinaryPrimitives.WriteUInt32BigEndian(b, 1);
        box.AsSpan(4, 4).CopyTo(b.AsSpan(4));
        BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(8), size);
        box.AsSpan(8).CopyTo(b.AsSpan(16));
        return b;
    }

    /// <summary>
    /// The document type declares nested entities: b is ten times a, and a is ten letters, so
    /// expanding the text would give 100 letters. The case expects a reported problem and no
    /// metadata.
    /// </summary>
    const string Laughs = "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><x>&b;</x>";

    /// <summary>
    /// Damage must not spoil what was read soundly before it: with sv3d claiming 2 GiB, the st3d in
    /// front still gives SideBySide. A false size does hide what follows, so an st3d claiming 4 GiB
    /// also costs the sv3d behind it. The sliver case crops all but 16 parts in 2³² from the top
    /// and loses only its projection.
    /// </summary>
    public static TheoryData<string, byte[], SpatialStereo?, SpatialProjection?> HostileMp4 => new()
    {
        // what is wrong, file, stereo still read, projection still read
        { "a sound track only", Moov(St3d(1), handler: "soun"), null, null },
        { "st3d cut short", Moov(FullBox("st3d")), null, null },
        { "st3d mode unknown", Moov(St3d(7)), null, null },
        { "equi bounds crop everything", Moov(Sv3d(left: 0x80000000, right: 0x80000000)), null, null },
        { "equi bounds crop all but a sliver", Moov(St3d(1).Concat(Sv3d(top: 0xFFFFFFF0)).ToArray()), SpatialStereo.TopBottom, null },
        { "equi cut short", Moov(Box("sv3d", Box("proj", FullBox("equi", new byte[8])))), null, null },
        { "sv3d without proj", Moov(Box("sv3d", FullBox("svhd"))), null, null },
        { "sv3d claims 2 GiB", Moov(St3d(2).Concat(Sized(Sv3d(), 0x7FFFFFFF)).ToArray()), SpatialStereo.SideBySide, null },
        { "st3d claims 4 GiB, sv3d after it", Moov(Sized(St3d(1), 0xFFFFFFFF).Concat(Sv3d()).ToArray()), null, null },
        { "equi claims an exabyte", Moov(Box("sv3d", Box("proj", Large(FullBox("equi", new byte[16]), ulong.MaxValue)))), null, null },
        { "a box of size 3", Moov(Sized(St3d(1), 3)), null, null },
        { "moov cut off by the end of the file", Moov(St3d(1))[..^3], null, null },
        { "uuid XML claims 1 GiB", Moov(Array.Empty<byte>(), Sized(UuidXml("top-bottom"), 1 << 30)), null, null },
        { "uuid XML too long", Moov(Array.Empty<byte>(), Box("uuid", SphericalUuid, new byte[100_000])), null, null },
        { "uuid XML with entities", Moov(Array.Empty<byte>(), Box("uuid", SphericalUuid, System.Text.Encoding.UTF8.GetBytes(Laughs))), null, null },
        { "uuid XML not XML", Moov(Array.Empty<byte>(), Box("uuid", SphericalUuid, new byte[] { 0xFF, 0x3C, 0x00 })), null, null },
        { "uuid XML crop wider than the panorama", Moov(Array.Empty<byte>(), UuidXml("mono", 9000, 4096, 0)), SpatialStereo.Mono, null },
    };

    [Theory]
    [MemberData(nameof(HostileMp4))]
    public void Damaged_mp4_boxes_are_problems_of_their_own(string what, byte[] file, SpatialStereo? stereo, SpatialProjection? projection)
    {
        var m = SpatialMetadata.Read(new MemoryStream(file));
        Assert.Equal(stereo, m.stereo);
        Assert.Equal(projection, m.projection);
        // The sound-only file has nothing broken in it, so it is not required to report a problem.
        if (what != "a sound track only") Assert.NotEmpty(m.problems);
    }

    // EBML: an element of a one-byte size (or the given raw size bytes).
    static byte[] El(uint id, byte[] data, byte[]? size = null)
    {
        // The id is written with as many bytes as its value needs: 0xAE takes one, 0x53B8 two and
        // 0x1654AE6B four. The highest byte goes first, so 0x53B8 becomes 0x53, 0xB8.
        var idBytes = id > 0xFFFFFF ? 4 : id > 0xFFFF ? 3 : id > 0xFF ? 2 : 1;
        var head = new byte[idBytes];
        for (var i = 0; i < idBytes; i++) head[i] = (byte)(id >> (8 * (idBytes - 1 - i)));
        // The one-byte size sets the top bit and keeps the length in the other seven, so data must
        // stay below 127 bytes; 0xFF is EBML's mark for an unknown size. A size passed in replaces
        // this byte and may contradict the data.
        return head.Concat(size ?? new[] { (byte)(0x80 | data.Length) }).Concat(data).ToArray();
    }

    /// <summary>
    /// Joins the children into one block of data. A call with exactly two byte arrays binds to the
    /// overload above and takes the second as the raw size, so two children have to be passed as
    /// one array of arrays, as Projection does.
    /// </summary>
    static byte[] El(uint id, params byte[][] children) => El(id, children.SelectMany(c => c).ToArray());

    static byte[] Mkv(params byte[][] video)
    {
        var entry = El(0xAE, El(0xD7, new byte[] { 1 }), El(0x83, new byte[] { 1 }), El(0xE0, video));
        var tracks = El(0x1654AE6B, entry);
        var ebml = El(0x1A45DFA3, El(0x4282, "webm"u8.ToArray()));
        // Eight size bytes of this form mean an unknown length in EBML, so the tracks and the last
        // element, though merely appended, count as content of the one opened here.
        return ebml.Concat(El(0x18538067, new byte[0], new byte[] { 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }))
            .Concat(tracks).Concat(El(0x1F43B675, new byte[4])).ToArray();
    }

    /// <summary>
    /// The type is cut to one byte, enough for the values used here. The second element is left out
    /// when priv is null, which differs from sending it empty.
    /// </summary>
    static byte[] Projection(ulong type, byte[]? priv = null) =>
        El(0x7670, new[] { El(0x7671, new[] { (byte)type }) }.Concat(priv != null ? new[] { El(0x7672, priv) } : Array.Empty<byte[]>()).ToArray());

    static byte[] Bounds(uint top, uint bottom, uint left, uint right)
    {
        // The first four bytes stay zero. The four crops follow in the order top, bottom, left,
        // right, each as a big-endian share of 2³².
        var b = new byte[20];
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), top);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), bottom);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), left);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), right);
        return b;
    }

    /// <summary>
    /// Sizes that lie are judged against the parent: 0x88 claims eight bytes where the video
    /// element holds one, so that stereo mode is dropped. In the last row 39 bytes come before the
    /// stereo element, so cutting at 40 leaves only the first byte of its id.
    /// </summary>
    public static TheoryData<string, byte[], SpatialStereo?, SpatialProjection?, double> Matroska => new()
    {
        // what, file, stereo, projection, degrees of longitude (0: none); the good forms first
        { "top-bottom right first", Mkv(El(0x53B8, new byte[] { 2 })), SpatialStereo.TopBottomRightFirst, null, 0 },
        { "side by side, 180°", Mkv(El(0x53B8, new byte[] { 1 }), Projection(1, Bounds(0, 0, Quarter, Quarter))), SpatialStereo.SideBySide, SpatialProjection.Equirectangular, 180 },
        { "equirectangular without bounds", Mkv(Projection(1)), null, SpatialProjection.Equirectangular, 360 },
        { "flat projection", Mkv(Projection(0)), null, SpatialProjection.Flat, 0 },
        { "interleaved rows", Mkv(El(0x53B8, new byte[] { 5 })), null, null, 0 },
        { "projection type 9", Mkv(Projection(9)), null, null, 0 },
        { "bounds cut short", Mkv(Projection(1, new byte[3])), null, null, 0 },
        { "bounds crop everything", Mkv(Projection(1, Bounds(0x80000000, 0x80000000, 0, 0))), null, null, 0 },
        { "stereo mode of 9 bytes", Mkv(El(0x53B8, new byte[9])), null, null, 0 },
        { "projection claims 2⁵⁶ bytes", Mkv(El(0x53B8, new byte[] { 3 }), El(0x7670, new byte[2], new byte[] { 0x01, 0xFF, 0, 0, 0, 0, 0, 0 })), SpatialStereo.TopBottom, null, 0 },
        { "stereo mode claims past the video element", Mkv(El(0x53B8, new byte[] { 1 }, new byte[] { 0x88 })), null, null, 0 },
        { "cut off inside the tracks", Mkv(El(0x53B8, new byte[] { 1 }))[..40], null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Matroska))]
    public void Matroska_video_elements_are_read_within_their_parents(string what, byte[] file, SpatialStereo? stereo, SpatialProjection? projection, double degrees)
    {
        var m = SpatialMetadata.Read(new MemoryStream(file));
        Assert.Equal(stereo, m.stereo);
        Assert.Equal(projection, m.projection);
        Assert.Equal(degrees, m.bounds?.HorizontalDegrees ?? 0, 3);
        // The four sound rows are named here and must report no problem, while the other rows must
        // report at least one. A new sound row has to be added to this list as well.
        Assert.Equal(what is "top-bottom right first" or "side by side, 180°" or "equirectangular without bounds" or "flat projection", m.problems.Count == 0);
    }
}
