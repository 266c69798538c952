using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace LensDeck.Tests.Stores;

/// <summary>
/// Kills a process (tests/SaveStress) in the middle of repeated saves of the library and the playlists,
/// many times, and checks that every surviving file is complete and well-formed and that the next start
/// finds nothing damaged.
/// </summary>
public sealed class SaveStressTests : IDisposable
{
    const int Videos = 1500;
    const int Playlists = 50;
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);
    const int MaxKills = 60;
    const int MinKills = 8;
    /// <summary>The videos whose state files SaveStress rewrites in every round.</summary>
    const int StateFiles = 20;

    readonly ITestOutputHelper output;
    readonly string root = Path.Combine(Path.GetTempPath(), "lensdeck-savestress-" + Guid.NewGuid().ToString("N"));

    public SaveStressTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LensDeck.slnx"))) return d.FullName;
        throw new InvalidOperationException("LensDeck.slnx not found above " + AppContext.BaseDirectory);
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    /// <summary>Builds tests/SaveStress in this test's configuration (a no-op when the solution build already did).</summary>
    static string BuildSaveStress()
    {
        var repo = RepoRoot();
        // .../tests/LensDeck.Tests/bin/<Configuration>/<tfm>/
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var configuration = tfmDir.Parent!.Name;
        var project = Path.Combine(repo, "tests", "SaveStress", "SaveStress.csproj");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q", "-clp:ErrorsOnly" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("building SaveStress took too long"); }
        Assert.True(p.ExitCode == 0, "building SaveStress failed:\n" + stdout.Result + stderr.Result);
        var dll = Path.Combine(repo, "tests", "SaveStress", "bin", configuration, tfmDir.Name, "SaveStress.dll");
        Assert.True(File.Exists(dll), dll + " was not built");
        return dll;
    }

    [Fact]
    public void Killing_the_process_in_the_middle_of_saves_never_leaves_a_broken_file()
    {
        var started = Stopwatch.StartNew();
        var dll = BuildSaveStress();
        output.WriteLine($"built in {started.Elapsed.TotalSeconds:F1} s");
        var config = Path.Combine(root, "config");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(data);

        var rng = new Random(20240601);
        var kills = 0;
        var interrupted = 0;
        var lastGeneration = -1;
        // Added to the wait while no save completes between kills: on a loaded machine one round of saves
        // can outlast the longest random wait, and the test would then only ever kill before the first save.
        var patience = 0;
        var loop = Stopwatch.StartNew();
        while (kills < MaxKills && (loop.Elapsed < Budget || kills < MinKills || lastGeneration <= 0))
        {
            var psi = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, config, data, Videos.ToString() }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { }; // the log goes to stderr: drain it
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLine();
            Assert.True(ready != null && ready.StartsWith("ready "), $"SaveStress did not start: {ready}");
            var generation = int.Parse(ready!["ready ".Length..]);
            // The next start sees the generation of the last complete save (never older than the one before).
            Assert.True(generation >= lastGeneration, $"generation went back from {lastGeneration} to {generation}");
            var drain = p.StandardOutput.ReadToEndAsync();
            Thread.Sleep(rng.Next(5, 400) + patience);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            kills++;

            // Temporary files left behind show that the kill landed inside a write.
            foreach (var tmp in Directory.GetFiles(data, ".*.tmp", SearchOption.AllDirectories))
            {
                interrupted++;
                File.Delete(tmp);
            }
            var before = lastGeneration;
            lastGeneration = CheckLibrary(Path.Combine(data, "videoData.json"));
            patience = lastGeneration > before ? 0 : Math.Min(Math.Max(400, patience * 2), 10_000);
            CheckPlaylists(Path.Combine(data, "playlistData.json"));
            CheckVideoStates(Path.Combine(data, "videoState"), lastGeneration);
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*", SearchOption.AllDirectories));
        }
        output.WriteLine($"{kills} kills in {loop.Elapsed.TotalSeconds:F1} s, {interrupted} inside a write; last generation {lastGeneration}");
        Assert.True(lastGeneration > 0, "no save completed");
        Assert.Empty(Directory.GetFiles(data, "*.damaged-*", SearchOption.AllDirectories));
    }

    /// <summary>Every state file is whole: the saves of this generation or of the next one, never a torn record.</summary>
    static void CheckVideoStates(string folder, int generation)
    {
        // A library of generation 1 or later was saved after a whole round of state files.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        if (generation > 0) Assert.Equal(StateFiles, files.Length);
        foreach (var path in files)
        {
            var text = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path));
            using var doc = JsonDocument.Parse(text);
            Assert.True(doc.RootElement.TryGetProperty("resumePosition", out var resume), text);
            Assert.InRange(resume.GetDouble() - 10, generation, generation + 1);
            Assert.Equal(resume.GetDouble(), Engine.Platform.JsonUtility.FromJson<VideoState>(text)!.resumePosition);
        }
    }

    static readonly string[] VideoMembers =
        { "videoId", "path", "title", "originalTitle", "isFavorite", "selectedThumbnailIndex", "thumbnailPaths", "playTime", "videoResolution", "countdownEvents" };

    /// <summary>Strictly parses the library file and returns the generation of its titles (all equal).</summary>
    static int CheckLibrary(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var text = new UTF8Encoding(false, true).GetString(bytes);
        Assert.EndsWith("\n}", text);
        using var doc = JsonDocument.Parse(text);
        var rootMembers = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal("videos", Assert.Single(rootMembers).Name);
        var videos = rootMembers[0].Value.EnumerateArray().ToList();
        Assert.Equal(Videos, videos.Count);
        var generations = new HashSet<int>();
        foreach (var v in videos)
        {
            Assert.Equal(VideoMembers, v.EnumerateObject().Select(m => m.Name));
            var title = v.GetProperty("title").GetString()!;
            var at = title.IndexOf(" 世代 ", StringComparison.Ordinal);
            generations.Add(int.Parse(title[(at + 4)..].Split(' ')[0]));
            Assert.EndsWith("😀", title);
        }
        // One save writes one consistent state: every title carries the same generation.
        var generation = Assert.Single(generations);
        var list = Engine.Platform.JsonUtility.FromJson<VideoDataList>(text)!;
        Assert.Equal(Videos, list.videos!.Count);
        return generation;
    }

    static void CheckPlaylists(string path)
    {
        var text = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path));
        using var doc = JsonDocument.Parse(text);
        var rootMembers = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal("playlists", Assert.Single(rootMembers).Name);
        var playlists = rootMembers[0].Value.EnumerateArray().ToList();
        Assert.Equal(Playlists, playlists.Count);
        foreach (var p in playlists)
        {
            Assert.Equal(new[] { "playlistId", "playlistName", "videoIds" }, p.EnumerateObject().Select(m => m.Name));
            Assert.Equal(40, p.GetProperty("videoIds").GetArrayLength());
        }
    }
}
