using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The settings page: binds its buttons and runs the two resets. Hands out the permission component
/// that sits on its object.
/// </summary>
public sealed class SettingController : SingleInstance<SettingController>
{
    public const string Irreversible = "この操作は元に戻すことができません。";
    public const string InitialPlaylistTitle = "プレイリストデータを初期化しますか？";
    public const string InitialPlaylistDone = "プレイリストデータを初期化しました。";
    public const string InitialPlaylistFailed = "プレイリストデータを初期化できませんでした。";
    public const string InitialAppTitle = "アプリデータを初期化しますか？";
    public const string InitialAppDone = "アプリデータを初期化しました。";
    public const string InitialAppDoneDescription = "アプリを再起動してください。";
    public const string InitialAppFailed = "アプリデータを初期化できませんでした。";
    public const string LibraryNotRemoved = "動画データファイル（videoData.json）を削除できなかったため、何も削除せずに中止しました。";
    public const string PlaylistsNotRemovedInReset =
        "プレイリストデータファイル（playlistData.json）を削除できなかったため、設定は初期化せず、アプリも終了しません。ファイルを確認して、もう一度初期化してください。";
    public const string PlaylistsNotRemoved = "プレイリストデータファイル（playlistData.json）を削除できなかったため、プレイリストはそのままです。";
    public const string Removing = "アプリデータを削除しています...";
    public const string RemovalStopped = "ファイルの削除が進まなくなったため中断しました。設定は初期化せず、アプリも終了しません。もう一度初期化してください。";
    public const string PrefsNotWiped = "設定ファイルに書き込めなかったため、設定は初期化せず、アプリも終了しません。もう一度初期化してください。";

    public Button? selectPlayModeButton, initialPlaylistButton, initialAppButton, addPermissionButton;
    /// <summary>How long the removal may go without removing anything before it is given up.</summary>
    public double stallSeconds = 30;
    FileAccessPermission? fileAccessPermission;
    bool resetting;

    public FileAccessPermission FileAccessPermission =>
        fileAccessPermission ??= GetComponent<FileAccessPermission>() ?? AddComponent<FileAccessPermission>();

    protected override void Start()
    {
        Bind(selectPlayModeButton, () => SelectPlayModeManager.Instance!.ShowSelectPlayModePanel(FromWhere.Setting));
        Bind(initialPlaylistButton, ShowInitialPlaylistDialog);
        Bind(initialAppButton, ShowInitialAppDialog);
        Bind(addPermissionButton, () => FileAccessPermission.OnRequestAllFilesPermissionButton());
        fileAccessPermission ??= GetComponent<FileAccessPermission>();
    }

    static void Bind(Button? button, Action action)
    {
        if (button != null) CommonUIManager.Instance!.SetButtonAddListener(button, action);
    }

    public void ShowInitialPlaylistDialog() =>
        CommonUIManager.Instance!.ShowConfirmUI(InitialPlaylistTitle, Irreversible, InitialPlaylist);

    /// <summary>The app-data reset with its confirmation; also the lock panel's reset button.</summary>
    public void ShowInitialAppDialog() =>
        CommonUIManager.Instance!.ShowConfirmUI(InitialAppTitle, Irreversible, () => InitialApp().Forget(nameof(InitialApp)));

    public void InitialPlaylist()
    {
        var common = CommonUIManager.Instance!;
        if (!SettingManager.Instance!.DeletePlaylistJson())
        {
            common.ShowMessageUI(InitialPlaylistFailed, PlaylistsNotRemoved, common.errorIconSprite, isWait: true).Forget();
            return;
        }
        ForgetPlaylists();
        Log.Info(InitialPlaylistDone);
        common.ShowMessageUI(InitialPlaylistDone, "", common.messageIconSprite).Forget();
    }

    static void ForgetPlaylists()
    {
        if (PlaylistManager.Instance is not { } playlists) return;
        playlists.SetSelectedPlaylistId(null);
        playlists.PlaylistDataList.Clear();
    }

