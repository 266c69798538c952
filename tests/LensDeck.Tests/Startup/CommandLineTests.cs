/*
 * Passes argument arrays to CommandLine.Parse and compares the options, files and problem count it
 * returns. Bad arguments must be counted as problems while the rest is still read, so each row
 * states both. Parsing needs no running app, hence no host and no shared collection.
 */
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
    [InlineData("video.mp4", false, null, 0)]
    public void Options_are_read_and_anything_else_is_reported_not_fatal(string line, bool fullScreen, int? monitor, int problems)
    {
        // Dropping empty entries turns "" into no arguments at all; otherwise it would be one
        // empty argument, which counts as a problem.
        var parsed = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((fullScreen, monitor, problems), (parsed.FullScreen, parsed.Monitor, parsed.Problems.Count));
    }

    [Theory]
    // arguments (| between them), the files, the problems
    [InlineData("a.mp4", "a.mp4", 0)]
    [InlineData("--fullscreen|a.mp4|--monitor|1|b c.mkv", "a.mp4|b c.mkv", 0)]
    [InlineData("a.mp4|--|-dash.mp4|--fullscreen", "a.mp4|-dash.mp4|--fullscreen", 0)]
    [InlineData("--|--", "--", 0)]
    [InlineData("-x.mp4|a.mp4", "a.mp4", 1)]
    [InlineData("|a.mp4", "a.mp4", 1)]
    [InlineData("/abs/動画.mp4|../up.mp4", "/abs/動画.mp4|../up.mp4", 0)]
    public void Files_are_the_arguments_that_are_not_options_and_a_double_dash_ends_the_options(string args, string files, int problems)
    {
        // Empty entries are kept here: "|a.mp4" becomes an empty argument, reported as one
        // problem, and a file.
        var parsed = CommandLine.Parse(args.Split('|'));
        Assert.Equal(files.Split('|'), parsed.Files);
        Assert.Equal(problems, parsed.Problems.Count);
    }

    [Theory]
    // arguments (| between them), software decoding for the run, the problems
    [InlineData("a.mp4", false, 0)]
    [InlineData("--hwdec=no|a.mp4", true, 0)]
    [InlineData("--hwdec|no", true, 0)]
    [InlineData("--hwdec=auto", false, 0)]
    [InlineData("--hwdec=vaapi", false, 1)]
    [InlineData("--hwdec", false, 1)]
    public void Hwdec_no_decodes_in_software_for_the_run(string args, bool software, int problems)
    {
        // "auto" and "vaapi" both leave software decoding off, but only the second is a problem.
        var parsed = CommandLine.Parse(args.Split('|'));
        Assert.Equal((software, problems), (parsed.SoftwareDecoding, parsed.Problems.Count));
    }

    [Theory]
    // arguments, the mirror's monitor, the problems
    [InlineData("--fullscreen --monitor 0 --mirror 1", 1, 0)]
    [InlineData("--mirror=2", 2, 0)]
    [InlineData("--mirror", null, 1)]
    [InlineData("--mirror x", null, 1)]
    [InlineData("--mirror -1", null, 1)]
    [InlineData("--monitor 1 --mirror 1", null, 1)]
    [InlineData("--mirror 1 --mirror 2", 2, 0)]
    public void The_mirror_option_names_another_monitor_and_a_bad_one_is_reported(string line, int? mirror, int problems)
    {
        // A mirror on the same monitor as the main window is dropped and reported; when the option
        // is repeated, the last value wins without a problem.
        var parsed = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((mirror, problems), (parsed.Mirror, parsed.Problems.Count));
    }

    [Fact]
    public void The_monitor_option_keeps_its_value_even_when_it_looks_like_a_file()
    {
        var parsed = CommandLine.Parse(new[] { "--monitor", "2", "3" });
        // The option takes exactly one argument, so "2" is its value and "3" is left over as a
        // file.
        Assert.Equal(2, parsed.Monitor);
        Assert.Equal(new[] { "3" }, parsed.Files);
    }
}
