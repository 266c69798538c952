using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>What every host sets up: a fresh scene, the loop, the widget runtime and the device screens.</summary>
public class HostSession : IDisposable
{
    public Scene Scene { get; }
    public EngineLoop Loop { get; }
    public UIRuntime UI { get; }
    public Vector2 ScreenSize { get; set; }
    public SystemScreens SystemScreens { get; }
    public PickerDialog Picker { get; }

    public HostSession(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Tweens.Reset();
        Canvas.ResetAll();
        Input.Input.Reset();
        Application.ResetForHost();
        PlayerPrefs.Reload();
        Device.Reload();
        Scene = Scene.CreateAndMakeCurrent();
        Loop = new EngineLoop(Scene);
        UI = new UIRuntime(Loop, () => ScreenSize);
        Media.MediaLoop.Attach(Loop);
        SystemScreens = new SystemScreens();
        Device.ActivityLauncher = SystemScreens.Open;
        Picker = new PickerDialog();
        FilePicker.EngineDialog = Picker.Open;
    }

    public virtual void Dispose()
    {
        Scene.Unload();
        Media.MediaLoop.Detach();
        Tweens.Reset();
        UI.Dispose();
        Canvas.ResetAll();
        EventSystem.ResetCurrent();
        Device.ActivityLauncher = null;
        FilePicker.EngineDialog = null;
    }
}
