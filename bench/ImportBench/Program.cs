using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

// Imports 100 short clips in the real app, as a user does who names them on the command line: LensDeck
// started on a home of its own (the mode without all-files access, so each file is copied in) with the 100
// paths; the batch runs from its first log line to its summary. Its CPU seconds, wall time and the process's
// peak memory are set against `ffprobe` + `cp` of the same files in the same run (the probe and the copy
// alone: the pictures the import decodes and encodes are ours to pay for).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int Clips = 100, Seconds = 10, Width = 1280, Height = 720;
var work = Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lensdeck-bench");

try
{
    if (args.Length == 1 && args[0] == "import") return Main();
    if (args.Length == 2 && args[0] == "baseline") return BaselineHere(File.ReadAllLines(args[1]).ToList());
    Console.Error.WriteLine("usage: ImportBench import");
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine($"import: failed: {e}");
    return 1;
}

int Main()
{
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("needs an X display (bench/run.sh starts Xvfb)");
    var files = MakeClips();
    Console.WriteLine($"  {Environment.ProcessorCount} cores, load average {ProcessStats.Load()} at the start; {Clips} clips of {Seconds} s {Width}x{Height}");

    var (baseCpu, baseWall, baseMb) = Baseline(files);
    Console.WriteLine($"  ffprobe + cp: cpu {baseCpu:0.00} s, wall {baseWall:0.00} s, peak RSS {baseMb:0} MB (largest child), load {ProcessStats.Load()}");

    const string prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0\n}\n";
    using var app = new AppSession(Path.Combine(work, "import-home"), 1280, 720, prefs, args: files);
    var start = app.WaitForLog("個のファイルをまとめてインポートします。");
    var cpu0 = app.CpuSeconds();
    var clock = Stopwatch.StartNew();
    var summary = app.WaitForLog("インポートが終わりました", seconds: 1800);
    var cpu = app.CpuSeconds() - cpu0;
    var wall = (AppSession.Stamp(summary) - AppSession.Stamp(start)).TotalSeconds;
    var peak = app.PeakRssMb();
    using var library = JsonDocument.Parse(File.ReadAllText(Path.Combine(app.DataDir, "videoData.json")));
    var imported = library.RootElement.GetProperty("videos").GetArrayLength();
    if (imported != Clips) throw new InvalidOperationException($"the library holds {imported} videos, not {Clips}: {summary}");
    Console.WriteLine($"  load average {ProcessStats.Load()} at the end");
    Console.WriteLine($"import {Clips} clips: cpu {cpu:0.0} s (ffprobe + cp {baseCpu:0.0} s), wall {wall:0.0} s (ffprobe + cp {baseWall:0.0} s), peak RSS {peak:0} MB (ffprobe + cp {baseMb:0} MB)");
    Console.WriteLine($"import: ratio {cpu / baseCpu:0.000} (ours {cpu:0.000} s, baseline {baseCpu:0.000} s)");
    return 0;
}

List<string> MakeClips()
{
    var dir = Path.Combine(work, "import-clips");
    Directory.CreateDirectory(dir);
    var first = Path.Combine(dir, "clip-000.mp4");
    if (!File.Exists(first))
    {
        Console.WriteLine($"  making {Clips} clips ...");
        Tool("ffmpeg", "-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", Seconds.ToString(), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "60", "-c:a", "aac", "-shortest", first + ".part.mp4");
        File.Move(first + ".part.mp4", first);
    }
    var files = new List<string> { first };
    for (var i = 1; i < Clips; i++)
    {
        // The same pictures under another title: another file (another digest) for the library.
        var path = Path.Combine(dir, $"clip-{i:000}.mp4");
        if (!File.Exists(path))
        {
            Tool("ffmpeg", "-y", "-v", "error", "-i", first, "-c", "copy", "-metadata", $"title=clip {i}", path + ".part.mp4");
            File.Move(path + ".part.mp4", path);
        }
        files.Add(path);
    }
    return files;
}

// The baseline runs in a process of its own, so that the largest child it reports is one of its own tools.
(double cpu, double wall, double peakMb) Baseline(List<string> files)
{
    var list = Path.Combine(work, "import-files.txt");
    File.WriteAllLines(list, files);
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Children).Assembly.Location);
    psi.ArgumentList.Add("baseline");
    psi.ArgumentList.Add(list);
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("BASELINE ")) ?? throw new InvalidOperationException($"the baseline gave no result: {output}");
    var v = line["BASELINE ".Length..].Split(' ').Select(double.Parse).ToArray();
    return (v[0], v[1], v[2]);
}

int BaselineHere(List<string> files)
{
    var (cpu, wall, peak) = Measure(files);
    Console.WriteLine($"BASELINE {cpu:0.000} {wall:0.000} {peak:0.0}");
    return 0;
}

(double cpu, double wall, double peakMb) Measure(List<string> files)
{
    var into = Path.Combine(work, "import-baseline");
    if (Directory.Exists(into)) Directory.Delete(into, true);
    Directory.CreateDirectory(into);
    var before = Children.Usage();
    var clock = Stopwatch.StartNew();
    foreach (var f in files)
    {
        Tool("ffprobe", "-v", "error", "-show_format", "-show_streams", "-of", "json", f);
        Tool("cp", f, into);
    }
    Tool("sync");
    var wall = clock.Elapsed.TotalSeconds;
    var after = Children.Usage();
    return (after.cpu - before.cpu, wall, after.maxRssMb);
}

void Tool(string file, params string[] a)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var x in a) psi.ArgumentList.Add(x);
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {err.Result}");
}

/// <summary>CPU time and the largest peak memory of this process's finished children (getrusage).</summary>
static class Children
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rusage
    {
        public long utimeSec, utimeUsec, stimeSec, stimeUsec;
        public long maxrss;
        public long ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", SetLastError = true)] static extern int getrusage(int who, out Rusage usage);
    const int RusageChildren = -1;

    public static (double cpu, double maxRssMb) Usage()
    {
        if (getrusage(RusageChildren, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return (u.utimeSec + u.utimeUsec / 1e6 + u.stimeSec + u.stimeUsec / 1e6, u.maxrss / 1024.0);
    }
}
