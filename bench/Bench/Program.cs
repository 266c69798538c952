/*
 * Times the engine's thumbnail grabbing, MD5 digest, file copy and video probe, chosen by the
 * first argument: the first three against ffmpeg, md5sum and cp, the probe against a fixed time.
 * Each benchmark makes its input files in WorkDir when they are missing, reads them to fill the
 * page cache, times the work, checks the result and prints the ratio of ours to the baseline. The
 * exit code tells whether the results were right, not whether they were quick. The thumbnails
 * command starts this program again with thumbnail-case for each clip, so ThumbnailCase does its
 * work in a child process.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Media;
using Engine.Platform;
using TestSupport;

namespace Bench;

static class Program
{
    /// <summary>
    /// An empty BENCH_DIR counts as unset. Clips and big files made here are kept for later runs,
    /// so a change to how one is made needs a new file name or an emptied folder.
    /// </summary>
    static string WorkDir => Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lensdeck-bench");
    const int Runs = 3;

    static int Main(string[] args)
    {
        // Tool arguments and printed figures need a decimal point whatever the machine's locale.
        // The default covers threads started later, the next line this one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Directory.CreateDirectory(WorkDir);
        var name = args.Length >= 1 ? args[0] : "";
        try
        {
            // The thumbnail-case command is for the child processes of Thumbnails and is absent
            // from the usage text; without exactly one argument after it, it falls through to
            // Usage.
            return name switch
            {
                "thumbnails" => Thumbnails(),
                "thumbnail-case" when args.Length == 2 => ThumbnailCase(int.Parse(args[1], CultureInfo.InvariantCulture)),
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

    /// <summary>
    /// Sorts the caller's list in place, so read the latest sample with [^1] before calling this.
    /// For {3, 1, 2} it returns index 1 of the sorted list, 2; an even count gives the upper of the
    /// two middle values, and an empty list throws.
    /// </summary>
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

    /// <summary>
    /// Runs a tool to its end and throws with its error text on a non-zero exit code. Standard
    /// error is read asynchronously while standard output is drained, because a child blocks once a
    /// pipe that nobody reads is full.
    /// </summary>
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

    /// <summary>This process's peak resident memory (Linux), which includes the decoders' native memory.</summary>
    static class PeakMemory
    {
        /// <summary>Starts a new peak from the current use.</summary>
        public static void Reset()
        {
            // Writing 5 to clear_refs makes the kernel restart the VmHWM mark that Bytes reads. If
            // that is refused the run goes on, and the figure then covers the process's life so
            // far.
            try { File.WriteAllText("/proc/self/clear_refs", "5"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.WriteLine($"cannot reset the peak memory: {e.Message}"); }
        }

        public static long Bytes()
        {
            // The line holds the name, a number and kB, so the second part times 1024 is the size:
            // 204800 kB gives 209715200 bytes. Without such a line the result is 0.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            return 0;
        }
    }

    // ---- thumbnails ----

    /// <summary>One clip of the thumbnails benchmark: frames repeat every <see cref="Segment"/> frames (the clip is a segment copied end to end).</summary>
    sealed record ThumbCase(string Name, string Path, int Width, int Height, int Frames, int Segment, bool FullDecodeBaseline);

    /// <summary>
    /// The 120 s 1080p30 H.264 clip. By default its keyframes come every second, as phone cameras record;
    /// BENCH_GOP=250 gives x264's default spacing, where each exact seek decodes up to 8 s of video.
    /// </summary>
    static ThumbCase HdClip()
    {
        var gop = int.TryParse(Environment.GetEnvironmentVariable("BENCH_GOP"), out var g) && g > 0 ? g : 30;
        // The spacing is part of the file name, since an existing file is reused and a clip made
        // with another spacing must not be taken for this one.
        var path = Path.Combine(WorkDir, gop == 250 ? "clip_120s_1080p30.mp4" : $"clip_120s_1080p30_gop{gop}.mp4");
        if (!File.Exists(path))
        {
            Console.WriteLine($"making the 120 s 1080p30 H.264 clip, keyframe every {gop} frames (once)...");
            TestClips.Generate(path, 1920, 1080, 30, 3600, audio: false, preset: "veryfast", crf: 23, keyframeInterval: gop);
        }
        // Segment equals Frames here, so the number expected in a picture is simply the frame's
        // index in the clip.
        return new ThumbCase($"120 s 1080p30, keyframe every {gop} frames", path, 1920, 1080, 3600, 3600, true);
    }

    /// <summary>A long clip made of one 60 s segment (keyframe every second) copied end to end, once.</summary>
    static ThumbCase LongClip(string name, int width, int height, int minutes)
    {
        var path = Path.Combine(WorkDir, $"clip_{minutes}min_{width}x{height}.mp4");
        const int segmentFrames = 1800;
        if (!File.Exists(path))
        {
            Console.WriteLine($"making the {name} clip (once)...");
            var segment = Path.Combine(WorkDir, $"segment_60s_{width}x{height}.mp4");
            if (!File.Exists(segment))
                TestClips.Generate(segment, width, height, 30, segmentFrames, audio: false, preset: "ultrafast", crf: 28, keyframeInterval: 30);
            var list = Path.Combine(WorkDir, $"segment_60s_{width}x{height}.txt");
            File.WriteAllLines(list, Enumerable.Repeat($"file '{segment}'", minutes));
            // Made under another name and moved when ffmpeg has succeeded: a run broken off half
            // way leaves nothing at the path that File.Exists would take for a finished clip. The
            // name still ends in .mp4, from which ffmpeg picks the container.
            var temp = path + ".part.mp4";
            RunTool("ffmpeg", "-v", "error", "-nostdin", "-y", "-f", "concat", "-safe", "0", "-i", list, "-c", "copy", temp);
            File.Move(temp, path, true);
        }
        return new ThumbCase(name, path, width, height, minutes * 60 * 30, segmentFrames, false);
    }

    /// <summary>The clips, the benchmark's own figure last (its line ends the output).</summary>
    static readonly Func<ThumbCase>[] ThumbCases =
    {
        () => LongClip("20 min 4K (3840x2160) 30p", 3840, 2160, 20),
        () => LongClip("60 min 1080p30", 1920, 1080, 60),
        HdClip,
    };

    /// <summary>Each clip in a process of its own, so that one clip's peak memory is not another's.</summary>
    static int Thumbnails()
    {
        var failed = 0;
        for (var i = 0; i < ThumbCases.Length; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // ProcessPath is expected to be the dotnet host, which takes the assembly's path as
            // its first argument.
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            psi.ArgumentList.Add("thumbnail-case");
            psi.ArgumentList.Add(i.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Calling the entry makes the clip if needed. The last entry alone is the main one, which gets
    /// more runs and the plain label; the count of bad pictures becomes exit code 0 or 1.
    /// </summary>
    static int ThumbnailCase(int i) => ThumbnailCase(ThumbCases[i](), main: i == ThumbCases.Length - 1) == 0 ? 0 : 1;

    /// <summary>Runs one clip: ours against ffmpeg, with our peak memory; the first case's line is the benchmark's figure.</summary>
    static int ThumbnailCase(ThumbCase c, bool main)
    {
        // One picture every 5 s, starting at 5 and not 0: 3600 frames are 120 s and give 24
        // positions, 5 to 120.
        var positions = Enumerable.Range(1, c.Frames / 30 / 5).Select(i => i * 5.0).ToArray();
        int w = c.Width / 3, h = c.Height / 3;
        var ffOut = Path.Combine(WorkDir, "ffmpeg_thumbs");
        var ourOut = Path.Combine(WorkDir, "our_thumbs");
        Console.WriteLine($"clip: {c.Name}, {positions.Length} pictures of {w}x{h}");
        // Read the clip once so both sides start from the page cache.
        using (var f = File.OpenRead(c.Path)) f.CopyTo(Stream.Null);

        var runs = main ? Runs : 1;
        var baseline = new List<double>();
        var ours = new List<double>();
        long peak = 0;
        for (var run = 0; run < runs; run++)
        {
            // Emptied outside the timed part, and before each run so that no picture of an earlier
            // run can pass for a new one.
            Reset(ffOut);
            baseline.Add(Time(() =>
            {
                if (c.FullDecodeBaseline)
                    RunTool("ffmpeg", "-v", "error", "-nostdin", "-y", "-i", c.Path, "-vf", "fps=1/5,scale=iw/3:ih/3", Path.Combine(ffOut, "out_%02d.png"));
                else
                    // Decoding a long clip whole would take minutes: one exact seek per picture, a process per core.
                    Parallel.ForEach(positions, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, t =>
                        RunTool("ffmpeg", "-v", "error", "-nostdin", "-y", "-ss", t.ToString("R", CultureInfo.InvariantCulture), "-i", c.Path,
                            "-frames:v", "1", "-vf", "scale=iw/3:ih/3", Path.Combine(ffOut, $"out_{t:0}.png")));
            }));
            Reset(ourOut);
            // The order matters: collect the garbage, restart the peak, run, then read the peak
            // straight afterwards, so that what earlier steps left on the managed heap adds less
            // to the figure.
            GC.Collect();
            PeakMemory.Reset();
            ours.Add(Time(() => OurThumbnails(c.Path, positions, w, h, ourOut)));
            peak = Math.Max(peak, PeakMemory.Bytes());
            Console.WriteLine($"run {run + 1}: ours {ours[^1]:0.000} s (peak {peak / 1048576.0:0} MB), ffmpeg {baseline[^1]:0.000} s");
        }

        // Every picture must be the exact frame at its time, at a third of the size, in 24-bit RGB.
        var bad = 0;
        // Checks what the last run left, as each run empties the folder first.
        foreach (var t in positions)
        {
            var file = Path.Combine(ourOut, $"thumbnail_{t:0}.png");
            if (!File.Exists(file))
            {
                bad++;
                Console.WriteLine($"MISSING {Path.GetFileName(file)}");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            var img = ImageCodec.Decode(bytes, file);
            // 5 s is frame 150. The small addition keeps a product that rounds to just below a
            // whole number from falling to the frame before, and the clamp turns 120 s, frame
            // 3600, into the last one, 3599.
            var frame = Math.Min(c.Frames - 1, (int)Math.Floor(t * 30 + 1e-6));
            // In a clip of joined 1800-frame segments, 65 s is frame 1950, whose picture carries
            // number 150.
            var expected = frame % c.Segment;
            var got = TestClips.ReadFrameNumber(img.Rgba, img.Width, img.Height, img.Width * 4, 4);
            // Byte 25 of a PNG is its colour type, after the 8-byte signature, the 8-byte chunk
            // header, width, height and bit depth; 2 stands for RGB without alpha.
            if (img.Width != w || img.Height != h || bytes[25] != 2 || got != expected)
            {
                bad++;
                Console.WriteLine($"WRONG {Path.GetFileName(file)}: {img.Width}x{img.Height} colour type {bytes[25]}, frame {got}, expected {expected}");
            }
        }
        Console.WriteLine(bad == 0 ? $"all {positions.Length} pictures are the exact frames, {w}x{h} RGB" : $"{bad} pictures wrong");
        var label = main ? "thumbnails" : $"thumbnails ({c.Name})";
        Console.WriteLine($"{label}: ratio {Median(ours) / Median(baseline):0.000} (ours {Median(ours):0.000} s, baseline {Median(baseline):0.000} s), peak memory {peak / 1048576.0:0} MB");
        return bad;
    }

    static void Reset(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    /// <summary>As the importer does it: each picture encoded and written on its decoder's thread as it is taken.</summary>
    static void OurThumbnails(string clip, double[] positions, int w, int h, string outDir)
    {
        var par = int.TryParse(Environment.GetEnvironmentVariable("BENCH_PAR"), out var pp) ? pp : 0;
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_THREADS"), out var th)) FrameGrabber.DecoderThreads = th;
        // Without a readable number, BENCH_THREADS and BENCH_BUDGET_MB leave FrameGrabber's own
        // settings as they are. The budget is shifted from MB to bytes: 512 becomes 536870912.
        if (long.TryParse(Environment.GetEnvironmentVariable("BENCH_BUDGET_MB"), out var mb)) FrameGrabber.DecoderMemoryBudget = mb << 20;
        // Waits for the whole sequence so that Time measures all of it; an exception from a
        // picture comes out wrapped in an AggregateException and fails the case.
        Task.Run(async () =>
        {
            await foreach (var r in FrameGrabber.GrabEach(clip, positions, w, h, (i, frame) =>
                {
                    File.WriteAllBytes(Path.Combine(outDir, $"thumbnail_{positions[i]:0}.png"), ImageCodec.EncodePng(frame));
                    return i;
                }, par))
                if (r.Error is { } e) throw e;
        }).Wait();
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
        // The file is 1024 MiB, so 0.5 s is 2048 MiB/s. Here a factor above 1 means ours is
        // quicker, the reverse of Report's ratio.
        Console.WriteLine($"throughput: ours {1024 / o:0} MiB/s, md5sum {1024 / b:0} MiB/s ({b / o:0.00} x)");
        Report("md5", o, b);
        return same ? 0 : 1;
    }

    static int Copy()
    {
        var file = BigFile();
        var theirCopy = Path.Combine(WorkDir, "copy_cp.bin");
        var ourCopy = Path.Combine(WorkDir, "copy_ours.bin");
        var cached = (ours: new List<double>(), cp: new List<double>());
        var onDisk = (ours: new List<double>(), cp: new List<double>());

        // Every timed copy starts from the same state, whatever ran before it: neither copy exists,
        // nothing is left to write back (the previous round's copy would otherwise be written out
        // while this one runs), and the source is in the page cache.
        void Settle()
        {
            File.Delete(theirCopy);
            File.Delete(ourCopy);
            Sync();
            using var f = File.OpenRead(file);
            f.CopyTo(Stream.Null);
        }

        try
        {
            // A round not counted (first-use costs), then five, the order swapped each time.
            for (var run = -1; run < 5; run++)
            {
                var steps = new List<Action>
                {
                    () => { Settle(); cached.cp.Add(Time(() => RunTool("cp", file, theirCopy))); },
                    () => { Settle(); cached.ours.Add(Time(() => FileCopy.CopyNew(file, ourCopy))); },
                    // as the import copies: the copy is on the disk before it counts as done
                    () => { Settle(); onDisk.cp.Add(Time(() => { RunTool("cp", file, theirCopy); RunTool("sync", theirCopy); })); },
                    () => { Settle(); onDisk.ours.Add(Time(() => FileCopy.CopyNew(file, ourCopy, flushToDisk: true))); },
                };
                // Rounds -1, 1 and 3 run backwards (-1 % 2 is -1 in C#), so neither side gains
                // from its place in the order.
                if (run % 2 != 0) steps.Reverse();
                foreach (var step in steps) step();
                if (run < 0) { cached.ours.Clear(); cached.cp.Clear(); onDisk.ours.Clear(); onDisk.cp.Clear(); continue; }
                Console.WriteLine($"run {run + 1}: in the page cache ours {cached.ours[^1]:0.000} s, cp {cached.cp[^1]:0.000} s;" +
                    $" to the disk ours {onDisk.ours[^1]:0.000} s, cp+sync {onDisk.cp[^1]:0.000} s");
            }
            var same = FileDigest.Md5HexOfFile(ourCopy) == FileDigest.Md5HexOfFile(file);
            Console.WriteLine(same ? "the copy is identical" : "THE COPY DIFFERS");
            Console.WriteLine($"in the page cache: ratio {Median(cached.ours) / Median(cached.cp):0.000} (ours {Median(cached.ours):0.000} s, cp {Median(cached.cp):0.000} s)");
            Report("copy", Median(onDisk.ours), Median(onDisk.cp));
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
            // Sizes repeat every 5 clips and lengths every 4, which gives 20 different pairs: clip
            // 7 is 1280x720 with 150 frames, 5 s, and has no sound, being odd.
            var frames = 30 * (2 + i % 4);
            var path = Path.Combine(dir, $"clip_{i:00}_{w}x{h}.mp4");
            if (!File.Exists(path)) TestClips.Generate(path, w, h, 30, frames, audio: i % 2 == 0, preset: "ultrafast");
            files.Add((path, w, h, frames / 30.0));
        }
        foreach (var f in files) File.ReadAllBytes(f.Path);

        var wrong = 0;
        var sw = Stopwatch.StartNew();
        // Select is lazy: ToList makes the probes run here, inside the timed part.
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
        // Average time per file against a fixed 50 ms, not a measured tool.
        Report("probe", total / files.Count, 0.050);
        return wrong == 0 ? 0 : 1;
    }
}
