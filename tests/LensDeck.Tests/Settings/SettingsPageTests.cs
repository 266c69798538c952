/*
 * Checks the settings page as a user meets it: the version line, whether its buttons can be
 * reached, and what the permission and play mode buttons open. Each test builds a ResetApp, opens
 * the page and acts through scrolling and taps, so layout and input are tested along with the
 * handlers.
 */
using Engine.Platform;
using LensDeck.Tests.Screens;
using static LensDeck.Tests.Settings.ResetApp;

namespace LensDeck.Tests.Settings;

[Collection("App")]
public sealed class SettingsPageTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_page_shows_the_version_line_and_every_button_can_be_reached(int width, int height)
    {
        using var app = new ResetApp(width: width, height: height);
        app.ShowSettingsPage();
        app.App.Host.RunFrames(2);
        app.App.Host.SaveScreenshot(Path.Combine(ScreenSizeTests.ShotDir, $"settings-page-{width}x{height}.png"));

        var version = SettingManager.Instance!.versionText!;
        Assert.Equal("Application Version: " + Application.version, version.text);
        Assert.Equal(60, Application.targetFrameRate);
        var settings = app.Settings;
        foreach (var b in new[] { settings.selectPlayModeButton, settings.addPermissionButton, settings.initialPlaylistButton, settings.initialAppButton })
        {
            // The button is scrolled into view first, since the page can be taller than the
            // window. The hit test at its centre must then return the button itself; anything
            // lying over it would be returned instead.
            app.Reach(b!.gameObject);
            Assert.Same(b.gameObject, app.App.Host.HitAt(app.App.Host.ScreenCenterOf(b.gameObject)));
        }
        var page = app.App.Scene!.Settings;
        // The version label has to be a child of the version button, and that button a direct
        // child of the tab's content.
        Assert.Same(version.transform.parent, page.VersionButton.transform);
        Assert.Same(page.settingTabContentParent, page.VersionButton.transform.parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_permission_button_tells_when_access_is_held_and_otherwise_opens_the_device_screen(bool granted)
    {
        using var app = new ResetApp(grants: granted);
        app.ShowSettingsPage();
        app.Tap(app.Settings.addPermissionButton);
        // Exactly one of the two may happen: with access held a message and no device screen,
        // without it the device screen and no message.
        Assert.Equal(!granted, app.App.Host.SystemScreens.IsOpen);
        Assert.Equal(granted, app.App.Shown(Message));
        if (granted) Assert.Equal("権限はすでに付与されています。", app.MessageTitle);
    }

    [Fact]
    public void The_play_mode_button_opens_the_selection_panel()
    {
        using var app = new ResetApp();
        app.ShowSettingsPage();
        app.Tap(app.Settings.selectPlayModeButton);
        Assert.True(SelectPlayModeManager.Instance!.selectPlayModePanel.activeInHierarchy);
    }
}
