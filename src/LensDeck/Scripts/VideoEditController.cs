using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The actions on one library video: favourite, rename, delete, thumbnail choice and adding it to
/// playlists. Each changes the shared record, saves through the store, refreshes the video's rows in
/// the video list and on the playlist screen, tells the user and closes the edit menu. A save that
/// fails puts the record back and tells the user; the rows keep showing what is stored.
/// </summary>
public sealed class VideoEditController : SingleInstance<VideoEditController>
{
    /// <summary>The message for a change that could not be saved (the change is not shown as made).</summary>
    public const string SaveFailedTitle = "変更を保存できませんでした。";

    /// <summary>Said with a delete when the playlists could not be written: they still hold the video's id.</summary>
    public static string PlaylistsNotUpdated => Path.GetFileName(DataLayout.PlaylistFile) + " に書き込めないため、プレイリストを更新できませんでした。";

    public static string SaveFailedDescription => Path.GetFileName(DataLayout.LibraryFile) + " に書き込めないため、変更を元に戻しました。";

    public GameObject playlistViewCanvas = null!;
    public ScrollRect playlistViewScrollRect = null!;
    public Transform playlistViewContentParent = null!;
    public Label playlistViewTitleText = null!, playlistViewDescriptionText = null!;
    public Template<SelectPlaylistItemUI> playlistItemTemplate = null!;
    public Button preserveButton = null!, cancelButton = null!;

    readonly List<string> selectedPlaylistIds = new();
    public int alreadySelectedCount;
    /// <summary>The playlist header's caption before the panel took it over, given back on close.</summary>
    string? headerModeBefore;

    public List<string> SelectedPlaylistIds => selectedPlaylistIds;

    static CommonUIManager Common => CommonUIManager.Instance!;
    static VideoEditManager Library => VideoEditManager.Instance!;
    static VideoEditUIManager Panels => VideoEditUIManager.Instance!;

    public StoreResult SaveVideoData(VideoData videoData) => Library.UpdateVideoData(videoData);

    /// <summary>Flips the favourite flag and saves. When the write fails the flag is flipped back, so the
    /// record, the row and the file agree; the caller tells the user.</summary>
    public StoreResult ToggleFavorite(VideoData videoData)
    {
        videoData.isFavorite = !videoData.isFavorite;
        var result = Library.UpdateVideoData(videoData);
        if (result == StoreResult.WriteFailed)
        {
            videoData.isFavorite = !videoData.isFavorite;
            return result;
        }
        RefreshRows(videoData);
        Library.LoadFavoriteVideoData();
        return result;
    }

    static void RefreshRows(VideoData videoData)
    {
        VideoListManager.Instance?.UpdateVideoItemUI(videoData);
        PlaylistUIManager.Instance?.UpdateVideoItemUI(videoData);
    }

    static Task SaveFailed(string title) => Common.ShowMessageUI(title, SaveFailedDescription, Common.errorIconSprite);

    // ---- rename

    /// <summary>Renames from the text dialog: the same title closes it quietly (the menu stays), an empty
    /// text restores the title taken at import.</summary>
    public async Task ChangeVideoTitle(VideoData videoData)
    {
        var input = TextInputUIManager.Instance!;
        var oldTitle = videoData.title ?? "";
        var text = input.GetInputText();
        if (text == oldTitle)
        {
            input.HideUI();
            return;
        }
        var newTitle = text.Length == 0 ? videoData.originalTitle ?? "" : text;
        videoData.title = newTitle;
        if (Library.UpdateVideoData(videoData) == StoreResult.WriteFailed)
        {
            // the dialog stays open with the typed text
            videoData.title = oldTitle;
            await SaveFailed("タイトルを変更できませんでした。");
            return;
        }
        RefreshRows(videoData);
        input.HideUI();
        await Common.ShowMessageUI("動画タイトル変更", "「" + oldTitle + "」から「" + newTitle + "」に変更しました。", Common.messageIconSprite);
        EditMenuController.Instance?.HideEditMenu();
    }

    // ---- delete

    public void ShowDeleteConfirmUI(VideoData videoData) =>
        Common.ShowConfirmUI("動画を削除", "本当に「" + videoData.title + "」を削除しますか？",
            () => DeleteVideo(videoData).Forget(nameof(DeleteVideo)));

