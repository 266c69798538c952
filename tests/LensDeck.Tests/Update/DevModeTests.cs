/*
 * Tests how developer mode is unlocked by seven quick taps on a settings page target, then
 * switched on and off by a button in the developer panel. App starts the app with a chosen stored
 * value, opens the settings and keeps the page's DevModeActivator for the helpers, so a test must
 * call it first. Taps go through TapOnPage, which scrolls the target into view, and TapAfter,
 * which places clicks at exact distances in host time. Results are read from the stored
 * preference, the icon, the panel and the mini message.
 */
using System.Runtime.Versioning;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;

namespace LensDeck.Tests.Update;

/// <summary>
/// Linux only, because some tests make the preference file read-only through Unix file modes. The
/// shared collection keeps the tests from running at once, as preferences and managers are static.
/// </summary>
[Collection("App")]
[SupportedOSPlatform("linux")]
public sealed class DevModeTests
{
    const string DevKey = "DevModeEnabled";
    const int TapFrames = 3; // a tap moves, presses and releases: the click comes on its last frame

    DevModeActivator activator = null!;

    /// <summary>
    /// Null leaves the key out, which means locked. 0 means unlocked but switched off, and 1 means
    /// unlocked and on. The value is written before Start so that the app finds it when it comes
    /// up.
    /// </summary>
    AppHarness App(int? stored = null)
    {
        var app = new AppHarness().Launched(false);
        if (stored is { } v) PlayerPrefs.SetInt(DevKey, v);
        app.Start();
        app.Host.Advance(2.2);
        app.Host.Tap(HeaderMenuManager.Instance!.settingsButton.gameObject);
        app.Host.Advance(1.0);
        // Inactive objects are searched too, and Single fails the test if the scene holds no
        // activator or more than one.
        activator = app.Scene!.Root.GetComponentsInChildren<DevModeActivator>(includeInactive: true).Single();
        return app;
    }

    DevModeActivator Activator => activator;

    /// <summary>Scrolls the settings page to its foot (the version line and the developer panel) and taps there.</summary>
    void TapOnPage(HeadlessHost host, GameObject widget)
    {
        // Climbs from the tab's content to the nearest parent that scrolls.
        var t = activator.settingTabContentParent;
        while (t!.gameObject.GetComponent<ScrollRect>() == null) t = t.parent;
        var scroll = t.gameObject.GetComponent<ScrollRect>()!;
        // 0 is the bottom of the page, 1 the top. The frame that follows lets the page move before
        // the tap is aimed.
        scroll.verticalNormalizedPosition = 0f;
        host.RunFrames(1);
        host.Tap(widget);
    }

    /// <summary>Taps the target so that its click comes the given time after the previous click.</summary>
    void TapAfter(HeadlessHost host, double seconds)
    {
        // The wait is shortened by the frames the tap itself uses. If a frame took 0.02 s, a gap
        // of 0.3 s would be 15 frames: 3 for the tap and 1 for the scroll leave 11 to run here.
        // Gaps too short for that wait 0 frames.
        var frames = (int)Math.Round(seconds / host.FrameDuration) - TapFrames;
        host.RunFrames(Math.Max(frames - 1, 0));
        TapOnPage(host, Activator.tapTarget!.gameObject);
    }

    /// <summary>
    /// The first tap also waits for the gap, so a second Burst carries on the count of the one
    /// before.
    /// </summary>
    void Burst(HeadlessHost host, int taps, double gap = 0.3)
    {
        for (var i = 0; i < taps; i++) TapAfter(host, gap);
    }

    static GameObject Mini => CommonUIManager.Instance!.miniMessageUI;
    static string MiniText => CommonUIManager.Instance!.miniMessageText.text;
    bool IconShown => Activator.devModeIcon!.gameObject.activeSelf;
    /// <summary>
    /// Null (never stored) is kept apart from 0 (stored as off), which GetInt alone would not show.
    /// </summary>
    static int? Stored => PlayerPrefs.HasKey(DevKey) ? PlayerPrefs.GetInt(DevKey) : null;
    GameObject? Panel => Activator.DeveloperPanel;
    Button Toggle => Panel!.GetComponentInChildren<Button>()!;

