/*
 * Checks how Screen.sleepTimeout drives the screensaver inhibitor. Setting NeverSleep takes the
 * hold, and another value or the end of the host releases it. A recording inhibitor shows the
 * calls made, and a throwing one shows that a failure ends up in the log.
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
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Assert.True(rec.Inhibited);
            Screen.sleepTimeout = 30; // any other timeout lets the display sleep again
            Screen.sleepTimeout = SleepTimeout.SystemSetting;
            // Four assignments lead to two calls: repeating NeverSleep does not inhibit again, and
            // going from 30 to SystemSetting does not release again.
            Assert.Equal(new[] { "Inhibit", "Release" }, rec.Calls);
            // Taken once more so that disposing the host has a hold to release.
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
        }
        // The host took what it held with it.
        Assert.False(rec.Inhibited);
        // The setting is static, so a new host must start from the system default.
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
}
