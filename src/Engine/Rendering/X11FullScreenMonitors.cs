/*
 * Opens a short-lived X connection of its own for each request, checks the root window's list of
 * supported hints, and then posts client messages to the root for the window manager to act on.
 * Turning full screen on sends the monitor span first and the state change second; turning it off
 * sends only the state change. No state is kept between calls, and the outcome is not reported to
 * the caller.
 */
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Asks the window manager for full screen over several monitors (<c>_NET_WM_FULLSCREEN_MONITORS</c> with
/// <c>_NET_WM_STATE_FULLSCREEN</c>), only when it lists the hint as supported; otherwise nothing is sent.
/// </summary>
internal static unsafe partial class X11FullScreenMonitors
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;
    const nint SubstructureNotifyMask = 1 << 19, SubstructureRedirectMask = 1 << 20;
    const nuint XA_ATOM = 4;

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, nint* ev);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(Lib)] private static partial int XFree(void* data);

    /// <summary>
    /// Both indexes in the span must be valid for the list when turning on. They are sent
    /// unchanged, so the list's order has to match the window manager's monitor numbering.
    /// </summary>
    public static void Request(nuint window, IReadOnlyList<MonitorArea> monitors, MonitorSpan span, bool on)
    {
        if (window == 0 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        nint d = 0;
        try
        {
            d = XOpenDisplay(0);
            if (d == 0) return;
            var root = XDefaultRootWindow(d);
            var hint = XInternAtom(d, "_NET_WM_FULLSCREEN_MONITORS", 0);
            if (!Supported(d, root, hint)) return;
            if (on)
            {
                // the monitors whose edges are the union's edges: top, bottom, left, right
                var (a, b) = (monitors[span.MainMonitor], monitors[span.SecondMonitor]);
                // A tie goes to the main monitor. With the main at X 0 and the second at X 1920,
                // both 1920 wide and level, top, bottom and left give the main; right compares
                // 1920 with 3840 and gives the second.
                int Edge(Func<MonitorArea, int> of, bool least) =>
                    (least ? of(a) <= of(b) : of(a) >= of(b)) ? span.MainMonitor : span.SecondMonitor;
                Send(d, root, window, hint, Edge(m => m.Y, true), Edge(m => m.Y + m.Height, false), Edge(m => m.X, true), Edge(m => m.X + m.Width, false), 1);
            }
            // The first value adds (1) or removes (0) the state; the 1 near the end marks the
            // request as coming from an ordinary application.
            Send(d, root, window, XInternAtom(d, "_NET_WM_STATE", 0), on ? 1 : 0, (int)XInternAtom(d, "_NET_WM_STATE_FULLSCREEN", 0), 0, 1, 0);
            XFlush(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"window: no X11 for the full-screen hint ({e.Message})");
        }
        finally
        {
            if (d != 0) XCloseDisplay(d);
        }
    }

    static bool Supported(nint d, nuint root, nuint hint)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        // Reads at most 4096 atoms; a hint listed beyond that counts as unsupported.
        if (XGetWindowProperty(d, root, XInternAtom(d, "_NET_SUPPORTED", 0), 0, 4096, 0, XA_ATOM, &type, &format, &items, &after, &data) != 0 || data == null) return false;
        try
        {
            // Xlib returns 32-bit format items as C longs, hence the pointer-sized steps.
            for (nuint i = 0; i < items; i++) if (((nuint*)data)[i] == hint) return true;
            return false;
        }
        finally { XFree(data); }
    }

    static void Send(nint d, nuint root, nuint window, nuint type, long l0, long l1, long l2, long l3, long l4)
    {
        // XClientMessageEvent laid out as XEvent's 24 longs: type, serial, send_event, display, window, message_type, format, data.l[5]
        var ev = stackalloc nint[24];
        ev[0] = ClientMessage; ev[3] = d; ev[4] = (nint)window; ev[5] = (nint)type; ev[6] = 32;
        ev[7] = (nint)l0; ev[8] = (nint)l1; ev[9] = (nint)l2; ev[10] = (nint)l3; ev[11] = (nint)l4;
        // Window managers listen on the root with these masks, so the event goes there while its
        // window field names the target.
        XSendEvent(d, root, 0, SubstructureNotifyMask | SubstructureRedirectMask, ev);
    }
}
