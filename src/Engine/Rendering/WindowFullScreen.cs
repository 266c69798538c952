using Engine.Core;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Full screen for the raylib window as a borderless window over its whole monitor as XRandR lists it (a
/// virtual monitor too): the monitor keeps its own mode (display glasses take their native side-by-side
/// size), and leaving restores the window. With a mirror monitor chosen, full screen is one borderless
/// window over the union of both monitors, the main view on the window's own monitor and the second view
/// on the mirror's. Without any monitor list it falls back to the window library's own full screen.
/// </summary>
public sealed unsafe class WindowFullScreen(CameraList cameras, Func<IReadOnlyList<MonitorArea>> readMonitors) : IFullScreenSwitch, IMirrorSwitch
{
    IReadOnlyList<MonitorArea>? monitors;
    /// <summary>While full screen: the monitors covered (one, the main, is both sides of the span without a mirror).</summary>
    MonitorSpan? spanned;
    (int x, int y, int width, int height) windowed;
    int arranged = -1;

    public IReadOnlyList<MonitorArea> Monitors => monitors ??= readMonitors();
    public int? Mirror { get; private set; }

    /// <summary>The main view's monitor: the one the window was opened on until it is moved.</summary>
    public int Monitor
    {
        get
        {
            if (spanned != null) return spanned.MainMonitor;
            var at = Raylib.GetWindowPosition();
            var (cx, cy) = ((int)at.X + Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib.GetScreenHeight() / 2);
            var list = Monitors;
            if (arranged >= 0 && arranged < list.Count && list[arranged].Contains(cx, cy)) return arranged;
            for (var i = 0; i < list.Count; i++) if (list[i].Contains(cx, cy)) return i;
            return arranged;
        }
    }

    /// <summary>The monitor the window was placed on when it opened.</summary>
    public void Arranged(int monitor) => arranged = monitor;

    public bool IsFullScreen => spanned != null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == IsFullScreen) return;
        if (!fullScreen)
        {
            if (spanned != null) LeaveSpan();
            else Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (Covered() is { } span) EnterSpan(span);
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>What full screen covers now: the main monitor and the mirror's, or the main one alone.</summary>
    MonitorSpan? Covered()
    {
        var main = Monitor;
        if (main < 0 || main >= Monitors.Count) return null;
        if (Mirror is { } m && WindowArrangement.Span(Monitors, main, m) is ({ } span, _)) return span;
        var alone = Monitors[main];
        return new MonitorSpan(alone, alone with { X = 0, Y = 0 }, alone with { X = 0, Y = 0 }, main, main);
    }

    public string? SetMirror(int? mirror)
    {
        monitors = readMonitors();
        if (mirror is { } m && WindowArrangement.Span(monitors, Monitor, m).problem is { } problem) return problem;
        Mirror = mirror;
        if (!IsFullScreen) return null;
        // Full screen already: over the new set of monitors at once.
        if (spanned != null) LeaveSpan();
        else Raylib.ToggleBorderlessWindowed();
        if (Covered() is { } span) EnterSpan(span);
        else Raylib.ToggleBorderlessWindowed();
        return null;
    }

    void EnterSpan(MonitorSpan span)
    {
        var at = Raylib.GetWindowPosition();
        windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowPosition(span.Union.X, span.Union.Y);
        Raylib.SetWindowSize(span.Union.Width, span.Union.Height);
        // A window manager that knows the hint keeps the window over both monitors (above its panels);
        // without one the size and place above already are the union.
        X11FullScreenMonitors.Request((nuint)(nint)Raylib.GetWindowHandle(), Monitors, span, true);
        spanned = span;
        if (span.SecondMonitor == span.MainMonitor)
        {
            Log.Info($"window: full screen over monitor {span.MainMonitor} ({span.Union})");
            return;
        }
        cameras.Areas = WindowAreas.Of(span);
        Log.Info($"window: full screen over monitors {span.MainMonitor} and {span.SecondMonitor} ({span.Union}), the mirror on {span.SecondMonitor}");
    }

    void LeaveSpan()
    {
        if (spanned is { } span) X11FullScreenMonitors.Request((nuint)(nint)Raylib.GetWindowHandle(), Monitors, span, false);
        spanned = null;
        cameras.Areas = null;
        Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowSize(windowed.width, windowed.height);
        Raylib.SetWindowPosition(windowed.x, windowed.y);
    }
}
