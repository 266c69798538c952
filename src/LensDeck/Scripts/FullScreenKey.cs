using Engine.Core;
using Engine.Platform;
using KeyInput = Engine.Input.Input;
using Key = Engine.Input.Key;

namespace LensDeck;

/// <summary>F11 switches full screen on either screen (on the goggles screen F does too); not while the way in or out runs.</summary>
public sealed class FullScreenKey : Component
{
    /// <summary>Works on either screen (the goggles keys list it beside F).</summary>
    public const Key AnyScreenKey = Key.F11;

    protected override void Update()
    {
        if (!KeyInput.GetKeyDown(AnyScreenKey) || ScreenTransitionManager.Instance?.IsMoving == true) return;
        Toggle();
    }

    public static void Toggle()
    {
        Screen.fullScreen = !Screen.fullScreen;
        Log.Info($"full screen: {(Screen.fullScreen ? "on" : "off")}");
    }
}
