/*
 * Builds video records and real PNG files and writes them as the library file that a test's app
 * reads; Picture returns paths that can be passed to Video, whose records go to Write.
 */
using Engine.Platform;
using SkiaSharp;

namespace LensDeck.Tests.VideoList;

/// <summary>Writes a small library file with preview pictures into a harness's data folder.</summary>
public static class LibraryFixture
{
    /// <summary>
    /// Encodes a plain one-colour PNG of the given size, so code that reads dimensions gets true
    /// ones; the same name overwrites the earlier picture.
    /// </summary>
    public static string Picture(string dataDir, string name, int width, int height)
    {
        var dir = Path.Combine(dataDir, "thumbnails", "fixture");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        using var bmp = new SKBitmap(width, height);
        bmp.Erase(new SKColor(40, 120, 200));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// Without a path the record points to /videos/{id}.mp4, which is not created here.
    /// </summary>
    public static VideoData Video(string id, string title, string? path = null, bool favorite = false, List<string>? thumbs = null, int index = 0, List<CountdownEvent>? events = null) => new()
    {
        videoId = id,
        path = path ?? $"/videos/{id}.mp4",
        title = title,
        originalTitle = title,
        isFavorite = favorite,
        selectedThumbnailIndex = index,
        thumbnailPaths = thumbs,
        playTime = "00:01:05",
        videoResolution = "1920 x 1080",
        countdownEvents = events,
    };

    /// <summary>
    /// Replaces the whole file, so all videos must go into one call.
    /// </summary>
    public static void Write(string dataDir, params VideoData[] videos)
    {
        Directory.CreateDirectory(dataDir);
        AtomicFile.WriteAllText(Path.Combine(dataDir, "videoData.json"), JsonUtility.ToJson(new VideoDataList { videos = videos.ToList() }, true));
    }
}
