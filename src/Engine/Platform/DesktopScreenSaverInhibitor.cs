using System.Diagnostics;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Keeps the desktop awake: "xdg-screensaver suspend" on the window where it is installed, else an
/// idle lock held by a "systemd-inhibit" child for as long as it runs; else a log line. A desktop
/// where neither works (no session bus) is told once: later plays of the run neither try again nor log.
/// </summary>
public sealed class DesktopScreenSaverInhibitor : IScreenSaverInhibitor
{
    readonly Func<ulong> windowId;
    readonly Func<string, string?> which;
    Process? holder;
    bool suspended;
    bool unavailable;

    /// <param name="which">finds a program by name (the PATH by default)</param>
    public DesktopScreenSaverInhibitor(Func<ulong> windowId, Func<string, string?>? which = null)
    {
        this.windowId = windowId;
        this.which = which ?? Which;
    }

    public void Inhibit()
    {
        if (unavailable || suspended || holder is { HasExited: false }) return;
        var wid = windowId();
        if (wid != 0 && which("xdg-screensaver") is { } xdg && Run(xdg, "suspend", $"0x{wid:x}"))
        {
            suspended = true;
            return;
        }
        if (which("systemd-inhibit") is { } inhibit && which("sleep") is { } sleep)
        {
            try
            {
                var psi = new ProcessStartInfo(inhibit) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--what=idle", "--who=LensDeck", "--why=playing a video", "--mode=block", sleep, "infinity" }) psi.ArgumentList.Add(a);
                holder = Process.Start(psi);
                // Without a session bus it gives up at once: then nothing holds the display awake.
                if (holder != null && !holder.WaitForExit(200)) return;
                if (holder != null) Log.Warning($"screen: systemd-inhibit: {holder.StandardError.ReadToEnd().Trim()}");
                holder?.Dispose();
                holder = null;
            }
            catch (Exception e) { Log.Warning($"screen: systemd-inhibit failed: {e.Message}"); }
        }
        unavailable = true;
        Log.Info("screen: keeping the display awake is not available on this desktop; not tried again in this run");
    }

    public void Release()
    {
        if (suspended)
        {
            suspended = false;
            if (which("xdg-screensaver") is { } xdg) Run(xdg, "resume", $"0x{windowId():x}");
        }
        var h = holder;
        holder = null;
        if (h == null) return;
        try { if (!h.HasExited) h.Kill(); h.WaitForExit(2000); }
        catch (Exception e) { Log.Warning($"screen: the idle lock could not be released: {e.Message}"); }
        finally { h.Dispose(); }
    }

    static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static bool Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // A helper still running after three seconds is killed and counts as failed.
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception e)
        {
            Log.Warning($"screen: {Path.GetFileName(exe)} failed: {e.Message}");
            return false;
        }
    }
}
