using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using LensDeck;
using LensDeck.SceneBuilding;
using SkiaSharp;

// Opening a playlist of 1,000 videos with pictures from the list of playlists (its rows filled, the first
// frame drawn), against the 150 ms the video list is held to; the first open of a session, whose rows are
// made from nothing, is timed too. Then one drag of a row across 500 rows of its edit list, scrolled by
// the list's edges, with the frame times of the drag.
const int Videos = 1000, DragRows = 500;
const double Baseline = 0.150;

var benchDir = Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } b ? b : Path.Combine(Path.GetTempPath(), "lensdeck-bench");
var root = Path.Combine(benchDir, "playlist");
var data = Path.Combine(root, "data");
Prepare();
WritePlaylist();

var host = new HeadlessHost(1280, 720, root);
PlayerPrefs.SetInt("HasLaunched", 1);
LensDeckScene.Build();
host.Advance(2.2);
var ui = PlaylistUIManager.Instance!;
host.Tap("App/ListCanvas/MainScreen/Header/Tabs/PlaylistButton");
host.Advance(0.7);

var (pauseMs, allocated) = (0.0, 0L); // the collector's pauses and the bytes allocated in the timed opens
for (var i = 0; i < 2; i++) Open(fresh: i == 0); // warm-up: JIT, fonts, picture decodes of the visible rows
(pauseMs, allocated) = (0.0, 0L);
var opens = new FrameTimes();
for (var i = 0; i < 9; i++) opens.Add(Open(fresh: false));
var (openPause, openAllocated) = (pauseMs / 9, allocated / 9);
(pauseMs, allocated) = (0.0, 0L);
var fresh = new FrameTimes();
for (var i = 0; i < 5; i++) fresh.Add(Open(fresh: true));
var (freshPause, freshAllocated) = (pauseMs / 5, allocated / 5);
var ours = opens.Median;
Console.WriteLine($"rows: {ui.VideoEntries.Count} ({ui.selectPlaylistVideoUIContentParent.childCount} made, the ones in view)");
ui.ShowPlaylistList();
host.RunFrames(1);
var build = Stopwatch.StartNew();
ui.ShowPlaylistSelected("p1");
var buildMs = build.Elapsed.TotalMilliseconds; build.Restart();
host.RunFrames(1);
var frameMs = build.Elapsed.TotalMilliseconds; build.Restart();
host.UI.LayoutAndPaint(paint: true);
Console.WriteLine($"open phases: rows {buildMs:F1} ms, frame {frameMs:F1} ms, paint {build.Elapsed.TotalMilliseconds:F1} ms");
Console.WriteLine($"open + first frame: min {opens.Min * 1000:F1} ms, median {ours * 1000:F1} ms, max {opens.Max * 1000:F1} ms; "
    + $"per open {openAllocated / 1e6:F1} MB allocated, {openPause:F1} ms in collector pauses");
Console.WriteLine($"first open, rows made: min {fresh.Min * 1000:F1} ms, median {fresh.Median * 1000:F1} ms, max {fresh.Max * 1000:F1} ms; "
    + $"per open {freshAllocated / 1e6:F1} MB allocated, {freshPause:F1} ms in collector pauses");

// the edit list, and a drag from its first row down until the placeholder has passed 500 rows
PlaylistFooterManager.Instance!.editButton.Press();
host.Advance(0.6);
var content = ui.selectPlaylistVideoContentParent;
var first = content.GetChild(0).gameObject;
var handle = first.GetComponentInChildren<VideoListDragHandler>()!;
var viewport = ui.editListScrollRect!.rectTransform;
var scale = Canvas.Of(viewport.gameObject)!.ScaleFactor;
var start = host.ScreenCenterOf(handle.gameObject);
host.MovePointer(start);
host.PointerDown();
var bottom = new Vector2(start.X, (viewport.CanvasRect.Bottom - handle.edgeThreshold / 2) * scale);
var frames = new FrameTimes();
for (var f = 0; f < 40_000 && handle.DropIndex < DragRows; f++)
    frames.Time(() => host.MovePointer(Vector2.Lerp(start, bottom, Math.Min(1f, (f + 1) / 10f)))); // one frame: input, updates, layout, paint
Console.WriteLine($"drag phases: {FrameTimes.Phases(host)}");
host.PointerUp();
var landed = PlaylistManager.Instance!.GetPlaylistData("p1")!.videoIds!.IndexOf(first.GetComponent<PlaylistVideoItemUI>()!.videoId!);
Console.WriteLine($"drag of the first row to place {landed + 1} of {Videos}: {frames.Count} frames ({frames.Count / 60.0:F1} s at 60 Hz), {frames.Summary()}");
host.Dispose();
TenThousand();
Console.WriteLine($"playlist: ratio {ours / Baseline:F3} (ours {ours:F3} s, baseline {Baseline:F3} s)");

