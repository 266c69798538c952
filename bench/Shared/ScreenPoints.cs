using Engine.Platform;
using LensDeck;

/// <summary>
/// Where the widgets a benchmark clicks stand in the window, read once from the app's widget list on a small
/// library (they stand in the same places whatever the library's size), so that the measured runs go
/// without the list.
/// </summary>
sealed record ScreenPoints(
    (int X, int Y) FavoriteToggle, (int X, int Y) FirstRow, (int X, int Y) FirstStar,
    (int X, int Y) PlaylistTab, (int X, int Y) VideoTab, (int X, int Y) PlaylistRow,
    (int X, int Y) BackButton, (int X, int Y) FirstPlaylistVideo)
{
    const string Pages = "App/ListCanvas/MainScreen/Pages";

    public static ScreenPoints Find(string benchDir)
    {
        var root = Path.Combine(benchDir, "points");
        var ids = BigLibrary.Ids.Take(3).ToList();
        BigLibrary.Install(benchDir, root, new PlaylistDataList { playlists = new() { new PlaylistData { playlistId = "p1", playlistName = "一万本", videoIds = ids } } });
        // the same pictures, three videos
        var data = Path.Combine(root, "data", "LensDeck");
        var all = JsonUtility.FromJson<VideoDataList>(File.ReadAllText(Path.Combine(data, "videoData.json")))!;
        File.WriteAllText(Path.Combine(data, "videoData.json"), JsonUtility.ToJson(new VideoDataList { videos = all.videos!.Take(3).ToList() }, true));
        using var app = new RealApp(root, dump: true);
        static (int, int) C(RealApp.Widget w) => (w.CenterX, w.CenterY);
        var toggle = app.WaitForWidget(Pages + "/AllVideoListPage/Body/Toolbar/FavoriteButton");
        var row = app.WaitForWidget(Pages + "/AllVideoListPage/Body/Scroll/Content/VideoItem");
        var star = app.WaitForWidget(Pages + "/AllVideoListPage/Body/Scroll/Content/VideoItem/FavoriteButton");
        var playlistTab = app.WaitForWidget("Header/Tabs/PlaylistButton");
        var videoTab = app.WaitForWidget("Header/Tabs/AllVideoListButton");
        app.WaitQuiet();
        app.Click(playlistTab.CenterX, playlistTab.CenterY);
        var playlistRow = app.WaitForWidget("PlaylistListUI/Content/PlaylistItem");
        app.WaitQuiet();
        app.Click(playlistRow.CenterX, playlistRow.CenterY);
        var back = app.WaitForWidget("PlaylistHeaderUI/BackPlaylistListButton");
        var video = app.WaitForWidget("PlaylistVideoUI/Content/VideoItem");
        return new ScreenPoints(C(toggle), C(row), C(star), C(playlistTab), C(videoTab), C(playlistRow), C(back), C(video));
    }
}
