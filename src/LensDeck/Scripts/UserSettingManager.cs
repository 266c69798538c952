using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>The one place that knows the preference keys, their types and their defaults.</summary>
public static class UserSettingManager
{
    const string HasLaunchedKey = "HasLaunched";
    const string FilePermissionKey = "FilePermissionSetting";
    const string VolumeKey = "volume";
    const string ShuffleKey = "shufflePlay";
    const string RepeatKey = "repeatPlay";
    const string FavoritesKey = "showFavorites";
    const string POVKey = "POVValue";
    const string ScreenTiltKey = "ScreenTilt";
    const string SubtitleSizeKey = "SubtitleSize";
    const string SubtitleDepthKey = "SubtitleDepth";
    const string ScreenFollowKey = "ScreenFollow";
    const string ShowSelectPlayModePanelKey = "ShowSelectPlayModePanel";
    const string ShowHowToSightModePanelKey = "ShowHowToSightModePanel";
    const string SightModeKey = "SightModeEnabled";
    const string DevModeKey = "DevModeEnabled";
    const string ResumePlaybackKey = "ResumePlayback";
    const string EyeDistanceKey = "EyeDistanceMm";
    const string HeadTrackerSourceKey = "HeadTrackerSource", HeadTrackerScopeKey = "HeadTrackerScope", HeadTrackerPortKey = "HeadTrackerPort";
    const string HeadTrackerInvertYawKey = "HeadTrackerInvertYaw", HeadTrackerInvertPitchKey = "HeadTrackerInvertPitch", HeadTrackerInvertRollKey = "HeadTrackerInvertRoll";

    /// <summary>How far apart the eye cameras sit, in millimetres: people's eyes and display glasses differ.</summary>
    public const int MinEyeDistanceMm = 54, MaxEyeDistanceMm = 74, DefaultEyeDistanceMm = 64;

    /// <summary>A message for the start when the preferences file was not taken as it stood (damaged and kept
    /// aside, or left alone because it could not be read); null otherwise.</summary>
    public static StoreNotice? StartNotice() => PlayerPrefs.LoadProblem switch
    {
        null => null,
        { Kind: PrefsProblemKind.Damaged, KeptAs: { } kept } =>
            new StoreNotice("設定ファイルを読み込めませんでした。", $"壊れていたため、元のファイルを {Path.GetFileName(kept)} として残し、初期設定で始めます。"),
        var p => new StoreNotice("設定ファイルを読み込めませんでした。", $"{Path.GetFileName(p.FilePath)} を読み込めないため、初期設定で続けます。このファイルには書き込みません。"),
    };

    /// <summary>A stored 0 … 1 value; one outside is taken to the nearest end and logged.</summary>
    static float GetFraction(string key, float absent)
    {
        var v = PlayerPrefs.GetFloat(key, absent);
        if (v is >= 0f and <= 1f) return v;
        var fixedValue = float.IsNaN(v) ? absent : Math.Clamp(v, 0f, 1f);
        Log.Warning($"prefs: \"{key}\" = {v} is outside 0 … 1; {fixedValue} is used");
        return fixedValue;
    }

    static bool GetBool(string key, int absent = 0) => PlayerPrefs.GetInt(key, absent) == 1;

