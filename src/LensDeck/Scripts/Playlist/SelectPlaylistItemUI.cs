using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>A check-box row of one playlist in the add-to-playlist panel of a video.</summary>
public sealed class SelectPlaylistItemUI : Component
{
    public Toggle playlistToggle = null!;
    public string? playlistId;
    public Label titleText = null!;
    public GameObject? rockedImage;
    public string? videoId;

    /// <summary>A playlist that already holds the video comes up ticked (so selected) and locked.</summary>
    public void SetUp(PlaylistData playlistData, VideoData videoData)
    {
        playlistId = playlistData.playlistId;
        videoId = videoData.videoId;
        titleText.text = playlistData.playlistName ?? "";
        playlistToggle.onValueChanged.AddListener(OnplaylistToggleChanged);
        playlistToggle.isOn = IsVideoInPlaylist();
        rockedImage?.SetActive(playlistToggle.isOn);
        playlistToggle.interactable = !playlistToggle.isOn;
    }

    public void OnplaylistToggleChanged(bool isOn)
    {
        var controller = VideoEditController.Instance!;
        var selection = controller.SelectedPlaylistIds;
        if (!isOn) selection.Remove(playlistId!);
        else if (playlistId != null && !selection.Contains(playlistId)) selection.Add(playlistId);
        controller.UpdateButtonActive(videoId);
    }

    public bool IsVideoInPlaylist() =>
        PlaylistManager.Instance!.GetPlaylistData(playlistId)?.videoIds?.Contains(videoId!) == true;
}
