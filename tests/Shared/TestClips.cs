using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Video clips made with the ffmpeg CLI once per machine and reused from a cache folder. Every picture
/// carries its frame number as a strip of 16 black/white blocks along the top edge (bit 0 leftmost),
/// so a test can tell which frame a decoder showed; see <see cref="ReadFrameNumber"/>.
/// </summary>
public sealed class TestClips
{
    /// <summary>Bump when a recipe changes so stale caches are not reused.</summary>
    const string RecipeVersion = "v3";
    static readonly Lazy<TestClips> shared = new(() => new TestClips(DefaultFolder));

    public static TestClips Shared => shared.Value;
    public static string DefaultFolder => Path.Combine(Path.GetTempPath(), $"lensdeck-testclips-{RecipeVersion}");

    public string Folder { get; }
    /// <summary>6.0 s, 320x180, 30 fps, no sound.</summary>
    public string Six { get; }
    /// <summary>5.99 s, 320x180, 100 fps, no sound.</summary>
    public string FiveNinetyNine { get; }
    /// <summary>12.4 s, 320x180, 30 fps, with a sine tone.</summary>
    public string TwelvePointFour { get; }
    /// <summary>10.0 s (an exact multiple of 5 s), 320x180, 30 fps.</summary>
    public string Ten { get; }
    /// <summary>7.0 s, 1279x719 (odd size, 4:4:4), 30 fps.</summary>
    public string Odd1279x719 { get; }
    /// <summary>6.0 s, 360x640 portrait, 30 fps.</summary>
    public string Portrait { get; }
    /// <summary>6.5 s, 320x180, upper-case extension ".MP4".</summary>
    public string UpperCase { get; }
    /// <summary>2.0 s, 1920x1080, 30 fps.</summary>
    public string Hd { get; }
    /// <summary>2.0 s, 640x480, 30 fps.</summary>
    public string Vga { get; }
    /// <summary>6.0 s, shown as 180x320 portrait; stored as 320x180 turned a quarter, with rotation metadata, as phones record.</summary>
    public string Rotated { get; }
    /// <summary>12.5 s, 320x180, 30 fps, MPEG-TS (no index; timestamps start where the muxer puts them), keyframe every 30 frames.</summary>
    public string TransportStream { get; }
    /// <summary>12.0 s, 320x180, variable frame rate: 24 fps for [0, 5), 50 fps for [5, 10), 24 fps for [10, 12); see <see cref="VariableRateFrameAt"/>.</summary>
    public string VariableRate { get; }
    /// <summary>12.0 s, 320x180, 30 fps, VP8 WebM written as a live stream: no length, no index.</summary>
    public string LiveWebm { get; }
    /// <summary>12.0 s, 320x180, 25 fps, a raw H.264 stream (.h264): no container, no length.</summary>
    public string RawH264 { get; }
    /// <summary>12.5 s, 320x180, 30 fps, Matroska whose first frame is stamped 10 s.</summary>
    public string MkvStartsAtTen { get; }
    /// <summary>6.5 s, 720x480 stored, shown 16:9 (pixels 32:27 wide, 853x480 as shown), 30 fps.</summary>
    public string Anamorphic { get; }
    /// <summary><see cref="Six"/> whose headers claim 2³²−1 time units (49 days at its scale) instead of 6 s.</summary>
    public string Mp4ClaimsMore { get; }
    /// <summary>12.5 s, 320x180, 30 fps, Matroska whose header claims 4,294,967 s.</summary>
    public string MkvClaimsMore { get; }
    /// <summary>30 s, 640x180: a red 320x180 picture beside a blue one (a full-width side-by-side 3D source), 30 fps.</summary>
    public string SideBySide { get; }
    /// <summary>12.5 s, 320x180, 30 fps, Matroska with chapters (written from an ffmetadata file): see <see cref="ChapterTable"/>.</summary>
    public string Chapters { get; }
    /// <summary>The chapters of <see cref="Chapters"/>: start in seconds and title ("" for none).</summary>
    public static readonly (double Start, string Title)[] ChapterTable = [(0, "オープニング"), (4, "本編"), (8.5, "")];
    /// <summary>256 KiB of random bytes named .mp4.</summary>
    public string Corrupt { get; }
    /// <summary>The first 40 % of <see cref="TwelvePointFour"/>: its index is missing.</summary>
    public string Truncated { get; }
    /// <summary>A file of 0 bytes named .mp4.</summary>
    public string Empty { get; }
    /// <summary>A path in the cache folder where no file exists.</summary>
    public string Missing { get; }

