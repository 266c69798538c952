using Engine.Core;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// The simulated phone: whether the app holds all-files access and the SDK level, kept in
/// device.json beside the preferences (the app's own reset never touches it).
/// </summary>
public static class Device
{
    public const string ManageAllFilesAccessAction = "android.settings.MANAGE_ALL_FILES_ACCESS_PERMISSION";
    /// <summary>The desktop's key for the phone's settings screen (the window host opens it on any screen).</summary>
    public const Input.Key SettingsScreenKey = Input.Key.F9;
    public const int DefaultSdkInt = 33;
    const string AccessKey = "allFilesAccess";
    const string SdkKey = "sdkInt";

    static JsonNumberStore? store { get => SessionState.Current.Device; set => SessionState.Current.Device = value; }

    public static string FilePath => Path.Combine(AppPaths.ConfigDir, "device.json");
    static JsonNumberStore Store => store ??= new JsonNumberStore(FilePath);

    /// <summary>Shows a system screen for an intent action; set by the host (the settings dialog).</summary>
    public static Action<string>? ActivityLauncher { get => SessionState.Current.ActivityLauncher; set => SessionState.Current.ActivityLauncher = value; }

    public static void Reload() => store = null;

    /// <summary>Android's Environment.isExternalStorageManager().</summary>
    public static bool IsExternalStorageManager() => Store.GetInt(AccessKey, 0) == 1;

    /// <summary>Android's Build.VERSION.SDK_INT.</summary>
    public static int SDK_INT => Store.GetInt(SdkKey, DefaultSdkInt);

    /// <summary>What the user changes on the simulated settings screen.</summary>
    public static void SetAllFilesAccess(bool granted) => Store.SetInt(AccessKey, granted ? 1 : 0);

    public static void SetSdkInt(int level) => Store.SetInt(SdkKey, level);

    /// <summary>Starts the system screen for an intent action; throws when none can handle it.</summary>
    public static void StartActivity(string action)
    {
        if (ActivityLauncher == null) throw new InvalidOperationException($"No activity found to handle intent {{ act={action} }}");
        ActivityLauncher(action);
    }
}
