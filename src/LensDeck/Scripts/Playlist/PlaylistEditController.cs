using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>Actions of the playlist screen; for now the start of playback from a playlist and its shuffle button.</summary>
public sealed class PlaylistEditController : SingleInstance<PlaylistEditController>
{
    public Button? playOptionButton;
    public Image? playOptionImage;

    public Image? PlayOptionImage => playOptionImage;

    protected override void Start()
    {
        if (playOptionButton != null)
            CommonUIManager.Instance!.SetButtonAddListener(playOptionButton, () => PlayVideoQueue.Instance!.ChangePlayOption().Forget(nameof(PlayVideoQueue.ChangePlayOption)));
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
