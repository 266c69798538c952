using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Where the desktop's monitors are read from: XRandR on the desktop, a fixed list in tests.</summary>
public interface IMonitorSource
{
    /// <summary>The monitors in the order the system counts them (from 0); empty when none can be read.</summary>
    IReadOnlyList<MonitorArea> Read();
}

/// <summary>A list given up front (tests, a host without a display).</summary>
public sealed class FixedMonitors(IReadOnlyList<MonitorArea> monitors) : IMonitorSource
{
    public IReadOnlyList<MonitorArea> Read() => monitors;
}

/// <summary>
/// XRandR's monitor list (libXrandr's <c>XRRGetMonitors</c>), the one <c>xrandr --listmonitors</c> prints: it
/// counts monitors made with <c>xrandr --setmonitor</c> and splits one output shown on two screens, which a
/// window library's own list (one entry per output's mode) does not.
/// </summary>
public static unsafe partial class XrandrMonitors
{
    const string X11 = "libX11.so.6", Xrandr = "libXrandr.so.2";

    [StructLayout(LayoutKind.Sequential)]
    struct XRRMonitorInfo
    {
        public nuint name;
        public int primary, automatic, noutput;
        public int x, y, width, height, mwidth, mheight;
        public nint outputs;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Xrandr)] private static partial XRRMonitorInfo* XRRGetMonitors(nint display, nuint window, int getActive, int* count);
    [LibraryImport(Xrandr)] private static partial void XRRFreeMonitors(XRRMonitorInfo* monitors);

    /// <summary>The active monitors, or null when there is no X display or no XRandR (the caller falls back).</summary>
    public static IReadOnlyList<MonitorArea>? TryRead()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            int count;
            var list = XRRGetMonitors(display, XDefaultRootWindow(display), 1, &count);
            if (list == null) return null;
            var found = new List<MonitorArea>(count);
            for (var i = 0; i < count; i++) found.Add(new MonitorArea(list[i].x, list[i].y, list[i].width, list[i].height));
            XRRFreeMonitors(list);
            return found;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"monitors: XRandR not available ({e.Message})");
            return null;
        }
        finally
        {
            if (display != 0) XCloseDisplay(display);
        }
    }
}