    /// <summary>Removes the pictures, the app's own copy and the entry, then the video from every playlist.
    /// When the library cannot be written nothing is removed and the user is told.</summary>
    public async Task DeleteVideo(VideoData videoData)
    {
        if (Library.RemoveVideo(videoData) == StoreResult.WriteFailed)
        {
            await Common.ShowMessageUI("動画を削除できませんでした。", Path.GetFileName(DataLayout.LibraryFile) + " に書き込めないため、動画は削除していません。", Common.errorIconSprite);
            return;
        }
        ThumbnailListManager.Instance?.Forget(videoData);
        var deleted = "「" + videoData.title + "」を削除しました。";
        // a playlist that keeps the id shows nothing for it (the video is gone from the library), but counts it
        if (PlaylistManager.Instance!.DeleteVideoFromAllPlaylist(videoData.videoId) == StoreResult.WriteFailed)
        {
            Log.Warning("プレイリストから動画IDを削除できませんでした: " + videoData.videoId);
            await Common.ShowMessageUI("動画削除", deleted + "\n" + PlaylistsNotUpdated, Common.errorIconSprite);
        }
        else await Common.ShowMessageUI("動画削除", deleted, Common.messageIconSprite);
        EditMenuController.Instance?.HideEditMenu();
        VideoListManager.Instance?.RemoveVideoItemUI(videoData);
        PlaylistUIManager.Instance?.RemoveVideoItemUI(videoData);
    }

    // ---- thumbnail

    /// <summary>Opens the selection panel and fills its grid behind the loading panel.</summary>
    public async Task ShowThumbnailSelectUI(VideoData videoData)
    {
        var ui = Panels;
        ui.ShowThumbnailConfirmUI();
        Common.ResetScrollPosition(ui.ThumbnailScrollRect);
        Common.SetButtonAddListener(ui.ThumbnailBackgroundButton, () => ui.HideThumbnailSelectUI());
        Common.ShowLoadingUI("サムネイル準備中", "読み込み中…");
        try
        {
            await ThumbnailListManager.Instance!.CreateThumbnailListAsync(videoData);
        }
        finally
        {
            Common.HideLoadingUI();
        }
    }

    /// <summary>A candidate's tap: the confirmation panel with that picture, OK and Cancel bound to it.</summary>
    public void ShowThumbnailConfirmUI(VideoData videoData, int thumbnailIndex)
    {
        var ui = Panels;
        ui.ThumbnailBackgroundButtonConfirm.onClick.RemoveAllListeners();
        Common.SetButtonAddListener(ui.ThumbnailConfirmOKButton, () => ConfirmThumbnailSelection(videoData, thumbnailIndex).Forget(nameof(ConfirmThumbnailSelection)));
        Common.SetButtonAddListener(ui.ThumbnailConfirmCancelButton, () => ShowThumbnailSelectUIFromConfirm(videoData));
        ui.ShowThumbnailSelectUI(videoData, thumbnailIndex);
    }

    public void ShowThumbnailSelectUIFromConfirm(VideoData videoData)
    {
        Panels.ShowThumbnailSelectUIFromConfirm(Panels.ThumbnailConfirmUI);
        ShowThumbnailSelectUI(videoData).Forget(nameof(ShowThumbnailSelectUI));
    }

    public async Task ConfirmThumbnailSelection(VideoData videoData, int thumbnailIndex)
    {
        var before = videoData.selectedThumbnailIndex;
        videoData.selectedThumbnailIndex = thumbnailIndex;
        if (Library.UpdateVideoData(videoData) == StoreResult.WriteFailed)
        {
            videoData.selectedThumbnailIndex = before;
            await SaveFailed("サムネイルを変更できませんでした。");
            return;
        }
        RefreshRows(videoData);
        var ui = Panels;
        ui.ShowThumbnailSelectUIFromConfirm(ui.ThumbnailConfirmUI);
        ui.HideThumbnailSelectUI();
        await Common.ShowMessageUI("サムネイル選択", "「" + videoData.title + "」のサムネイルを変更しました。", Common.messageIconSprite);
        EditMenuController.Instance?.HideEditMenu();
    }

