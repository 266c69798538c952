namespace LensDeck.Tests.Startup;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("", false, null, 0)]
    [InlineData("--fullscreen", true, null, 0)]
    [InlineData("--fullscreen --monitor 1", true, 1, 0)]
    [InlineData("--monitor=2", false, 2, 0)]
    [InlineData("--monitor", false, null, 1)]
    [InlineData("--monitor two --fullscreen", true, null, 1)]
    [InlineData("--monitor -1", false, null, 1)]
    [InlineData("--full --fullscreen", true, null, 1)]
    [InlineData("video.mp4", false, null, 1)]
    public void Options_are_read_and_anything_else_is_reported_not_fatal(string line, bool fullScreen, int? monitor, int problems)
    {
        var parsed = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((fullScreen, monitor, problems), (parsed.FullScreen, parsed.Monitor, parsed.Problems.Count));
    }
}
