using Engine.Platform;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Full screen for the raylib window as a borderless window over its whole monitor: the monitor keeps
/// its own mode (display glasses take their native side-by-side size), and leaving restores the window.
/// </summary>
public sealed class WindowFullScreen : IFullScreenSwitch
{
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen != IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }
}