    // ---- add to playlists

    public void ShowAddVideoUI(VideoData videoData)
    {
        selectedPlaylistIds.Clear();
        playlistViewTitleText.text = "追加するプレイリストを選択";
        playlistViewDescriptionText.text = Library.GetVideoDataById(videoData.videoId)?.title + "を追加";
        if (PlaylistHeaderManager.Instance is { } header)
        {
            headerModeBefore ??= header.modeName.text;
            header.ChangeModeName("プレイリストに追加");
        }
        GeneratePlaylistAddList(videoData);
        alreadySelectedCount = selectedPlaylistIds.Count;
        UpdateButtonActive(videoData.videoId);
        playlistViewCanvas.SetActive(true);
    }

    /// <summary>One row per playlist, in order; the playlists that hold the video come up ticked and locked.</summary>
    public void GeneratePlaylistAddList(VideoData videoData)
    {
        Common.ResetScrollPosition(playlistViewScrollRect);
        Common.DeleteScrollContent(playlistViewContentParent);
        foreach (var playlist in PlaylistManager.Instance!.PlaylistDataList)
            playlistItemTemplate.Instantiate(playlistViewContentParent).SetUp(playlist, videoData);
    }

    /// <summary>Save is offered only once a playlist beyond the locked ones is ticked.</summary>
    public void UpdateButtonActive(string? videoId)
    {
        if (selectedPlaylistIds.Count > alreadySelectedCount)
        {
            preserveButton.interactable = true;
            Common.SetButtonAddListener(preserveButton, () => AddToPlaylists(videoId).Forget(nameof(AddToPlaylists)));
        }
        else
        {
            preserveButton.interactable = false;
            Common.SetButtonAddListener(cancelButton, HideAddVideoUI);
        }
    }

    /// <summary>Appends the video to each ticked playlist that lacks it and writes the playlists once; a
    /// failed write takes it out again and keeps the panel open.</summary>
    async Task AddToPlaylists(string? videoId)
    {
        if (videoId == null) return;
        var store = PlaylistManager.Instance!;
        var added = new List<PlaylistData>();
        foreach (var id in selectedPlaylistIds)
        {
            var playlist = store.GetPlaylistData(id);
            if (playlist == null) continue;
            playlist.videoIds ??= new List<string>();
            if (playlist.videoIds.Contains(videoId)) continue;
            playlist.videoIds.Add(videoId);
            added.Add(playlist);
        }
        if (store.SavePlaylistData() == StoreResult.WriteFailed)
        {
            foreach (var playlist in added) playlist.videoIds!.RemoveAt(playlist.videoIds.LastIndexOf(videoId));
            await Common.ShowMessageUI("プレイリストに追加できませんでした。", PlaylistEditController.SaveFailedDescription, Common.errorIconSprite);
            return;
        }
        foreach (var playlist in added) Log.Info($"動画ID {videoId} をプレイリスト {playlist.playlistName} に追加しました。");
        RefreshOpenPlaylist(added);
        await Common.ShowMessageUI("動画を追加しました", "動画一覧へ戻ります", Common.messageIconSprite);
        HideAddVideoUI();
        EditMenuController.Instance?.HideEditMenu();
    }

    /// <summary>The playlist open on the playlist screen shows the added video at once.</summary>
    void RefreshOpenPlaylist(List<PlaylistData> added)
    {
        var store = PlaylistManager.Instance!;
        if (PlaylistUIManager.Instance is not { } ui || !store.IsPlaylistSelected()) return;
        if (!added.Exists(p => p.playlistId == store.SelectedPlaylistId)) return;
        if (!ui.playlistVideoUI.activeSelf && !ui.emptyPlaylistVideoUI.activeSelf) return;
        ui.ShowPlaylistSelected(store.SelectedPlaylistId);
        // the screen has its caption again
        headerModeBefore = null;
    }

    public void HideAddVideoUI()
    {
        playlistViewCanvas.SetActive(false);
        selectedPlaylistIds.Clear();
        if (headerModeBefore != null && PlaylistHeaderManager.Instance is { } header) header.ChangeModeName(headerModeBefore);
        headerModeBefore = null;
    }
}
