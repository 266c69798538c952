/*
 * Drives the two resets of the settings page, the whole app and the playlists alone, by pressing
 * their dialogs in an app started by ResetApp. Each test then compares three things that must
 * agree: the files left on disk, the lists held by the managers, and the stored preferences. The
 * managers, PlayerPrefs and Application are static, so the classes share the "App" collection and
 * xUnit runs them one after another. Removal does not finish within the button press: a test
 * confirms, waits for the removal, then advances the host's clock past the closing message, and
 * only then looks at the quit request.
 */
using Engine.Core;
using Engine.Platform;
using static LensDeck.Tests.Settings.ResetApp;

namespace LensDeck.Tests.Settings;

[Collection("App")]
public sealed class AppResetTests
{
    /// <summary>
    /// Keys looked for after a reset. They are expected to be gone after a full wipe and all
    /// present after a stopped one, so the harness has to store every one of them before the app
    /// starts.
    /// </summary>
    static readonly string[] AllKeys = ["HasLaunched", "FilePermissionSetting", "volume", "DevModeEnabled", "someToolsKey"];

    [Fact]
    public void The_app_reset_leaves_the_copy_folder_and_the_log_quits_and_the_next_start_is_a_first_start()
    {
        using var app = new ResetApp();
        // The snapshots are taken before anything is pressed. They are what the cancelled dialog
        // and the finished reset are measured against.
        var outside = Tree(app.Outside);
        var device = File.ReadAllText(app.DeviceFile);
        var before = Tree(app.Data);
        app.ShowSettingsPage();

        app.Tap(app.Settings.initialAppButton);
        Assert.Equal("アプリデータを初期化しますか？", app.ConfirmTitle);
        Assert.Equal("この操作は元に戻すことができません。", app.ConfirmDescription);
        // Cancelling must be free of side effects: the whole data tree is compared, not just the
        // store files.
        app.Cancel();
        Assert.False(app.App.Shown(Confirm));
        Assert.Equal(before, Tree(app.Data));

        app.Tap(app.Settings.initialAppButton);
        app.Ok();
        Assert.False(app.App.Shown(Confirm));
        Assert.True(app.App.Shown(Loading));
        Assert.Equal("アプリデータを削除しています...", app.App.Text(AppHarness.LoadingCard + "/LoadingText"));
        app.WaitForRemoval();
        Assert.Equal("アプリデータを初期化しました。", app.MessageTitle);
        Assert.Equal("アプリを再起動してください。", app.MessageDescription);
        Assert.False(app.MessageIsError);
        Assert.Empty(VideoEditManager.Instance!.AllVideoDataList);
        Assert.Empty(VideoEditManager.Instance.FavoriteVideoDataList);
        Assert.Empty(PlaylistManager.Instance!.PlaylistDataList);
        Assert.Null(PlaylistManager.Instance.SelectedPlaylistId);
        Assert.Equal(0, VideoListManager.Instance!.contentParent.childCount);
        // Brackets the delay before quitting. At 1.9 s no quit has been requested; 0.2 s more
        // makes 2.1 s, by when the message has closed and the request is there.
        app.App.Host.Advance(1.9);
        Assert.False(Application.QuitRequested);
        app.App.Host.Advance(0.2);
        Assert.False(app.App.Shown(Message));
        Assert.True(Application.QuitRequested);

        // The copy folder stays but loses its top-level files, so only "sub" is left in it. The
        // log keeps its earlier text, which shows it was neither deleted nor emptied.
        Assert.Equal(["ImportedVideos", "lensdeck.log", "lensdeck.log.old"], Names(app.Data));
        Assert.Equal(["sub"], Names(Path.Combine(app.Data, "ImportedVideos")));
        Assert.Equal("[I] earlier run\n", File.ReadAllText(Path.Combine(app.Data, "lensdeck.log")));
        Assert.Equal(outside, Tree(app.Outside));
        // The preferences file still exists after the wipe; it is its keys that must be gone. The
        // device file has to keep its exact text.
        Assert.Equal(["device.json", "prefs.json"], Names(app.Config));
        Assert.Equal(device, File.ReadAllText(app.DeviceFile));
        // Drops the values held in memory, so the key checks see what was really written to disk.
        PlayerPrefs.Reload();
        Assert.All(AllKeys, k => Assert.False(PlayerPrefs.HasKey(k), k));

        // Starts again over what the reset left. The permission question within two frames is the
        // sign that the app takes this for a first start.
        app.Restart();
        app.App.Host.RunFrames(2);
        Assert.True(app.App.Shown(Confirm));
        Assert.Equal("アプリの権限の設定", app.ConfirmTitle);
    }

