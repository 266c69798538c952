using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>One row of the list of playlists: name, number of videos, enter and edit buttons.</summary>
public sealed class PlaylistItemUI : Component
{
    public string? playlistId;
    public Label playlistName = null!, videoCount = null!;
    public List<string> videoIds = new();
    public Button enterButton = null!, editButton = null!;

    public void SetUp(PlaylistData playlist)
    {
        playlistId = playlist.playlistId;
        playlistName.text = playlist.playlistName ?? "";
        videoIds = playlist.videoIds ??= new List<string>();
        // every id counts, also ids whose video has left the library
        videoCount.text = $"{videoIds.Count}動画";
        var common = CommonUIManager.Instance!;
        var id = playlistId;
        common.SetButtonAddListener(enterButton, () => PlaylistUIManager.Instance!.ShowPlaylistSelected(id));
        common.SetButtonAddListener(editButton, () => EditMenuController.Instance!.ShowPlaylistEditMenu(playlist));
    }

    public void SetVideoIds(List<string> list) => videoIds = list;
}
