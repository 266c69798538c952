/*
 * Runs the whole app in AppHarness and checks that the screens agree with the stores when a file
 * is damaged, cannot be written or is changed from outside. Each test writes its files into the
 * harness's folders before Start, then moves the host's clock forward until the list is up. After
 * that it taps controls by their scene path and compares the message dialog, the rows, the
 * managers and the file on disk. The tests share static state such as PlayerPrefs and the manager
 * instances.
 */
using System.Runtime.Versioning;
using Engine.Platform;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Stores;

/// <summary>What the screens show about the stores: messages at start for files that were kept aside or
/// left alone, and a star that shows what is stored.</summary>
[Collection("App")]
[SupportedOSPlatform("linux")]
public sealed class StoreScreenTests
{
    const string Message = AppHarness.Dialogs + "/MessageUI";
    const string Rows = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content";

    /// <summary>
    /// Looks the rows up in the scene on each call, in child order. Tests call it again after a
    /// tap, so they see the current rows even if the list was rebuilt.
    /// </summary>
    static List<VideoItemUI> RowsOf(AppHarness app) =>
        app.Host.Find(Rows).transform.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    string LibraryPath(AppHarness app) => Path.Combine(app.Host.DataDir, "videoData.json");

    [Fact]
    public void A_damaged_library_and_playlist_file_are_named_in_one_waiting_message_at_start()
    {
        using var app = new AppHarness().Launched(false);
        File.WriteAllText(LibraryPath(app), "{\"videos\": [{\"videoId\": ");
        // This is valid JSON, but the member is spelled "Playlists" and not "playlists". It still
        // has to count as damaged, otherwise the store would start with an empty list and the user
        // would not hear of it.
        File.WriteAllText(Path.Combine(app.Host.DataDir, "playlistData.json"), "{\"Playlists\": []}");
        app.Start();
        app.Host.Advance(2.2);

        Assert.True(app.Shown(Message));
        var library = Path.GetFileName(Assert.Single(Directory.GetFiles(app.Host.DataDir, "videoData.json.damaged-*")));
        var playlists = Path.GetFileName(Assert.Single(Directory.GetFiles(app.Host.DataDir, "playlistData.json.damaged-*")));
        var description = app.Text(Message + "/Card/MessageDescriptionText");
        // One dialog has to name both copies. Two separate messages could hide one another, and
        // the user would learn of one file only.
        Assert.Contains(library, description);
        Assert.Contains(playlists, description);
        Assert.Equal("データファイルを読み込めませんでした。", app.Text(Message + "/Card/MessageText"));
        Assert.Same(CommonUIManager.Instance!.errorIconSprite, CommonUIManager.Instance.messageIconImage.sprite);
        // It waits for its close button, so it stays past the automatic messages' 2 s.
        app.Host.Advance(5);
        Assert.True(app.Shown(Message));
        app.Host.Tap(Message + "/Card/CloseButton");
        Assert.False(app.Shown(Message));
    }

    [Fact]
    public void A_damaged_preferences_file_beside_a_library_still_shows_the_list()
    {
        using var app = new AppHarness();
        Write(app.Host.DataDir, Video("a", "一"), Video("b", "二", favorite: true));
        File.WriteAllText(PlayerPrefs.FilePath, "{\"HasLaunched\": 1, \"showFavorites\": ");
        // The harness already exists when the broken file is written, so the preferences have to
        // be read again for the damage to be noticed.
        PlayerPrefs.Reload();
        app.Start();
        app.Host.Advance(2.2);

        // Both titles must appear: the cut off favourites setting must neither filter the list to
        // "二" nor keep it from loading.
        Assert.Equal(new[] { "一", "二" }, RowsOf(app).Select(r => r.titleText.text));
        Assert.True(app.Shown(Message));
        var kept = Path.GetFileName(Assert.Single(Directory.GetFiles(app.Host.ConfigDir, "prefs.json.damaged-*")));
        Assert.Equal("設定ファイルを読み込めませんでした。", app.Text(Message + "/Card/MessageText"));
        Assert.Contains(kept, app.Text(Message + "/Card/MessageDescriptionText"));
    }

