using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The mouse wheel over the volume panel steps the volume (up is louder).</summary>
public sealed class VolumeWheel : Component, IScrollHandler
{
    public void OnScroll(PointerEventData e)
    {
        if (e.scrollDelta.Y == 0) return;
        SettingVideoVolume.Instance?.StepVolume(e.scrollDelta.Y > 0 ? 1 : -1);
    }
}
