using System.Diagnostics;
using Engine.Hosting;

/// <summary>Frame times of a benchmark in the headless host: samples with their median and 95th percentile, and where a frame's time goes.</summary>
sealed class FrameTimes
{
    readonly List<double> seconds = new();

    public int Count => seconds.Count;

    public void Add(double sample) => seconds.Add(sample);

    /// <summary>Times one frame (or whatever the action runs) and keeps the sample.</summary>
    public void Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        frame();
        seconds.Add(sw.Elapsed.TotalSeconds);
    }

    public double Min => Sorted()[0];
    public double Median => Sorted()[seconds.Count / 2];
    public double P95 => Sorted()[(int)(seconds.Count * 0.95)];
    public double Max => Sorted()[^1];

    List<double> Sorted()
    {
        seconds.Sort();
        return seconds;
    }

    /// <summary>"median X ms, 95th percentile Y ms, max Z ms".</summary>
    public string Summary() => $"median {Median * 1000:F2} ms, 95th percentile {P95 * 1000:F2} ms, max {Max * 1000:F2} ms";

    /// <summary>Seconds from the start of <paramref name="action"/> until the first frame after it is drawn.</summary>
    public static double UntilDrawn(HeadlessHost host, Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        host.RunFrames(1);
        host.UI.LayoutAndPaint(paint: true);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Where a frame goes, averaged over <paramref name="frames"/> frames: the components' updates, the layout,
    /// and the layout with the paint; <paramref name="beforeFrame"/> moves the scene between frames (a scroll).
    /// </summary>
    public static string Phases(HeadlessHost host, int frames = 60, Action<int>? beforeFrame = null)
    {
        double update = 0, layout = 0, paint = 0;
        for (var f = 0; f < frames; f++)
        {
            beforeFrame?.Invoke(f);
            var sw = Stopwatch.StartNew();
            host.Scene.UpdateComponents();
            update += sw.Elapsed.TotalMilliseconds; sw.Restart();
            host.UI.LayoutAndPaint(paint: false);
            layout += sw.Elapsed.TotalMilliseconds; sw.Restart();
            host.UI.LayoutAndPaint(paint: true);
            paint += sw.Elapsed.TotalMilliseconds;
        }
        return $"update {update / frames:F2} ms, layout {layout / frames:F2} ms, layout+paint {paint / frames:F2} ms";
    }
}
