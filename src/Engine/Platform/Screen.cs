namespace Engine.Platform;

// stand-in until the engine's version lands

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Whether the display may sleep.</summary>
public static class Screen
{
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}
