using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>The operations on the stored preferences; keys, types, defaults and ranges are in <see cref="UserSettings"/>.</summary>
public static class UserSettingManager
{
    /// <summary>A message for the start when the preferences file was not taken as it stood (damaged and kept
    /// aside, or left alone because it could not be read); null otherwise.</summary>
    public static StoreNotice? StartNotice() => PlayerPrefs.LoadProblem switch
    {
        null => null,
        { Kind: PrefsProblemKind.Damaged, KeptAs: { } kept } =>
            new StoreNotice("設定ファイルを読み込めませんでした。", $"壊れていたため、元のファイルを {Path.GetFileName(kept)} として残し、初期設定で始めます。"),
        var p => new StoreNotice("設定ファイルを読み込めませんでした。", $"{Path.GetFileName(p.FilePath)} を読み込めないため、初期設定で続けます。このファイルには書き込みません。"),
    };

    /// <summary>True once the first-launch setup has completed (the name says the opposite).</summary>
    public static bool IsFirstLaunch() => UserSettings.HasLaunched.Read();
    public static StoreResult SetFirstLaunch(bool isFirstLaunch) => UserSettings.HasLaunched.Write(isFirstLaunch);

    public static bool IsFilePermissionGranted() => UserSettings.FilePermission.Read();
    public static StoreResult SetFilePermissionGranted(bool isGranted) => UserSettings.FilePermission.Write(isGranted);

    public static StoreResult SaveVolumeSettings(float volume) => UserSettings.Volume.Write(volume);
    public static float LoadVolumeSettings() => UserSettings.Volume.Read();

    public static StoreResult SaveShuffleSettings(bool shuffle) => UserSettings.Shuffle.Write(shuffle);
    public static bool LoadShuffleSettings() => UserSettings.Shuffle.Read();

    public static StoreResult SaveRepeatSettings(int repeatMode) => UserSettings.Repeat.Write(repeatMode);
    public static int LoadRepeatSettings() => UserSettings.Repeat.Read();

    public static StoreResult SaveFavoriteSettings(bool showFavorites) => UserSettings.ShowFavorites.Write(showFavorites);
    public static bool LoadFavoriteSettings() => UserSettings.ShowFavorites.Read();

    public static StoreResult SavePOVSettings(float povValue) => UserSettings.POV.Write(povValue);
    public static float LoadPOVSettings() => UserSettings.POV.Read();

    public static StoreResult SaveSphereFieldOfView(float degrees) => UserSettings.SphereFieldOfView.Write(degrees);
    public static float LoadSphereFieldOfView() => UserSettings.SphereFieldOfView.Read();

    public static StoreResult SaveScreenTilt(float degrees) => UserSettings.ScreenTilt.Write(degrees);
    public static float LoadScreenTilt() => UserSettings.ScreenTilt.Read();

    public static StoreResult SaveSubtitleSize(float size) => UserSettings.SubtitleSize.Write(size);
    public static float LoadSubtitleSize() => UserSettings.SubtitleSize.Read();

    public static StoreResult SaveSubtitleDepth(float metres) => UserSettings.SubtitleDepth.Write(metres);
    public static float LoadSubtitleDepth() => UserSettings.SubtitleDepth.Read();

    public static bool LoadScreenFollow() => UserSettings.ScreenFollow.Read();
    public static StoreResult SaveScreenFollow(bool enabled) => UserSettings.ScreenFollow.Write(enabled);

    public static bool IsShowSelectPlayModePanel() => UserSettings.ShowSelectPlayModePanel.Read();
    public static StoreResult SaveShowSelectPlayModePanel(bool show) => UserSettings.ShowSelectPlayModePanel.Write(show);

    public static bool IsShowHowToSightModePanel() => UserSettings.ShowHowToSightModePanel.Read();
    public static StoreResult SaveShowHowToSightModePanel(bool show) => UserSettings.ShowHowToSightModePanel.Write(show);

