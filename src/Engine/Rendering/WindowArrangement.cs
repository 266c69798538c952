namespace Engine.Rendering;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    public override string ToString() => $"{Width}x{Height}{X:+0;-0}{Y:+0;-0}";
}

/// <summary>
/// One window over two monitors: the desktop rectangle that holds both, and each monitor's part of it in
/// window pixels (the part on neither monitor is never drawn).
/// </summary>
public sealed record MonitorSpan(MonitorArea Union, MonitorArea Main, MonitorArea Second, int MainMonitor, int SecondMonitor);

/// <summary>
/// Where the window opens: the size and place it was left at when they still fit a monitor, on the
/// monitor asked for when there is one, else centred. A monitor that does not exist is reported and
/// the window opens as if none had been asked for.
/// </summary>
public static class WindowArrangement
{
    /// <param name="saved">the placement of the last run, if any</param>
    /// <param name="monitors">the desktop's monitors in the order the system counts them</param>
    /// <param name="monitor">the monitor asked for (counted from 0), if any</param>
    /// <returns>the window's rectangle, the monitor it lies on, and a problem to report (or null)</returns>
    public static (WindowPlacement place, int monitor, string? problem) Choose(
        WindowPlacement? saved, IReadOnlyList<MonitorArea> monitors, int? monitor, int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        string? problem = null;
        if (monitor is { } m && (m < 0 || m >= monitors.Count))
        {
            problem = monitors.Count == 0 ? $"monitor {m} is not there: no monitor was found"
                : monitors.Count == 1 ? $"monitor {m} is not there: there is only monitor 0"
                : $"monitor {m} is not there: the monitors are 0 to {monitors.Count - 1}";
            monitor = null;
        }
        var width = saved?.width ?? defaultWidth;
        var height = saved?.height ?? defaultHeight;
        if (monitors.Count == 0)
            return (new WindowPlacement { x = saved?.x ?? 0, y = saved?.y ?? 0, width = Math.Max(width, minWidth), height = Math.Max(height, minHeight) }, -1, problem);

        // The saved place counts when the window's top middle (where its title is) lies on a monitor.
        int? under = saved == null ? null : IndexOf(monitors, saved.x + saved.width / 2, saved.y + 8);
        var target = monitor ?? under ?? 0;
        var area = monitors[target];
        width = Math.Min(Math.Max(width, minWidth), area.Width);
        height = Math.Min(Math.Max(height, minHeight), area.Height);
        int x, y;
        if (saved != null && under == target)
        {
            // Kept, but pulled inside the monitor if it grew over an edge.
            x = Math.Clamp(saved.x, area.X, area.X + area.Width - width);
            y = Math.Clamp(saved.y, area.Y, area.Y + area.Height - height);
        }
        else
        {
            x = area.X + (area.Width - width) / 2;
            y = area.Y + (area.Height - height) / 2;
        }
        return (new WindowPlacement { x = x, y = y, width = width, height = height }, target, problem);
    }

    /// <summary>
    /// The window over monitor <paramref name="main"/> and monitor <paramref name="second"/>: their union, and each
    /// one's rectangle inside it. Null with the problem to report when either is not there or both are one.
    /// </summary>
    public static (MonitorSpan? span, string? problem) Span(IReadOnlyList<MonitorArea> monitors, int main, int second)
    {
        string? Missing(int m, string what) => m >= 0 && m < monitors.Count ? null
            : monitors.Count == 0 ? $"{what} monitor {m} is not there: no monitor was found"
            : monitors.Count == 1 ? $"{what} monitor {m} is not there: there is only monitor 0"
            : $"{what} monitor {m} is not there: the monitors are 0 to {monitors.Count - 1}";
        if (Missing(second, "mirror") is { } p) return (null, p);
        if (Missing(main, "goggles") is { } q) return (null, q);
        if (main == second) return (null, $"mirror monitor {second} is the goggles monitor: the mirror needs another one");
        var (a, b) = (monitors[main], monitors[second]);
        var x0 = Math.Min(a.X, b.X); var y0 = Math.Min(a.Y, b.Y);
        var x1 = Math.Max(a.X + a.Width, b.X + b.Width); var y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        var union = new MonitorArea(x0, y0, x1 - x0, y1 - y0);
        return (new MonitorSpan(union, a with { X = a.X - x0, Y = a.Y - y0 }, b with { X = b.X - x0, Y = b.Y - y0 }, main, second), null);
    }

    static int? IndexOf(IReadOnlyList<MonitorArea> monitors, int x, int y)
    {
        for (var i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(x, y)) return i;
        return null;
    }
}