    public TestClips(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        using var _ = AcquireLock(Path.Combine(folder, ".lock"));
        Six = Make("six.mp4", 320, 180, 30, 180);
        FiveNinetyNine = Make("five_99.mp4", 320, 180, 100, 599);
        TwelvePointFour = Make("twelve_4.mp4", 320, 180, 30, 372, audio: true);
        Ten = Make("ten.mp4", 320, 180, 30, 300);
        Odd1279x719 = Make("odd_1279x719.mp4", 1279, 719, 30, 210);
        Portrait = Make("portrait.mp4", 360, 640, 30, 180);
        UpperCase = Make("upper.MP4", 320, 180, 30, 195);
        Hd = Make("hd.mp4", 1920, 1080, 30, 60);
        Vga = Make("vga.mp4", 640, 480, 30, 60);
        TransportStream = Make("gop30.ts", 320, 180, 30, 375, format: "mpegts", keyframeInterval: 30);
        VariableRate = Make("variable_rate.mp4", 320, 180, 50, 418,
            extraFilter: "settb=1/1200,setpts='if(lt(N,120),N/24,if(lt(N,370),5+(N-120)/50,10+(N-370)/24))/TB'",
            outputArgs: new[] { "-fps_mode", "passthrough", "-enc_time_base", "1/1200", "-video_track_timescale", "1200" });
        LiveWebm = Make("live.webm", 320, 180, 30, 360, format: "webm",
            codecArgs: new[] { "-c:v", "libvpx", "-deadline", "realtime", "-cpu-used", "8", "-b:v", "800k" }, outputArgs: new[] { "-live", "1" });
        RawH264 = Make("raw.h264", 320, 180, 25, 300, format: "h264");
        MkvStartsAtTen = Make("starts_at_10.mkv", 320, 180, 30, 375, format: "matroska", outputArgs: new[] { "-output_ts_offset", "10" });
        Anamorphic = Make("anamorphic.mp4", 720, 480, 30, 195, extraFilter: "setsar=32/27");
        SideBySide = Path.Combine(folder, "sbs_red_blue.mp4");
        if (!File.Exists(SideBySide)) GenerateSideBySide(SideBySide, 320, 180, 30, 900);
        Mp4ClaimsMore = MakeFile("claims_more.mp4", () => PatchMp4Durations(File.ReadAllBytes(Six)));
        MkvClaimsMore = MakeFile("claims_more.mkv", () =>
        {
            var plain = Make("plain.mkv", 320, 180, 30, 375, format: "matroska");
            return PatchMatroskaDuration(File.ReadAllBytes(plain), 4_294_967_000.0);
        });
        Chapters = Path.Combine(folder, "chapters.mkv");
        if (!File.Exists(Chapters)) GenerateWithChapters(Chapters, Make("chapters_plain.mkv", 320, 180, 30, 375, format: "matroska"), ChapterTable, 12.5);
        Rotated = Path.Combine(folder, "rotated.mp4");
        if (!File.Exists(Rotated)) GenerateRotated(Rotated, 180, 320, 30, 180);
        Corrupt = MakeFile("corrupt.mp4", () =>
        {
            var bytes = new byte[256 * 1024];
            new Random(20240601).NextBytes(bytes);
            return bytes;
        });
        Truncated = MakeFile("truncated.mp4", () =>
        {
            var all = File.ReadAllBytes(TwelvePointFour);
            return all.AsSpan(0, all.Length * 2 / 5).ToArray();
        });
        Empty = MakeFile("empty.mp4", () => Array.Empty<byte>());
        Missing = Path.Combine(folder, "does-not-exist.mp4");
    }

