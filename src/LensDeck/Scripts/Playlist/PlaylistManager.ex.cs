using Engine.Core;

namespace LensDeck;

/// <summary>The add-videos panel's half of the playlist manager.</summary>
public partial class PlaylistManager
{
    /// <summary>Opens the add-videos panel for the open playlist; the panel itself comes with the edit list.</summary>
    public void ShowAddVideoUI() => Log.Info("動画の追加パネルを開きます（準備中）: " + selectedPlaylistId);

    /// <summary>Enables the panel's save button once the selection holds a new video; the panel comes later.</summary>
    public void UpdateButtonActive() { }
}
