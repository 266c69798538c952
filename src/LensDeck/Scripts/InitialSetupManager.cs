using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>The first-launch setup: asks once for all-files access and marks the first launch done.</summary>
public sealed class InitialSetupManager : SingleInstance<InitialSetupManager>
{
    public const string PermissionKey = UserSettings.FilePermissionKey;
    public const string FirstLaunchKey = UserSettings.HasLaunchedKey;

    public SettingController settingController = null!;

    public static string PermissionDialogDescription =>
        "アプリに権限を付与すると、動画を複製することなくインポート、再生できます。\n" +
        "途中で権限を変更する場合は、アプリを初期化する必要があります。\n" +
        $"詳しくは<link=\"{MakerSite.HelpPageUrl}\"><color=#00FFFF><u>こちら</u></color></link>で説明しています。";

    /// <summary>Open from the start of a first launch until its permission mode is settled: the dialog is
    /// answered and, after its OK, the user is back from the settings screen.</summary>
    TaskCompletionSource? modeChoice;
    bool dialogShown;

    /// <summary>Completes once the permission mode is settled; already complete on a later start.</summary>
    public Task ModeChosen => modeChoice?.Task ?? Task.CompletedTask;

    protected override void OnAwake()
    {
        if (!PlayerPrefs.HasKey(FirstLaunchKey)) modeChoice = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    protected override void OnDestroyed()
    {
        modeChoice?.TrySetCanceled();
    }

    public async Task SetInitialSetup()
    {
        await Wait.NextFrame(destroyCancellationToken);
        if (!PlayerPrefs.HasKey(FirstLaunchKey))
        {
            if (FileAccessPermission.IsExternalStorageManager()) UserSettingManager.SetFilePermissionGranted(true);
            else
            {
                CommonUIManager.Instance!.ShowConfirmUI("アプリの権限の設定", PermissionDialogDescription,
                    settingController.FileAccessPermission.OnRequestAllFilesPermissionButton);
                dialogShown = true;
            }
        }
        if (!dialogShown) modeChoice?.TrySetResult();
        UserSettingManager.SetFirstLaunch(true);
        AppManager.Instance!.SetMainUIInteractable(true);
    }

    protected override void Update()
    {
        if (!dialogShown || modeChoice is not { Task.IsCompleted: false } choice) return;
        if (CommonUIManager.Instance is { confirmUI.activeSelf: true } || settingController.FileAccessPermission.waitingForPermission) return;
        Log.Info("権限の設定が決まりました: " + (UserSettingManager.IsFilePermissionGranted() ? "権限付与モード" : "権限なしモード"));
        choice.TrySetResult();
    }
}
