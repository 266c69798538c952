namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class StartupWindowTests
{
    [Fact]
    public void First_start_in_a_window_grants_the_permission_through_the_settings_screen()
    {
        using var session = new DesktopSession();
        var first = session.Screenshot("first-launch");
        Assert.True(new FileInfo(first).Length > 10_000);
        session.Click(830, 464);                 // OK of the first-launch dialog
        session.Screenshot("system-settings");
        session.Click(640, 360 - 235 + 144 + 36); // the "allow" row of the settings screen
        session.Click(640 - 260 + 36, 360 - 235 + 32); // its back arrow
        session.Screenshot("permission-granted");
        DesktopSession.WaitUntil(() => session.Prefs.Contains("\"FilePermissionSetting\": 1"), 10, "the mode was not stored");
        Assert.Contains("\"HasLaunched\": 1", session.Prefs);
        var log = File.ReadAllText(session.LogFile);
        Assert.DoesNotContain("[E]", log);
    }
}

[Collection("App")]
public sealed class LaterStartWindowTests
{
    [Fact]
    public void A_later_start_loads_then_revoking_access_in_the_settings_screen_locks_the_next_start()
    {
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-later-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var first = new DesktopSession(root, s => s.AlreadyLaunched(allFilesMode: true)))
            {
                first.Screenshot("later-start-loading");
                Thread.Sleep(2500);
                first.Key("F9");                       // the phone's settings, opened by the user
                first.Screenshot("device-settings");
                first.Click(640, 360 - 235 + 144 + 36); // revoke
                first.Click(640 - 260 + 36, 360 - 235 + 32);
                Assert.Contains("\"allFilesAccess\": 0", File.ReadAllText(Path.Combine(first.ConfigDir, "LensDeck", "device.json")));
                first.Close();
            }
            using var second = new DesktopSession(root);
            Thread.Sleep(1000);
            second.Screenshot("lock-panel");
            var log = File.ReadAllText(second.LogFile);
            Assert.Contains("権限設定の状態: True", log);
            Assert.DoesNotContain("権限が正常に付与されています。アプリを続行します。", log.Split("LensDeck 1.0.0 starting").Last());
        }
        finally { Directory.Delete(root, true); }
    }
}
