/*
 * Runs the app twice on one root folder to check that its reset wipes the data and leaves a state
 * like a first start. The first session begins with an imported video, a thumbnail and a playlist
 * file, goes through the settings page to the reset, confirms it and waits for the app to quit by
 * itself. The folders are then inspected while no app is running. The second session gets no
 * preparation, so what it shows depends on what the first left behind.
 */
using System.Reflection;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class ResetWindowTests
{
    [Fact]
    public void The_app_reset_in_a_window_quits_cleanly_and_the_next_start_is_a_first_start()
    {
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-reset-window-" + Guid.NewGuid().ToString("N")[..8]);
        // Taken from the app's assembly, so the expected text follows the build instead of being
        // fixed here.
        var version = typeof(SettingManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        try
        {
            // The block form ends the first session before the second opens the same root.
            using (var first = new DesktopSession(root, s =>
            {
                s.AlreadyLaunched();
                var data = Path.Combine(s.DataDir, "LensDeck");
                // Something is planted in each place checked later, so finding it empty or gone
                // shows that the reset removed it.
                Settings.ResetApp.Write(Path.Combine(data, "ImportedVideos", "0123456789abcdef0123456789abcdef.mp4"), "copy");
                Settings.ResetApp.Write(Path.Combine(data, "thumbnails", "clip", "thumbnail_5.png"), "png");
                Settings.ResetApp.Write(Path.Combine(data, "playlistData.json"), "{\"playlists\": []}");
            }))
            {
                first.Click(first.WaitForWidget("Header/Tabs/SettingsButton", interactable: true));
                first.WaitForWidget("PlayModeRow/SelectPlayModeButton", interactable: true);
                // The version line and the reset sit below the first cards: the page scrolls to its end.
                first.Key("End", () => first.Find("VersionButton/VersionText") != null, "the settings page did not scroll to the version line");
                Assert.Equal("Application Version: " + version, first.WaitForWidget("VersionButton/VersionText").Text);
                first.Screenshot("settings-page-window");
                first.Click(first.WaitForWidget("InitialAppRow/InitialAppButton", interactable: true));
                Assert.Equal("アプリデータを初期化しますか？", first.WaitForWidget("ConfirmUI/Card/ConfirmTitle").Text);
                first.Click(first.WaitForWidget("ConfirmUI/Card/OKButton", interactable: true));
                first.WaitForWidget("MessageUI/Card/MessageText", "アプリデータを初期化しました。");
                // The test never closes the window here: the app has to end without help, and the
                // exit code, log and folders below are read only after that.
                Assert.True(first.WaitForExit(), "the app did not quit after the reset");
                Assert.Equal(0, first.ExitCode);
                Assert.EndsWith("LensDeck stopped", first.LogText().TrimEnd());
                Assert.DoesNotContain("[E]", first.LogText());
                var data = Path.Combine(first.DataDir, "LensDeck");
                Assert.Equal(["ImportedVideos", "lensdeck.log"], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
                Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(data, "ImportedVideos")));
                // wiped before the quit, and nothing written again on the way out
                using (var prefs = System.Text.Json.JsonDocument.Parse(first.Prefs))
                    Assert.Empty(prefs.RootElement.EnumerateObject());
            }
            using var second = new DesktopSession(root);
            // This is the permission question a first start opens with, so its title shows that
            // the app no longer counts itself as launched.
            Assert.Equal("アプリの権限の設定", second.WaitForWidget("ConfirmUI/Card/ConfirmTitle").Text);
        }
        finally { Directory.Delete(root, true); }
    }
}
