using Engine.Platform;
using Engine.UI;
using SkiaSharp;

namespace LensDeck.Tests.VideoEdit;

/// <summary>
/// The app started on a library of copied videos, each with its copy, its preview pictures and its
/// state file in the data folder, and the parts of the edit actions' screens.
/// </summary>
public sealed class EditApp : IDisposable
{
    public const string PlaylistTab = "App/ListCanvas/MainScreen/Header/Tabs/PlaylistButton";
    public const string VideoTab = "App/ListCanvas/MainScreen/Header/Tabs/AllVideoListButton";

    public AppHarness App { get; }
    public Engine.Hosting.HeadlessHost Host => App.Host;
    public string Data => Host.DataDir;

    /// <param name="pictures">preview pictures per video, 640x360 each (a 1920x1080 video's third)</param>
    public EditApp(int videos = 3, int pictures = 3, params PlaylistData[] playlists)
    {
        App = new AppHarness().Launched(false);
        var list = Enumerable.Range(0, videos).Select(i => MakeVideo(i, pictures)).ToList();
        AtomicFile.WriteAllText(LibraryFile, JsonUtility.ToJson(new VideoDataList { videos = list }, true));
        if (playlists.Length > 0)
            AtomicFile.WriteAllText(PlaylistFile, JsonUtility.ToJson(new PlaylistDataList { playlists = playlists.ToList() }, true));
        App.Start();
        Host.Advance(2.2);
    }

    VideoData MakeVideo(int i, int pictures)
    {
        var id = $"id{i}";
        var copy = CopyOf(id);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllText(copy, "video " + i);
        Directory.CreateDirectory(Path.GetDirectoryName(StateOf(id))!);
        File.WriteAllText(StateOf(id), "{}");
        var thumbs = Enumerable.Range(0, pictures).Select(k => Picture(PicturesOf(id), $"thumbnail_{(k + 1) * 5}.png", 640, 360, k)).ToList();
        return new VideoData
        {
            videoId = id, path = copy, title = $"動画{i}", originalTitle = $"clip{i}", thumbnailPaths = thumbs,
            playTime = "00:01:05", videoResolution = "1920 x 1080",
        };
    }

    /// <summary>The ground of picture number <paramref name="shade"/>; a faint disc lies over its middle band.</summary>
    public static SKColor PictureColour(int shade) => new((byte)(30 + 50 * shade % 200), (byte)(90 + 30 * shade % 150), 170);

    public static string Picture(string dir, string name, int width, int height, int shade)
    {
        Directory.CreateDirectory(dir);
        var path = dir + "/" + name;
        using var bmp = new SKBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(PictureColour(shade));
            using var p = new SKPaint { Color = new SKColor(255, 255, 255, 90), IsAntialias = true };
            c.DrawCircle(width * (0.25f + 0.12f * (shade % 5)), height * 0.55f, height * 0.22f, p);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    public static PlaylistData List(string id, string name, params string[] videoIds) =>
        new() { playlistId = id, playlistName = name, videoIds = videoIds.ToList() };

    public string LibraryFile => Data + "/videoData.json";
    public string PlaylistFile => Data + "/playlistData.json";
    public string CopyOf(string id) => Data + "/ImportedVideos/" + id + ".mp4";
    public string PicturesOf(string id) => Data + "/thumbnails/" + id;
    public string StateOf(string id) => Data + "/videoState/" + id + ".json";

    public CommonUIManager Common => CommonUIManager.Instance!;
    public TextInputUIManager Input => TextInputUIManager.Instance!;
    public VideoEditController Edit => VideoEditController.Instance!;
    public VideoEditUIManager Panels => VideoEditUIManager.Instance!;
    public ThumbnailListManager Thumbs => ThumbnailListManager.Instance!;
    public VideoEditManager Library => VideoEditManager.Instance!;
    public EditMenuController Menu => EditMenuController.Instance!;

    /// <summary>The records as stored in the library file.</summary>
    public List<VideoData> Stored() => JsonUtility.FromJson<VideoDataList>(File.ReadAllText(LibraryFile))!.videos!;
    public List<PlaylistData> StoredPlaylists() => JsonUtility.FromJson<PlaylistDataList>(File.ReadAllText(PlaylistFile))!.playlists!;

    public List<VideoItemUI> VideoRows() => Rows(VideoListManager.Instance!.contentParent);
    public List<VideoItemUI> PlaylistVideoRows() => Rows(PlaylistUIManager.Instance!.selectPlaylistVideoUIContentParent);
    static List<VideoItemUI> Rows(Engine.Core.Transform parent) =>
        parent.Children.Where(c => !c.gameObject.IsDestroyed).Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    public List<SelectPlaylistItemUI> PlaylistChoices() =>
        Edit.playlistViewContentParent.Children.Select(c => c.gameObject.GetComponent<SelectPlaylistItemUI>()!).ToList();
    public List<ThumbnailButton> Cells() =>
        Thumbs.thumbnailParent.Children.Select(c => c.gameObject.GetComponent<ThumbnailButton>()!).ToList();

    /// <summary>Opens the playlist tab on the first playlist's videos.</summary>
    public void OpenFirstPlaylist()
    {
        Host.Tap(PlaylistTab);
        Host.Advance(0.7);
        Host.Tap(PlaylistUIManager.Instance!.selectPlaylistContentParent.GetChild(0).gameObject);
        Host.Advance(0.7);
    }

    /// <summary>Opens the playlist tab on the first playlist's videos, then goes back to the video list
    /// (the playlist screen keeps its rows meanwhile).</summary>
    public void OpenFirstPlaylistThenVideos()
    {
        OpenFirstPlaylist();
        Host.Tap(VideoTab);
        Host.Advance(0.7);
    }

    /// <summary>Opens a row's edit menu with its "…" button and taps the entry with the label.</summary>
    public void MenuEntry(VideoItemUI row, string label)
    {
        Host.Tap(row.editButton.gameObject);
        Host.Advance(EditMenuController.SlideSeconds + 0.1);
        var entry = EditMenuManager.Instance!.menuParentContent.Children.Select(c => c.gameObject.GetComponent<EditMenuItem>()!).Single(e => e.label.text == label);
        Host.Tap(entry.gameObject);
    }

    /// <summary>Waits (with a generous real-time limit for the picture reader) until the loading panel is gone.</summary>
    public void WaitLoaded() => Assert.True(Host.RunUntil(() => !Common.loadingUI.activeSelf), "the loading panel stayed");

    public void MessageGone() => Host.Advance(2.1 + EditMenuController.SlideSeconds);

    public void Dispose() => App.Dispose();
}
