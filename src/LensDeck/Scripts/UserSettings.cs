namespace LensDeck;

/// <summary>
/// Every preference the app stores: key, type, value while absent and, for numbers, the range a stored
/// value is taken into. <see cref="UserSettingManager"/> reads and writes through these; the panels take
/// their ranges and clamps from here. A new setting is one line here and its pair of operations there.
/// </summary>
public static class UserSettings
{
    // Also read directly by the startup's lock check and first-launch setup, which name these keys themselves.
    public const string HasLaunchedKey = "HasLaunched", FilePermissionKey = "FilePermissionSetting";

    /// <summary>Only ever written with 1; it disappears only when the whole store is wiped.</summary>
    public static readonly BoolSetting HasLaunched = new(HasLaunchedKey, false);
    /// <summary>1: the all-files-access mode; 0: the mode without the permission.</summary>
    public static readonly BoolSetting FilePermission = new(FilePermissionKey, false);
    public static readonly FloatSetting Volume = new("volume", 1.0f, 0f, 1f);
    public static readonly BoolSetting Shuffle = new("shufflePlay", false);
    /// <summary>The <c>RepeatOption</c> value, read raw (no range check).</summary>
    public static readonly IntSetting Repeat = new("repeatPlay", 0);
    public static readonly BoolSetting ShowFavorites = new("showFavorites", false);
    /// <summary>The screen-size slider's value.</summary>
    public static readonly FloatSetting POV = new("POVValue", 0.5f, 0f, 1f);
    /// <summary>The eyes' vertical field of view in degrees while a 360° or 180° video plays (the screen-size slider's zoom there).</summary>
    public static readonly FloatSetting SphereFieldOfView = new("SphereFieldOfView", 70f, 40f, 100f);
    /// <summary>Degrees the screen is raised (negative: lowered).</summary>
    public static readonly FloatSetting ScreenTilt = new("ScreenTilt", 0f, -30f, 80f);
    /// <summary>The subtitles' text size, 1 the base size.</summary>
    public static readonly FloatSetting SubtitleSize = new("SubtitleSize", 1f, 0.5f, 2f);
    /// <summary>Metres a 3D video's subtitles float in front of its screen.</summary>
    public static readonly FloatSetting SubtitleDepth = new("SubtitleDepth", 0.15f, 0f, 0.45f);
    /// <summary>The screen eases after the head once it has looked away for a moment.</summary>
    public static readonly BoolSetting ScreenFollow = new("ScreenFollow", false, logOthers: true);
    public static readonly BoolSetting ShowSelectPlayModePanel = new("ShowSelectPlayModePanel", true);
    public static readonly BoolSetting ShowHowToSightModePanel = new("ShowHowToSightModePanel", true);
    public static readonly BoolSetting SightMode = new("SightModeEnabled", false);
    /// <summary>Present: developer mode is unlocked; 1: it is switched on.</summary>
    public static readonly BoolSetting DevMode = new("DevModeEnabled", false);
    /// <summary>The player asks for hardware decoding (software when there is none).</summary>
    public static readonly BoolSetting HardwareDecoding = new("HardwareDecoding", true, logOthers: true);
    /// <summary>A video starts where it was left.</summary>
    public static readonly BoolSetting ResumePlayback = new("ResumePlayback", true);
    /// <summary>How far apart the eye cameras sit, in millimetres: people's eyes and display glasses differ.</summary>
    public static readonly IntSetting EyeDistanceMm = new("EyeDistanceMm", 64, 54, 74);
    /// <summary>The monitor (counted from 0) that shows the onlookers' flat view while full screen; -1: none.</summary>
    public static readonly IntSetting MirrorMonitor = new("MirrorMonitor", -1, -1, 63, outsideIsDefault: true);
    /// <summary>Where the head comes from: 0 the mouse, 1 a tracker sending OpenTrack's UDP format.</summary>
    public static readonly IntSetting HeadTrackerSource = new("HeadTrackerSource", 0, 0, 1, outsideIsDefault: true);
    /// <summary>Where the tracker is listened for: 0 this computer only (127.0.0.1), 1 every address.</summary>
    public static readonly IntSetting HeadTrackerScope = new("HeadTrackerScope", 0, 0, 1, outsideIsDefault: true);
    public static readonly IntSetting HeadTrackerPort = new("HeadTrackerPort", Engine.Input.OpenTrackReceiver.DefaultPort, HeadTrackerChoice.MinPort, HeadTrackerChoice.MaxPort, outsideIsDefault: true);
    /// <summary>For a tracker that sends the other sign on an axis.</summary>
    public static readonly BoolSetting HeadTrackerInvertYaw = new("HeadTrackerInvertYaw", false, logOthers: true);
    public static readonly BoolSetting HeadTrackerInvertPitch = new("HeadTrackerInvertPitch", false, logOthers: true);
    public static readonly BoolSetting HeadTrackerInvertRoll = new("HeadTrackerInvertRoll", false, logOthers: true);

    /// <summary>Every setting above, in order (read from the fields, so a new line needs nothing more).</summary>
    public static IReadOnlyList<UserSetting> All => all ??= typeof(UserSettings)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => typeof(UserSetting).IsAssignableFrom(f.FieldType))
        .Select(f => (UserSetting)f.GetValue(null)!)
        .ToList();
    static List<UserSetting>? all;
}
