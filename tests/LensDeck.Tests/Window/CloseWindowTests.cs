/*
 * Starts the real app, waits until its header can be used, then ends the window in two ways; both
 * must give exit code 0, a log without errors and the stop message as its last line, which shows
 * that the shutdown ran to its end.
 */
namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class CloseWindowTests
{
    [Theory]
    [InlineData(DesktopSession.CloseWay.WindowManager)]
    [InlineData(DesktopSession.CloseWay.Destroyed)]
    public void Closing_the_window_stops_the_app_cleanly(DesktopSession.CloseWay way)
    {
        using var session = new DesktopSession(prepare: s => s.AlreadyLaunched());
        session.WaitForWidget("Header/ImportButton", interactable: true);
        Assert.True(session.Close(way), "the app did not end");
        Assert.Equal(0, session.ExitCode);
        var log = File.ReadAllText(session.LogFile);
        Assert.EndsWith("LensDeck stopped", log.TrimEnd());
        Assert.DoesNotContain("[E]", log);
    }
}
