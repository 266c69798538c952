/*
 * Starts the app on a prepared data folder and gives the playlist tests short ways to drive and
 * read it. The constructor writes the library and playlist files, then starts the app and lets its
 * opening pass, so a test begins on a screen ready for taps. Tab and Submit act as the user would,
 * while the row lists, State and StoredFile read the screen and disk afresh at each call. The
 * managers come from static Instance properties, so one PlaylistApp should be alive at a time and
 * be disposed before the next.
 */
using Engine.Platform;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playlist;

/// <summary>A small library and playlists on disk, the app started on them, and the playlist tab's parts.</summary>
public sealed class PlaylistApp : IDisposable
{
    public const string Page = "App/ListCanvas/MainScreen/Pages/PlaylistPage/Body";
    public const string PlaylistTab = "App/ListCanvas/MainScreen/Header/Tabs/PlaylistButton";
    public const string VideoTab = "App/ListCanvas/MainScreen/Header/Tabs/AllVideoListButton";

    public AppHarness App { get; }

    /// <summary>
    /// Videos are numbered from zero: with videos = 3 the library is id0 to id2, playing clip0.mp4
    /// to clip2.mp4.
    /// </summary>
    public PlaylistApp(int videos = 3, params PlaylistData[] playlists)
        : this(_ => Enumerable.Range(0, videos).Select(i => Video($"id{i}", $"動画{i}", path: $"/videos/clip{i}.mp4")).ToArray(), playlists) { }

    /// <summary>A library made by <paramref name="library"/> from the data folder (for its pictures).</summary>
    public PlaylistApp(Func<string, VideoData[]> library, params PlaylistData[] playlists)
    {
        // The harness supplies the data folder before Start, and both files must be written in
        // between for the app to start on them.
        App = new AppHarness().Launched(false);
        Write(App.Host.DataDir, library(App.Host.DataDir));
        // Without playlists no file is written, so StoredFile throws until the app has saved one.
        if (playlists.Length > 0)
            AtomicFile.WriteAllText(PlaylistFile, JsonUtility.ToJson(new PlaylistDataList { playlists = playlists.ToList() }, true));
        App.Start();
        App.Host.Advance(2.2);
    }

    public static PlaylistData List(string id, string name, params string[] videoIds) =>
        new() { playlistId = id, playlistName = name, videoIds = videoIds.ToList() };

    public string PlaylistFile => Path.Combine(App.Host.DataDir, "playlistData.json");
    public Engine.Hosting.HeadlessHost Host => App.Host;
    public PlaylistManager Store => PlaylistManager.Instance!;
    public PlaylistUIManager UI => PlaylistUIManager.Instance!;
    public PlaylistHeaderManager Header => PlaylistHeaderManager.Instance!;
    public PlaylistFooterManager Footer => PlaylistFooterManager.Instance!;
    public CommonUIManager Common => CommonUIManager.Instance!;
    public TextInputUIManager Input => TextInputUIManager.Instance!;

    /// <summary>Chooses a tab and waits out its slide.</summary>
    public void Tab(string path)
    {
        // The 0.7 seconds let the tab's slide finish, so that later taps meet settled positions.
        Host.Tap(path);
        Host.Advance(0.7);
    }

    /// <summary>
    /// Built from the current children at each call; call it again after a refresh rather than
    /// keeping an old list.
    /// </summary>
    public List<PlaylistItemUI> PlaylistRows() =>
        UI.selectPlaylistContentParent.Children.Select(c => c.gameObject.GetComponent<PlaylistItemUI>()!).ToList();

    public List<VideoItemUI> VideoRows() =>
        UI.selectPlaylistVideoUIContentParent.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    /// <summary>Which of the four playlist-tab states is on screen, by the areas shown.</summary>
    public string State()
    {
        // An area counts as shown when its parents are active too. Each test needs one area on and
        // its partner off, so a pair that is both on or both off falls through, and "?" means that
        // no state matched.
        var ui = UI;
        bool On(Engine.Core.GameObject g) => g.activeInHierarchy;
        if (On(ui.emptyPlaylistUI) && !On(ui.playlistListUI)) return "none";
        if (On(ui.playlistListUI) && !On(ui.emptyPlaylistUI)) return "list";
        if (On(ui.playlistVideoUI) && !On(ui.emptyPlaylistVideoUI)) return "videos";
        if (On(ui.emptyPlaylistVideoUI) && !On(ui.playlistVideoUI)) return "empty";
        return "?";
    }

    public bool ActionShown => Header.actionButton.gameObject.activeInHierarchy;
    public bool FooterShown => Footer.footerUI.activeInHierarchy;
    public string StoredFile => File.ReadAllText(PlaylistFile);

    /// <summary>Types into the open text dialog and presses its OK button.</summary>
    public void Submit(string text)
    {
        // The text replaces whatever the field held, such as the old name when renaming.
        Input.textInputField.text = text;
        Host.Tap(Input.textInputOKButton.gameObject);
    }

    public void Dispose() => App.Dispose();
}