    /// <summary>
    /// Removes everything the app made, wipes the preferences last and quits, so the next start is a
    /// first start. When a store file stays, the preferences stay too and the app does not quit: the
    /// user is told instead, since a first start over half-removed data would hide what is left.
    /// </summary>
    public async Task InitialApp()
    {
        if (resetting) return;
        resetting = true;
        try
        {
            await RunInitialApp();
        }
        finally { resetting = Application.QuitRequested; }
    }

    async Task RunInitialApp()
    {
        var common = CommonUIManager.Instance!;
        var settings = SettingManager.Instance!;
        var keep = InPlaceVideos();
        if (!settings.DeleteVideoJson())
        {
            common.ShowMessageUI(InitialAppFailed, LibraryNotRemoved, common.errorIconSprite, isWait: true).Forget();
            return;
        }
        var playlistsRemoved = settings.DeletePlaylistJson();
        if (playlistsRemoved) ForgetPlaylists();
        VideoEditManager.Instance?.ClearVideoData();
        // the list shows what is stored now, whether or not the app quits
        VideoListManager.Instance?.GenerateListByFavorite();
        if (!await RemoveAppFiles(keep)) return;

        if (!playlistsRemoved)
        {
            common.ShowMessageUI(InitialAppFailed, PlaylistsNotRemovedInReset, common.errorIconSprite, isWait: true).Forget();
            return;
        }
        if (UserSettingManager.DeleteAll() != StoreResult.Done)
        {
            common.ShowMessageUI(InitialAppFailed, PrefsNotWiped, common.errorIconSprite, isWait: true).Forget();
            return;
        }
        Log.Info(InitialAppDone);
        await common.ShowMessageUI(InitialAppDone, InitialAppDoneDescription, common.messageIconSprite);
        Application.Quit();
    }

    /// <summary>
    /// The pictures, copies, state files and kept files, removed on a worker behind the loading panel
    /// (many thousand files take seconds); false, with a message, when the removal stopped making
    /// progress or failed, and then the preferences stay.
    /// </summary>
    async Task<bool> RemoveAppFiles(IReadOnlySet<string> keep)
    {
        var common = CommonUIManager.Instance!;
        var settings = SettingManager.Instance!;
        common.ShowLoadingUI(Removing, "");
        try
        {
            await WatchedWork.Run("app reset", (report, ct) =>
            {
                var tally = new OwnFiles.Tally(report, ct);
                settings.DeleteThumbnailImage(keep, tally);
                DeleteAllImportedVideos(keep, tally);
                settings.DeleteVideoStates(keep, tally);
                settings.DeleteKeptFiles(tally);
                return tally.Removed;
            }, n => common.UpdateDescriptionText($"{n} 個のファイルを削除しました"), stallSeconds, destroyCancellationToken);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("アプリデータの削除を中断しました: " + e.Message);
            common.ShowMessageUI(InitialAppFailed, RemovalStopped, common.errorIconSprite, isWait: true).Forget();
            return false;
        }
        finally
        {
            if (!common.loadingUI.IsDestroyed) common.HideLoadingUI();
        }
    }

    /// <summary>The files the library plays where they lie (not its own copies): never removed.</summary>
    static HashSet<string> InPlaceVideos()
    {
        if (VideoEditManager.Instance is not { } library) return new HashSet<string>();
        var videos = library.AllVideoDataList.Concat(library.FavoriteVideoDataList);
        return OwnFiles.FullPaths(videos.Where(v => !IsOwnCopy(v)).Select(v => v.path));
    }

    static bool IsOwnCopy(VideoData v) =>
        DataLayout.CopyPathOf(v.videoId, v.path) is { } copy && OwnFiles.FullPaths([copy]).SetEquals(OwnFiles.FullPaths([v.path]));

    /// <summary>Deletes each file directly inside "ImportedVideos", one by one; the folder stays.</summary>
    public static void DeleteAllImportedVideos() => DeleteAllImportedVideos(InPlaceVideos(), null);

    static void DeleteAllImportedVideos(IReadOnlySet<string> keep, OwnFiles.Tally? tally = null) =>
        OwnFiles.RemoveFilesIn(DataLayout.CopiesFolder, keep, (path, e) => Log.Warning("ファイル削除失敗: " + path + " → " + e.Message), tally ?? new OwnFiles.Tally());
}
