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
    const string RecipeVersion = "v2";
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

    string Make(string name, int width, int height, int fps, int frames, bool audio = false)
    {
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path)) Generate(path, width, height, fps, frames, audio);
        return path;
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
    /// Writes an H.264 MP4 of exactly <paramref name="frames"/> frames with the frame counter strip.
    /// Odd sizes use 4:4:4 chroma, which H.264 allows at any size. The file appears only when complete.
    /// </summary>
    public static void Generate(string path, int width, int height, int fps, int frames, bool audio = false, string preset = "veryfast", int crf = 18, int keyframeInterval = 0, string? extraFilter = null)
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
        args.AddRange(new[] { "-frames:v", frames.ToString(), "-c:v", "libx264", "-preset", preset, "-crf", crf.ToString() });
        if (keyframeInterval > 0) args.AddRange(new[] { "-g", keyframeInterval.ToString() });
        args.AddRange(new[] { "-f", "mp4", temp });
        Run("ffmpeg", args);
        File.Move(temp, path, overwrite: true);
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

    static void Run(string tool, IEnumerable<string> args)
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
