using System.Diagnostics;
using System.Globalization;
using Engine.Media;
using Engine.Platform;
using TestSupport;

namespace Bench;

static class Program
{
    static string WorkDir => Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lensdeck-bench");
    const int Runs = 3;

    static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Directory.CreateDirectory(WorkDir);
        var name = args.Length == 1 ? args[0] : "";
        try
        {
            return name switch
            {
                "thumbnails" => Thumbnails(),
                "md5" => Md5(),
                "copy" => Copy(),
                "probe" => Probe(),
                _ => Usage(),
            };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{name}: failed: {e}");
            return 1;
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: Bench thumbnails|md5|copy|probe");
        return 2;
    }

    static void Report(string name, double ours, double baseline) =>
        Console.WriteLine($"{name}: ratio {ours / baseline:0.000} (ours {ours:0.000} s, baseline {baseline:0.000} s)");

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    static void RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.Result}");
    }

    static string RunToolOutput(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var s = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return s;
    }

    static void Sync() => RunTool("sync");

    // ---- thumbnails ----

    /// <summary>
    /// The 120 s 1080p30 H.264 clip. By default its keyframes come every second, as phone cameras record;
    /// BENCH_GOP=250 gives x264's default spacing, where each exact seek decodes up to 8 s of video.
    /// </summary>
    static string HdClip()
    {
        var gop = int.TryParse(Environment.GetEnvironmentVariable("BENCH_GOP"), out var g) && g > 0 ? g : 30;
        var path = Path.Combine(WorkDir, gop == 250 ? "clip_120s_1080p30.mp4" : $"clip_120s_1080p30_gop{gop}.mp4");
        if (!File.Exists(path))
        {
            Console.WriteLine($"making the 120 s 1080p30 H.264 clip, keyframe every {gop} frames (once)...");
            TestClips.Generate(path, 1920, 1080, 30, 3600, audio: false, preset: "veryfast", crf: 23, keyframeInterval: gop);
        }
        Console.WriteLine($"clip: {Path.GetFileName(path)}, keyframe every {gop} frames");
        return path;
    }

    static int Thumbnails()
    {
        var clip = HdClip();
        var positions = Enumerable.Range(1, 24).Select(i => i * 5.0).ToArray();
        const int w = 1920 / 3, h = 1080 / 3;
        var ffOut = Path.Combine(WorkDir, "ffmpeg_thumbs");
        var ourOut = Path.Combine(WorkDir, "our_thumbs");
        // Read the clip once so both sides start from the page cache.
        File.ReadAllBytes(clip);

        var baseline = new List<double>();
        var ours = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            Reset(ffOut);
            baseline.Add(Time(() => RunTool("ffmpeg", "-v", "error", "-nostdin", "-y", "-i", clip, "-vf", "fps=1/5,scale=iw/3:ih/3",
                Path.Combine(ffOut, "out_%02d.png"))));
            Reset(ourOut);
            ours.Add(Time(() => OurThumbnails(clip, positions, w, h, ourOut)));
            Console.WriteLine($"run {run + 1}: ours {ours[^1]:0.000} s, ffmpeg {baseline[^1]:0.000} s");
        }

        // Every picture must be the exact frame at its time, at a third of the size, in 24-bit RGB.
        var bad = 0;
        foreach (var t in positions)
        {
            var file = Path.Combine(ourOut, $"thumbnail_{t:0}.png");
            var bytes = File.ReadAllBytes(file);
            var img = ImageCodec.Decode(bytes, file);
            var expected = Math.Min(3599, (int)Math.Floor(t * 30 + 1e-6));
            var got = TestClips.ReadFrameNumber(img.Rgba, img.Width, img.Height, img.Width * 4, 4);
            if (img.Width != w || img.Height != h || bytes[25] != 2 || got != expected)
            {
                bad++;
                Console.WriteLine($"WRONG {Path.GetFileName(file)}: {img.Width}x{img.Height} colour type {bytes[25]}, frame {got}, expected {expected}");
            }
        }
        Console.WriteLine(bad == 0 ? "all 24 pictures are the exact frames, 640x360 RGB" : $"{bad} pictures wrong");
        Report("thumbnails", Median(ours), Median(baseline));
        return bad == 0 ? 0 : 1;
    }

    static void Reset(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    static void OurThumbnails(string clip, double[] positions, int w, int h, string outDir)
    {
        var par = int.TryParse(Environment.GetEnvironmentVariable("BENCH_PAR"), out var pp) ? pp : 0;
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_THREADS"), out var th)) FrameGrabber.DecoderThreads = th;
        var frames = FrameGrabber.GrabMany(clip, positions, w, h, par);
        var writes = frames.Select((task, i) => task.ContinueWith(t =>
        {
            var png = ImageCodec.EncodePng(t.Result);
            File.WriteAllBytes(Path.Combine(outDir, $"thumbnail_{positions[i]:0}.png"), png);
        }, TaskScheduler.Default)).ToArray();
        Task.WaitAll(writes);
    }

    // ---- md5 and copy ----

    static string BigFile()
    {
        var path = Path.Combine(WorkDir, "big_1GiB.bin");
        const long size = 1L << 30;
        if (File.Exists(path) && new FileInfo(path).Length == size) return path;
        Console.WriteLine("making the 1 GiB file (once)...");
        var temp = path + ".part";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            var rng = new Random(12345);
            var buf = new byte[1 << 20];
            for (long done = 0; done < size; done += buf.Length)
            {
                rng.NextBytes(buf);
                fs.Write(buf);
            }
        }
        File.Move(temp, path, true);
        return path;
    }

    static int Md5()
    {
        var file = BigFile();
        File.OpenRead(file).CopyTo(Stream.Null);
        var baseline = new List<double>();
        var ours = new List<double>();
        string? theirs = null, mine = null;
        for (var run = 0; run < Runs; run++)
        {
            baseline.Add(Time(() => theirs = RunToolOutput("md5sum", file).Split(' ')[0]));
            ours.Add(Time(() => mine = FileDigest.Md5HexOfFile(file)));
            Console.WriteLine($"run {run + 1}: ours {ours[^1]:0.000} s, md5sum {baseline[^1]:0.000} s");
        }
        var same = theirs == mine;
        Console.WriteLine(same ? $"digests agree: {mine}" : $"DIGESTS DIFFER: ours {mine}, md5sum {theirs}");
        var o = Median(ours);
        var b = Median(baseline);
        Console.WriteLine($"throughput: ours {1024 / o:0} MiB/s, md5sum {1024 / b:0} MiB/s ({b / o:0.00} x)");
        Report("md5", o, b);
        return same ? 0 : 1;
    }

    static int Copy()
    {
        var file = BigFile();
        File.OpenRead(file).CopyTo(Stream.Null);
        var theirCopy = Path.Combine(WorkDir, "copy_cp.bin");
        var ourCopy = Path.Combine(WorkDir, "copy_ours.bin");
        var baseline = new List<double>();
        var ours = new List<double>();
        try
        {
            // A round not counted (first-use costs), then five, the order swapped each time so that the
            // write-back of one copy does not always fall on the same side.
            for (var run = -1; run < 5; run++)
            {
                void Theirs()
                {
                    File.Delete(theirCopy);
                    Sync();
                    baseline.Add(Time(() => RunTool("cp", file, theirCopy)));
                }
                void Ours()
                {
                    File.Delete(ourCopy);
                    Sync();
                    ours.Add(Time(() => FileCopy.CopyNew(file, ourCopy)));
                }
                if (run % 2 == 0) { Theirs(); Ours(); } else { Ours(); Theirs(); }
                if (run < 0) { ours.Clear(); baseline.Clear(); continue; }
                Console.WriteLine($"run {run + 1}: ours {ours[^1]:0.000} s, cp {baseline[^1]:0.000} s");
            }
            var same = FileDigest.Md5HexOfFile(ourCopy) == FileDigest.Md5HexOfFile(file);
            Console.WriteLine(same ? "the copy is identical" : "THE COPY DIFFERS");
            Report("copy", Median(ours), Median(baseline));
            return same ? 0 : 1;
        }
        finally
        {
            File.Delete(theirCopy);
            File.Delete(ourCopy);
        }
    }

    // ---- probe ----

    static int Probe()
    {
        var dir = Path.Combine(WorkDir, "probe_clips");
        Directory.CreateDirectory(dir);
        var sizes = new (int W, int H)[] { (320, 180), (640, 360), (1280, 720), (1920, 1080), (360, 640) };
        var files = new List<(string Path, int W, int H, double Length)>();
        for (var i = 0; i < 20; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            var frames = 30 * (2 + i % 4);
            var path = Path.Combine(dir, $"clip_{i:00}_{w}x{h}.mp4");
            if (!File.Exists(path)) TestClips.Generate(path, w, h, 30, frames, audio: i % 2 == 0, preset: "ultrafast");
            files.Add((path, w, h, frames / 30.0));
        }
        foreach (var f in files) File.ReadAllBytes(f.Path);

        var wrong = 0;
        var sw = Stopwatch.StartNew();
        var results = files.Select(f => VideoProbe.Probe(f.Path)).ToList();
        var total = sw.Elapsed.TotalSeconds;
        for (var i = 0; i < files.Count; i++)
        {
            var (f, r) = (files[i], results[i]);
            if (r.Width != f.W || r.Height != f.H || Math.Abs(r.Length - f.Length) > 0.06)
            {
                wrong++;
                Console.WriteLine($"WRONG {Path.GetFileName(f.Path)}: {r}");
            }
        }
        Console.WriteLine(wrong == 0 ? "all 20 probes right" : $"{wrong} probes wrong");
        Report("probe", total / files.Count, 0.050);
        return wrong == 0 ? 0 : 1;
    }
}
