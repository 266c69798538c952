using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The playlist tab's header: back button, the shown playlist's name, the mode caption and one action button.</summary>
public sealed class PlaylistHeaderManager : SingleInstance<PlaylistHeaderManager>
{
    public Button backPlaylistListButton = null!;
    public Label selectedPlaylistName = null!, modeName = null!;
    public Button actionButton = null!;
    public GameObject? playlistHeaderUI, playlistListUI, playlistVideoUI;

    protected override void Start() =>
        backPlaylistListButton.onClick.AddListener(() => PlaylistUIManager.Instance!.ShowPlaylistList());

    /// <summary>The way back to the list is only offered while a playlist is open (not over the list or the
    /// no-playlist state, which may keep a stale id).</summary>
    protected override void LateUpdate()
    {
        var open = PlaylistManager.Instance?.IsPlaylistSelected() == true && playlistListUI?.activeSelf != true;
        if (backPlaylistListButton.gameObject.activeSelf != open) backPlaylistListButton.gameObject.SetActive(open);
    }

    public void ChangeModeName(string mode) => modeName.text = mode;

    public void ChangePlaylistName(string? playlistName = "") =>
        selectedPlaylistName.text = string.IsNullOrEmpty(playlistName) ? "---" : playlistName;

    public void ShowActionButton(Action action, string buttonText)
    {
        var label = actionButton.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.text = buttonText;
        CommonUIManager.Instance!.SetButtonAddListener(actionButton, action);
        actionButton.gameObject.SetActive(true);
    }

    public void HideActionButton() => actionButton.gameObject.SetActive(false);
}
