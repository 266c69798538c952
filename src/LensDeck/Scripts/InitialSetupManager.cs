using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>The first-launch setup: asks once for all-files access and marks the first launch done.</summary>
public sealed class InitialSetupManager : SingleInstance<InitialSetupManager>
{
    public const string PermissionKey = "FilePermissionSetting";
    public const string FirstLaunchKey = "HasLaunched";

    public SettingController settingController = null!;

    public static string PermissionDialogDescription =>
        "アプリに権限を付与すると、動画を複製することなくインポート、再生できます。\n" +
        "途中で権限を変更する場合は、アプリを初期化する必要があります。\n" +
        $"詳しくは<link=\"{MakerSite.HelpPageUrl}\"><color=#00FFFF><u>こちら</u></color></link>で説明しています。";

    public async Task SetInitialSetup()
    {
        await Wait.NextFrame(destroyCancellationToken);
        if (!PlayerPrefs.HasKey(FirstLaunchKey))
        {
            if (FileAccessPermission.IsExternalStorageManager()) UserSettingManager.SetFilePermissionGranted(true);
            else
                CommonUIManager.Instance!.ShowConfirmUI("アプリの権限の設定", PermissionDialogDescription,
                    settingController.FileAccessPermission.OnRequestAllFilesPermissionButton);
        }
        UserSettingManager.SetFirstLaunch(true);
        AppManager.Instance!.SetMainUIInteractable(true);
    }
}
