/*
 * Holds the palette and measurements that the scene builders share, so a change here reaches each
 * panel that reads the value.
 */
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>Colours, sizes and spacing of the list screen and its dialogs (a calm dark theme).</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#111318");
    public static readonly Color Header = Color.FromHex("#171A21");
    public static readonly Color Surface = Color.FromHex("#1C2029");
    public static readonly Color SurfaceRaised = Color.FromHex("#232835");
    public static readonly Color SurfaceHover = Color.FromHex("#232836");
    public static readonly Color Divider = Color.FromHex("#2C3240");
    public static readonly Color TextPrimary = Color.FromHex("#ECEFF4");
    public static readonly Color TextSecondary = Color.FromHex("#9BA3B4");
    public static readonly Color TextMuted = Color.FromHex("#6B7385");
    public static readonly Color Accent = Color.FromHex("#36C9C6");
    public static readonly Color AccentText = Color.FromHex("#07211F");
    public static readonly Color Danger = Color.FromHex("#FF6B6B");
    public static readonly Color Star = Color.FromHex("#FFC857");
    /// <summary>
    /// Channels run from 0 to 1; the alpha of 0.62 lets 38% of what lies behind show through.
    /// </summary>
    public static readonly Color Scrim = new(0.02f, 0.03f, 0.05f, 0.62f);

    /// <summary>
    /// These are constants so that other constants can be computed from them, as in the edit
    /// panels, where 44 + 2 * Padding gives 92 units of button room. Widths that subtract 2 *
    /// Padding lose 48 units.
    /// </summary>
    public const float Gap = 8f;
    public const float Padding = 24f;
    public const float CardRadius = 16f;
    public const float ButtonRadius = 10f;
    public const float HeaderHeight = 64f;

    public const float TitleSize = 20f;
    public const float BodySize = 15f;
    public const float CaptionSize = 13f;
    public const float ButtonTextSize = 15f;
}
