namespace LensDeck;

/// <summary>The developer flags as the rest of the app reads them.</summary>
public static class AppMode
{
    public static bool IsDevMode => UserSettingManager.IsDevModeEnabled();
    public static bool IsDevActive => UserSettingManager.IsDevModeActive();
}
