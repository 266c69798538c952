/*
 * Polls the gyro each frame and, while gyro tracking is on, turns a fast enough nod into one
 * toggle of the goggles menu, with a cooldown between toggles.
 */
using Engine.Core;
using Engine.Input;

namespace LensDeck;

/// <summary>A quick nod (fast rotation about the device's x axis) opens or closes the goggles menu while tracking is on.</summary>
public sealed class ShakeMenu : Component
{
    public float angularVelocityThreshold = 1.25f;
    public float cooldownTime = 1f;
    public float lastShakeTime;

    /// <summary>
    /// Backdates the last nod by one cooldown, so a nod at time 0 already counts.
    /// </summary>
    protected override void Start() => lastShakeTime = -cooldownTime;

    protected override void Update()
    {
        if (GyroCamera.Instance?.IsGyroEnabled() != true) return;
        var rate = Input.gyro.rotationRateUnbiased;
        // The sign is ignored, so nodding up or down works: -1.5 passes the 1.25 threshold, 1.25
        // itself does not.
        if (MathF.Abs(rate.X) <= angularVelocityThreshold || Time.time - lastShakeTime < cooldownTime) return;
        lastShakeTime = Time.time;
        ToggleMenu();
    }

    static void ToggleMenu()
    {
        var ui = VideoUIManager.Instance;
        var menu = ui?.MenuUIGroup;
        var crosshair = GazeFollowCrosshair.Instance?.crosshairGroup;
        if (ui == null || menu == null || ui.BootMenuUIGroup == null || crosshair == null) return;
        ui.ChangeUIScale();
        // The menu's own state decides; the crosshair follows it and open setting panels close
        // either way.
        var show = !menu.activeSelf;
        menu.SetActive(show);
        crosshair.SetActive(show);
        ui.SettingPOVUIGroup?.SetActive(false);
        ui.SettingVolumeUIGroup?.SetActive(false);
        ui.settingTiltUIGroup?.SetActive(false);
    }
}
