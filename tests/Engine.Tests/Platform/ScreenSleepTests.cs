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
    public void Never_sleep_holds_the_screensaver_once_until_handed_back()
    {
        var rec = new RecordingScreenSaverInhibitor();
        Screen.Reset(rec);
        try
        {
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Assert.True(rec.Inhibited);
            Screen.sleepTimeout = 30; // any other timeout lets the display sleep again
            Screen.sleepTimeout = SleepTimeout.SystemSetting;
            Assert.Equal(new[] { "Inhibit", "Release" }, rec.Calls);
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            // A new host releases what the last one held.
            Screen.Reset(new RecordingScreenSaverInhibitor());
            Assert.False(rec.Inhibited);
            Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        }
        finally { Screen.Reset(new NoScreenSaverInhibitor()); }
    }

    [Fact]
    public void A_failing_inhibit_is_logged_and_the_setting_still_reads_back()
    {
        var logs = new List<string>();
        void Sink(Engine.Core.LogEntry e) { lock (logs) logs.Add(e.Message); }
        Engine.Core.Log.Written += Sink;
        Screen.Reset(new FailingInhibitor());
        try
        {
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
            lock (logs) Assert.Contains(logs, l => l.Contains("no session bus"));
        }
        finally
        {
            Engine.Core.Log.Written -= Sink;
            Screen.Reset(new NoScreenSaverInhibitor());
        }
    }
}
