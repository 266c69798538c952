/*
 * Checks how file access is granted and revoked through the app's settings screen, and what a
 * start looks like in each case. The first class begins with empty folders, answers the permission
 * question and allows access. The second runs two sessions on one root: access is revoked in the
 * first, and the next start must show the lock panel. Widgets say where things are, and
 * screenshots sampled at those places confirm that they are really drawn.
 */
using LensDeck.SceneBuilding;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class StartupWindowTests
{
    [Fact]
    public void First_start_in_a_window_grants_the_permission_through_the_settings_screen()
    {
        using var session = new DesktopSession();
        var ok = session.WaitForWidget("ConfirmUI/Card/OKButton", interactable: true);
        Assert.Equal("アプリの権限の設定", session.WaitForWidget("ConfirmUI/Card/ConfirmTitle").Text);
        // The sample lies 6 pixels inside the button's left edge at half its height, and 40 is the
        // tolerance passed for the accent colour.
        using (var shot = session.Shot("first-launch"))
            Assert.True(shot.Near(ok.X + 6, ok.CenterY, Theme.Accent, 40), $"the OK button is not drawn: {shot.At(ok.X + 6, ok.CenterY)}");
        session.Click(ok);

        var allow = session.WaitForWidget("SystemSettingsScreen/Sheet/AllowRow", interactable: true);
        Assert.Equal("LensDeck", session.WaitForWidget("SystemSettingsScreen/Sheet/AppName").Text);
        session.Screenshot("system-settings");
        session.Click(allow);
        // The state text confirms that the click took effect before the screen is left.
        session.WaitForWidget("SystemSettingsScreen/Sheet/State", "許可されています");
        session.Click(session.WaitForWidget("SystemSettingsScreen/Sheet/AppBar/BackButton", interactable: true));
        session.WaitForGone("SystemSettingsScreen/Sheet");

        // Polled rather than read once, because the sheet being gone does not show that the
        // preference is already on disk.
        DesktopSession.WaitUntil(() => session.Prefs.Contains("\"FilePermissionSetting\": 1"), DesktopSession.Patience, "the mode was not stored");
        session.WaitForWidget("Header/ImportButton", interactable: true);
        session.Screenshot("permission-granted");
        Assert.Contains("\"HasLaunched\": 1", session.Prefs);
        Assert.DoesNotContain("[E]", session.LogText());
    }
}

/// <summary>
/// Two sessions share one root folder, so the permission revoked in the first is still revoked when
/// the second starts.
/// </summary>
[Collection("App")]
public sealed class LaterStartWindowTests
{
    [Fact]
    public void A_later_start_loads_then_revoking_access_in_the_settings_screen_locks_the_next_start()
    {
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-later-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Unlike a first start, this one is prepared as already launched and in all-files
            // mode, so the list is reachable without the permission question.
            using (var first = new DesktopSession(root, s => s.AlreadyLaunched(allFilesMode: true)))
            {
                first.WaitForWidget("Header/ImportButton", interactable: true);
                first.WaitForLog("権限設定の状態: True");
                first.Key("F9", () => first.Find("SystemSettingsScreen/Sheet/AllowRow") != null, "the settings screen did not open");
                first.Screenshot("device-settings");
                first.Click(first.WaitForWidget("SystemSettingsScreen/Sheet/AllowRow", interactable: true)); // revoke
                first.WaitForWidget("SystemSettingsScreen/Sheet/State", "許可されていません");
                first.Click(first.WaitForWidget("SystemSettingsScreen/Sheet/AppBar/BackButton", interactable: true));
                first.WaitForGone("SystemSettingsScreen/Sheet");
                // The revoked access has to be on disk before the app closes, since the file is
                // all that carries it to the next start.
                Assert.Contains("\"allFilesAccess\": 0", File.ReadAllText(Path.Combine(first.ConfigDir, "LensDeck", "device.json")));
                // The first run must have ended before another session opens the same folders.
                Assert.True(first.Close(), "the first run did not end");
            }
            using var second = new DesktopSession(root);
            var card = second.WaitForWidget("LockCanvas/PermissionLockUI/Card");
            var icon = second.WaitForWidget("PermissionLockUI/Card/LockIcon");
            Assert.Equal("ファイルへのアクセス権限がありません", second.WaitForWidget("PermissionLockUI/Card/Title").Text);
            second.WaitForWidget("PermissionLockUI/Card/SettingPermissionButton", interactable: true);
            using (var shot = second.Shot("lock-panel"))
            {
                // the card on the dimmed page, the lock drawn in the accent colour
                Assert.True(shot.Near(card.X + 8, card.CenterY, Theme.Surface), $"no card at its place: {shot.At(card.X + 8, card.CenterY)}");
                // 24 pixels left of the card is already outside it, so this samples the page
                // behind.
                Assert.True(shot.Near(card.X - 24, card.CenterY, Theme.Background), $"the page is not covered: {shot.At(card.X - 24, card.CenterY)}");
                // Samples two thirds of the way down the icon: at Y 300 with height 60 that is row
                // 340.
                Assert.True(shot.Near(icon.CenterX, icon.Y + icon.Height * 2 / 3, Theme.Accent, 40), $"no lock icon: {shot.At(icon.CenterX, icon.Y + icon.Height * 2 / 3)}");
            }
            var log = second.LogText();
            Assert.Contains("権限設定の状態: True", log);
            // The log can hold several starts. Only the text after the last start line is
            // searched, so a message from the first run cannot fail the check.
            Assert.DoesNotContain("権限が正常に付与されています。アプリを続行します。", log.Split("LensDeck 1.0.0 starting").Last());
        }
        finally { Directory.Delete(root, true); }
    }
}
