using System.Runtime.InteropServices;

namespace LensDeck.Tests.Window;

/// <summary>Asks a window to close the way a window manager does (a WM_DELETE_WINDOW message).</summary>
static unsafe partial class X11Client
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, nint* ev);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);

    public static void RequestClose(ulong window)
    {
        // The display by name: a test may have pointed DISPLAY elsewhere, which the C environment does not see.
        var d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (d == 0) throw new InvalidOperationException("cannot open the X display");
        try
        {
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5]
            var ev = stackalloc nint[24];
            for (var i = 0; i < 24; i++) ev[i] = 0;
            *(int*)ev = ClientMessage;
            ev[4] = (nint)window;
            ev[5] = (nint)XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)&ev[6] = 32;
            ev[7] = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0);
            XSendEvent(d, (nuint)window, 0, 0, ev);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
