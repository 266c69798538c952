/*
 * Starts the app with a clip as its argument, answers the play-mode question and waits for
 * playback, then launches a second process on the same data with another clip. The second must
 * exit by itself after passing its file on, while the first keeps its window. Both sides are
 * checked: the second by its exit code and standard output, the first by its log.
 */
using System.Diagnostics;
using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class OpenFromCommandLineWindowTests
{
    [Fact]
    public void A_file_on_the_command_line_plays_and_a_second_start_hands_its_file_to_the_running_app()
    {
        using var session = new DesktopSession(prepare: s => s.AlreadyLaunched(), args: [TestClips.Shared.Six]);
        session.WaitForLog("opening from the command line: playing", DesktopSession.Patience * 2);
        // as from the row's play button, the play-mode question comes first
        var next = session.WaitForWidget("SelectPlayModePanel/NextButton", interactable: true);
        session.Screenshot("command-line-play-mode");
        session.Click(next);
        session.WaitForLog("countdown events taken", DesktopSession.Patience * 2);
        session.Screenshot("command-line-playing");

        // The same data folder started again: the file goes to the running app, the second process ends.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LensDeck.dll"));
        psi.ArgumentList.Add(TestClips.Shared.Ten);
        // Both folders must match the running session's, or the second start would not share its
        // data and the handover could not be tested.
        psi.Environment["XDG_CONFIG_HOME"] = session.ConfigDir;
        psi.Environment["XDG_DATA_HOME"] = session.DataDir;
        using var second = Process.Start(psi)!;
        Assert.True(second.WaitForExit((int)(DesktopSession.Patience * 1000)), "the second start did not end");
        Assert.Equal(0, second.ExitCode);
        // Exit code 0 alone would not show that the file was passed on.
        Assert.Contains("handed 1 file(s)", second.StandardOutput.ReadToEnd());
        session.WaitForLog("another start handed over 1 file(s)");
        Assert.True(session.Window != null, "the running app closed");
        Assert.DoesNotContain("[E]", session.LogText());
    }
}