    [Fact]
    public void The_lock_panel_reset_button_runs_the_same_reset()
    {
        // In this set-up the lock panel covers the app, so the reset is reached by the panel's own
        // button and not through the settings page.
        using var app = new ResetApp(heldMode: true, grants: false);
        const string lockPanel = "App/LockCanvas/PermissionLockUI";
        Assert.True(app.App.Shown(lockPanel));
        app.App.Host.Tap(lockPanel + "/Card/InitialButton");
        Assert.Equal("アプリデータを初期化しますか？", app.ConfirmTitle);
        app.ConfirmAppReset();
        Assert.Equal("アプリデータを初期化しました。", app.MessageTitle);
        app.App.Host.Advance(2.1);
        Assert.True(Application.QuitRequested);
        Assert.Equal(["ImportedVideos", "lensdeck.log", "lensdeck.log.old"], Names(app.Data));
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("HasLaunched"));
        Assert.False(PlayerPrefs.HasKey("FilePermissionSetting"));
    }

    /// <summary>What stays when one thing cannot be removed. A store file that stays keeps the
    /// preferences and the app running (no first start over half-removed data); a copy does not.</summary>
    public sealed record Stuck(Func<ResetApp, string> Path, string? Failure, bool LibraryGone, bool PlaylistsGone)
    {
        public override string ToString() => Failure ?? "copy";
    }

    /// <summary>
    /// The flags follow the order of removal: library, playlists, preferences. A stuck library
    /// leaves both stores, a stuck playlist file leaves only the playlists, and a stuck preferences
    /// file comes after both have gone. A null Failure marks the case that does not stop the reset.
    /// </summary>
    public static readonly Dictionary<string, Stuck> StuckCases = new()
    {
        ["a copy"] = new(a => System.IO.Path.Combine(a.Data, "ImportedVideos", "orphan.mov"), null, true, true),
        ["the library file"] = new(a => a.LibraryFile, SettingController.LibraryNotRemoved, false, false),
        ["the playlist file"] = new(a => a.PlaylistFile, SettingController.PlaylistsNotRemovedInReset, true, false),
        ["the preferences file"] = new(a => a.PrefsFile, SettingController.PrefsNotWiped, true, true),
    };

    /// <summary>
    /// Only names are handed to xUnit, as the delegates inside Stuck cannot be serialised; the test
    /// looks its case up again by name.
    /// </summary>
    public static TheoryData<string> StuckNames => new(StuckCases.Keys);

    [Theory]
    [MemberData(nameof(StuckNames))]
    public void What_cannot_be_removed_is_reported_and_a_kept_store_file_stops_the_wipe(string name)
    {
        var c = StuckCases[name];
        using var app = new ResetApp();
        // The path depends on the running app's folders, so it can only be worked out once the app
        // exists, and it must be stuck before the reset is confirmed.
        var stuckPath = c.Path(app);
        app.MakeStuck(stuckPath);
        app.ShowSettingsPage();
        app.Tap(app.Settings.initialAppButton);
        app.ConfirmAppReset();
        app.App.Host.Advance(2.1);
        PlayerPrefs.Reload();

        Assert.True(File.Exists(stuckPath));
        Assert.Equal(c.LibraryGone, !File.Exists(app.LibraryFile));
        Assert.Equal(c.PlaylistsGone, !File.Exists(app.PlaylistFile));
        // Memory must match the disk: the two videos and their two rows vanish only if the library
        // file did, and the one playlist only if its file did.
        Assert.Equal(c.LibraryGone ? 0 : 2, VideoEditManager.Instance!.AllVideoDataList.Count);
        Assert.Equal(c.LibraryGone ? 0 : 2, VideoListManager.Instance!.contentParent.childCount);
        Assert.Equal(c.PlaylistsGone ? 0 : 1, PlaylistManager.Instance!.PlaylistDataList.Count);
        // the library first: when it stays, nothing else has gone
        Assert.Equal(c.LibraryGone, !File.Exists(app.Copy));
        Assert.Equal(c.LibraryGone, !Directory.Exists(Path.Combine(app.Data, "thumbnails")));
        // A stuck copy costs only a warning that names the path; the wipe and the quit go ahead,
        // so the failure checks below do not apply.
        if (c.Failure == null)
        {
            Assert.Contains(app.App.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("ファイル削除失敗: " + stuckPath + " → "));
            Assert.True(Application.QuitRequested);
            Assert.False(PlayerPrefs.HasKey("HasLaunched"));
            return;
        }
        // The 2.1 s have already passed, yet the failure message is still open, whereas the
        // success message has closed itself by then.
        Assert.True(app.App.Shown(Message));
        Assert.Equal("アプリデータを初期化できませんでした。", app.MessageTitle);
        Assert.Equal(c.Failure, app.MessageDescription);
        Assert.True(app.MessageIsError);
        Assert.False(Application.QuitRequested);
        Assert.All(AllKeys, k => Assert.True(PlayerPrefs.HasKey(k), k));
    }

    [Fact]
    public void A_second_confirmation_while_the_reset_runs_starts_nothing_twice()
    {
        using var app = new ResetApp();
        app.ShowSettingsPage();
        app.Settings.ShowInitialAppDialog();
        app.Ok();
        app.Settings.ShowInitialAppDialog();
        app.Common.confirmOKButton.Press();
        app.WaitForRemoval();
        app.App.Host.Advance(2.1);
        Assert.True(Application.QuitRequested);
        // The success line is logged once per finished reset, so two lines would mean that the
        // second confirmation had started another run.
        Assert.Single(app.App.Host.LogMessages, l => l == "アプリデータを初期化しました。");
    }
}

