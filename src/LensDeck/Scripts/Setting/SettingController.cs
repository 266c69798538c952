using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The settings screen; hands out the permission component that sits on its object.</summary>
public sealed class SettingController : SingleInstance<SettingController>
{
    FileAccessPermission? permission;
    public Button? selectPlayModeButton;

    protected override void Start()
    {
        if (selectPlayModeButton != null)
            CommonUIManager.Instance!.SetButtonAddListener(selectPlayModeButton, () => SelectPlayModeManager.Instance!.ShowSelectPlayModePanel(FromWhere.Setting));
    }

    public FileAccessPermission FileAccessPermission => permission ??= GetComponent<FileAccessPermission>() ?? AddComponent<FileAccessPermission>();

    /// <summary>The app-data reset with its confirmation.</summary>
    public void ShowInitialAppDialog() => Log.Info("アプリの初期化はまだ利用できません");
}
