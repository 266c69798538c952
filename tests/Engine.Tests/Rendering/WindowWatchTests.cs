/*
 * Checks that a window host keeps running when a different window with the same process id is
 * destroyed. The test opens its own X connection, creates a plain window marked with this
 * process's id, and only then opens the host. It destroys the plain window, runs host frames until
 * its own connection reports the destruction, and runs some more to give the host's watch time to
 * react. Xlib is called directly, so the order of requests and syncs matters.
 */
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The window's watch for its destruction from outside, next to windows of an earlier host.</summary>
[Collection("Scene")]
public sealed unsafe partial class WindowWatchTests
{
    const string Lib = "libX11.so.6";
    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int count);
    [LibraryImport(Lib)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(Lib)] private static partial int XDestroyWindow(nint display, nuint window);
    [LibraryImport(Lib)] private static partial int XSync(nint display, int discard);
    [LibraryImport(Lib)] private static partial int XPending(nint display);
    /// <summary>
    /// Blocks while the queue is empty, so the test calls it only after XPending has reported an
    /// event.
    /// </summary>
    [LibraryImport(Lib)] private static partial int XNextEvent(nint display, nint* ev);

    /// <summary>
    /// An event type, not related to the 17 in the mask below, which is a bit position.
    /// </summary>
    const int DestroyNotify = 17;
    const nint StructureNotifyMask = 1 << 17;

    [Fact]
    public void An_earlier_window_of_the_process_going_away_late_does_not_close_the_new_one()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        // A window carrying this process's id that the server destroys only after the new host opened,
        // as happens to the previous host's window when the server is slow.
        var d = XOpenDisplay(0);
        // The null name selected the display named by DISPLAY; a zero result means that no
        // connection was made.
        Assert.NotEqual(0, d);
        try
        {
            var old = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, 32, 32, 0, 0, 0);
            // Xlib takes format 32 data as C longs, which are 8 bytes on 64-bit Linux, hence a
            // ulong for one 32-bit value.
            var pid = (ulong)Environment.ProcessId;
            XChangeProperty(d, old, XInternAtom(d, "_NET_WM_PID", 0), 6 /* CARDINAL */, 32, 0 /* replace */, (byte*)&pid, 1);
            // Must come before the window is destroyed, or this connection would get no
            // DestroyNotify and the loop below would run into its deadline.
            XSelectInput(d, old, StructureNotifyMask);
            // Sends the buffered requests and waits for the server, so the window and its process
            // id exist before the host opens. The 0 keeps queued events.
            XSync(d, 0);

            // Declared inside the try, so the host is disposed before the finally block closes the
            // test's connection.
            using var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "watch test" }, 320, 180);
            Assert.True(host.RunOnce());
            XDestroyWindow(d, old);
            XSync(d, 0);
            // Xlib's XEvent union is padded to 24 longs, so an event of any type fits.
            var ev = stackalloc nint[24];
            var deadline = DateTime.UtcNow.AddSeconds(30);
            var seen = false;
            while (!seen && DateTime.UtcNow < deadline)
            {
                Assert.True(host.RunOnce(), "the new window keeps running while the old one goes");
                while (!seen && XPending(d) > 0)
                {
                    XNextEvent(d, ev);
                    // Every X event starts with its type as an int; other types are read and
                    // dropped.
                    seen = *(int*)ev == DestroyNotify;
                }
            }
            Assert.True(seen, "the old window was destroyed");
            // The server sent the same notice to the watch by now; it reads it within a frame or two.
            for (var i = 0; i < 10; i++) Assert.True(host.RunOnce(), "the new window keeps running after the old one went");
        }
        finally { XCloseDisplay(d); }
    }
}
