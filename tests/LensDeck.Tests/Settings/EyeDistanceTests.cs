/*
 * Checks the eye distance along its whole path: the whole millimetres stored under EyeDistanceMm,
 * the local x positions of the two eyes, and the stepper on the settings page. One test seeds a
 * stored value before the start and reads what the app makes of it. The other taps the stepper,
 * then makes the preferences file read-only to see a step taken back. Both read the label and
 * buttons through the list canvas and the eyes through EyeDistanceManager.
 */
using Engine.Platform;
using Engine.UI;

namespace LensDeck.Tests.Settings;

/// <summary>The eye distance on the settings page: stored in the preferences and applied to the eye cameras at once.</summary>
[Collection("App")]
public sealed class EyeDistanceTests
{
    /// <summary>
    /// The parent's name is part of the match because a button name alone need not be unique on the
    /// canvas; Single throws unless exactly one button fits.
    /// </summary>
    static Button StepperButton(ResetApp app, string name) =>
        app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<Button>().Single(b => b.gameObject.name == name && b.transform.parent!.gameObject.name == "EyeDistanceStepper");

    static string Shown(ResetApp app) =>
        app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<Label>().Single(l => l.gameObject.name == "ValueText" && l.transform.parent!.gameObject.name == "EyeDistanceStepper").text;

    static (float left, float right) Eyes()
    {
        var m = EyeDistanceManager.Instance!;
        return (m.leftEye.localPosition.X, m.rightEye.localPosition.X);
    }

    [Theory]
    // stored (null: none), used in mm, − and + offered
    [InlineData(null, 64, true, true)]
    [InlineData(54, 54, false, true)]
    [InlineData(74, 74, true, false)]
    [InlineData(90, 74, true, false)]
    [InlineData(-3, 54, false, true)]
    public void The_stored_distance_places_the_eyes_from_the_start_within_54_to_74_mm(int? stored, int used, bool minus, bool plus)
    {
        // The value is written before the app starts, so the start itself has to read and limit
        // it; for null no key is written and 64 is expected.
        using var app = new ResetApp(arrange: _ => { if (stored is { } mm) PlayerPrefs.SetInt("EyeDistanceMm", mm); });
        var (left, right) = Eyes();
        // Each eye sits half the distance from the middle, in metres, hence the division by 2000:
        // 64 mm gives -0.032 and 0.032, and a stored 90 is held at 74, giving 0.037.
        Assert.Equal(-used / 2000f, left, 5);
        Assert.Equal(used / 2000f, right, 5);
        app.ShowSettingsPage();
        Assert.Equal($"{used} mm", Shown(app));
        Assert.Equal(minus, StepperButton(app, "MinusButton").interactable);
        Assert.Equal(plus, StepperButton(app, "PlusButton").interactable);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_step_moves_the_eyes_at_once_and_is_stored_or_undone_and_told_when_it_cannot_be()
    {
        using var app = new ResetApp();
        app.ShowSettingsPage();
        app.App.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "settings-eye-distance.png"));
        app.App.Host.Tap(StepperButton(app, "PlusButton").gameObject);
        app.App.Host.Tap(StepperButton(app, "PlusButton").gameObject);
        Assert.Equal("66 mm", Shown(app));
        Assert.Equal((-0.033f, 0.033f), Eyes());
        app.App.Host.Tap(StepperButton(app, "MinusButton").gameObject);
        Assert.Equal("65 mm", Shown(app));
        // Reload makes the next read come from the file, so 65 proves that the step was saved and
        // not only held in memory.
        PlayerPrefs.Reload();
        Assert.Equal(65, UserSettingManager.LoadEyeDistanceMm());

        // With the file read-only, the step from 65 to 66 mm cannot be saved; label and eyes must
        // return to 65 mm, which puts the right eye at 0.0325.
        File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead);
        try
        {
            app.App.Host.Tap(StepperButton(app, "PlusButton").gameObject);
            Assert.Equal("65 mm", Shown(app));
            Assert.Equal(0.0325f, Eyes().right, 5);
            Assert.True(app.App.Shown(ResetApp.Message));
            Assert.Equal("設定を保存できませんでした。", app.MessageTitle);
        }
        finally { File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        PlayerPrefs.Reload();
        Assert.Equal(65, UserSettingManager.LoadEyeDistanceMm());
    }
}