    [Fact]
    public void A_star_whose_save_failed_stays_unfilled_and_the_user_is_told()
    {
        using var app = new AppHarness().Launched(false);
        Write(app.Host.DataDir, Video("a", "一"));
        app.Start();
        app.Host.Advance(2.2);
        // Taken before the tap, so that the failed save can be shown to have left every character
        // of the file alone.
        var before = File.ReadAllText(LibraryPath(app));
        // Only the library file becomes read-only, and only after the start, so loading works and
        // the save behind the star is the step that fails.
        File.SetUnixFileMode(LibraryPath(app), UnixFileMode.UserRead);

        var row = RowsOf(app).Single();
        app.Host.Tap(row.favoriteButton.gameObject);

        // The failed change has to be undone in four places: the icon, the record, the favourites
        // list and the file. If one kept the star, the screen would promise something the next
        // start does not show.
        Assert.Same(Icons.StarOff, RowsOf(app).Single().favoriteImage.sprite);
        Assert.False(VideoEditManager.Instance!.GetVideoDataById("a")!.isFavorite);
        Assert.Empty(VideoEditManager.Instance.FavoriteVideoDataList);
        Assert.Equal(before, File.ReadAllText(LibraryPath(app)));
        Assert.True(app.Shown(Message));
        Assert.Equal("お気に入りを保存できませんでした。", app.Text(Message + "/Card/MessageText"));
        Assert.Contains("videoData.json", app.Text(Message + "/Card/MessageDescriptionText"));
        Assert.Same(CommonUIManager.Instance!.errorIconSprite, CommonUIManager.Instance.messageIconImage.sprite);

        // Once the file can be written, the star works and the favourites follow.
        File.SetUnixFileMode(LibraryPath(app), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // 2.5 s is more than the 2 s an automatic message stays, so the second tap comes after
        // that time.
        app.Host.Advance(2.5);
        app.Host.Tap(RowsOf(app).Single().favoriteButton.gameObject);
        Assert.Same(Icons.StarOn, RowsOf(app).Single().favoriteImage.sprite);
        Assert.Equal("a", Assert.Single(VideoEditManager.Instance.FavoriteVideoDataList).videoId);
        Assert.Contains("\"isFavorite\": true", File.ReadAllText(LibraryPath(app)));
    }

    [Fact]
    public void The_favourites_filter_stays_off_when_its_setting_cannot_be_saved()
    {
        using var app = new AppHarness().Launched(false);
        Write(app.Host.DataDir, Video("a", "一", favorite: true), Video("b", "二"));
        app.Start();
        app.Host.Advance(2.2);
        // Setting the mode throws if there is no file, so this also relies on the preferences file
        // existing once the app has started.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);
        const string Toolbar = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Toolbar";

        app.Host.Tap(Toolbar + "/FavoriteButton");

        // The manager's flag, the button's label, the rows and the stored setting must all say
        // off. Just one of the two videos is a favourite, so an active filter would leave one row
        // and not two.
        Assert.False(VideoListManager.Instance!.IsFavorite());
        Assert.Equal("OFF", app.Text(Toolbar + "/FavoriteButton/StatePill/State"));
        Assert.Equal(2, RowsOf(app).Count);
        Assert.False(UserSettingManager.LoadFavoriteSettings());
        Assert.True(app.Shown(Message));
        Assert.Equal("設定を保存できませんでした。", app.Text(Message + "/Card/MessageText"));
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [Fact]
    public void Toggling_the_star_reads_the_file_again_only_when_someone_else_changed_it()
    {
        using var app = new AppHarness().Launched(false);
        Write(app.Host.DataDir, Video("a", "一"), Video("b", "二"));
        app.Start();
        app.Host.Advance(2.2);
        var store = VideoEditManager.Instance!;

        app.Host.Tap(RowsOf(app)[0].favoriteButton.gameObject);
        var favourite = Assert.Single(store.FavoriteVideoDataList);
        Assert.Equal("a", favourite.videoId);
        Assert.DoesNotContain(favourite, store.AllVideoDataList); // separate records, as read from the file
        Assert.NotNull(favourite.countdownEvents); // a list, as a read of the file gives

        // Another program rewrites the file: the favourites come from the file as it is now.
        var text = File.ReadAllText(LibraryPath(app)).Replace("\"isFavorite\": false", "\"isFavorite\": true");
        File.WriteAllText(LibraryPath(app), text);
        // The expected result grows from "a" to "a" and "b", which a list kept from the earlier
        // read could not give.
        store.LoadFavoriteVideoData();
        Assert.Equal(new[] { "a", "b" }, store.FavoriteVideoDataList.Select(v => v.videoId));
    }
}