    static StoreResult SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    // Every write persists at once; a failed one leaves the former value (memory and file agree).
    static StoreResult SetInt(string key, int value) => PlayerPrefs.SetInt(key, value) ? StoreResult.Done : StoreResult.WriteFailed;
    static StoreResult SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value) ? StoreResult.Done : StoreResult.WriteFailed;

    /// <summary>True once the first-launch setup has completed (the name says the opposite).</summary>
    public static bool IsFirstLaunch() => GetBool(HasLaunchedKey);
    public static StoreResult SetFirstLaunch(bool isFirstLaunch) => SetBool(HasLaunchedKey, isFirstLaunch);

    public static bool IsFilePermissionGranted() => GetBool(FilePermissionKey);
    public static StoreResult SetFilePermissionGranted(bool isGranted) => SetBool(FilePermissionKey, isGranted);

    public static StoreResult SaveVolumeSettings(float volume) => SetFloat(VolumeKey, volume);
    public static float LoadVolumeSettings() => GetFraction(VolumeKey, 1.0f);

    public static StoreResult SaveShuffleSettings(bool shuffle) => SetBool(ShuffleKey, shuffle);
    public static bool LoadShuffleSettings() => GetBool(ShuffleKey);

    public static StoreResult SaveRepeatSettings(int repeatMode) => SetInt(RepeatKey, repeatMode);
    public static int LoadRepeatSettings() => PlayerPrefs.GetInt(RepeatKey, 0);

    public static StoreResult SaveFavoriteSettings(bool showFavorites) => SetBool(FavoritesKey, showFavorites);
    public static bool LoadFavoriteSettings() => GetBool(FavoritesKey);

    public static StoreResult SavePOVSettings(float povValue) => SetFloat(POVKey, povValue);
    public static float LoadPOVSettings() => GetFraction(POVKey, 0.5f);

    /// <summary>"ScreenTilt": degrees the screen is raised (negative: lowered); one out of range is taken to the nearest end and logged.</summary>
    public static StoreResult SaveScreenTilt(float degrees) => SetFloat(ScreenTiltKey, degrees);
    public static float LoadScreenTilt()
    {
        var v = PlayerPrefs.GetFloat(ScreenTiltKey, 0f);
        if (v is >= SettingTilt.MinDegrees and <= SettingTilt.MaxDegrees) return v;
        var fixedValue = float.IsNaN(v) ? 0f : Math.Clamp(v, SettingTilt.MinDegrees, SettingTilt.MaxDegrees);
        Log.Warning($"prefs: \"{ScreenTiltKey}\" = {v} is outside {SettingTilt.MinDegrees} … {SettingTilt.MaxDegrees}; {fixedValue} is used");
        return fixedValue;
    }

    /// <summary>"SubtitleSize": the subtitles' text size, 1 the base size.</summary>
    public static StoreResult SaveSubtitleSize(float size) => SetFloat(SubtitleSizeKey, size);
    public static float LoadSubtitleSize() => GetClamped(SubtitleSizeKey, SubtitleDisplay.DefaultSize, SubtitleDisplay.MinSize, SubtitleDisplay.MaxSize);

    /// <summary>"SubtitleDepth": metres a 3D video's subtitles float in front of its screen.</summary>
    public static StoreResult SaveSubtitleDepth(float metres) => SetFloat(SubtitleDepthKey, metres);
    public static float LoadSubtitleDepth() => GetClamped(SubtitleDepthKey, SubtitleDisplay.DefaultDepth, SubtitleDisplay.MinDepth, SubtitleDisplay.MaxDepth);

    /// <summary>A stored number out of its range is taken to the nearest end (the default for NaN) and logged.</summary>
    static float GetClamped(string key, float fallback, float min, float max)
    {
        var v = PlayerPrefs.GetFloat(key, fallback);
        if (v >= min && v <= max) return v;
        var fixedValue = float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
        Log.Warning($"prefs: \"{key}\" = {v} is outside {min} … {max}; {fixedValue} is used");
        return fixedValue;
    }

    /// <summary>"ScreenFollow": the screen eases after the head once it has looked away for a moment (1), or stays (0, the default);
    /// any other stored value is logged and taken as 0.</summary>
    public static bool LoadScreenFollow()
    {
        var v = PlayerPrefs.GetFloat(ScreenFollowKey, 0f);
        if (v is 0f or 1f) return v == 1f;
        Log.Warning($"prefs: \"{ScreenFollowKey}\" = {v} is neither 0 nor 1; 0 (off) is used");
        return false;
    }
    public static StoreResult SaveScreenFollow(bool enabled) => SetBool(ScreenFollowKey, enabled);

    public static bool IsShowSelectPlayModePanel() => GetBool(ShowSelectPlayModePanelKey, 1);
    public static StoreResult SaveShowSelectPlayModePanel(bool show) => SetBool(ShowSelectPlayModePanelKey, show);

    public static bool IsShowHowToSightModePanel() => GetBool(ShowHowToSightModePanelKey, 1);
    public static StoreResult SaveShowHowToSightModePanel(bool show) => SetBool(ShowHowToSightModePanelKey, show);

    public static bool IsSightModeEnabled() => GetBool(SightModeKey);
    public static StoreResult SaveSightModeEnabled(bool enabled) => SetBool(SightModeKey, enabled);

    /// <summary>Removes every key of the store, not only the ones above, and persists that before
    /// returning (the app reset quits right after); a failed write removes nothing.</summary>
    public static StoreResult DeleteAll() => PlayerPrefs.DeleteAll() ? StoreResult.Done : StoreResult.WriteFailed;

    /// <summary>Developer mode is unlocked once the key exists, whatever its value.</summary>
    public static bool IsDevModeEnabled() => PlayerPrefs.HasKey(DevModeKey);
    public static bool IsDevModeActive() => GetBool(DevModeKey);
    public static StoreResult SaveDevModeEnabled(bool enabled) => SetBool(DevModeKey, enabled);

    /// <summary>"ResumePlayback": a video starts where it was left (on unless switched off).</summary>
    public static bool IsResumePlaybackEnabled() => GetBool(ResumePlaybackKey, 1);
    public static StoreResult SaveResumePlaybackEnabled(bool enabled) => SetBool(ResumePlaybackKey, enabled);

    /// <summary>"EyeDistanceMm": the eye cameras' distance; a stored value outside 54 … 74 is taken to the nearest end and logged.</summary>
    public static int LoadEyeDistanceMm()
    {
        var v = PlayerPrefs.GetInt(EyeDistanceKey, DefaultEyeDistanceMm);
        if (v is >= MinEyeDistanceMm and <= MaxEyeDistanceMm) return v;
        var fixedValue = Math.Clamp(v, MinEyeDistanceMm, MaxEyeDistanceMm);
        Log.Warning($"prefs: \"{EyeDistanceKey}\" = {v} is outside {MinEyeDistanceMm} … {MaxEyeDistanceMm}; {fixedValue} is used");
        return fixedValue;
    }

    /// <summary>The head tracker: "HeadTrackerSource" (0 the mouse, 1 OpenTrack UDP), "HeadTrackerScope" (0 this
    /// computer only, 1 every address), "HeadTrackerPort" and the three invert switches, all numbers.</summary>
    public static HeadTrackerChoice LoadHeadTracker()
    {
        var d = HeadTrackerChoice.Default;
        var source = ReadRanged(HeadTrackerSourceKey, 0, 0, 1);
        var scope = ReadRanged(HeadTrackerScopeKey, 0, 0, 1);
        var port = ReadRanged(HeadTrackerPortKey, d.port, HeadTrackerChoice.MinPort, HeadTrackerChoice.MaxPort);
        return new HeadTrackerChoice((HeadTrackerSource)source, scope == 1 ? System.Net.IPAddress.Any : System.Net.IPAddress.Loopback, port,
            GetBool(HeadTrackerInvertYawKey), GetBool(HeadTrackerInvertPitchKey), GetBool(HeadTrackerInvertRollKey));
    }

    /// <summary>Writes the keys that differ from what is stored; stops at the first that fails.</summary>
    public static StoreResult SaveHeadTracker(HeadTrackerChoice c)
    {
        var stored = LoadHeadTracker();
        (string key, int value, int was)[] keys =
        {
            (HeadTrackerSourceKey, (int)c.source, (int)stored.source),
            (HeadTrackerScopeKey, c.allAddresses ? 1 : 0, stored.allAddresses ? 1 : 0),
            (HeadTrackerPortKey, c.port, stored.port),
            (HeadTrackerInvertYawKey, c.invertYaw ? 1 : 0, stored.invertYaw ? 1 : 0),
            (HeadTrackerInvertPitchKey, c.invertPitch ? 1 : 0, stored.invertPitch ? 1 : 0),
            (HeadTrackerInvertRollKey, c.invertRoll ? 1 : 0, stored.invertRoll ? 1 : 0),
        };
        foreach (var (key, value, was) in keys)
            if ((value != was || !PlayerPrefs.HasKey(key)) && SetInt(key, value) != StoreResult.Done) return StoreResult.WriteFailed;
        return StoreResult.Done;
    }

    /// <summary>A stored value outside the range gives the default (a scope of 3 must never read as every address).</summary>
    static int ReadRanged(string key, int absent, int min, int max)
    {
        var v = PlayerPrefs.GetInt(key, absent);
        if (v >= min && v <= max) return v;
        Log.Warning($"prefs: \"{key}\" = {v} is outside {min} … {max}; {absent} is used");
        return absent;
    }

    public static StoreResult SaveEyeDistanceMm(int mm) => SetInt(EyeDistanceKey, Math.Clamp(mm, MinEyeDistanceMm, MaxEyeDistanceMm));
}