[Collection("App")]
public sealed class PlaylistResetTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_playlist_reset_removes_only_the_playlists_and_says_so(bool withFile)
    {
        // Without the file the reset must still report success. The callback deletes it early
        // enough that the app comes up with no playlists, as the count of 0 after cancelling
        // shows.
        using var app = new ResetApp(a => { if (!withFile) File.Delete(a.PlaylistFile); });
        var store = PlaylistManager.Instance!;
        // Gives the later null check something to prove: a selection has to exist before the reset
        // can clear it.
        if (withFile) store.SetSelectedPlaylistId(store.PlaylistDataList[0].playlistId);
        // Everything in the data folder but the playlist file, taken after the selection so that
        // anything that step writes counts as the starting state.
        var others = Tree(app.Data).Where(kv => kv.Key != "playlistData.json").ToList();
        app.ShowSettingsPage();

        app.Tap(app.Settings.initialPlaylistButton);
        Assert.Equal("プレイリストデータを初期化しますか？", app.ConfirmTitle);
        Assert.Equal("この操作は元に戻すことができません。", app.ConfirmDescription);
        app.Cancel();
        Assert.Equal(withFile, File.Exists(app.PlaylistFile));
        Assert.Equal(withFile ? 1 : 0, store.PlaylistDataList.Count);

        app.Tap(app.Settings.initialPlaylistButton);
        app.Ok();
        Assert.Equal("プレイリストデータを初期化しました。", app.MessageTitle);
        Assert.Equal("", app.MessageDescription);
        Assert.False(app.MessageIsError);
        Assert.False(File.Exists(app.PlaylistFile));
        Assert.Empty(store.PlaylistDataList);
        Assert.Null(store.SelectedPlaylistId);
        // The message closes by itself here too, but no quit follows, unlike after the app reset.
        app.App.Host.Advance(2.05);
        Assert.False(app.App.Shown(Message));
        Assert.False(Application.QuitRequested);
        Assert.Equal(others, Tree(app.Data).ToList());
        Assert.True(PlayerPrefs.HasKey("HasLaunched"));

        // the playlist tab shows its empty state when opened next
        app.App.Host.Tap(app.App.Scene!.List.TabButtons[1].gameObject);
        app.App.Host.Advance(0.7);
        Assert.True(PlaylistUIManager.Instance!.emptyPlaylistUI.activeInHierarchy);
        Assert.False(PlaylistUIManager.Instance.playlistListUI.activeInHierarchy);
    }

    [Fact]
    public void A_playlist_file_that_cannot_be_removed_keeps_the_playlists_and_tells_the_user()
    {
        using var app = new ResetApp();
        app.MakeStuck(app.PlaylistFile);
        app.ShowSettingsPage();
        app.Tap(app.Settings.initialPlaylistButton);
        app.Ok();
        Assert.Equal("プレイリストデータを初期化できませんでした。", app.MessageTitle);
        Assert.Equal(SettingController.PlaylistsNotRemoved, app.MessageDescription);
        Assert.True(app.MessageIsError);
        Assert.True(File.Exists(app.PlaylistFile));
        // The playlist stays in memory because its file stayed; emptying the list alone would
        // bring it back at the next start.
        Assert.Single(PlaylistManager.Instance!.PlaylistDataList);
    }
}
