/*
 * Compares the file permission flag held by UserSettingManager with what the device reports, and
 * stops startup behind a lock panel when the flag is set but the permission is gone.
 * CheckExternalStoragePermission decides this and returns whether to go on. OnBack closes the
 * panel once the device reports the permission, and resumes loading through AppManager if startup
 * had stopped here.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>Blocks the app when the held mode says "granted" but the device has withdrawn the permission.</summary>
public sealed class LockModeManager : SingleInstance<LockModeManager>
{
    public const string PermissionKey = UserSettings.FilePermissionKey;
    public const string FirstLaunchKey = UserSettings.HasLaunchedKey;

    public GameObject permissionLockUI = null!;
    public Button backButton = null!, settingPermissionButton = null!, initialButton = null!;
    public SettingController settingController = null!;

    /// <summary>Set while the startup stopped at the lock; the back button then resumes it.</summary>
    bool startupBlocked;

    protected override void Start() => BindButtons().Forget(nameof(BindButtons));

    async Task BindButtons()
    {
        // CommonUIManager.Instance is used without a null check below, so it must exist by the
        // next frame.
        await Wait.NextFrame(destroyCancellationToken);
        var common = CommonUIManager.Instance!;
        common.SetButtonAddListener(backButton, OnBack);
        common.SetButtonAddListener(settingPermissionButton, settingController.FileAccessPermission.OnRequestAllFilesPermissionButton);
        common.SetButtonAddListener(initialButton, settingController.ShowInitialAppDialog);
    }

    void OnBack()
    {
        if (FileAccessPermission.IsExternalStorageManager())
        {
            permissionLockUI.SetActive(false);
            if (startupBlocked)
            {
                // Cleared before the load starts, so another press does not start it again.
                startupBlocked = false;
                AppManager.Instance?.LoadUserSettings().Forget(nameof(AppManager.LoadUserSettings));
            }
            return;
        }
        var common = CommonUIManager.Instance!;
        common.ShowMessageUI("権限がありません", "権限を付与するか、アプリを初期化してください。", common.messageIconSprite).Forget();
    }

    public async Task<bool> CheckExternalStoragePermission()
    {
        Log.Info("外部ストレージの権限を確認中...");
        // False here means no recorded first launch: no panel is shown and startupBlocked stays as
        // it was.
        if (!(PlayerPrefs.HasKey(FirstLaunchKey) && PlayerPrefs.GetInt(FirstLaunchKey, 0) == 1)) return false;
        var held = UserSettingManager.IsFilePermissionGranted();
        Log.Info($"権限設定の状態: {(held ? "True" : "False")}");
        Log.Info("権限の実際の状態を確認中...");
        var granted = FileAccessPermission.IsExternalStorageManager();
        if (held)
        {
            if (granted)
            {
                Log.Info("権限が正常に付与されています。アプリを続行します。");
                return true;
            }
            permissionLockUI.SetActive(true);
            startupBlocked = true;
            return false;
        }
        if (granted)
        {
            // The device already grants access, so the flag is raised to match; the caller waits
            // for the message task.
            UserSettingManager.SetFilePermissionGranted(true);
            var common = CommonUIManager.Instance!;
            await common.ShowMessageUI("権限が付与されました", "権限付与モードで続行します。", common.messageIconSprite);
        }
        // Also reached when both flag and permission are false: only a set flag can lock.
        return true;
    }
}