    /// <summary>
    /// The limit lies between 0.98 and 1.02 s. A tap after a longer pause counts as 1, not 0. In
    /// the last row three taps are lost to the 1.5 s pause, the next tap is 1 and six more reach 7;
    /// the row before it ends at 4.
    /// </summary>
    public static TheoryData<string, double[], bool> Bursts => new()
    {
        // gaps before each tap after the first; the first tap comes long after anything else
        { "seven quick taps", new[] { 0.2, 0.2, 0.2, 0.2, 0.2, 0.2 }, true },
        { "gaps just under the limit", new[] { 0.98, 0.98, 0.98, 0.98, 0.98, 0.98 }, true },
        { "six taps are not enough", new[] { 0.2, 0.2, 0.2, 0.2, 0.2 }, false },
        { "a long pause before the last tap restarts the count", new[] { 0.2, 0.2, 0.2, 0.2, 0.2, 1.02 }, false },
        { "a long pause in the middle", new[] { 0.2, 0.2, 1.5, 0.2, 0.2, 0.2 }, false },
        { "the count restarts at 1 after a pause", new[] { 0.2, 0.2, 1.5, 0.2, 0.2, 0.2, 0.2, 0.2, 0.2 }, true },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Quick_taps_unlock_developer_mode(string name, double[] gaps, bool unlocks)
    {
        _ = name; // names the row in the test output
        using var app = App();
        Assert.Null(Panel);
        Assert.False(IconShown);

        TapAfter(app.Host, 3);
        foreach (var gap in gaps) TapAfter(app.Host, gap);

        Assert.Equal(unlocks ? 1 : null, Stored);
        Assert.Equal(unlocks, IconShown);
        Assert.Equal(unlocks, Panel != null);
        Assert.Equal(unlocks, Mini.activeSelf);
        if (unlocks)
        {
            Assert.Equal(DevModeActivator.UnlockedText, MiniText);
            Assert.Same(Activator.settingTabContentParent, Panel!.transform.parent);
            // Reads the preferences from disk again, so the check below proves that the unlock was
            // saved.
            PlayerPrefs.Reload();
            Assert.Equal(1, Stored);
            Assert.True(AppMode.IsDevActive);
        }
    }

    [Fact]
    public void A_further_quick_tap_after_the_unlock_does_nothing()
    {
        using var app = App();
        Burst(app.Host, 7);
        Assert.Equal(DevModeActivator.UnlockedText, MiniText);

        // The eighth quick tap. The unlock set the count back, so this tap is number 1 of a new
        // burst.
        Burst(app.Host, 1);

        // the unlock started the count over: no "already unlocked" notice
        Assert.Equal(DevModeActivator.UnlockedText, MiniText);
        Assert.Equal(1, Activator.tapCount);
        Assert.Single(Activator.settingTabContentParent!.Children, c => c.gameObject.name == "DeveloperPanel");
    }

    /// <summary>
    /// A stored 0 counts as unlocked too, so both rows get the notice; only the icon differs.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_full_burst_when_already_unlocked_says_so_and_every_further_quick_tap_again(int stored)
    {
        using var app = App(stored);
        Assert.NotNull(Panel);
        Assert.Equal(stored == 1, IconShown);

        // Six taps stay silent; the seventh brings the notice.
        Burst(app.Host, 6);
        Assert.False(Mini.activeSelf);
        Burst(app.Host, 1);
        Assert.True(Mini.activeSelf);
        Assert.Equal(DevModeActivator.AlreadyUnlockedText, MiniText);

        // each further quick tap shows it anew: its 2 s start over
        Burst(app.Host, 1, gap: 0.9);
        // 2.8 s after the first notice, which would be gone by now had the 0.9 s tap not restarted
        // its time.
        app.Host.Advance(1.9);
        Assert.True(Mini.activeSelf);
        Assert.Equal(1f, Mini.GetComponent<CanvasGroup>()!.Alpha);
        app.Host.Advance(0.7);
        Assert.False(Mini.activeSelf);
        // The notice only informs: a mode that was switched off stays off.
        Assert.Equal(stored, Stored);
    }

    [Fact]
    public void The_panel_button_toggles_the_stored_mode_and_the_icon_and_keeps_it_unlocked()
    {
        using var app = App(1);
        Assert.True(IconShown);

        TapOnPage(app.Host, Toggle.gameObject);
        Assert.Equal(0, Stored);
        // Switching off stores 0 and keeps the key, so the panel stays available for switching on
        // again.
        Assert.True(UserSettingManager.IsDevModeEnabled());
        Assert.False(IconShown);
        Assert.Equal(DevModeActivator.TurnedOffText, MiniText);

        // Waits out the first message and its fade, so the next text can only come from the second
        // press.
        app.Host.Advance(2.6);
        TapOnPage(app.Host, Toggle.gameObject);
        Assert.Equal(1, Stored);
        Assert.True(IconShown);
        Assert.Equal(DevModeActivator.UnlockedText, MiniText);
        PlayerPrefs.Reload();
        Assert.Equal(1, Stored);
    }

    [Fact]
    public void A_second_mini_message_within_2_s_cancels_the_first_ones_hide()
    {
        using var app = App(1);
        var group = Mini.GetComponent<CanvasGroup>()!;

        // The first message is due to hide 2 s after this press. At the first check about 2.5 s
        // have passed since it but only 1.5 s since the second press, so the message must still be
        // opaque.
        TapOnPage(app.Host, Toggle.gameObject);
        app.Host.Advance(1.0);
        TapOnPage(app.Host, Toggle.gameObject);
        Assert.Equal(DevModeActivator.UnlockedText, MiniText);

        // past the first one's 2 s: still fully shown
        app.Host.Advance(1.5);
        Assert.True(Mini.activeSelf);
        Assert.Equal(1f, group.Alpha);
        // the second one's 2 s and its fade
        app.Host.Advance(1.0);
        Assert.False(Mini.activeSelf);
    }

    [Fact]
    public void Locked_and_switched_off_starts_show_what_is_stored()
    {
        // The first app is disposed at the end of its block, before the next one starts with other
        // preferences.
        using (var app = App())
        {
            Assert.Null(Panel);
            Assert.False(IconShown);
        }
        using (var app = App(0))
        {
            Assert.NotNull(Panel);
            Assert.True(Panel!.activeInHierarchy);
            Assert.False(IconShown);
        }
    }

    [Fact]
    public void A_setting_that_cannot_be_stored_changes_nothing_on_screen_and_says_so()
    {
        using var app = App(1);
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);
        try
        {
            TapOnPage(app.Host, Toggle.gameObject);
            // The failed write must not leave the new value in memory either, or the screen and
            // the file would disagree.
            Assert.Equal(1, Stored);
            Assert.True(IconShown);
            Assert.False(Mini.activeSelf);
            // A failure opens the message dialog with the error icon instead of the short mini
            // message.
            Assert.True(app.Shown(AppHarness.Dialogs + "/MessageUI"));
            Assert.Equal("開発者モードを無効にできませんでした。", CommonUIManager.Instance!.messageText.text);
            Assert.Same(CommonUIManager.Instance.errorIconSprite, CommonUIManager.Instance.messageIconImage.sprite);
        }
        finally { File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }

    [Fact]
    public void An_unlock_that_cannot_be_stored_leaves_it_locked()
    {
        using var app = App();
        PlayerPrefs.SetInt("volume", 1); // the file exists, so it can be made read-only
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);
        try
        {
            // Enough taps to unlock, so only the failed write can keep the panel and the icon
            // away.
            Burst(app.Host, 7);
            Assert.False(UserSettingManager.IsDevModeEnabled());
            Assert.Null(Panel);
            Assert.False(IconShown);
            Assert.Equal("開発者モードを有効にできませんでした。", CommonUIManager.Instance!.messageText.text);
        }
        finally { File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }

    [Fact]
    public void Screenshot_of_the_settings_page_with_the_developer_panel()
    {
        using var app = App(1);
        // Tapped for the scrolling that comes with it, which brings the panel into the picture.
        // One tap is far from seven and changes nothing.
        TapOnPage(app.Host, Activator.tapTarget!.gameObject);
        app.Host.Advance(2.6);
        app.Host.SaveScreenshot(Path.Combine(Screens.ScreenSizeTests.ShotDir, "settings-developer-panel.png"));
        Assert.True(Panel!.activeInHierarchy);
    }

    [Fact]
    public void A_panel_without_a_button_is_added_and_logged()
    {
        using var app = App(1);
        // A second activator on a page of its own, with a template that makes an empty panel.
        // Since 1 is stored, it adds its panel without any taps.
        var page = new GameObject("Page", Activator.transform);
        page.AddComponent<DevModeActivator>(a =>
        {
            a.settingTabContentParent = page.transform;
            a.developerPanelTemplate = new Template<GameObject>(parent => Widgets.Rect("Empty", parent));
        });
        app.Host.RunFrames(1);
        Assert.Contains(app.Host.Logs, l => l.Level == LogLevel.Warning && l.Message == "開発者パネルにボタンがありません");
        // The missing button is only a warning; the panel is still put on the page.
        Assert.NotNull(page.transform.Find("Empty"));
    }
}
