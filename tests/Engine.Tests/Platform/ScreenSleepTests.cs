/*
 * Checks that `Screen.sleepTimeout` drives an `IScreenSaverInhibitor` and that a failing one does
 * no more than log. Two tests go through `Screen`, swapping in their own inhibitor once a
 * `HeadlessHost` exists. The last drives `DesktopScreenSaverInhibitor` directly, with a shell
 * script in place of `systemd-inhibit`.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Scene")]
public sealed class ScreenSleepTests
{
    sealed class FailingInhibitor : IScreenSaverInhibitor
    {
        public void Inhibit() => throw new InvalidOperationException("no session bus");
        public void Release() { }
    }

    [Fact]
    public void Never_sleep_holds_the_screensaver_once_until_handed_back_or_the_host_ends()
    {
        var rec = new RecordingScreenSaverInhibitor();
        using (var host = new HeadlessHost())
        {
            Screen.Inhibitor = rec;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            // Setting the same value again must not add a second "Inhibit" to `rec.Calls`.
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Assert.True(rec.Inhibited);
            Screen.sleepTimeout = 30; // any other timeout lets the display sleep again
            // Nothing is held after the 30 above, so this must not add a second "Release".
            Screen.sleepTimeout = SleepTimeout.SystemSetting;
            Assert.Equal(new[] { "Inhibit", "Release" }, rec.Calls);
            // Held again so that disposing the host has something to release.
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
        }
        // The host took what it held with it.
        Assert.False(rec.Inhibited);
        // The previous host ended on `NeverSleep`; a new one must not inherit it.
        using var next = new HeadlessHost();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Fact]
    public void A_failing_inhibit_is_logged_and_the_setting_still_reads_back()
    {
        using var host = new HeadlessHost();
        Screen.Inhibitor = new FailingInhibitor();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Contains(host.LogMessages, l => l.Contains("no session bus"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_desktop_without_a_session_bus_is_tried_and_logged_once_per_run()
    {
        var dir = Directory.CreateTempSubdirectory("lensdeck-inhibit-").FullName;
        try
        {
            var calls = Path.Combine(dir, "calls");
            var inhibit = Path.Combine(dir, "systemd-inhibit");
            // Each launch appends one line to `calls`, so the file's line count is the number of
            // launches.
            File.WriteAllText(inhibit, $"#!/bin/sh\necho run >> '{calls}'\necho 'Failed to connect to bus: No such file or directory' >&2\nexit 1\n");
            File.SetUnixFileMode(inhibit, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var logged = new List<string>();
            void Listen(Engine.Core.LogEntry e) { lock (logged) if (e.Message.StartsWith("screen:")) logged.Add(e.Message); }
            // `Written` is static, so the finally block must detach the listener or it would keep
            // collecting after this test.
            Engine.Core.Log.Written += Listen;
            try
            {
                var inhibitor = new DesktopScreenSaverInhibitor(() => 0x400001,
                    name => name switch { "systemd-inhibit" => inhibit, "sleep" => "/bin/sleep", _ => null });
                // Three rounds on one instance: the first failure must be remembered, or `calls`
                // would hold three lines.
                for (var play = 0; play < 3; play++)
                {
                    inhibitor.Inhibit();
                    inhibitor.Release();
                }
            }
            finally { Engine.Core.Log.Written -= Listen; }
            Assert.Single(File.ReadAllLines(calls));
            Assert.Single(logged, l => l.Contains("Failed to connect to bus"));
            Assert.Single(logged, l => l.Contains("not available on this desktop"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
