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
