namespace LensDeck;

/// <summary>Which of a video's countdown events playback can show, and the order it walks them in.</summary>
public static class CountdownSchedule
{
    /// <summary>Targets beyond this (about 11 days) are taken as damaged: whole seconds left must fit an int and float steps stay small.</summary>
    public const float MaxTargetTime = 1_000_000f;

    /// <summary>A readable event with a countdown: finite times, a target inside the video's possible range, something to count.</summary>
    public static bool IsShowable(CountdownEvent? e) =>
        e != null && float.IsFinite(e.targetTime) && float.IsFinite(e.countFrom)
        && e.targetTime > 0 && e.targetTime <= MaxTargetTime && e.countFrom > 0;

    /// <summary>Where the event's countdown window opens: never before the video's start.</summary>
    public static float StartOf(CountdownEvent e) => MathF.Max(e.targetTime - e.countFrom, 0f);

    /// <summary>
    /// The showable events by window start, then target. A new list: the video record keeps its own order
    /// (the editor shows and stores events as they were added).
    /// </summary>
    public static List<CountdownEvent> ForPlayback(IEnumerable<CountdownEvent?> events) =>
        events.Where(IsShowable).Select(e => e!).OrderBy(StartOf).ThenBy(e => e.targetTime).ToList();
}
