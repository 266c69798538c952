/*
 * Runs the app in a desktop session against a local feed server, with developer mode set in a
 * prefs file, and follows the update dialog from its text to its closing.
 */
using LensDeck.Tests.Update;

namespace LensDeck.Tests.Window;

/// <summary>
/// xUnit runs classes of the same collection one after another, not in parallel.
/// </summary>
[Collection("App")]
public sealed class UpdateWindowTests
{
    [Fact]
    public void With_developer_mode_on_the_window_reads_the_development_feed_from_the_site_it_is_pointed_at()
    {
        const string Notice = "開発版 2.0.0-dev を試してください。";
        // Other paths get a valid release reply, so reading the wrong feed shows up as different
        // text.
        using var server = new FeedServer(path => path == UpdateChecker.DevFeedPath
            ? new FeedReply.Body($"{{\"message\": \"{Notice}\", \"latestVersion\": \"2.0.0-dev\"}}")
            : new FeedReply.Body("{\"latestVersion\": \"0.0.1\", \"message\": \"リリース版\"}"));
        using var session = new DesktopSession(prepare: s =>
        {
            s.UpdateSite = server.Site;
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"DevModeEnabled\": 1\n}\n");
        });

        Assert.Equal(Notice, session.WaitForWidget("MessageUI/Card/MessageDescriptionText", Notice).Text);
        Assert.Equal("アップデート", session.WaitForWidget("MessageUI/Card/MessageText").Text);
        session.WaitForWidget("Header/DevModeIcon");
        session.Screenshot("update-dialog");
        session.Click(session.WaitForWidget("MessageUI/Card/CloseButton", interactable: true));
        session.WaitForGone("MessageUI/Card");

        // Compares the whole list, so a repeated request or one for another path fails the test
        // too.
        Assert.Equal(new[] { UpdateChecker.DevFeedPath }, server.Requests);
        Assert.DoesNotContain(UpdateChecker.FailedLog, session.LogText());
    }
}
