using Engine.Core;
using KeyInput = Engine.Input.Input;
using Key = Engine.Input.Key;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The keyboard and the middle mouse button on the goggles screen. Each key presses its button's
/// actions, so icons, the stored volume and the queue follow as for a tap; a key whose button is
/// disabled does nothing, and no key acts while the way in or out runs.
/// </summary>
public sealed class GogglesKeys : Component
{
    public const double StepSeconds = 5, JumpSeconds = 60;
    public const float MessageSeconds = 1.5f;

    /// <summary>The key list drawn for both eyes.</summary>
    public GameObject? helpOverlay;

    protected override void Update()
    {
        var transition = ScreenTransitionManager.Instance;
        if (transition == null) return;
        // The key list goes with the goggles screen, however it is left (stop button, end of the queue, an error).
        if (transition.IsMoving || !transition.IsGogglesShown)
        {
            if (HelpShown) helpOverlay!.SetActive(false);
            return;
        }
        var ui = VideoUIManager.Instance;
        if (ui == null) return;

        if (Typed('?')) ToggleHelp();
        if (KeyInput.GetKeyDown(Key.Escape)) Escape(ui);
        if (KeyInput.GetKeyDown(Key.Enter) || KeyInput.GetMouseButtonDown(2)) ToggleMenu(ui);
        if (KeyInput.GetKeyDown(Key.Space)) Click(ui.playPauseButton);
        // Alt with the arrows turns the simulated head instead.
        if (!Alt)
        {
            if (KeyInput.GetKeyDownOrRepeat(Key.Right)) Skip(ui.skip30SecondsButton, StepSeconds);
            if (KeyInput.GetKeyDownOrRepeat(Key.Left)) Skip(ui.rewind30SecondsButton, -StepSeconds);
            if (KeyInput.GetKeyDownOrRepeat(Key.Up)) Skip(ui.skip30SecondsButton, JumpSeconds);
            if (KeyInput.GetKeyDownOrRepeat(Key.Down)) Skip(ui.rewind30SecondsButton, -JumpSeconds);
        }
        if (KeyInput.GetKeyDownOrRepeat(Key.Digit9)) StepVolume(ui, -1);
        if (KeyInput.GetKeyDownOrRepeat(Key.Digit0)) StepVolume(ui, 1);
        if (KeyInput.GetKeyDownOrRepeat(Key.PageUp)) StepTilt(ui, 1);
        if (KeyInput.GetKeyDownOrRepeat(Key.PageDown)) StepTilt(ui, -1);
        if (KeyInput.GetKeyDown(Key.Home)) StepTilt(ui, 0, reset: true);
        if (Typed('l') || Typed('L')) ToggleFollow(ui);
        if (KeyInput.GetKeyDown(Key.M)) Mute();
        if (KeyInput.GetKeyDown(Key.N)) Click(ui.nextButton);
        if (KeyInput.GetKeyDown(Key.P)) Click(ui.previousButton);
        if (KeyInput.GetKeyDown(Key.R) && GyroCamera.Instance?.IsGyroEnabled() == true) Click(ui.resetRaycastButton);
        if (KeyInput.GetKeyDown(Key.F)) FullScreenKey.Toggle();
        // Typed, so that it is "#" on whatever layout the keyboard has.
        if (Typed('#') && AudioTrackSwitcher.Instance?.cycleButton is { gameObject.activeSelf: true } tracks) Click(tracks);
        if (KeyInput.GetKeyDown(Key.J) && SubtitleTrackSwitcher.Instance?.cycleButton is { gameObject.activeSelf: true } subtitles) Click(subtitles);
    }

    static bool Alt => KeyInput.GetKey(Key.LeftAlt) || KeyInput.GetKey(Key.RightAlt);

    static bool Typed(char c) => KeyInput.inputString.Contains(c) || KeyInput.inputString.Contains((char)(c + 0xFEE0));

    /// <summary>Runs the button's click actions when the button is enabled, whether or not the menu shows it now.</summary>
    static bool Click(Button? button)
    {
        if (button == null || !button.interactable || !button.enabled) return false;
        button.onClick.Invoke();
        return true;
    }

    public bool HelpShown => helpOverlay?.activeSelf == true;

    protected override void OnDisable()
    {
        if (HelpShown) helpOverlay!.SetActive(false);
    }

    void ToggleHelp() => helpOverlay?.SetActive(!HelpShown);

    /// <summary>The help, an open panel or the menu closes first; with nothing open, the stop button's way out.</summary>
    void Escape(VideoUIManager ui)
    {
        if (HelpShown) { helpOverlay!.SetActive(false); return; }
        if (ClosePanel(ui)) return;
        if (ui.menuUIGroup.activeSelf) { Click(ui.closeMenuButton); return; }
        Click(ui.stopButton);
    }

    void ToggleMenu(VideoUIManager ui)
    {
        if (ClosePanel(ui)) return;
        Click(ui.menuUIGroup.activeSelf ? ui.closeMenuButton : ui.bootMenuButton);
    }

    static bool ClosePanel(VideoUIManager ui)
    {
        if (ui.settingVolumeUIGroup?.activeSelf == true) return Click(SettingVideoVolume.Instance?.closeButton) || Click(ui.closeMenuButton);
        if (ui.settingPOVUIGroup?.activeSelf == true) return Click(SettingPOV.Instance?.closeButton) || Click(ui.closeMenuButton);
        if (ui.settingTiltUIGroup?.activeSelf == true) return Click(SettingTilt.Instance?.closeButton) || Click(ui.closeMenuButton);
        return false;
    }

    static void Skip(Button button, double seconds)
    {
        if (!button.interactable || !button.enabled) return;
        VideoController.Instance?.SkipBy(seconds);
        Tell(seconds > 0 ? $"{seconds:0}秒進む" : $"{-seconds:0}秒戻る");
    }

    static void StepVolume(VideoUIManager ui, int steps)
    {
        var volume = SettingVideoVolume.Instance;
        if (volume == null || !ui.settingVolumeButton.interactable) return;
        volume.StepVolume(steps);
        Tell(SettingVideoVolume.VolumeText(volume.CurrentVolume));
    }

    static void StepTilt(VideoUIManager ui, int steps, bool reset = false)
    {
        var tilt = SettingTilt.Instance;
        if (tilt == null || !ui.settingTiltButton.interactable) return;
        if (reset) tilt.ResetTilt(); else tilt.StepTilt(steps);
        Tell(SettingTilt.TiltText(tilt.CurrentDegrees));
    }

    static void ToggleFollow(VideoUIManager ui)
    {
        var follow = ScreenFollowManager.Instance;
        if (follow == null || !ui.settingTiltButton.interactable) return;
        Tell(follow.SetEnabled(!follow.IsEnabled) == StoreResult.WriteFailed
            ? FollowSettingToggle.SaveFailedText
            : FollowSettingToggle.MessageText(follow.IsEnabled));
    }

    static void Mute()
    {
        var volume = SettingVideoVolume.Instance;
        if (volume == null || !Click(volume.muteButton)) return;
        Tell(volume.isMuted ? "ミュート" : SettingVideoVolume.VolumeText(volume.CurrentVolume));
    }

    static void Tell(string text) => CommonUIManager.Instance?.ShowMiniMessageFor(text, MessageSeconds);
}
