using System.Numerics;
using Engine.Core;

namespace Engine.Platform;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window as the app sees it: its size, and whether it may let the display sleep.</summary>
public static class Screen
{
    static int sleep = SleepTimeout.SystemSetting;

    /// <summary>Window size in pixels, supplied by the host.</summary>
    public static Func<Vector2> SizeSource { get; set; } = () => new Vector2(1280, 720);
    /// <summary>What keeps the desktop awake; the host supplies one (a recording stand-in in tests).</summary>
    public static IScreenSaverInhibitor Inhibitor { get; set; } = new NoScreenSaverInhibitor();

    public static Vector2 size => SizeSource();
    public static int width => (int)size.X;
    public static int height => (int)size.Y;

    /// <summary>NeverSleep keeps the display awake while set; SystemSetting (or any other value) hands it back.</summary>
    public static int sleepTimeout
    {
        get => sleep;
        set
        {
            if (sleep == value) return;
            var wasAwake = sleep == SleepTimeout.NeverSleep;
            sleep = value;
            var awake = value == SleepTimeout.NeverSleep;
            if (awake == wasAwake) return;
            try
            {
                if (awake) Inhibitor.Inhibit();
                else Inhibitor.Release();
            }
            catch (Exception e) { Log.Warning($"screen: the screensaver could not be {(awake ? "held off" : "released")}: {e.Message}"); }
        }
    }

    /// <summary>Back to the start state for a new host (releasing a held inhibit).</summary>
    public static void Reset(IScreenSaverInhibitor inhibitor)
    {
        if (sleep == SleepTimeout.NeverSleep)
        {
            try { Inhibitor.Release(); } catch (Exception) { }
        }
        sleep = SleepTimeout.SystemSetting;
        Inhibitor = inhibitor;
    }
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
