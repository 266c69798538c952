/*
 * Tests the mirror monitor at two moments: when the app reads the stored number at its start, and
 * when the stepper on the settings page changes it. Start puts a fixed set of monitors in place of
 * the real ones and seeds the preference before the app runs. Results are read from Screen.mirror,
 * where null means off, from the stepper's label, and from PlayerPrefs after a reload.
 */
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck.Tests.Settings;

/// <summary>The mirror's monitor on the settings page: applied to the window and stored as a number; a stored monitor gone at the start leaves it off for that run.</summary>
[Collection("App")]
public sealed class MirrorSettingTests
{
    /// <summary>
    /// Side by side from the left, each X being the sum of the widths before it (1920 + 1920 =
    /// 3840). The index is the monitor's number, so taking the first two leaves out monitor 2.
    /// </summary>
    static readonly MonitorArea[] Three = { new(0, 0, 1920, 1080), new(1920, 0, 1920, 1080), new(3840, 0, 1280, 720) };

    static Button StepperButton(ResetApp app, string name) =>
        app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<Button>().Single(b => b.gameObject.name == name && b.transform.parent!.gameObject.name == "MirrorMonitorStepper");

    static string Shown(ResetApp app) =>
        app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<Label>().Single(l => l.gameObject.name == "ValueText" && l.transform.parent!.gameObject.name == "MirrorMonitorStepper").text;

    /// <summary>
    /// With stored null no key is written, which differs from a stored -1, though both leave the
    /// mirror off.
    /// </summary>
    static ResetApp Start(int? stored, int monitors = 3, int goggles = 1) => new(arrange: _ =>
    {
        Screen.MirrorSwitch = new FixedMirrorSwitch(Three[..monitors], goggles);
        if (stored is { } m) PlayerPrefs.SetInt("MirrorMonitor", m);
    });

    [Theory]
    // stored (null: none), monitors, the mirror in effect, told at the start
    [InlineData(null, 3, null, false)]
    [InlineData(-1, 3, null, false)]
    [InlineData(2, 3, 2, false)]
    [InlineData(0, 3, 0, false)]
    // gone since, or the goggles view's own monitor now
    [InlineData(2, 2, null, true)]
    [InlineData(1, 3, null, true)]
    // out of the setting's range: read as off
    [InlineData(99, 3, null, false)]
    public void The_stored_monitor_is_taken_at_the_start_and_one_that_is_gone_leaves_the_mirror_off_for_the_run(int? stored, int monitors, int? mirror, bool told)
    {
        using var app = Start(stored, monitors);
        Assert.Equal(mirror, Screen.mirror);
        var messages = app.App.Logs.Count(l => l.Contains("mirror: the stored monitor is not used"));
        // Told exactly once or not at all: a second log line for the same start fails as well.
        Assert.Equal(told ? 1 : 0, messages);
        Assert.Equal(told, CommonUIManager.Instance!.miniMessageText.text == MirrorViewManager.GoneText);
        // nothing else changes: the setting stays as stored
        PlayerPrefs.Reload();
        if (stored is { } s) Assert.Equal(s, PlayerPrefs.GetInt("MirrorMonitor"));
        app.ShowSettingsPage();
        // The label follows the mirror in effect, not the stored number: with 2 stored and two
        // monitors it shows the off text while the preference still holds 2.
        Assert.Equal(mirror is { } m ? MirrorMonitorStepper.MonitorText(m) : MirrorMonitorStepper.OffText, Shown(app));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_steps_go_through_off_and_every_monitor_but_the_goggles_one_and_a_failed_store_changes_nothing()
    {
        using var app = Start(null);
        app.ShowSettingsPage();
        app.App.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "settings-mirror.png"));
        Assert.Equal(MirrorMonitorStepper.OffText, Shown(app));
        // Off is the first position, so there is nothing to step back to.
        Assert.False(StepperButton(app, "MinusButton").interactable);
        // monitor 1 carries the goggles view: skipped
        var seen = new List<string>();
        // The positions are off, 0 and 2. The first tap gives 0, the second 2, and the third meets
        // the end and stays at 2.
        for (var i = 0; i < 3; i++)
        {
            app.App.Host.Tap(StepperButton(app, "PlusButton").gameObject);
            seen.Add(Shown(app));
        }
        Assert.Equal(new[] { "モニター 0", "モニター 2", "モニター 2" }, seen);
        Assert.False(StepperButton(app, "PlusButton").interactable);
        Assert.Equal(2, Screen.mirror);
        // Reloading drops the values held in memory, so the next line checks what reached the
        // file.
        PlayerPrefs.Reload();
        Assert.Equal(2, UserSettingManager.LoadMirrorMonitor());

        // With the file read-only, the step from 2 back to 0 cannot be stored, so label, window
        // and file must all keep 2 and a message must appear.
        File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead);
        try
        {
            app.App.Host.Tap(StepperButton(app, "MinusButton").gameObject);
            Assert.Equal("モニター 2", Shown(app));
            Assert.Equal(2, Screen.mirror);
            Assert.True(app.App.Shown(ResetApp.Message));
            Assert.Equal("ミラー表示を変更できませんでした。", app.MessageTitle);
        }
        finally { File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        PlayerPrefs.Reload();
        Assert.Equal(2, UserSettingManager.LoadMirrorMonitor());
    }
}