    string Make(string name, int width, int height, int fps, int frames, bool audio = false, string format = "mp4",
        int keyframeInterval = 0, string? extraFilter = null, string[]? codecArgs = null, string[]? outputArgs = null)
    {
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path))
            Generate(path, width, height, fps, frames, audio, keyframeInterval: keyframeInterval, extraFilter: extraFilter,
                format: format, codecArgs: codecArgs, outputArgs: outputArgs);
        return path;
    }

    /// <summary>The frame of <see cref="VariableRate"/> shown at <paramref name="seconds"/>.</summary>
    public static int VariableRateFrameAt(double seconds)
    {
        var t = Math.Clamp(seconds, 0, 12);
        var n = t < 5 ? Math.Floor(t * 24 + 1e-6) : t < 10 ? 120 + Math.Floor((t - 5) * 50 + 1e-6) : 370 + Math.Floor((t - 10) * 24 + 1e-6);
        return (int)Math.Min(417, n);
    }

    string MakeFile(string name, Func<byte[]> content)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        var temp = path + ".part";
        File.WriteAllBytes(temp, content());
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Writes a clip of exactly <paramref name="frames"/> frames with the frame counter strip: H.264 in MP4
    /// unless <paramref name="format"/> and <paramref name="codecArgs"/> say otherwise; <paramref name="outputArgs"/>
    /// go to the muxer. Odd sizes use 4:4:4 chroma, which H.264 allows at any size. The file appears only when complete.
    /// </summary>
    public static void Generate(string path, int width, int height, int fps, int frames, bool audio = false, string preset = "veryfast", int crf = 18,
        int keyframeInterval = 0, string? extraFilter = null, string format = "mp4", string[]? codecArgs = null, string[]? outputArgs = null)
    {
        var block = Math.Max(2, (width + 15) / 16);
        var pix = width % 2 == 0 && height % 2 == 0 ? "yuv420p" : "yuv444p";
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.part.mp4");
        var args = new List<string>
        {
            "-v", "error", "-y", "-nostdin",
            "-f", "lavfi", "-i", $"testsrc2=s={width + width % 2}x{height + height % 2}:r={fps},format=yuv444p,crop={width}:{height}:0:0",
            "-f", "lavfi", "-i", $"color=c=black:s=16x1:r={fps},format=gray,geq=lum='if(mod(floor(N/pow(2,X)),2),235,16)',scale={width}:{block}:flags=neighbor",
        };
        if (audio) args.AddRange(new[] { "-f", "lavfi", "-i", $"sine=f=440:r=48000:d={(double)frames / fps:0.###}" });
        args.AddRange(new[] { "-filter_complex", $"[0][1]overlay=0:0:shortest=1{(extraFilter != null ? "," + extraFilter : "")},format={pix}[v]", "-map", "[v]" });
        if (audio) args.AddRange(new[] { "-map", "2", "-c:a", "aac", "-b:a", "96k" });
        args.AddRange(new[] { "-frames:v", frames.ToString() });
        args.AddRange(codecArgs ?? new[] { "-c:v", "libx264", "-preset", preset, "-crf", crf.ToString() });
        if (keyframeInterval > 0) args.AddRange(new[] { "-g", keyframeInterval.ToString() });
        if (outputArgs != null) args.AddRange(outputArgs);
        args.AddRange(new[] { "-f", format, temp });
        Run("ffmpeg", args);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Two flat pictures, red on the left and blue on the right, stacked side by side into one frame.</summary>
    public static void GenerateSideBySide(string path, int eyeWidth, int height, int fps, int frames)
    {
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.part.mp4");
        Run("ffmpeg", new[]
        {
            "-v", "error", "-y", "-nostdin",
            "-f", "lavfi", "-i", $"color=c=red:s={eyeWidth}x{height}:r={fps}",
            "-f", "lavfi", "-i", $"color=c=blue:s={eyeWidth}x{height}:r={fps}",
            "-filter_complex", "[0][1]hstack=inputs=2,format=yuv420p[v]", "-map", "[v]",
            "-frames:v", frames.ToString(), "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-f", "mp4", temp,
        });
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>A copy of <paramref name="source"/> with the chapters given, each lasting until the next one (the last until <paramref name="length"/>).</summary>
    public static void GenerateWithChapters(string path, string source, (double Start, string Title)[] chapters, double length)
    {
        var dir = Path.GetDirectoryName(path)!;
        var meta = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.ffmetadata");
        var text = new System.Text.StringBuilder(";FFMETADATA1\n");
        for (var i = 0; i < chapters.Length; i++)
        {
            var end = i + 1 < chapters.Length ? chapters[i + 1].Start : length;
            text.Append($"[CHAPTER]\nTIMEBASE=1/1000\nSTART={(long)(chapters[i].Start * 1000)}\nEND={(long)(end * 1000)}\n");
            if (chapters[i].Title.Length > 0) text.Append($"title={chapters[i].Title}\n");
        }
        File.WriteAllText(meta, text.ToString());
        var temp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.part.mkv");
        try
        {
            Run("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-i", source, "-f", "ffmetadata", "-i", meta, "-map", "0", "-map_chapters", "1", "-c", "copy", "-f", "matroska", temp });
            File.Move(temp, path, overwrite: true);
        }
        finally { File.Delete(meta); }
    }

    /// <summary>
    /// A clip that displays upright at width × height with the counter at its top left, stored turned a
    /// quarter counter-clockwise with a display matrix that turns it back.
    /// </summary>
    public static void GenerateRotated(string path, int width, int height, int fps, int frames)
    {
        var stored = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.stored.mp4");
        Generate(stored, width, height, fps, frames, extraFilter: "transpose=cclock");
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.part.mp4");
        try
        {
            Run("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-i", stored, "-c", "copy", "-metadata:s:v:0", "rotate=270", "-f", "mp4", temp });
            File.Move(temp, path, overwrite: true);
        }
        finally { File.Delete(stored); }
    }

    /// <summary>Sets the duration of every mvhd, tkhd and mdhd box (version 0) to 2³²−1.</summary>
    static byte[] PatchMp4Durations(byte[] mp4)
    {
        // Offsets of the duration field from the box type: mvhd and mdhd after version, two dates and the
        // time scale; tkhd after version, two dates, the track id and a reserved word.
        foreach (var (type, offset) in new[] { ("mvhd", 4 + 16), ("mdhd", 4 + 16), ("tkhd", 4 + 20) })
        {
            var tag = System.Text.Encoding.ASCII.GetBytes(type);
            for (var at = mp4.AsSpan().IndexOf(tag); at >= 0;)
            {
                if (mp4[at + 4] != 0) throw new InvalidOperationException($"{type} is not version 0");
                mp4.AsSpan(at + offset, 4).Fill(0xFF);
                var next = mp4.AsSpan(at + 4).IndexOf(tag);
                at = next < 0 ? -1 : at + 4 + next;
            }
        }
        return mp4;
    }

    /// <summary>Overwrites the Matroska segment's 8-byte Duration element with <paramref name="milliseconds"/>.</summary>
    static byte[] PatchMatroskaDuration(byte[] mkv, double milliseconds)
    {
        var at = mkv.AsSpan().IndexOf(new byte[] { 0x44, 0x89, 0x88 });
        if (at < 0) throw new InvalidOperationException("no 8-byte Duration element");
        System.Buffers.Binary.BinaryPrimitives.WriteDoubleBigEndian(mkv.AsSpan(at + 3, 8), milliseconds);
        return mkv;
    }

    internal static void Run(string tool, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Exception e) { throw new InvalidOperationException($"cannot run {tool} (install the ffmpeg package): {e.Message}", e); }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException($"{tool} did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.Result}");
        }
    }

    static FileStream AcquireLock(string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(5)) { Thread.Sleep(100); }
        }
    }

    /// <summary>
    /// Reads the frame counter from a picture of 3 or 4 bytes a pixel (RGB order), at any scale of the
    /// original clip. Returns -1 when a block is neither clearly dark nor clearly light.
    /// </summary>
    public static int ReadFrameNumber(ReadOnlySpan<byte> pixels, int width, int height, int stride, int bytesPerPixel)
    {
        var blockW = width / 16.0;
        var y = Math.Min(height - 1, (int)(blockW / 2));
        var n = 0;
        for (var b = 0; b < 16; b++)
        {
            var x = Math.Min(width - 1, (int)((b + 0.5) * blockW));
            var i = y * stride + x * bytesPerPixel;
            var luma = (pixels[i] + pixels[i + 1] + pixels[i + 2]) / 3;
            if (luma > 170) n |= 1 << b;
            else if (luma > 85) return -1;
        }
        return n;
    }
}
