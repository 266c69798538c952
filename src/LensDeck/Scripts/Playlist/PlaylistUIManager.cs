/*
 * Drives the playlist tab by showing one pair of areas at a time: the list of playlists, the open
 * playlist's videos or the edit list, or the empty state of the first two. The Show methods go
 * through HideAllPlaylistUI, which also empties the store's shared selection, and then set the
 * header and footer to match. Opening a playlist stores its id, builds its rows and binds the
 * footer's buttons to that id. Rows come from joining the playlist's ids with the video library,
 * so ids without a library record get no row. The store's events lead back here after a playlist
 * is created or videos are added.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace LensDeck;

/// <summary>The playlist tab: which state is visible, the rows of its lists and the create, rename and delete dialogs.</summary>
public sealed class PlaylistUIManager : SingleInstance<PlaylistUIManager>
{
    /// <summary>
    /// The areas work in pairs: an outer area such as selectPlaylistUI is shown together with one
    /// inner area, for example emptyPlaylistUI or playlistListUI. A new area must also join the
    /// array in HideAllPlaylistUI, or it stays visible when the state changes.
    /// </summary>
    public GameObject selectPlaylistUI = null!, emptyPlaylistUI = null!, playlistListUI = null!;
    public Button cretatePlaylistButton = null!;
    public Transform selectPlaylistContentParent = null!;
    public GameObject selectPlaylistVideoUI = null!, emptyPlaylistVideoUI = null!, playlistVideoUI = null!;
    public Button addVideoButton = null!;
    public ScrollRect playlistVideoScrollRect = null!;
    public Transform selectPlaylistVideoUIContentParent = null!;
    /// <summary>The playlist's video rows: only those in view exist, each set up when it comes to show its video.</summary>
    public RecyclingList playlistVideoRowList = null!;
    public GameObject selectVideoUI = null!, emptyVideoUI = null!, videoUI = null!;
    public Transform selectPlaylistVideoContentParent = null!;
    /// <summary>
    /// Optional: when it is null, opening the edit list skips the scroll reset.
    /// </summary>
    public ScrollRect? editListScrollRect;
    public Template<PlaylistItemUI> playlistItemTemplate = null!;
    public Template<VideoItemUI> videoItemTemplate = null!;
    public Template<PlaylistVideoItemUI> editItemTemplate = null!;
    /// <summary>
    /// The row source behind playlistVideoRowList. Its indexes count shown videos, not playlist
    /// ids: with ids a, b, c and b missing from the library, c is row 1.
    /// </summary>
    VideoRows videoRows = null!;

    /// <summary>The videos the open playlist's list shows, one per row, in playlist order.</summary>
    public IReadOnlyList<VideoData> VideoEntries => videoRows.Entries;

    protected override void OnAwake() => videoRows = new VideoRows(videoItemTemplate);

    protected override void Start()
    {
        var store = PlaylistManager.Instance!;
        // The store must exist by now. It raises this event only after a successful write, so a
        // failed creation does not change the screen through this handler.
        store.PlaylistCreated += UpdateUIAfterPlaylistCreated;
        // Raised when ticked videos have been saved, while the add-videos panel is still up, so
        // the playlist is rebuilt before the panel closes.
        store.PlaylistSelectedShown += ShowPlaylistSelected;
    }

    protected override void OnDestroyed()
    {
        // The store may already be gone at teardown, and then there is nothing to unsubscribe
        // from.
        if (PlaylistManager.Instance is not { } store) return;
        store.PlaylistCreated -= UpdateUIAfterPlaylistCreated;
        store.PlaylistSelectedShown -= ShowPlaylistSelected;
    }

    /// <summary>Alt+Up / Alt+Down move the focused row of the edit list, as a drop one place away would.</summary>
    protected override void Update()
    {
        if (!videoUI.activeInHierarchy || !(Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt))) return;
        // Up wins when both keys arrive in the same frame.
        var key = Input.GetKeyDownOrRepeat(Key.Up) ? Key.Up : Input.GetKeyDownOrRepeat(Key.Down) ? Key.Down : Key.None;
        if (key == Key.None || EventSystem.Current?.Selected is not Component focused) return;
        // Only a direct child of the edit list's content counts as a row; focus on a button inside
        // a row or elsewhere leaves the order alone.
        if (focused.transform.parent != selectPlaylistVideoContentParent) return;
        focused.gameObject.GetComponentInChildren<VideoListDragHandler>()?.OnMoveKey(key);
    }

    static PlaylistHeaderManager Header => PlaylistHeaderManager.Instance!;
    static PlaylistFooterManager Footer => PlaylistFooterManager.Instance!;
    static PlaylistManager Store => PlaylistManager.Instance!;

    /// <summary>Hides every state's area but the ones named, which are shown; an area that stays shown is left as it is
    /// (hiding and showing a list of 1,000 rows walks every row twice).</summary>
    void HideAllPlaylistUI(params GameObject[] shown)
    {
        Log.Info("HideAllPlaylistUI()が呼ばれました");
        // Each change of state drops the ticks, so code that needs the selection must use it
        // before showing another state.
        Store.selectedVideoIds.Clear();
        foreach (var area in new[] { selectPlaylistUI, emptyPlaylistUI, playlistListUI, selectPlaylistVideoUI, emptyPlaylistVideoUI, playlistVideoUI, selectVideoUI, emptyVideoUI, videoUI })
            area.SetActive(Array.IndexOf(shown, area) >= 0);
    }

    public void ShowPlaylistUI()
    {
        Log.Info("ShowPlaylistUI()が呼ばれました");
        if (Store.HasPlaylist())
        {
            // The id survives leaving the tab, so coming back reopens the same playlist;
            // ShowPlaylistList clears it, and the next visit then starts at the list.
            if (Store.IsPlaylistSelected()) ShowPlaylist(Store.SelectedPlaylistId);
            else ShowPlaylistList();
            return;
        }
        ShowEmptyPlaylist();
        Footer.HideFooterUI();
    }

    public void ShowEmptyPlaylist()
    {
        HideAllPlaylistUI(selectPlaylistUI, emptyPlaylistUI);
        Header.ChangeModeName("プレイリストの作成");
        Header.ChangePlaylistName();
        Header.HideActionButton();
        CommonUIManager.Instance!.SetButtonAddListener(cretatePlaylistButton, ShowCreatePlaylistUI);
    }

    public void ShowPlaylistList()
    {
        GeneratePlaylist();
        HideAllPlaylistUI(selectPlaylistUI, playlistListUI);
        Footer.HideFooterUI();
        Header.ChangePlaylistName();
        Header.ChangeModeName("プレイリストを選択");
        Header.ShowActionButton(ShowCreatePlaylistUI, "追加する");
        // With no id the header's LateUpdate hides the back button and the store reports no open
        // playlist.
        Store.SetSelectedPlaylistId(null);
    }

    void GeneratePlaylist()
    {
        CommonUIManager.Instance!.DeleteScrollContent(selectPlaylistContentParent);
        foreach (var playlist in Store.PlaylistDataList)
            playlistItemTemplate.Instantiate(selectPlaylistContentParent).SetUp(playlist);
    }

    public void ShowPlaylistSelected(string? playlistId)
    {
        Log.Info("ShowPlaylistSelected()が呼ばれました");
        ShowPlaylist(playlistId);
        // Must come after ShowPlaylist, whose SetupFooterActions shows the footer for any
        // non-empty id; this call hides it again when the playlist holds no ids.
        Footer.ShowFooterUI(Store.HasVideoInPlaylist(playlistId));
    }

    void ShowPlaylist(string? playlistId)
    {
        Store.SetSelectedPlaylistId(playlistId);
        ResetScrollPosition(playlistVideoScrollRect);
        // An id without a playlist gives a null name, which the header shows as "---";
        // HasVideoInPlaylist is then false and the empty state opens.
        Header.ChangePlaylistName(Store.GetPlaylistData(playlistId)?.playlistName);
        Header.HideActionButton();
        if (Store.HasVideoInPlaylist(playlistId))
        {
            ShowSelectPlaylistVideoUI();
            Header.ChangeModeName("プレイリスト動画");
            GeneratePlaylistVideoList(playlistId);
        }
        else ShowPlaylistEmpty();
        SetupFooterActions(playlistId);
    }

    /// <summary>The empty state of the open playlist: its caption and the add-videos button.</summary>
    void ShowPlaylistEmpty()
    {
        Header.ChangeModeName("動画がありません");
        CommonUIManager.Instance!.SetButtonAddListener(addVideoButton, () => Store.ShowAddVideoUI());
        ShowEmptyPlaylistVideoUI();
    }

    /// <summary>The footer's four actions, bound to the open playlist.</summary>
    public void SetupFooterActions(string? playlistId)
    {
        var footer = Footer;
        // The order is edit, add, delete, cancel. The lambdas capture playlistId, so they must be
        // registered again whenever another playlist opens.
        footer.RegisterButtonActions(
            () =>
            {
                // Empties the selection on its way through HideAllPlaylistUI, so the edit rows are
                // built afterwards, starting with no ticks.
                ShowSelectVideoAddUI();
                GeneratePlaylistVideoListForDelete(playlistId);
                footer.SetEditMode(PlaylistFooterManager.EditMode.Edit);
            },
            () =>
            {
                // Add mode only disables the add button. Closing the panel sets Edit after a
                // cancel or None after a save, and the next Edit mode enables the button again.
                footer.SetEditMode(PlaylistFooterManager.EditMode.Add);
                Store.ShowAddVideoUI();
            },
            () => CommonUIManager.Instance!.ShowConfirmUI("動画を削除", "選択した動画をプレイリストから削除しますか？",
                () => DeleteSelectedVideos(playlistId).Forget(nameof(DeleteSelectedVideos))),
            () =>
            {
                ShowPlaylistSelected(playlistId);
                Store.selectedVideoIds.Clear();
                footer.SetEditMode(PlaylistFooterManager.EditMode.None);
            });
        footer.ShowFooterUI(!string.IsNullOrEmpty(playlistId));
        footer.SetEditMode(PlaylistFooterManager.EditMode.None);
    }

    /// <summary>Removes the ticked videos; a failed save keeps the edit list and its ticks so nothing is lost.</summary>
    async Task DeleteSelectedVideos(string? playlistId)
    {
        var common = CommonUIManager.Instance!;
        // Passes the live selection, which the store copies before removing. On a failed write the
        // store has put the ids back, and returning here leaves the ticks for another try.
        if (Store.DeleteVideoFromPlaylist(playlistId, Store.selectedVideoIds) == StoreResult.WriteFailed)
        {
            await common.ShowMessageUI("動画を削除できませんでした", PlaylistEditController.SaveFailedDescription, common.errorIconSprite);
            return;
        }
        await common.ShowMessageUI("動画を削除しました", "プレイリストに戻ります", common.messageIconSprite);
        Store.selectedVideoIds.Clear();
        Footer.SetEditMode(PlaylistFooterManager.EditMode.None);
        // Rebuilds from the shortened id list; if the last id went, this ends in the empty state
        // with the footer hidden.
        ShowPlaylistSelected(playlistId);
    }

    public void GeneratePlaylistVideoListForDelete(string? playlistId)
    {
        ResetScrollPosition(playlistVideoScrollRect);
        CommonUIManager.Instance!.DeleteScrollContent(selectPlaylistVideoContentParent);
        var playlist = Store.GetPlaylistData(playlistId);
        // The old rows are already gone, so an unknown playlist leaves the edit list empty.
        if (playlist?.videoIds == null) return;
        var library = LibraryById();
        foreach (var id in playlist.videoIds)
            if (library.TryGetValue(id, out var video))
                editItemTemplate.Instantiate(selectPlaylistVideoContentParent).SetUp(video, isDelete: true);
    }

    public void ShowCreatePlaylistUI() =>
        TextInputUIManager.Instance!.ShowTextInputUI("プレイリスト作成", "プレイリストの名前を入力してください。",
            () => PlaylistEditController.Instance!.CreatePlaylist(), "例：My Playlist", "");

    public void ShowPlaylistNameChangeUI(PlaylistData playlist) =>
        TextInputUIManager.Instance!.ShowTextInputUI("プレイリスト名変更", "プレイリストの名前を入力してください。",
            () => PlaylistEditController.Instance!.ChangePlaylistName(playlist).Forget(nameof(PlaylistEditController.ChangePlaylistName)),
            "例：My Playlist", playlist.playlistName ?? "");

    public void ShowPlaylistDeleteUI(PlaylistData playlist) =>
        CommonUIManager.Instance!.ShowConfirmUI("プレイリスト削除", playlist.playlistName + "を削除しますか？",
            () => PlaylistEditController.Instance!.DeletePlaylist(playlist).Forget(nameof(PlaylistEditController.DeletePlaylist)));

    public void UpdateUIAfterPlaylistCreated()
    {
        ShowPlaylistList();
        TextInputUIManager.Instance!.HideUI();
    }

    public void GeneratePlaylistVideoList(string? playlistId)
    {
        Log.Info("GeneratePlaylistVideoList()が呼ばれました");
        videoRows.Clear();
        var playlist = Store.GetPlaylistData(playlistId);
        if (playlist?.videoIds != null)
        {
            var library = LibraryById();
            // TryGetValue throws on a null id; the store strips null ids when it loads the file,
            // and code that adds ids must keep to that.
            foreach (var id in playlist.videoIds)
                if (library.TryGetValue(id, out var video)) videoRows.Add(video);
        }
        // the rows already made are filled again in place
        playlistVideoRowList.Show(videoRows, keepOffset: true);
    }

    /// <summary>The library by id, the first record of an id winning as in a lookup (one pass, not one per row).</summary>
    static Dictionary<string, VideoData> LibraryById()
    {
        var byId = new Dictionary<string, VideoData>(StringComparer.Ordinal);
        // A dictionary key cannot be null, so records without an id are left out. The map is built
        // afresh on each call and therefore matches the library at that moment.
        foreach (var v in VideoEditManager.Instance!.AllVideoDataList)
            if (v.videoId != null) byId.TryAdd(v.videoId, v);
        return byId;
    }

    /// <summary>Sets up again the first row of the playlist's video list that shows the video (by id).</summary>
    public void UpdateVideoItemUI(VideoData video)
    {
        var index = videoRows.FindIndex(v => v.videoId == video.videoId);
        // The video is not among the open playlist's rows, so there is nothing to redraw.
        if (index < 0) return;
        // The new record goes in first, so that the rebind reads it and not the old one.
        videoRows.Replace(index, video);
        playlistVideoRowList.Rebind(index);
    }

    /// <summary>Removes the video's row. An open playlist left with no video to show turns to its empty state,
    /// footer hidden, as it opens when empty (also when its file still holds the id of the deleted video).</summary>
    public void RemoveVideoItemUI(VideoData video)
    {
        var index = videoRows.FindIndex(v => v.videoId == video.videoId);
        if (index >= 0)
        {
            videoRows.RemoveAt(index);
            playlistVideoRowList.Refresh();
        }
        // Only the visible video list can turn to the empty state. The check reads the store and
        // the library, not the rows, so the video must have left one of them before this call;
        // otherwise the list stays up without its row.
        if (!playlistVideoUI.activeSelf || ShowsAnyVideo(Store.SelectedPlaylistId)) return;
        ShowPlaylistEmpty();
        Footer.HideFooterUI();
    }

    static bool ShowsAnyVideo(string? playlistId)
    {
        if (Store.GetPlaylistData(playlistId)?.videoIds is not { Count: > 0 } ids) return false;
        var library = LibraryById();
        // Counting ids is not enough: ids a and b with a library holding only c give false,
        // although the playlist has two entries.
        return ids.Exists(id => id != null && library.ContainsKey(id));
    }

    public void UpdatePlaylistItemUI(PlaylistData playlist) => FindPlaylistRow(playlist)?.SetUp(playlist);

    /// <summary>
    /// Takes away the row only; the store's record is not touched here.
    /// </summary>
    public void RemovePlaylistItemUI(PlaylistData playlist) => FindPlaylistRow(playlist)?.gameObject.Destroy();

    PlaylistItemUI? FindPlaylistRow(PlaylistData playlist)
    {
        // Children without a PlaylistItemUI are passed over, and the first row with the id wins.
        for (var i = 0; i < selectPlaylistContentParent.childCount; i++)
            if (selectPlaylistContentParent.GetChild(i).gameObject.GetComponent<PlaylistItemUI>() is { } row && row.playlistId == playlist.playlistId)
                return row;
        return null;
    }

    public void ShowSelectPlaylistUI()
    {
        HideAllPlaylistUI(selectPlaylistUI, playlistListUI);
    }

    public void ShowSelectPlaylistVideoUI()
    {
        HideAllPlaylistUI(selectPlaylistVideoUI, playlistVideoUI);
    }

    public void ShowEmptyPlaylistVideoUI()
    {
        HideAllPlaylistUI(selectPlaylistVideoUI, emptyPlaylistVideoUI);
    }

    public void ShowSelectVideoAddUI()
    {
        ShowSelectVideoUI();
        if (editListScrollRect != null) ResetScrollPosition(editListScrollRect);
        Header.ChangeModeName("プレイリストを編集");
    }

    public void ShowSelectVideoUI()
    {
        HideAllPlaylistUI(selectVideoUI, videoUI);
    }

    public void ResetScrollPosition(ScrollRect scrollRect) => CommonUIManager.Instance!.ResetScrollPosition(scrollRect);
}
