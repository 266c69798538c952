using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Keeps an X error from ending the process and tells when the window was destroyed by another client
/// (a window manager or a tool closing it by force). Xlib's default handler exits with code 1 at the
/// first error, and drawing into a destroyed window raises one (BadDrawable from the GL driver's image
/// upload) before the loop could see the window gone; with this watch the loop ends and the app shuts
/// down as after a normal close.
/// </summary>
internal sealed unsafe partial class X11WindowWatch : IDisposable
{
    const string Lib = "libX11.so.6";
    const int DestroyNotify = 17;
    const nint StructureNotifyMask = 1 << 17;
    const int MaxLoggedErrors = 5;

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code, request_code, minor_code;
    }

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(Lib)] private static partial int XPending(nint display);
    [LibraryImport(Lib)] private static partial int XNextEvent(nint display, nint* ev);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);
    [LibraryImport(Lib)] private static partial nint XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [LibraryImport(Lib)] private static partial int XFree(void* data);

    const nuint XA_CARDINAL = 6;
    static int errorsSeen;
    static volatile bool closing;
    nint display;
    readonly HashSet<nuint> windows;

    /// <summary>The X window ids of the window being watched (raylib does not hand out its X id).</summary>
    public IReadOnlyCollection<nuint> Windows => windows;

    /// <summary>True once the window no longer exists on the X server.</summary>
    public bool WindowGone { get; private set; }

    X11WindowWatch(nint display, HashSet<nuint> windows)
    {
        this.display = display;
        this.windows = windows;
    }

    /// <summary>
    /// Opens the watch before the window is made (null when not on X11): windows of this process that exist
    /// now belong to an earlier host, which the server may not have finished destroying, and are never watched.
    /// </summary>
    public static X11WindowWatch? Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            XSetErrorHandler(&OnError);
            closing = false;
            // a connection of our own: its event mask does not disturb the window library's
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            var watch = new X11WindowWatch(d, new HashSet<nuint>());
            watch.earlier = watch.OwnWindows();
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    HashSet<nuint> earlier = new();

    /// <summary>Starts watching the window made since <see cref="Open"/>.</summary>
    public void Start()
    {
        if (display == 0) return;
        foreach (var w in OwnWindows())
            if (!earlier.Contains(w) && windows.Add(w)) XSelectInput(display, w, StructureNotifyMask);
        XFlush(display);
    }

    HashSet<nuint> OwnWindows()
    {
        var found = new HashSet<nuint>();
        FindOwnWindows(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 0), (uint)Environment.ProcessId, found, 0);
        return found;
    }

    /// <summary>Reads this connection's events; call once a frame.</summary>
    public void Poll()
    {
        if (display == 0 || WindowGone) return;
        var ev = stackalloc nint[24];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev == DestroyNotify && windows.Contains((nuint)ev[4]))
            {
                WindowGone = closing = true;
                Log.Warning("the window was destroyed from outside; closing");
            }
        }
    }

    /// <summary>The windows that carry this process's id (the window library sets it), under window managers' frames too.</summary>
    static void FindOwnWindows(nint d, nuint w, nuint pidAtom, uint pid, HashSet<nuint> found, int depth)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XA_CARDINAL, &type, &format, &items, &after, &data) == 0 && data != null)
        {
            if (items == 1 && format == 32 && (uint)*(nuint*)data == pid) found.Add(w);
            XFree(data);
        }
        if (depth >= 3) return;
        nuint root, parent;
        nuint* children = null;
        uint count;
        if (XQueryTree(d, w, &root, &parent, &children, &count) == 0 || children == null) return;
        for (var i = 0; i < count; i++) FindOwnWindows(d, children[i], pidAtom, pid, found, depth + 1);
        XFree(children);
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, XErrorEvent* e)
    {
        // no Xlib calls in here: only note it (once the window is gone, its teardown's errors are expected)
        if (!closing && Interlocked.Increment(ref errorsSeen) <= MaxLoggedErrors)
            Log.Warning($"X error {e->error_code} (request {e->request_code}.{e->minor_code}) on 0x{e->resourceid:x}");
        return 0;
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
