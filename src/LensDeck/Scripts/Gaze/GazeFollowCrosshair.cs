using Engine.Core;

namespace LensDeck;

/// <summary>The gaze crosshair's layer; the pointer that follows the line of sight comes with gaze input.</summary>
public sealed class GazeFollowCrosshair : SingleInstance<GazeFollowCrosshair>
{
    public GameObject? crosshairGroup;

    public void ShowCrosshair() => crosshairGroup?.SetActive(true);
    public void HideCrosshair() => crosshairGroup?.SetActive(false);
}
