/*
 * Compares two ways of emptying the same generated folder and prints the ratio of their median
 * times, where a value below 1 means the app's reset beat the shell. Both ways destroy their
 * input, so Prepare has to run before each measurement and stays outside the clock. Remove starts
 * a shell process, while Reset boots the app in a headless host over the folder and steps frames
 * until the message shows.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using LensDeck;
using LensDeck.SceneBuilding;

// The app reset over a large data folder (200 videos, 120 preview pictures and a state file each,
// their copies), timed from the confirmation to the message, against rm removing the same files.
const int Videos = 200, Pictures = 120, Runs = 3;

var root = Path.Combine(Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } b ? b : Path.Combine(Path.GetTempPath(), "lensdeck-bench"), "reset");
var data = Path.Combine(root, "data");

var ours = new List<double>();
var baseline = new List<double>();
for (var run = 0; run < Runs; run++)
{
    Prepare();
    baseline.Add(Time(() => Remove()));
    Prepare();
    ours.Add(Reset());
}
ours.Sort();
baseline.Sort();
// Index 3 / 2 = 1 is the middle sample, which holds only because both lists were sorted first.
var (o, r) = (ours[Runs / 2], baseline[Runs / 2]);
// Each video has 120 pictures, a copy and a state file, and the two JSON lists count once: 200 *
// 122 + 2 = 24,402.
Console.WriteLine($"files removed per run: {Videos * (Pictures + 2) + 2}");
Console.WriteLine($"reset: ratio {o / r:F3} (ours {o:F3} s, baseline {r:F3} s)");

double Reset()
{
    using var host = new HeadlessHost(1280, 720, root);
    PlayerPrefs.SetInt("HasLaunched", 1);
    LensDeckScene.Build();
    host.Advance(2.2);
    // the virtual clock runs ahead of real time while the worker is waited for: no false stall
    SettingController.Instance!.stallSeconds = 3600;
    var sw = Stopwatch.StartNew();
    // Not awaited: the frames stepped by RunUntil carry the reset forward until the message object
    // is active.
    SettingController.Instance.InitialApp().Forget();
    if (!host.RunUntil(() => CommonUIManager.Instance!.messageUI.activeSelf, 600)) throw new TimeoutException("the reset did not end");
    // Read before the check below, so that looking through the folders is not added to the sample.
    var elapsed = sw.Elapsed.TotalSeconds;
    if (Directory.Exists(Path.Combine(data, "thumbnails")) || Directory.EnumerateFiles(Path.Combine(data, "ImportedVideos")).Any())
        throw new InvalidOperationException("the reset left files behind");
    return elapsed;
}

// rm, as a shell would remove the same things
void Remove()
{
    var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
    psi.ArgumentList.Add("-c");
    // With sh -c, the argument after the script becomes $0, so the data path needs no escaping.
    // The && chain turns a failed cd into a non-zero exit before anything is removed. The
    // ImportedVideos folder itself stays.
    psi.ArgumentList.Add("cd \"$0\" && rm -rf thumbnails videoState videoData.json playlistData.json && find ImportedVideos -maxdepth 1 -type f -delete");
    psi.ArgumentList.Add(data);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("rm failed");
}

void Prepare()
{
    if (Directory.Exists(root)) Directory.Delete(root, true);
    Directory.CreateDirectory(Path.Combine(data, "ImportedVideos"));
    var videos = new List<VideoData>();
    for (var v = 0; v < Videos; v++)
    {
        var id = $"{v:x32}";
        var copy = Path.Combine(data, "ImportedVideos", id + ".mp4");
        File.WriteAllBytes(copy, new byte[4096]);
        var folder = Path.Combine(data, "thumbnails", id);
        Directory.CreateDirectory(folder);
        var pictures = new List<string>();
        for (var i = 1; i <= Pictures; i++)
        {
            // Names run from thumbnail_5.png to thumbnail_600.png in steps of 5.
            var picture = Path.Combine(folder, $"thumbnail_{i * 5}.png");
            File.WriteAllBytes(picture, new byte[2048]);
            pictures.Add(picture);
        }
        Directory.CreateDirectory(Path.Combine(data, "videoState"));
        File.WriteAllText(Path.Combine(data, "videoState", id + ".json"), "{}");
        videos.Add(new VideoData { videoId = id, path = copy, title = $"ビデオ {v}", originalTitle = $"ビデオ {v}", thumbnailPaths = pictures });
    }
    AtomicFile.WriteAllText(Path.Combine(data, "videoData.json"), JsonUtility.ToJson(new VideoDataList { videos = videos }, true));
    AtomicFile.WriteAllText(Path.Combine(data, "playlistData.json"), "{\"playlists\": []}");
}

static double Time(Action a)
{
    var sw = Stopwatch.StartNew();
    a();
    return sw.Elapsed.TotalSeconds;
}
