using System.Buffers.Binary;
using System.Text;

namespace TestSupport;

/// <summary>
/// Spherical and stereo metadata put into clips: MP4 boxes written by hand into an ffmpeg-made file (its
/// moov follows the mdat, so growing the boxes on the way to the sample entry moves no media), Matroska's
/// StereoMode by ffmpeg itself.
/// </summary>
public static class SpatialClips
{
    public static byte[] Box(string type, params byte[][] parts)
    {
        var length = 8 + parts.Sum(p => p.Length);
        var b = new byte[length];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)length);
        Encoding.ASCII.GetBytes(type, b.AsSpan(4));
        var at = 8;
        foreach (var p in parts) { p.CopyTo(b, at); at += p.Length; }
        return b;
    }

    public static byte[] FullBox(string type, params byte[][] parts) => Box(type, new[] { new byte[4] }.Concat(parts).ToArray());

    static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); return b; }

    /// <summary>`st3d`: 0 mono, 1 top-bottom, 2 left-right.</summary>
    public static byte[] St3d(byte mode) => FullBox("st3d", new[] { mode });

    /// <summary>`sv3d` with an `equi` projection cropping the given 0.32 fractions (180°: left = right = 0x40000000).</summary>
    public static byte[] Sv3d(uint top = 0, uint bottom = 0, uint left = 0, uint right = 0) =>
        Box("sv3d", FullBox("svhd", Encoding.ASCII.GetBytes("test\0")),
            Box("proj", FullBox("prhd", new byte[12]), FullBox("equi", U32(top), U32(bottom), U32(left), U32(right))));

    public static readonly byte[] SphericalUuid = Convert.FromHexString("ffcc8263f8554a938814587a02521fdd");

    /// <summary>The version 1 box: RDF/XML after the spherical uuid.</summary>
    public static byte[] UuidXml(string stereo, int croppedWidth = 0, int fullWidth = 0, int left = 0)
    {
        var crop = fullWidth > 0
            ? $"<GSpherical:CroppedAreaImageWidthPixels>{croppedWidth}</GSpherical:CroppedAreaImageWidthPixels>" +
              $"<GSpherical:FullPanoWidthPixels>{fullWidth}</GSpherical:FullPanoWidthPixels>" +
              $"<GSpherical:CroppedAreaLeftPixels>{left}</GSpherical:CroppedAreaLeftPixels>"
            : "";
        var xml = "<?xml version=\"1.0\"?><rdf:SphericalVideo xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\" " +
                  "xmlns:GSpherical=\"http://ns.google.com/videos/1.0/spherical/\"><GSpherical:Spherical>true</GSpherical:Spherical>" +
                  "<GSpherical:Stitched>true</GSpherical:Stitched><GSpherical:ProjectionType>equirectangular</GSpherical:ProjectionType>" +
                  $"<GSpherical:StereoMode>{stereo}</GSpherical:StereoMode>{crop}</rdf:SphericalVideo>";
        return Box("uuid", SphericalUuid, Encoding.UTF8.GetBytes(xml));
    }

    /// <summary>Appends <paramref name="boxes"/> to the first video sample entry (or, <paramref name="underTrack"/>, to the video track).</summary>
    public static byte[] Inject(byte[] mp4, byte[] boxes, bool underTrack = false)
    {
        var path = new List<(int at, int size)>();
        var (start, end) = (0, mp4.Length);
        int Find(string type, int from, int to)
        {
            for (var p = from; p + 8 <= to;)
            {
                var size = (int)BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(p));
                if (Encoding.ASCII.GetString(mp4, p + 4, 4) == type) return p;
                p += size;
            }
            throw new InvalidOperationException($"no {type} box");
        }
        void Enter(string type, int skip = 8)
        {
            var at = Find(type, start, end);
            path.Add((at, (int)BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(at))));
            (start, end) = (at + skip, at + path[^1].size);
        }
        Enter("moov");
        // the video track: the trak whose handler is "vide"
        var trak = start;
        while (true)
        {
            trak = Find("trak", trak, end);
            var size = (int)BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(trak));
            if (mp4.AsSpan(trak, size).IndexOf("vide"u8) >= 0) break;
            trak += size;
        }
        path.Add((trak, (int)BinaryPrimitives.ReadUInt32BigEndian(mp4.AsSpan(trak))));
        (start, end) = (trak + 8, trak + path[^1].size);
        if (!underTrack)
        {
            Enter("mdia"); Enter("minf"); Enter("stbl"); Enter("stsd", 16);
            Enter(Encoding.ASCII.GetString(mp4, start + 4, 4)); // the sample entry
        }
        var insertAt = path[^1].at + path[^1].size;
        var result = new byte[mp4.Length + boxes.Length];
        mp4.AsSpan(0, insertAt).CopyTo(result);
        boxes.CopyTo(result, insertAt);
        mp4.AsSpan(insertAt).CopyTo(result.AsSpan(insertAt + boxes.Length));
        foreach (var (at, size) in path) BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(at), (uint)(size + boxes.Length));
        return result;
    }

    /// <summary>
    /// One eye's 360° equirectangular picture, 2:1 at <paramref name="width"/>: a grid every 30°, labelled cells
    /// straight ahead (FRONT, red, or <paramref name="front"/>), 90° left (LEFT, green), 90° right (RIGHT, blue),
    /// behind (yellow, split at the picture's edges), the band above 60° (UP, white) and below −60° (DOWN, magenta).
    /// </summary>
    public static string GridFilter(int width, string front = "red")
    {
        var (w, h) = (width, width / 2);
        int X(double lon) => (int)Math.Round((lon + 180) / 360 * w);
        int Y(double lat) => (int)Math.Round((90 - lat) / 180 * h);
        string Box(double lon0, double lon1, double lat0, double lat1, string c) => $"drawbox=x={X(lon0)}:y={Y(lat1)}:w={X(lon1) - X(lon0)}:h={Y(lat0) - Y(lat1)}:c={c}:t=fill";
        string Text(string t, double lon, double lat, string c) => $"drawtext=text={t}:x={X(lon)}-text_w/2:y={Y(lat)}-text_h/2:fontsize={w / 36}:fontcolor={c}";
        return string.Join(",",
            $"color=c=0x606060:s={w}x{h}:r=5", $"drawgrid=w=iw/12:h=ih/6:t=2:c=0x303030",
            Box(-20, 20, -20, 20, front), Box(-110, -70, -20, 20, "0x00ff00"), Box(70, 110, -20, 20, "blue"),
            Box(-180, -160, -20, 20, "yellow"), Box(160, 180, -20, 20, "yellow"),
            Box(-180, 180, 60, 90, "white"), Box(-180, 180, -90, -60, "magenta"),
            Text("FRONT", 0, 0, "white"), Text("LEFT", -90, 0, "black"), Text("RIGHT", 90, 0, "white"),
            Text("UP", 0, 75, "black"), Text("DOWN", 0, -75, "white"), Text("BACK", 170, 0, "black"));
    }

    /// <summary>
    /// A 120 s 5 fps clip (long enough for a loaded machine's window test) of <see cref="GridFilter"/> pictures: mono (2:1), or top and bottom with the right eye's
    /// FRONT cell cyan (1:1), so each eye's picture can be told apart.
    /// </summary>
    public static string GridClip(string name, bool topBottom)
    {
        var path = Path.Combine(TestClips.Shared.Folder, name);
        if (File.Exists(path)) return path;
        const int Width = 1024;
        var graph = topBottom
            ? $"{GridFilter(Width)}[l];{GridFilter(Width, "cyan")}[r];[l][r]vstack,format=yuv420p[v]"
            : $"{GridFilter(Width)},format=yuv420p[v]";
        var temp = path + $".{Environment.ProcessId}.part.mp4";
        TestClips.Run("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-filter_complex", graph, "-map", "[v]", "-frames:v", "600",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-f", "mp4", temp });
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// A 120 s 5 fps 3840x1920 clip of a one-pixel black and white checkerboard, coded without loss: the finest
    /// detail a 4K 360° frame holds, which any view shown smaller than the frame must average to grey.
    /// </summary>
    public static string CheckerClip(string name)
    {
        var path = Path.Combine(TestClips.Shared.Folder, name);
        if (File.Exists(path)) return path;
        var still = path + $".{Environment.ProcessId}.png";
        var temp = path + $".{Environment.ProcessId}.part.mp4";
        TestClips.Run("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-f", "lavfi", "-i", "color=c=black:s=3840x1920,format=gray,geq=lum='255*mod(X+Y\\,2)'",
            "-frames:v", "1", still });
        TestClips.Run("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-loop", "1", "-framerate", "5", "-i", still, "-t", "120", "-vf", "format=yuv420p",
            "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-g", "600", "-f", "mp4", temp });
        File.Delete(still);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>Copies a clip into Matroska, with extra ffmpeg arguments (e.g. "-metadata:s:v", "stereo_mode=top_bottom").</summary>
    public static void Remux(string from, string to, params string[] extra)
    {
        var temp = to + $".{Environment.ProcessId}.part";
        TestClips.Run("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-i", from, "-c", "copy" }.Concat(extra).Concat(new[] { "-f", "matroska", temp }));
        File.Move(temp, to, overwrite: true);
    }
}

/// <summary>Spatial clips made once next to the shared clips: boxes injected into an ffmpeg-made MP4, Matroska from ffmpeg.</summary>
public static class SpatialFixtures
{
    static readonly Lazy<string> plain = new(() =>
    {
        var path = Path.Combine(TestClips.Shared.Folder, "spatial_plain.mp4");
        if (!File.Exists(path)) TestClips.Generate(path, 320, 160, 30, 30);
        return path;
    });

    public static string Plain => plain.Value;

    public static string Mp4(string name, byte[] boxes, bool underTrack = false)
    {
        var path = Path.Combine(TestClips.Shared.Folder, name);
        if (File.Exists(path)) return path;
        File.WriteAllBytes(path + ".part", SpatialClips.Inject(File.ReadAllBytes(Plain), boxes, underTrack));
        File.Move(path + ".part", path, true);
        return path;
    }

    public static string Mkv(string name, string from, params string[] extra)
    {
        var path = Path.Combine(TestClips.Shared.Folder, name);
        if (!File.Exists(path)) SpatialClips.Remux(from, path, extra);
        return path;
    }
}
