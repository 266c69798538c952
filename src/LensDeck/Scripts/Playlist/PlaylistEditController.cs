using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>Actions of the playlist screens: create, rename and delete a playlist, play one of its videos, and its shuffle button.</summary>
public sealed class PlaylistEditController : SingleInstance<PlaylistEditController>
{
    public Button? playOptionButton;
    public Image? playOptionImage;

    public Image? PlayOptionImage => playOptionImage;

    /// <summary>What the user is told when playlistData.json could not be written.</summary>
    public static string SaveFailedDescription => Path.GetFileName(DataLayout.PlaylistFile) + " に書き込めないため、変更を元に戻しました。";

    protected override void Start()
    {
        if (playOptionButton != null)
            CommonUIManager.Instance!.SetButtonAddListener(playOptionButton, () => PlayVideoQueue.Instance!.ChangePlayOption().Forget(nameof(PlayVideoQueue.ChangePlayOption)));
    }

    static CommonUIManager Common => CommonUIManager.Instance!;

    /// <summary>Creates a playlist from the text dialog; the store's hook then shows the list and closes the dialog.</summary>
    public void CreatePlaylist()
    {
        var text = TextInputUIManager.Instance!.GetInputText();
        if (!ValidateManager.Instance!.IsValidInputText(text)) return;
        var store = PlaylistManager.Instance!;
        if (store.CreatePlaylist(store.CreatePlaylistData(text)) == StoreResult.WriteFailed)
            // the dialog stays open with the typed name, so nothing is lost
            Common.ShowMessageUI("プレイリストを作成できませんでした", SaveFailedDescription, Common.errorIconSprite).Forget(nameof(CommonUIManager.ShowMessageUI));
    }

    public async Task ChangePlaylistName(PlaylistData playlist)
    {
        var text = TextInputUIManager.Instance!.GetInputText();
        if (!ValidateManager.Instance!.IsValidInputText(text)) return;
        var result = TryUpdatePlaylistName(playlist.playlistId, text);
        if (result != StoreResult.Done)
        {
            var description = result == StoreResult.NotFound ? "プレイリストが見つかりません" : SaveFailedDescription;
            await Common.ShowMessageUI("プレイリスト名の変更に失敗しました", description, Common.errorIconSprite);
            return;
        }
        await Common.ShowMessageUI("プレイリスト名を変更しました", "新しいプレイリスト名: " + text, Common.messageIconSprite);
        TextInputUIManager.Instance!.HideUI();
        EditMenuController.Instance?.HideEditMenu();
        PlaylistUIManager.Instance!.ShowPlaylistUI();
    }

    /// <summary>Renames through the store with a record of its own, so a failed write leaves the stored name as it was.</summary>
    public StoreResult TryUpdatePlaylistName(string? playlistId, string newPlaylistName)
    {
        var store = PlaylistManager.Instance!;
        var stored = store.GetPlaylistData(playlistId);
        if (stored == null)
        {
            Log.Error("プレイリストが見つかりません");
            return StoreResult.NotFound;
        }
        var update = new PlaylistData { playlistId = stored.playlistId, playlistName = newPlaylistName, videoIds = stored.videoIds };
        return store.UpdatePlaylist(playlistId, update);
    }

    /// <summary>Stores the order of the edit list's rows as the open playlist's video list (ids whose video
    /// has no row drop out). The stored record keeps its list when the write fails.</summary>
    public static StoreResult SaveVideoOrder(Transform editListContent)
    {
        var store = PlaylistManager.Instance!;
        var playlistId = store.SelectedPlaylistId;
        var stored = store.GetPlaylistData(playlistId);
        if (stored == null)
        {
            Log.Warning("プレイリスト " + playlistId + " が見つかりません。");
            return StoreResult.NotFound;
        }
        var ids = new List<string>();
        foreach (var child in editListContent.Children)
            if (child.gameObject.GetComponent<PlaylistVideoItemUI>() is { videoId: { } id }) ids.Add(id);
        return store.UpdatePlaylist(playlistId, new PlaylistData { playlistId = stored.playlistId, playlistName = stored.playlistName, videoIds = ids });
    }

    public async Task DeletePlaylist(PlaylistData playlist)
    {
        var store = PlaylistManager.Instance!;
        var result = store.DeletePlaylist(playlist.playlistId);
        if (result != StoreResult.Done)
        {
            var description = result == StoreResult.NotFound ? "プレイリストが見つかりません" : SaveFailedDescription;
            await Common.ShowMessageUI("プレイリストの削除に失敗しました", description, Common.errorIconSprite);
            return;
        }
        // a deleted playlist cannot stay the open one
        if (store.SelectedPlaylistId == playlist.playlistId) store.SetSelectedPlaylistId(null);
        await Common.ShowMessageUI("プレイリストを削除しました", "プレイリスト名: " + playlist.playlistName, Common.messageIconSprite);
        EditMenuController.Instance?.HideEditMenu();
        PlaylistUIManager.Instance!.ShowPlaylistUI();
    }

    /// <summary>Fills the queue from the open playlist, runs the way in and starts the video.</summary>
    public async Task PlayPlaylistVideo(VideoData video)
    {
        var transition = ScreenTransitionManager.Instance!;
        if (transition.IsBusy) { Log.Info("playback is already starting or running"); return; }
        video = PlayVideoQueue.CurrentRecordOf(video);
        var playlistId = PlaylistManager.Instance!.SelectedPlaylistId;
        var queue = PlayVideoQueue.Instance!;
        if (queue.playOption == PlayOption.normal) queue.SetPlaylistFromSelectedVideos(playlistId);
        else queue.SetShufflePlaylistFromSelectedVideos(playlistId, video);
        queue.GetCurrentVideoIndex(video);
        await transition.ShowMiddleScreen(ScreenTransitionManager.WayInText, video.path ?? "");
        if (transition.ConsumeLeaveRequest()) return;
        transition.SwitchToVideoPlayerUI();
        GyroCamera.Instance?.SetGyroEnabled(UserSettingManager.IsSightModeEnabled()).Forget(nameof(GyroCamera.SetGyroEnabled));
        VideoController.Instance!.Play(video).Forget(nameof(VideoController.Play));
    }
}
