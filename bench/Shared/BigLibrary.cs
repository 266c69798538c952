using Engine.Platform;
using LensDeck;
using SkiaSharp;

/// <summary>
/// A generated library of 10,000 videos, each with its own 640x360 picture (the size an import makes of a
/// 1080p clip), kept between runs under the benchmark folder; each run of the app gets a fresh copy of the
/// library file in a home of its own, so what one run changes (a star) never reaches the next.
/// </summary>
static class BigLibrary
{
    public const int Videos = 10_000;

    public static string Folder(string benchDir) => Path.Combine(benchDir, "library10k");

    /// <summary>The videos' ids in library order.</summary>
    public static IEnumerable<string> Ids => Enumerable.Range(0, Videos).Select(v => $"{v:x32}");

    /// <summary>A home for one run of the app holding the library (and, when given, the playlists file).</summary>
    public static void Install(string benchDir, string root, PlaylistDataList? playlists = null)
    {
        var library = Make(benchDir);
        RealApp.Prepare(root);
        var data = Path.Combine(root, "data", "LensDeck");
        File.Copy(library, Path.Combine(data, "videoData.json"));
        if (playlists != null) File.WriteAllText(Path.Combine(data, "playlistData.json"), JsonUtility.ToJson(playlists, true));
    }

    static string Make(string benchDir)
    {
        var folder = Folder(benchDir);
        var file = Path.Combine(folder, "videoData.json");
        if (File.Exists(file)) return file;
        Directory.CreateDirectory(folder);
        var pictures = Path.Combine(folder, "thumbnails");
        var videos = new VideoData[Videos];
        Parallel.For(0, Videos, v =>
        {
            var dir = Path.Combine(pictures, $"{v:x32}");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "thumbnail_5.png").Replace('\\', '/');
            using (var bmp = new SKBitmap(640, 360))
            {
                using (var c = new SKCanvas(bmp))
                {
                    c.Clear(new SKColor((byte)(v * 37), (byte)(v / 40), (byte)(200 - v % 200)));
                    using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
                    c.DrawCircle(320, 180, 40 + v % 120, p);
                }
                using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(path, png.ToArray());
            }
            videos[v] = new VideoData
            {
                videoId = $"{v:x32}", path = $"/videos/{v:x32}.mp4", title = $"ビデオ {v} — 旅の記録", originalTitle = $"ビデオ {v}",
                isFavorite = v % 10 == 0, thumbnailPaths = new() { path }, playTime = "00:02:00", videoResolution = "1920 x 1080",
                countdownEvents = v % 4 == 0 ? new() { new LensDeck.CountdownEvent { targetTime = 30, countFrom = 10, withEffect = true } } : new(),
            };
        });
        var temp = file + ".tmp";
        File.WriteAllText(temp, JsonUtility.ToJson(new VideoDataList { videos = videos.ToList() }, true));
        File.Move(temp, file);
        return file;
    }
}
