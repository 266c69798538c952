namespace Engine.Platform;

/// <summary>
/// The phone's on-screen keyboard. A desktop has a physical keyboard that types straight into the
/// selected field, so <see cref="Open"/> gives no keyboard there.
/// </summary>
public sealed class ScreenKeyboard
{
    public static bool IsSupported => false;
    public string text { get; set; } = "";
    public bool active { get; private set; }

    public static ScreenKeyboard? Open(string text) => IsSupported ? new ScreenKeyboard { text = text, active = true } : null;
}
