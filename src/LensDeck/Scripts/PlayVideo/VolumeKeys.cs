using Engine.Core;
using Engine.Input;

namespace LensDeck;

/// <summary>Keys 9 (softer) and 0 (louder) step the volume while the goggles screen is shown, as desktop
/// players have them; they go through the slider, so the text, the icon and the stored value follow.</summary>
public sealed class VolumeKeys : Component
{
    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDownOrRepeat(Key.Digit9)) SettingVideoVolume.Instance?.StepVolume(-1);
        else if (Engine.Input.Input.GetKeyDownOrRepeat(Key.Digit0)) SettingVideoVolume.Instance?.StepVolume(1);
    }
}
