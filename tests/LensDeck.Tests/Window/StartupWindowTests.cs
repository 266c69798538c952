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
