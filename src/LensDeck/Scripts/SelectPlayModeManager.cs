using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The panels before playback: sight mode on or off, and the explanation of sight mode.</summary>
public sealed class SelectPlayModeManager : SingleInstance<SelectPlayModeManager>
{
    public GameObject selectPlayModePanelParent = null!;
    public GameObject selectPlayModePanel = null!, howToSightModePanel = null!;
    public Button selectCancelButton = null!, selectNextButton = null!;
    public Button howToCancelButton = null!, howToNextButton = null!;
    public Toggle sightModeToggle = null!, notShowSelectToggle = null!, notShowHowToToggle = null!, showBeforePlayToggle = null!;

    /// <summary>
    /// The list's play action, shared by a row's play button and the files opened from outside: the selection
    /// panel when it is to be shown, else the explanation panel when sight mode is on and it is to be shown,
    /// else the playback itself. Completes once a panel is up or the start has run.
    /// </summary>
    public async Task PlayFromList(VideoData? videoData, FromWhere from)
    {
        if (CheckShowSelectPlayModePanel(videoData, from)) return;
        if (UserSettingManager.IsSightModeEnabled() && CheckHowToSightModePanel(videoData, from)) return;
        if (videoData == null) return;
        if (from == FromWhere.PlaylistVideo) await PlaylistEditController.Instance!.PlayPlaylistVideo(videoData);
        else await VideoController.Instance!.PlayVideo(videoData);
    }

    /// <summary>Opens the selection panel when it is to be shown before playback; true when it did.</summary>
    public bool CheckShowSelectPlayModePanel(VideoData? videoData, FromWhere from)
    {
        if (UserSettingManager.IsShowSelectPlayModePanel()) ShowSelectPlayModePanel(from, videoData);
        return UserSettingManager.IsShowSelectPlayModePanel();
    }

    /// <summary>Opens the explanation panel when it is to be shown before playback; true when it did.</summary>
    public bool CheckHowToSightModePanel(VideoData? videoData, FromWhere from)
    {
        if (UserSettingManager.IsShowHowToSightModePanel()) ShowHowToSightModePanel(videoData, from);
        return UserSettingManager.IsShowHowToSightModePanel();
    }

    /// <summary>Whether either panel is up.</summary>
    public bool IsShown => selectPlayModePanelParent.activeSelf;

    public void ShowSelectPlayModePanel(FromWhere from, VideoData? videoData = null)
    {
        // The handlers capture this call's video and origin, so the buttons have to be wired at
        // each show.
        SetButtonListeners(selectCancelButton, HideUI);
        SetButtonListeners(selectNextButton, () => OnSelectNext(videoData, from));
        selectPlayModePanelParent.SetActive(true);
        selectPlayModePanel.SetActive(true);
        howToSightModePanel.SetActive(false);
        sightModeToggle.isOn = UserSettingManager.IsSightModeEnabled();
        var offerOptOut = from != FromWhere.Setting;
        notShowSelectToggle.gameObject.SetActive(offerOptOut);
        // The tick means "do not show", the reverse of the stored value: a stored true comes up
        // unticked.
        if (offerOptOut) notShowSelectToggle.isOn = !UserSettingManager.IsShowSelectPlayModePanel();
    }

    public void ShowHowToSightModePanel(VideoData? videoData, FromWhere from)
    {
        SetButtonListeners(howToCancelButton, HideUI);
        SetButtonListeners(howToNextButton, () => OnHowToNext(videoData, from));
        selectPlayModePanelParent.SetActive(true);
        howToSightModePanel.SetActive(true);
        selectPlayModePanel.SetActive(false);
        var fromSettings = from == FromWhere.Setting;
        // One of the two toggles shows at a time: an opt-out before playback, or a plain show/hide
        // choice in the settings.
        notShowHowToToggle.gameObject.SetActive(!fromSettings);
        showBeforePlayToggle.gameObject.SetActive(fromSettings);
        if (!fromSettings) notShowHowToToggle.isOn = !UserSettingManager.IsShowHowToSightModePanel();
    }

    /// <summary>
    /// Serves as the cancel handler too. Choices are written only by the Next handlers, so
    /// cancelling stores nothing.
    /// </summary>
    public void HideUI()
    {
        selectPlayModePanelParent.SetActive(false);
        selectPlayModePanel.SetActive(false);
        howToSightModePanel.SetActive(false);
    }

    public void OnSelectNext(VideoData? videoData, FromWhere from)
    {
        if (notShowSelectToggle.isOn) UserSettingManager.SaveShowSelectPlayModePanel(false);
        var sight = sightModeToggle.isOn;
        UserSettingManager.SaveSightModeEnabled(sight);
        // From the settings the explanation follows whenever sight mode is on, even if it was
        // opted out of; before playback the stored choice decides. With sight mode off it is
        // skipped.
        if (sight && (from == FromWhere.Setting || UserSettingManager.IsShowHowToSightModePanel()))
        {
            ShowHowToSightModePanel(videoData, from);
            return;
        }
        HideUI();
        PlayVideo(videoData, from);
    }

    public void OnHowToNext(VideoData? videoData, FromWhere from)
    {
        // The settings can store true or false, so the explanation can be brought back there.
        // Before playback a tick can only turn it off, and no tick leaves the stored value alone.
        if (from == FromWhere.Setting) UserSettingManager.SaveShowHowToSightModePanel(showBeforePlayToggle.isOn);
        else if (notShowHowToToggle.isOn) UserSettingManager.SaveShowHowToSightModePanel(false);
        HideUI();
        PlayVideo(videoData, from);
    }

    public void PlayVideo(VideoData? videoData, FromWhere from)
    {
        // Checked before the data, because the settings open the panels without a video and must
        // not raise the error message.
        if (from == FromWhere.Setting) return;
        if (!IsValidVideoData(videoData)) return;
        // Playlist videos start through the playlist's controller, other origins through
        // VideoController. Neither is awaited.
        if (from == FromWhere.PlaylistVideo) PlaylistEditController.Instance!.PlayPlaylistVideo(videoData!).Forget(nameof(PlaylistEditController.PlayPlaylistVideo));
        else VideoController.Instance!.PlayVideo(videoData!).Forget(nameof(VideoController.PlayVideo));
    }

    /// <summary>
    /// A null video brings up an error message and false, so PlayVideo passes on only non-null
    /// data.
    /// </summary>
    public bool IsValidVideoData(VideoData? videoData)
    {
        if (videoData != null) return true;
        var common = CommonUIManager.Instance!;
        common.ShowMessageUI("動画データがありません", "動画の再生に失敗しました", common.errorIconSprite, false).Forget(nameof(IsValidVideoData));
        return false;
    }

    public void SetButtonListeners(Button button, Action action) => CommonUIManager.Instance!.SetButtonAddListener(button, action);
}