    public static bool IsSightModeEnabled() => UserSettings.SightMode.Read();
    public static StoreResult SaveSightModeEnabled(bool enabled) => UserSettings.SightMode.Write(enabled);

    /// <summary>Removes every key of the store, not only the ones above, and persists that before
    /// returning (the app reset quits right after); a failed write removes nothing.</summary>
    public static StoreResult DeleteAll() => PlayerPrefs.DeleteAll() ? StoreResult.Done : StoreResult.WriteFailed;

    /// <summary>Developer mode is unlocked once the key exists, whatever its value.</summary>
    public static bool IsDevModeEnabled() => UserSettings.DevMode.IsStored;
    public static bool IsDevModeActive() => UserSettings.DevMode.Read();
    public static StoreResult SaveDevModeEnabled(bool enabled) => UserSettings.DevMode.Write(enabled);

    public static bool IsResumePlaybackEnabled() => UserSettings.ResumePlayback.Read();
    public static StoreResult SaveResumePlaybackEnabled(bool enabled) => UserSettings.ResumePlayback.Write(enabled);

    public static bool IsHardwareDecodingEnabled() => UserSettings.HardwareDecoding.Read();
    public static StoreResult SaveHardwareDecodingEnabled(bool enabled) => UserSettings.HardwareDecoding.Write(enabled);

    public static int LoadEyeDistanceMm() => UserSettings.EyeDistanceMm.Read();
    public static StoreResult SaveEyeDistanceMm(int mm) => UserSettings.EyeDistanceMm.Write(mm);

    /// <summary>The mirror's monitor, or null for none.</summary>
    public static int? LoadMirrorMonitor() => UserSettings.MirrorMonitor.Read() is var m and >= 0 ? m : null;
    public static StoreResult SaveMirrorMonitor(int? monitor) => UserSettings.MirrorMonitor.Write(monitor ?? -1);

    /// <summary>The head tracker as stored: source, scope (this computer or every address), port and the invert switches.</summary>
    public static HeadTrackerChoice LoadHeadTracker() => new(
        (HeadTrackerSource)UserSettings.HeadTrackerSource.Read(),
        UserSettings.HeadTrackerScope.Read() == 1 ? System.Net.IPAddress.Any : System.Net.IPAddress.Loopback,
        UserSettings.HeadTrackerPort.Read(),
        UserSettings.HeadTrackerInvertYaw.Read(), UserSettings.HeadTrackerInvertPitch.Read(), UserSettings.HeadTrackerInvertRoll.Read());

    /// <summary>Writes the entries that differ from what is stored (all of them the first time); stops at the first that fails.</summary>
    public static StoreResult SaveHeadTracker(HeadTrackerChoice c)
    {
        var stored = LoadHeadTracker();
        (IntSetting setting, int value, int was)[] numbers =
        {
            (UserSettings.HeadTrackerSource, (int)c.source, (int)stored.source),
            (UserSettings.HeadTrackerScope, c.allAddresses ? 1 : 0, stored.allAddresses ? 1 : 0),
            (UserSettings.HeadTrackerPort, c.port, stored.port),
        };
        foreach (var (setting, value, was) in numbers)
            if ((value != was || !setting.IsStored) && setting.Write(value) != StoreResult.Done) return StoreResult.WriteFailed;
        (BoolSetting setting, bool value, bool was)[] switches =
        {
            (UserSettings.HeadTrackerInvertYaw, c.invertYaw, stored.invertYaw),
            (UserSettings.HeadTrackerInvertPitch, c.invertPitch, stored.invertPitch),
            (UserSettings.HeadTrackerInvertRoll, c.invertRoll, stored.invertRoll),
        };
        foreach (var (setting, value, was) in switches)
            if ((value != was || !setting.IsStored) && setting.Write(value) != StoreResult.Done) return StoreResult.WriteFailed;
        return StoreResult.Done;
    }
}
