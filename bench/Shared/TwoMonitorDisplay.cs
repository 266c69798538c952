using System.Diagnostics;

/// <summary>
/// An Xvfb screen of two 1920x1080 monitors side by side (XRandR monitors 0 and 1, as `xrandr --listmonitors`
/// counts them), made DISPLAY for this process while it lives; the previous DISPLAY comes back after.
/// </summary>
sealed class TwoMonitorDisplay : IDisposable
{
    public const int MonitorWidth = 1920, MonitorHeight = 1080;
    readonly Process server;
    readonly string? previous = Environment.GetEnvironmentVariable("DISPLAY");

    public string Name { get; }

    public TwoMonitorDisplay()
    {
        // -displayfd: a free display number, said on stdout; -noreset: the server keeps xrandr's monitors after xrandr exits
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", $"{2 * MonitorWidth}x{MonitorHeight}x24" })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(AppSession.Patience)) || number.Result is not { Length: > 0 } n)
        {
            server.Kill();
            throw new TimeoutException("Xvfb did not start");
        }
        Name = ":" + n.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        try
        {
            // The first monitor on the output itself, or the automatic whole-screen monitor stays beside the two.
            var size = $"{MonitorWidth}/508x{MonitorHeight}/286";
            if (AppSession.Run("xrandr", "--setmonitor", "glasses", size + "+0+0", "screen").code != 0
                || AppSession.Run("xrandr", "--setmonitor", "room", $"{size}+{MonitorWidth}+0", "none").code != 0)
                throw new InvalidOperationException("xrandr --setmonitor failed");
            AppSession.WaitUntil(() => AppSession.Run("xrandr", "--listmonitors").output.StartsWith("Monitors: 2"), AppSession.Patience, "xrandr did not list two monitors");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", previous);
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }
}
