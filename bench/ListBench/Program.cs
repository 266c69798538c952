/*
 * Times how long the video list takes to rebuild, scroll and react to a star click, first in a
 * headless host inside this process and then in the real app. PrepareLibrary writes the sample
 * library to disk, the scene is built on it, and the timed loops and MeasureToggle use that one
 * host. TenThousand starts only after the host is disposed. The local functions capture `host`,
 * `list`, `data` and `root`, so Rebuild and MeasureToggle work only between the scene's
 * construction and that disposal.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using LensDeck;
using LensDeck.SceneBuilding;
using SkiaSharp;

// Rebuilding a list of 1,000 videos (every row destroyed and made again, pictures read) and
// drawing the first frame after it, then scrolling; the goal is 150 ms for the rebuild. Then a library of
// 10,000 in the real app (its own lines): rebuild + first frame, scrolling, rest, memory, the star.
const int Videos = 1000;
// In seconds, as the samples are: a median of 0.120 s gives ratio 0.800, and anything up to 1
// meets the goal.
const double Baseline = 0.150;

var benchDir = Environment.GetEnvironmentVariable("BENCH_DIR") is { Length: > 0 } b ? b : Path.Combine(Path.GetTempPath(), "lensdeck-bench");
var root = Path.Combine(benchDir, "list");
var data = Path.Combine(root, "data");
var config = Path.Combine(root, "config");
// Has to come before the scene is built, which loads its videos from these folders.
PrepareLibrary();

var host = new HeadlessHost(1280, 720, root);
PlayerPrefs.SetInt("HasLaunched", 1);
LensDeckScene.Build();
host.Advance(2.2);
var list = VideoListManager.Instance!;
Console.WriteLine($"rows: {list.Entries.Count} ({list.contentParent.childCount} made, the ones in view)");

// warm-up: JIT, fonts, picture decodes of the visible rows
for (var i = 0; i < 2; i++) Rebuild();

var samples = new List<double>();
for (var i = 0; i < 9; i++) samples.Add(Rebuild());
samples.Sort();
// The fifth smallest of nine samples, so one slow run does not move the result.
var ours = samples[samples.Count / 2];
Console.WriteLine($"rebuild + first frame: min {samples[0] * 1000:F1} ms, median {ours * 1000:F1} ms, max {samples[^1] * 1000:F1} ms");

var scroll = host.Find("App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll").GetComponent<ScrollRect>()!;
var frames = new FrameTimes();
for (var f = 0; f < 240; f++)
{
    // Set before the timed call, whose action is empty, so the sample leaves out the assignment
    // itself. The last offset is 239 * 40 = 9560.
    scroll.Offset = f * 40f;
    frames.Add(FrameTimes.UntilDrawn(host, () => { }));
}
Console.WriteLine($"phases: {FrameTimes.Phases(host, beforeFrame: f => scroll.Offset = f * 40f)}");
Console.WriteLine($"scrolling frame: median {frames.Median * 1000:F2} ms, 95th percentile {frames.P95 * 1000:F2} ms ({1 / frames.P95:F0} frames per second at the 95th percentile)");
MeasureToggle();
host.Dispose();
TenThousand();
Console.WriteLine($"list: ratio {ours / Baseline:F3} (ours {ours:F3} s, baseline {Baseline:F3} s)");

// A favourite star clicked in a library of 2,000 videos: the click handler on the main loop (flag,
// atomic save, row refresh, favourites list), against a budget of one 60 Hz frame.
void MeasureToggle()
{
    const int ToggleVideos = 2000;
    const double Budget = 0.016;
    var store = VideoEditManager.Instance!;
    var source = store.AllVideoDataList;
    var videos = new List<VideoData>();
    for (var v = 0; v < ToggleVideos; v++)
    {
        // Borrows the pictures and countdowns of videos already loaded, so no new pictures are
        // written: with 1,000 in the source, video 1,000 takes those of video 0. An empty source
        // would throw here.
        var from = source[v % source.Count];
        videos.Add(new VideoData
        {
            videoId = $"{v:x32}", path = $"{data}/ImportedVideos/{v:x32}.mp4", title = $"ビデオ {v} — 旅の記録", originalTitle = $"ビデオ {v}",
            isFavorite = v % 10 == 0, selectedThumbnailIndex = from.selectedThumbnailIndex, thumbnailPaths = from.thumbnailPaths,
            playTime = "00:02:00", videoResolution = "1920 x 1080", countdownEvents = from.countdownEvents,
        });
    }
    // The same array is the library the clicks start from and the payload of the plain write
    // below, which keeps the two times comparable.
    var bytes = JsonUtility.ToJsonUtf8(new VideoDataList { videos = videos }, true);
    var libraryFile = Path.Combine(data, "videoData.json");
    var listLibrary = File.ReadAllBytes(libraryFile); // put back afterwards: the next run's list uses it
    File.WriteAllBytes(libraryFile, bytes);
    store.LoadVideoData();
    store.LoadFavoriteVideoData();
    list.GenerateVideoList();
    host.RunFrames(1);
    // Looked up only after the rebuild, which destroys the earlier rows. Only rows that have been
    // made are here, not all 2,000.
    var rows = list.contentParent.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    var clicks = new List<double>();
    for (var i = 0; i < 25; i++)
    {
        // 397 is prime, so the clicks jump about yet reach every row before repeating one, unless
        // the row count is a multiple of 397. With 10 rows the order is 0, 7, 4, 1 and so on.
        var row = rows[(i * 397) % rows.Count];
        var sw = Stopwatch.StartNew();
        row.OnFavoriteClick(row.videoData!);
        // Read before the frame runs: the sample holds the handler alone, and drawing is left out.
        clicks.Add(sw.Elapsed.TotalSeconds);
        host.RunFrames(1);
    }
    // Skip has to precede the sort, or it would drop the three fastest clicks instead of the first
    // three. 22 remain.
    clicks = clicks.Skip(3).OrderBy(x => x).ToList(); // warm-up clicks left out

    // The bare file system cost of the same bytes, written and flushed to the disk in place.
    var plain = new List<double>();
    var scratch = Path.Combine(root, "plain-write.json");
    for (var i = 0; i < 9; i++)
    {
        var sw = Stopwatch.StartNew();
        // A buffer size of 1 turns off FileStream's own buffering. The block closes the file
        // before the clock is read, so closing counts too.
        using (var fs = new FileStream(scratch, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        plain.Add(sw.Elapsed.TotalSeconds);
    }
    plain.Sort();
    // PrepareLibrary skips its work once its marker exists, so without this the next run would
    // open on the 2,000 videos.
    File.WriteAllBytes(libraryFile, listLibrary);
    var median = clicks[clicks.Count / 2];
    Console.WriteLine($"star toggle, {ToggleVideos} videos ({bytes.Length / 1024} KiB file): median {median * 1000:F2} ms, max {clicks[^1] * 1000:F2} ms; "
        + $"plain write+flush of the same bytes {plain[plain.Count / 2] * 1000:F2} ms");
    Console.WriteLine($"toggle: ratio {median / Budget:F3} (ours {median * 1000:F2} ms, budget {Budget * 1000:F0} ms per frame)");
}

// The real app on a library of 10,000 videos: the list rebuilt by the favourites toggle (off after on: every
// video), scrolled by the wheel, the star clicked, paged to the end with Page Down; CPU and memory from /proc.
void TenThousand()
{
    var points = ScreenPoints.Find(benchDir);
    var home = Path.Combine(benchDir, "list10k");
    BigLibrary.Install(benchDir, home);
    Console.WriteLine($"10000 videos in the app: {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
    using var app = new RealApp(home, dump: false);
    app.WaitQuiet(1.5);
    var start = app.Memory();
    var rest = app.RestCpuPerMinute(20);

    var rebuilds = new FrameTimes();
    for (var i = 0; i < 4; i++)
    {
        app.Click(points.FavoriteToggle.X, points.FavoriteToggle.Y);
        app.WaitQuiet(0.6);
        // Only the second click is timed. It also leaves the filter off, so the star and scrolling
        // steps see the whole library. FrameTimes holds seconds, hence the division.
        rebuilds.Add(app.Click(points.FavoriteToggle.X, points.FavoriteToggle.Y).WorkMs / 1000);
        app.WaitQuiet(0.6);
    }

    var stars = new FrameTimes();
    // An even number of clicks on one star leaves it as it was found.
    for (var i = 0; i < 6; i++)
    {
        stars.Add(app.Click(points.FirstStar.X, points.FirstStar.Y).WorkMs / 1000);
        app.WaitQuiet(0.4, 1);
    }

    app.MoveTo(points.FirstRow.X, points.FirstRow.Y);
    var scrolling = app.Memory();
    var wheel = Scrolled(app, () => app.WheelDown(90, 33));
    var paged = Scrolled(app, () => app.Keys("Next", 2600, 20));
    // Makes sure the second memory and rest figures are taken at the bottom, wherever paging
    // stopped.
    app.Keys("End", 1, 0);
    app.WaitQuiet(1.5);
    var end = app.Memory();
    var restEnd = app.RestCpuPerMinute(20);
    var file = new FileInfo(Path.Combine(app.DataDir, "videoData.json")).Length;
    Console.WriteLine($"list 10000: rebuild + first frame median {rebuilds.Median * 1000:F1} ms, max {rebuilds.Max * 1000:F1} ms (goal 150 ms); "
        + $"scroll by wheel {wheel.Summary()} (goal 16.7 ms at the 95th percentile); paging {paged.Summary()}");
    Console.WriteLine($"list 10000: rest {rest:F2} CPU-s a minute at the top, {restEnd:F2} at the end (goal 0.5); memory {start.Rss:F0} MB at the start, {scrolling.Rss:F0} MB before scrolling, "
        + $"{end.Rss:F0} MB after paging to the end ({end.Rss / scrolling.Rss:F2}x that, {end.Rss / start.Rss:F2}x the first; goal 1.2x), peak {end.Peak:F0} MB; load average {LoadAverage()}");
    Console.WriteLine($"star toggle, 10000 videos ({file / 1024} KiB file rewritten): click to frame median {stars.Median * 1000:F1} ms, max {stars.Max * 1000:F1} ms (goal 100 ms)");
}

double Rebuild() => FrameTimes.UntilDrawn(host, list.GenerateVideoList);

// The frames drawn from the first step with input of the action until the app rests again.
static FrameTimes Scrolled(RealApp app, Action scroll)
{
    var before = app.Steps().Count;
    scroll();
    app.WaitQuiet(0.8);
    var frames = new FrameTimes();
    // Only idle steps before the first input are dropped. Later steps without input stay, because
    // the list may still be moving; of inputs "-", wheel, "-", the last two count if shown.
    foreach (var s in app.Steps().Skip(before).SkipWhile(s => s.Input == "-").Where(s => s.Shown)) frames.Add(s.WorkMs / 1000);
    return frames;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

void PrepareLibrary()
{
    var marker = Path.Combine(root, "ready");
    // Changes to the sample data below reach an existing folder only after this marker is deleted.
    if (File.Exists(marker)) return;
    if (Directory.Exists(root)) Directory.Delete(root, true);
    Directory.CreateDirectory(Path.Combine(config, "LensDeck"));
    var videos = new List<VideoData>();
    var thumbsRoot = Path.Combine(data, "thumbnails");
    for (var v = 0; v < Videos; v++)
    {
        var dir = Path.Combine(thumbsRoot, $"video{v:D4}");
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        // Gives three pictures (5, 10, 15), which keeps the `v % 3` thumbnail index below in
        // range.
        for (var s = 5; s <= 15; s += 5)
        {
            var path = Path.Combine(dir, $"thumbnail_{s}.png").Replace('\\', '/');
            using var bmp = new SKBitmap(640, 360);
            using (var c = new SKCanvas(bmp))
            {
                // The red cast keeps the low 8 bits: v = 7 gives 259, stored as 3. Red repeats
                // every 256 videos and blue every 200, so no two of the 1,000 share a background.
                c.Clear(new SKColor((byte)(v * 37), (byte)(s * 9), (byte)(200 - v % 200)));
                using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
                c.DrawCircle(320, 180, 60 + v % 80, p);
            }
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, png.ToArray());
            paths.Add(path);
        }
        videos.Add(new VideoData
        {
            videoId = $"{v:x32}", path = $"{data}/ImportedVideos/{v:x32}.mp4", title = $"ビデオ {v} — 旅の記録", originalTitle = $"ビデオ {v}",
            selectedThumbnailIndex = v % 3, thumbnailPaths = paths, playTime = "00:02:00", videoResolution = "1920 x 1080",
            countdownEvents = v % 4 == 0 ? new() { new LensDeck.CountdownEvent { targetTime = 30, countFrom = 10, withEffect = true } } : new(),
        });
    }
    File.WriteAllText(Path.Combine(data, "videoData.json"), JsonUtility.ToJson(new VideoDataList { videos = videos }, true));
    // Written last, so an interrupted run leaves no marker and the next one deletes the partial
    // folder and starts again.
    File.WriteAllText(marker, "");
}