// The real app with a playlist of 10,000 videos: opened from the list of playlists (its row clicked; back and
// again), scrolled by the wheel, paged to the end with Page Down; CPU and memory from /proc.
void TenThousand()
{
    var points = ScreenPoints.Find(benchDir);
    var home = Path.Combine(benchDir, "playlist10k");
    var big = new PlaylistData { playlistId = "p1", playlistName = "一万本", videoIds = BigLibrary.Ids.ToList() };
    BigLibrary.Install(benchDir, home, new PlaylistDataList { playlists = new() { big } });
    Console.WriteLine($"a playlist of 10000 in the app: {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
    using var app = new RealApp(home, dump: false);
    app.WaitQuiet(1.5);
    app.Click(points.PlaylistTab.X, points.PlaylistTab.Y);
    app.WaitQuiet(0.8);
    var start = app.Memory();
    var first = app.Click(points.PlaylistRow.X, points.PlaylistRow.Y).WorkMs / 1000;
    app.WaitQuiet(0.8);
    var rest = app.RestCpuPerMinute(20);
    var opens = new FrameTimes();
    for (var i = 0; i < 4; i++)
    {
        app.Click(points.BackButton.X, points.BackButton.Y);
        app.WaitQuiet(0.6);
        opens.Add(app.Click(points.PlaylistRow.X, points.PlaylistRow.Y).WorkMs / 1000);
        app.WaitQuiet(0.6);
    }
    app.MoveTo(points.FirstPlaylistVideo.X, points.FirstPlaylistVideo.Y);
    var scrolling = app.Memory();
    var wheel = Scrolled(app, () => app.WheelDown(90, 33));
    var paged = Scrolled(app, () => app.Keys("Next", 2600, 20));
    app.Keys("End", 1, 0);
    app.WaitQuiet(1.5);
    var end = app.Memory();
    var restEnd = app.RestCpuPerMinute(20);
    Console.WriteLine($"playlist 10000: open + first frame median {opens.Median * 1000:F1} ms, max {opens.Max * 1000:F1} ms, first open {first * 1000:F1} ms (goal 150 ms); "
        + $"scroll by wheel {wheel.Summary()} (goal 16.7 ms at the 95th percentile); paging {paged.Summary()}");
    Console.WriteLine($"playlist 10000: rest {rest:F2} CPU-s a minute at the top, {restEnd:F2} at the end (goal 0.5); memory {start.Rss:F0} MB before the open, {scrolling.Rss:F0} MB before scrolling, "
        + $"{end.Rss:F0} MB after paging to the end ({end.Rss / scrolling.Rss:F2}x that, {end.Rss / start.Rss:F2}x the first; goal 1.2x), peak {end.Peak:F0} MB; load average {LoadAverage()}");
}

// The frames drawn from the first step with input of the action until the app rests again.
static FrameTimes Scrolled(RealApp app, Action scroll)
{
    var before = app.Steps().Count;
    scroll();
    app.WaitQuiet(0.8);
    var frames = new FrameTimes();
    foreach (var s in app.Steps().Skip(before).SkipWhile(s => s.Input == "-").Where(s => s.Shown)) frames.Add(s.WorkMs / 1000);
    return frames;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

// From the list of playlists (as its back button leaves it) into the playlist; a fresh open first
// removes the rows, as at the first open of a session.
double Open(bool fresh)
{
    ui.ShowPlaylistList();
    if (fresh) CommonUIManager.Instance!.DeleteScrollContent(ui.selectPlaylistVideoUIContentParent);
    host.RunFrames(1);
    var pause = GC.GetTotalPauseDuration();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var t = FrameTimes.UntilDrawn(host, () => ui.ShowPlaylistSelected("p1"));
    pauseMs += (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
    allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
    return t;
}

// 1,000 videos with a 640x360 picture each, all in one playlist; kept between runs
void Prepare()
{
    var marker = Path.Combine(root, "ready");
    if (File.Exists(marker)) return;
    if (Directory.Exists(root)) Directory.Delete(root, true);
    var videos = new List<VideoData>();
    for (var v = 0; v < Videos; v++)
    {
        var dir = Path.Combine(data, "thumbnails", $"{v:x32}");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "thumbnail_5.png");
        using (var bmp = new SKBitmap(640, 360))
        {
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(new SKColor((byte)(v * 37), (byte)(v * 11), (byte)(200 - v % 200)));
                using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
                c.DrawCircle(320, 180, 60 + v % 80, p);
            }
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, png.ToArray());
        }
        videos.Add(new VideoData
        {
            videoId = $"{v:x32}", path = $"{data}/ImportedVideos/{v:x32}.mp4", title = $"ビデオ {v} — 週末の記録", originalTitle = $"ビデオ {v}",
            thumbnailPaths = new() { path }, playTime = "00:02:00", videoResolution = "1920 x 1080", countdownEvents = new(),
        });
    }
    File.WriteAllText(Path.Combine(data, "videoData.json"), JsonUtility.ToJson(new VideoDataList { videos = videos }, true));
    File.WriteAllText(marker, "");
}

// the playlist in library order, every run (the drag of the last one stored its new order)
void WritePlaylist()
{
    var playlist = new PlaylistData { playlistId = "p1", playlistName = "千本", videoIds = Enumerable.Range(0, Videos).Select(v => $"{v:x32}").ToList() };
    File.WriteAllText(Path.Combine(data, "playlistData.json"), JsonUtility.ToJson(new PlaylistDataList { playlists = new() { playlist } }, true));
}
