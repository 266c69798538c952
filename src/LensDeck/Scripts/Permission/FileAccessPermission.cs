/*
 * Sends the user to the system's all-files access screen and, once the app regains focus, reads
 * the actual state and stores it through UserSettingManager. The flag waitingForPermission joins
 * the two halves: RequestAllFilesAccess raises it, and OnApplicationFocus acts only while it is
 * up.
 */
using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>Asks the device for all-files access and adopts the answer when the app comes back.</summary>
public sealed class FileAccessPermission : Component
{
    public bool waitingForPermission;

    public static bool IsExternalStorageManager() => Device.IsExternalStorageManager();

    public void OnRequestAllFilesPermissionButton()
    {
        if (IsExternalStorageManager())
        {
            var common = CommonUIManager.Instance!;
            common.ShowMessageUI("権限はすでに付与されています。", "権限をOFFにする場合、アプリを初期化する必要があります。", common.messageIconSprite).Forget();
            return;
        }
        RequestAllFilesAccess();
    }

    public void RequestAllFilesAccess()
    {
        // Below API 30 it returns with the flag still down, so no answer is stored or shown on the
        // next focus.
        if (Device.SDK_INT < 30)
        {
            Log.Warning("MANAGE_EXTERNAL_STORAGE権限はAndroid 11(API 30)以上限定です。");
            return;
        }
        // Raised before the launch so that the returning focus counts as the answer; a launch that
        // throws lowers it again.
        waitingForPermission = true;
        try
        {
            Device.StartActivity(Device.ManageAllFilesAccessAction);
        }
        catch (Exception e)
        {
            Log.Error("権限設定画面の呼び出しに失敗: " + e);
            waitingForPermission = false;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !waitingForPermission) return;
        // Lowered first, so one request is answered once and later focus changes store nothing.
        waitingForPermission = false;
        var common = CommonUIManager.Instance!;
        if (IsExternalStorageManager())
        {
            UserSettingManager.SetFilePermissionGranted(true);
            common.ShowMessageUI("権限が付与されました", "権限付与モードで続行します。", common.messageIconSprite).Forget();
        }
        else
        {
            UserSettingManager.SetFilePermissionGranted(false);
            common.ShowMessageUI("権限が付与されていません", "権限なしモードで続行します。", common.messageIconSprite).Forget();
        }
    }
}
