using Engine.Core;
using KeyInput = Engine.Input.Input;
using Key = Engine.Input.Key;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The keyboard and the middle mouse button on the goggles screen, bound by <see cref="GogglesKeyTable"/>.
/// Each key presses its button's actions, so icons, the stored volume and the queue follow as for a tap;
/// a key whose button is disabled does nothing, and no key acts while the way in or out runs.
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
        foreach (var binding in GogglesKeyTable.FiredBy(KeyInput.Frame)) binding.Act(this, ui);
    }

    /// <summary>Runs the button's click actions when the button is enabled, whether or not the menu shows it now.</summary>
    internal static bool Click(Button? button)
    {
        if (button == null || !button.interactable || !button.enabled) return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>As <see cref="Click"/>, for a button offered only sometimes (shown while it applies).</summary>
    internal static void ClickShown(Button? button)
    {
        if (button is { gameObject.activeSelf: true }) Click(button);
    }

    public bool HelpShown => helpOverlay?.activeSelf == true;

    protected override void OnDisable()
    {
        if (HelpShown) helpOverlay!.SetActive(false);
    }

    internal void ToggleHelp() => helpOverlay?.SetActive(!HelpShown);

    /// <summary>The help, an open panel or the menu closes first; with nothing open, the stop button's way out.</summary>
    internal void Escape(VideoUIManager ui)
    {
        if (HelpShown) { helpOverlay!.SetActive(false); return; }
        if (ClosePanel(ui)) return;
        if (ui.menuUIGroup.activeSelf) { Click(ui.closeMenuButton); return; }
        Click(ui.stopButton);
    }

    internal static void ToggleMenu(VideoUIManager ui)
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

    internal static void Skip(Button button, double seconds)
    {
        if (!button.interactable || !button.enabled) return;
        VideoController.Instance?.SkipBy(seconds);
        Tell(seconds > 0 ? $"{seconds:0}秒進む" : $"{-seconds:0}秒戻る");
    }

    internal static void StepVolume(VideoUIManager ui, int steps)
    {
        var volume = SettingVideoVolume.Instance;
        if (volume == null || !ui.settingVolumeButton.interactable) return;
        volume.StepVolume(steps);
        Tell(SettingVideoVolume.VolumeText(volume.CurrentVolume));
    }

    internal static void StepTilt(VideoUIManager ui, int steps, bool reset = false)
    {
        var tilt = SettingTilt.Instance;
        if (tilt == null || !ui.settingTiltButton.interactable) return;
        if (reset) tilt.ResetTilt(); else tilt.StepTilt(steps);
        Tell(SettingTilt.TiltText(tilt.CurrentDegrees));
    }

    internal static void ToggleFollow(VideoUIManager ui)
    {
        var follow = ScreenFollowManager.Instance;
        if (follow == null || !ui.settingTiltButton.interactable) return;
        Tell(follow.SetEnabled(!follow.IsEnabled) == StoreResult.WriteFailed
            ? FollowSettingToggle.SaveFailedText
            : FollowSettingToggle.MessageText(follow.IsEnabled));
    }

    internal static void StepSpeed(int steps, bool reset = false)
    {
        var speed = PlaybackSpeedManager.Instance;
        if (speed == null || !(reset ? speed.ResetSpeed() : speed.StepSpeed(steps))) return;
        Tell(PlaybackSpeedManager.SpeedText(speed.CurrentSpeed));
    }

    internal static void Chapter(int direction)
    {
        var chapters = ChapterManager.Instance;
        if ((direction < 0 ? chapters?.Previous() : chapters?.Next()) is { } text) Tell(text);
    }

    internal static void Screenshot(bool wholeFrame) => ScreenshotManager.Instance?.Take(wholeFrame);

    internal static void MarkLoop()
    {
        if (AbLoopManager.Instance?.Mark() is { } text) Tell(text);
    }

    internal static void Mute()
    {
        var volume = SettingVideoVolume.Instance;
        if (volume == null || !Click(volume.muteButton)) return;
        Tell(volume.isMuted ? "ミュート" : SettingVideoVolume.VolumeText(volume.CurrentVolume));
    }

    static void Tell(string text) => CommonUIManager.Instance?.ShowMiniMessageFor(text, MessageSeconds);
}
