using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Platform;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window as the app sees it: its size, and whether it may let the display sleep.</summary>
public static class Screen
{
    static ScreenState S => SessionState.Current.Screen;

    /// <summary>Window size in pixels, supplied by the host.</summary>
    public static Func<Vector2> SizeSource { get => S.SizeSource; set => S.SizeSource = value; }
    /// <summary>What keeps the desktop awake; the host supplies one (a recording stand-in headless).</summary>
    public static IScreenSaverInhibitor Inhibitor { get => S.Inhibitor; set => S.Inhibitor = value; }

    /// <summary>What switches the window to and from full screen; the host supplies one (a plain flag headless).</summary>
    public static IFullScreenSwitch FullScreenSwitch { get => S.FullScreen; set => S.FullScreen = value; }

    /// <summary>Whether the window fills its monitor.</summary>
    public static bool fullScreen
    {
        get => S.FullScreen.IsFullScreen;
        set
        {
            if (S.FullScreen.IsFullScreen == value) return;
            try { S.FullScreen.SetFullScreen(value); }
            catch (Exception e) { Log.Warning($"screen: full screen could not be {(value ? "entered" : "left")}: {e.Message}"); }
        }
    }

    /// <summary>The desktop's monitors and the second one a full-screen window also covers; the host supplies it
    /// (a fixed list headless).</summary>
    public static IMirrorSwitch MirrorSwitch { get => S.Mirror; set => S.Mirror = value; }
    /// <summary>The desktop's monitors, counted from 0 as the system lists them.</summary>
    public static IReadOnlyList<Rendering.MonitorArea> monitors => S.Mirror.Monitors;
    /// <summary>The monitor the window (its main view) is on; -1 when not known.</summary>
    public static int monitor => S.Mirror.Monitor;
    /// <summary>The monitor that shows the second view while the window is full screen; null: none.</summary>
    public static int? mirror => S.Mirror.Mirror;

    /// <summary>Chooses the second view's monitor (null: none); returns why it cannot be, or null when done.</summary>
    public static string? SetMirror(int? monitor)
    {
        try { return S.Mirror.SetMirror(monitor); }
        catch (Exception e)
        {
            Log.Warning($"screen: the mirror could not be set: {e.Message}");
            return e.Message;
        }
    }

    public static Vector2 size => S.SizeSource();
    public static int width => (int)size.X;
    public static int height => (int)size.Y;

    /// <summary>NeverSleep keeps the display awake while set; SystemSetting (or any other value) hands it back.</summary>
    public static int sleepTimeout
    {
        get => S.Sleep;
        set
        {
            var s = S;
            if (s.Sleep == value) return;
            var wasAwake = s.Sleep == SleepTimeout.NeverSleep;
            s.Sleep = value;
            var awake = value == SleepTimeout.NeverSleep;
            if (awake == wasAwake) return;
            try
            {
                if (awake) s.Inhibitor.Inhibit();
                else s.Inhibitor.Release();
            }
            catch (Exception e) { Log.Warning($"screen: the screensaver could not be {(awake ? "held off" : "released")}: {e.Message}"); }
        }
    }
}

/// <summary>The screen of one host session.</summary>
internal sealed class ScreenState
{
    public int Sleep = SleepTimeout.SystemSetting;
    public IScreenSaverInhibitor Inhibitor = new NoScreenSaverInhibitor();
    public IFullScreenSwitch FullScreen = new FlagFullScreenSwitch();
    public IMirrorSwitch Mirror = new FixedMirrorSwitch(Array.Empty<Rendering.MonitorArea>(), -1);
    public Func<Vector2> SizeSource = () => new Vector2(1280, 720);
}

/// <summary>Holds the desktop's screensaver and display sleep off while inhibited.</summary>
public interface IScreenSaverInhibitor
{
    void Inhibit();
    void Release();
}

/// <summary>Where nothing can keep the display awake: says so once in the log.</summary>
public sealed class NoScreenSaverInhibitor : IScreenSaverInhibitor
{
    bool told;
    public void Inhibit()
    {
        if (!told) Log.Info("screen: keeping the display awake is not available here");
        told = true;
    }
    public void Release() { }
}

/// <summary>Records the calls (headless host and tests).</summary>
public sealed class RecordingScreenSaverInhibitor : IScreenSaverInhibitor
{
    public bool Inhibited { get; private set; }
    public List<string> Calls { get; } = new();
    public void Inhibit() { Inhibited = true; Calls.Add("Inhibit"); }
    public void Release() { Inhibited = false; Calls.Add("Release"); }
}

/// <summary>Switches the window between its own size and filling its monitor.</summary>
public interface IFullScreenSwitch
{
    bool IsFullScreen { get; }
    void SetFullScreen(bool fullScreen);
}

/// <summary>Where there is no window (headless host, tests): only remembers the choice.</summary>
public sealed class FlagFullScreenSwitch : IFullScreenSwitch
{
    public bool IsFullScreen { get; private set; }
    public void SetFullScreen(bool fullScreen) => IsFullScreen = fullScreen;
}

/// <summary>
/// The monitors, and a second view for the room on another monitor than the main one: while full screen the
/// window covers both (the main view on its own monitor, the second on the other).
/// </summary>
public interface IMirrorSwitch
{
    IReadOnlyList<Rendering.MonitorArea> Monitors { get; }
    int Monitor { get; }
    int? Mirror { get; }
    /// <returns>null when done; else why not, and the mirror stays as it was</returns>
    string? SetMirror(int? monitor);
}

/// <summary>Where there is no window (headless host, tests): a fixed list of monitors, the choice only remembered.</summary>
public sealed class FixedMirrorSwitch(IReadOnlyList<Rendering.MonitorArea> monitors, int monitor) : IMirrorSwitch
{
    public IReadOnlyList<Rendering.MonitorArea> Monitors => monitors;
    public int Monitor => monitor;
    public int? Mirror { get; private set; }

    public string? SetMirror(int? m)
    {
        if (m is { } n && Rendering.WindowArrangement.Span(monitors, monitor, n).problem is { } problem) return problem;
        Mirror = m;
        return null;
    }
}
