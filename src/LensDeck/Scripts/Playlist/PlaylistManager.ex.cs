using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The add-videos panel's half of the playlist manager: every library video with a check box,
/// those already in the open playlist ticked and locked, and a save button that appends the new ticks.</summary>
public partial class PlaylistManager
{
    public const string AddCaption = "プレイリストに追加";

    public GameObject addVideoUI = null!;
    public ScrollRect addVideoScrollRect = null!;
    public Label titleText = null!, descriptionText = null!;
    public Transform itemParent = null!;
    public Template<PlaylistVideoItemUI> addVideoItemTemplate = null!;
    public Button preserveButton = null!, cancelButton = null!;
    /// <summary>The size of the selection right after the panel was filled: the locked rows.</summary>
    public int alreadySelectedCount;

    // the header's caption before the panel took it, given back when the panel is cancelled
    string? captionBeforePanel;
    bool saving;

    static CommonUIManager Common => CommonUIManager.Instance!;

    public bool IsAddVideoUIShown => addVideoUI != null && addVideoUI.activeSelf;

    public void ShowAddVideoUI()
    {
        titleText.text = "追加する動画を選択";
        descriptionText.text = GetPlaylistData(selectedPlaylistId)?.playlistName ?? "";
        if (PlaylistHeaderManager.Instance is { } header)
        {
            captionBeforePanel = header.modeName.text;
            header.ChangeModeName(AddCaption);
        }
        // the locked rows are counted from an empty selection
        selectedVideoIds.Clear();
        GeneratePlaylistVideoAddList();
        alreadySelectedCount = selectedVideoIds.Count;
        saving = false;
        UpdateButtonActive();
        addVideoUI.SetActive(true);
    }

    public void GeneratePlaylistVideoAddList()
    {
        Log.Info("GeneratePlaylistVideoAddList()が呼ばれました");
        Common.ResetScrollPosition(addVideoScrollRect);
        Common.DeleteScrollContent(itemParent);
        Log.Info("動画一覧を生成中...");
        var videos = VideoEditManager.Instance!.AllVideoDataList;
        foreach (var video in videos)
            addVideoItemTemplate.Instantiate(itemParent).SetUp(video, isDelete: false);
        Log.Info($"動画一覧を {videos.Count} 件生成しました");
    }

    /// <summary>Enables the save button while the selection holds a video that is not in the playlist yet.</summary>
    public void UpdateButtonActive()
    {
        if (preserveButton == null) return;
        if (!saving && selectedVideoIds.Count > alreadySelectedCount)
        {
            preserveButton.interactable = true;
            Common.SetButtonAddListener(preserveButton, () => SaveSelectedVideos().Forget(nameof(SaveSelectedVideos)));
        }
        else
        {
            preserveButton.interactable = false;
            Common.SetButtonAddListener(cancelButton, () => HideAddVideoUI(PlaylistFooterManager.EditMode.Edit));
        }
    }

    /// <summary>Appends the ticked videos and closes the panel after the message; a failed save keeps the panel
    /// and its ticks, so the user can try again.</summary>
    async Task SaveSelectedVideos()
    {
        if (saving) return;
        saving = true;
        preserveButton.interactable = false;
        var result = AddSelectedVideosToPlaylist(selectedPlaylistId);
        if (result != StoreResult.Done)
        {
            saving = false;
            var description = result == StoreResult.NotFound ? "プレイリストが見つかりません" : PlaylistEditController.SaveFailedDescription;
            await Common.ShowMessageUI("動画を追加できませんでした", description, Common.errorIconSprite);
            UpdateButtonActive();
            return;
        }
        await Common.ShowMessageUI("動画を追加しました", "プレイリストに戻ります", Common.messageIconSprite);
        HideAddVideoUI(PlaylistFooterManager.EditMode.None);
    }

    public void HideAddVideoUI(PlaylistFooterManager.EditMode mode)
    {
        Log.Info("HideAddVideoUI()が呼ばれました");
        addVideoUI.SetActive(false);
        saving = false;
        selectedVideoIds.Clear();
        Common.DeleteScrollContent(itemParent);
        // a save re-shows the playlist with its own caption; a cancel gives back the one the panel covered
        if (PlaylistHeaderManager.Instance is { } header && header.modeName.text == AddCaption && captionBeforePanel != null)
            header.ChangeModeName(captionBeforePanel);
        PlaylistFooterManager.Instance!.SetEditMode(mode);
    }
}
