using Engine.Core;

namespace LensDeck;

/// <summary>The settings screen; hands out the permission component that sits on its object.</summary>
public sealed class SettingController : SingleInstance<SettingController>
{
    FileAccessPermission? permission;

    public FileAccessPermission FileAccessPermission => permission ??= GetComponent<FileAccessPermission>() ?? AddComponent<FileAccessPermission>();

    /// <summary>The app-data reset with its confirmation.</summary>
    public void ShowInitialAppDialog() => Log.Info("アプリの初期化はまだ利用できません");
}
