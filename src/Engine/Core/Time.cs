namespace Engine.Core;

/// <summary>Frame timing as seen by components; advanced by <see cref="EngineLoop"/>.</summary>
public static class Time
{
    internal static double TimeExact;
    internal static double UnscaledTimeExact;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled app time in seconds since the loop started.</summary>
    public static float time => (float)TimeExact;
    public static float unscaledTime => (float)UnscaledTimeExact;
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        TimeExact = UnscaledTimeExact = 0;
        deltaTime = unscaledDeltaTime = 0;
        timeScale = 1f;
        frameCount = 0;
    }

    internal static void Step(double unscaledDt)
    {
        unscaledDeltaTime = (float)unscaledDt;
        var scaled = unscaledDt * timeScale;
        deltaTime = (float)scaled;
        TimeExact += scaled;
        UnscaledTimeExact += unscaledDt;
        frameCount++;
    }
}
