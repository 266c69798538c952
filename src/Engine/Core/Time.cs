using Engine.Hosting;

namespace Engine.Core;

/// <summary>Frame timing as seen by components; advanced by <see cref="EngineLoop"/>.</summary>
public static class Time
{
    static Clock C => SessionState.Current.Clock;

    internal static double TimeExact => C.Time;
    internal static double UnscaledTimeExact => C.UnscaledTime;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Scaled app time in seconds since the loop started.</summary>
    public static float time => (float)C.Time;
    /// <summary>Scaled app time in seconds, at full precision (for schedules that must not drift).</summary>
    public static double timeAsDouble => C.Time;
    public static float unscaledTime => (float)C.UnscaledTime;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int frameCount => C.FrameCount;

    internal static void Step(double unscaledDt) => C.Step(unscaledDt);
}

/// <summary>The clock of one host session.</summary>
internal sealed class Clock
{
    public double Time, UnscaledTime;
    public float DeltaTime, UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;

    public void Step(double unscaledDt)
    {
        UnscaledDeltaTime = (float)unscaledDt;
        var scaled = unscaledDt * TimeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }
}
