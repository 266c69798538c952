using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Wakes a loop that waits for the window's events: sends the window an empty client message (which the
/// window library reads and ignores) over a connection of its own, from any thread, at most once per sleep.
/// </summary>
internal sealed unsafe partial class X11LoopWaker : IDisposable
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, nint* ev);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);

    readonly object gate = new();
    readonly nuint window;
    nint display;
    int sleeping, sent;

    X11LoopWaker(nint display, nuint window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>A waker for the window (its X id); null when there is no X display.</summary>
    public static X11LoopWaker? Open(ulong window)
    {
        if (window == 0 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(0);
            return d == 0 ? null : new X11LoopWaker(d, (nuint)window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The loop is about to wait: a wake from now on sends the event.</summary>
    public void Sleeping()
    {
        Volatile.Write(ref sent, 0);
        Volatile.Write(ref sleeping, 1);
    }

    /// <summary>The loop is awake again: wakes cost nothing until the next sleep.</summary>
    public void Awake() => Volatile.Write(ref sleeping, 0);

    public void Wake()
    {
        if (Volatile.Read(ref sleeping) == 0 || Interlocked.Exchange(ref sent, 1) == 1) return;
        lock (gate)
        {
            if (display == 0) return;
            // XClientMessageEvent: type, serial, send_event, display, window, message_type (None), format, data
            var ev = stackalloc nint[24];
            for (var i = 0; i < 24; i++) ev[i] = 0;
            *(int*)ev = ClientMessage;
            ev[4] = (nint)window;
            *(int*)&ev[6] = 32;
            XSendEvent(display, window, 0, 0, ev);
            XFlush(display);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (display == 0) return;
            XCloseDisplay(display);
            display = 0;
        }
    }
}
