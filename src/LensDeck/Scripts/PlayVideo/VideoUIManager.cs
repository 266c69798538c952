/*
 * Switches the goggles menu between its states by activating and deactivating groups that are
 * assigned from outside. ShowMenuUI and HideMenuUI are the base pair: a screen tap and the view
 * reset both run through them, so scale, crosshair and settings panels are brought in line
 * together. Opening a settings panel or changing the loading indicator hides the main and boot
 * menus, and neither brings them back afterwards. Whether the gyro tracks is read afresh from
 * GyroCamera at each use, not stored here.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The goggles menu: its groups and buttons, the play/pause icon, the loading indicator and the menu's scale.</summary>
public sealed class VideoUIManager : SingleInstance<VideoUIManager>
{
    public GameObject videoUICanvas = null!;
    public GameObject menuUIGroup = null!, bootMenuUIGroup = null!;
    public GameObject? settingPOVUIGroup, settingVolumeUIGroup, settingTiltUIGroup;
    public Image playPauseButtonImage = null!;
    public Sprite playButtonSprite = null!, pauseButtonSprite = null!;
    public GameObject? resetProgressGroup;
    public Image? resetProgressImage;
    public Button bootMenuButton = null!, playPauseButton = null!, settingPOVButton = null!, settingVolumeButton = null!, settingTiltButton = null!,
        resetRaycastButton = null!, skip30SecondsButton = null!, rewind30SecondsButton = null!, previousButton = null!,
        nextButton = null!, repeatButton = null!, stopButton = null!, closeMenuButton = null!, playScreenButton = null!;
    public GameObject? resetCrosshairButton;
    public GameObject loadingUI = null!;
    public Image loadingImage = null!;
    public Vector3 enablegyroScale = new(0.0003f, 0.0003f, 0.0003f);
    public Vector3 disablegyroScale = new(0.0004f, 0.0004f, 0.0004f);

    public GameObject MenuUIGroup => menuUIGroup;
    public GameObject BootMenuUIGroup => bootMenuUIGroup;
    public GameObject? SettingPOVUIGroup => settingPOVUIGroup;
    public GameObject? SettingVolumeUIGroup => settingVolumeUIGroup;
    public GameObject? ResetProgressGroup => resetProgressGroup;
    public Image? ResetProgressImage => resetProgressImage;
    public Button BootMenuButton => bootMenuButton;
    public Button PlayPauseButton => playPauseButton;
    public Button SettingPOVButton => settingPOVButton;
    public Button SettingVolumeButton => settingVolumeButton;
    public Button ResetRaycastButton => resetRaycastButton;
    public Button Skip30SecondsButton => skip30SecondsButton;
    public Button Rewind30SecondsButton => rewind30SecondsButton;
    public Button PreviousButton => previousButton;
    public Button NextButton => nextButton;
    public Button RepeatButton => repeatButton;
    public Button StopButton => stopButton;
    public Button CloseMenuButton => closeMenuButton;
    public Button PlayScreenButton => playScreenButton;

    /// <summary>
    /// Comparing with true makes a missing GyroCamera count as not tracking.
    /// </summary>
    static bool Tracking => GyroCamera.Instance?.IsGyroEnabled() == true;

    protected override void Update()
    {
        if (!loadingUI.activeSelf) return;
        // Scaled by the frame time, so the image makes one full turn per second at any frame rate.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -360f * Time.deltaTime * MathF.PI / 180f);
        // Normalized because rounding errors of the repeated multiplication would otherwise build
        // up and distort the image.
        loadingImage.transform.localRotation = Quaternion.Normalize(loadingImage.transform.localRotation * turn);
    }

    public void ShowMenuUI()
    {
        ChangeUIScale();
        menuUIGroup.SetActive(true);
        if (Tracking) GazeFollowCrosshair.Instance?.ShowCrosshair();
        resetCrosshairButton?.SetActive(Tracking);
    }

    /// <summary>
    /// Leaves the boot menu and the loading indicator as they are; the crosshair goes even while
    /// tracking.
    /// </summary>
    public void HideMenuUI()
    {
        menuUIGroup.SetActive(false);
        settingPOVUIGroup?.SetActive(false);
        settingVolumeUIGroup?.SetActive(false);
        settingTiltUIGroup?.SetActive(false);
        GazeFollowCrosshair.Instance?.HideCrosshair();
    }

    /// <summary>
    /// Applied only when called, so a change of tracking while the menu is open shows at the next
    /// call. With the default values the menu is a quarter smaller while tracking.
    /// </summary>
    public void ChangeUIScale() => videoUICanvas.transform.localScale = Tracking ? enablegyroScale : disablegyroScale;

    public void OnScreenTap()
    {
        // Hiding first closes any open settings panel, which ShowMenuUI alone would leave up.
        HideMenuUI();
        ShowMenuUI();
        GyroCamera.Instance?.ImmediateReset();
    }

    public void ShowSettingPOV()
    {
        SettingPOV.Instance?.OpenPOVSettingUI();
        menuUIGroup.SetActive(false);
        bootMenuUIGroup.SetActive(false);
    }

    public void ShowSettingTilt()
    {
        SettingTilt.Instance?.OpenTiltSettingUI();
        menuUIGroup.SetActive(false);
        bootMenuUIGroup.SetActive(false);
    }

    public void ShowSettingVolume()
    {
        SettingVideoVolume.Instance?.OpenVolumeSettingUI();
        menuUIGroup.SetActive(false);
        bootMenuUIGroup.SetActive(false);
    }

    /// <summary>
    /// Both menus are hidden for false as well: ending the loading display leaves the view without
    /// a menu until something shows one.
    /// </summary>
    public void SetLoadingUIActive(bool isActive)
    {
        menuUIGroup.SetActive(false);
        bootMenuUIGroup.SetActive(false);
        loadingUI.SetActive(isActive);
    }

    public void UpdatePlayPauseButtonIcon(bool isPlaying) => playPauseButtonImage.sprite = isPlaying ? pauseButtonSprite : playButtonSprite;

    public void ResetPlayPauseButtonIcon() => playPauseButtonImage.sprite = pauseButtonSprite;

    public void CheckDisableButtons()
    {
        var queue = PlayVideoQueue.Instance!;
        var alone = VideoController.PlaysAlone(queue);
        previousButton.interactable = !alone && queue.CurrentVideoIndex - 1 >= 0;
        // With three videos, index 0 allows only next, and index 2 only previous, since 2 + 1 < 3
        // fails. A video that plays alone allows neither.
        nextButton.interactable = !alone && queue.CurrentVideoIndex + 1 < queue.CurrentPlaylist.Count;
    }

    public async Task ResetRaycast()
    {
        // A second press while the countdown runs is ignored (it would also show the menu at its end).
        if (GyroCamera.Instance?.IsResetting == true) return;
        HideMenuUI();
        // HideMenuUI has just hidden the crosshair, so it is shown again for the countdown.
        GazeFollowCrosshair.Instance?.ShowCrosshair();
        // Without a GyroCamera there is nothing to wait for and the menu returns at once.
        if (GyroCamera.Instance is { } gyro) await gyro.ScheduleReset();
        ShowMenuUI();
    }
}
