using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using LensDeck;
using LensDeck.SceneBuilding;

// Opening the file browser on a folder of 200 folders and 5,000 video files: the listing, the rows
// in view and the first frame drawn after them. The goal is 200 ms.
const int Folders = 200, Files = 5000;
const double Baseline = 0.200;

var root = Path.Combine(Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } b ? b : Path.Combine(Path.GetTempPath(), "lensdeck-bench"), "browser");
using var host = new HeadlessHost(1280, 720, root);
var big = Path.Combine(host.SharedDir, "Big");
PrepareFolder();

PlayerPrefs.SetInt("HasLaunched", 1);
PlayerPrefs.SetInt("FilePermissionSetting", 1);
Device.SetAllFilesAccess(true);
LensDeckScene.Build();
host.Advance(2.2);
var browser = FileBrowser.Instance!;
browser.currentDirectory = FileBrowser.RootDirectory + "/Big";

var rowsShown = 0;
// warm-up: JIT, fonts, the file system's cache
for (var i = 0; i < 3; i++) Open();

var samples = new List<double>();
for (var i = 0; i < 11; i++) samples.Add(Open());
samples.Sort();
var ours = samples[samples.Count / 2];
Console.WriteLine($"rows in view when opened: {rowsShown}");
Console.WriteLine($"open (listing + first frame): min {samples[0] * 1000:F1} ms, median {ours * 1000:F1} ms, max {samples[^1] * 1000:F1} ms");

// Scrolling through the whole folder: rows are reused, pictures are only asked for.
browser.ShowFileBrowser();
host.RunFrames(1);
var view = host.Find("App/FileBrowserCanvas/FileBrowserPanel/Scroll").GetComponent<ScrollRect>()!;
var frames = new FrameTimes();
for (var f = 0; f < 240; f++)
{
    view.Offset = view.ScrollRange * f / 239f;
    frames.Add(FrameTimes.UntilDrawn(host, () => { }));
}
Console.WriteLine($"scrolling frame: median {frames.Median * 1000:F2} ms, 95th percentile {frames.P95 * 1000:F2} ms; rows made: {browser.rowList.RowsMade}");
browser.HideFileBrowser();
host.RunUntil(() => !ThumbnailQueue.Instance!.isProcessing, 30);
Console.WriteLine($"browser: ratio {ours / Baseline:F3} (ours {ours:F3} s, baseline {Baseline:F3} s)");

double Open()
{
    var t = FrameTimes.UntilDrawn(host, browser.ShowFileBrowser);
    rowsShown = browser.rowList.BoundRows.Count();
    browser.HideFileBrowser();
    host.RunFrames(1);
    return t;
}

void PrepareFolder()
{
    var marker = Path.Combine(root, "ready");
    if (File.Exists(marker) && Directory.Exists(big)) return;
    Directory.CreateDirectory(big);
    for (var i = 0; i < Folders; i++) Directory.CreateDirectory(Path.Combine(big, $"フォルダ {i:D3}"));
    for (var i = 0; i < Files; i++) File.WriteAllBytes(Path.Combine(big, $"旅の記録 {i:D4}.mp4"), []);
    File.WriteAllText(marker, "");
}
