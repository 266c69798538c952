using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using LensDeck.SceneBuilding;

namespace LensDeck.Tests;

/// <summary>The app scene in the headless host, with helpers to prepare a device and read the screen.</summary>
public sealed class AppHarness : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Null until Start has run.
    /// </summary>
    public LensDeckScene.Built? Scene { get; private set; }

    public AppHarness(int width = 1280, int height = 720, string? root = null) => Host = new HeadlessHost(width, height, root, LensDeckIdentity.Identity);

    /// <summary>A later start: the first-launch setup has run with the given mode.</summary>
    public AppHarness Launched(bool heldMode)
    {
        PlayerPrefs.SetInt("HasLaunched", 1);
        PlayerPrefs.SetInt("FilePermissionSetting", heldMode ? 1 : 0);
        return this;
    }

    public AppHarness DeviceGrants(bool granted) { Device.SetAllFilesAccess(granted); return this; }

    public AppHarness Start()
    {
        Scene = LensDeckScene.Build();
        return this;
    }

    public const string Dialogs = "App/DialogCanvas";
    /// <summary>The loading panel's title, line, spinner and cancel button, laid over its card.</summary>
    public const string LoadingCard = "App/LoadingCanvas/Loading/Card";
    public bool Shown(string path) => Host.IsShown(path);
    /// <summary>
    /// Throws when the object at the path has no Label.
    /// </summary>
    public string Text(string path) => Host.Find(path).GetComponent<Engine.UI.Label>()!.text;
    /// <summary>
    /// Needs a running AppManager, so use it only after Start.
    /// </summary>
    public bool MainInteractable => AppManager.Instance!.mainCanvasGroup.Interactable;
    public bool BackgroundShown => Host.IsShown("App/BackgroundCanvas/UserSettingBackgroundImage");
    public float BackgroundAlpha => Host.Find("App/BackgroundCanvas/UserSettingBackgroundImage").GetComponent<Engine.UI.Image>()!.color.a;
    public IEnumerable<string> Logs => Host.LogMessages;

    public void Dispose() => Host.Dispose();
}
