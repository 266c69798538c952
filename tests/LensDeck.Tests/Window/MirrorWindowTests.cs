using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>
/// Full screen with the onlookers' view: a 3840x1080 screen split into two XRandR monitors, the glasses on
/// monitor 0 and the mirror on monitor 1; one window covers both.
/// </summary>
[Collection("App")]
public sealed class MirrorWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    static void SplitIntoTwoMonitors()
    {
        // The first one on the output itself, or the automatic whole-screen monitor stays beside them.
        Assert.Equal(0, DesktopSession.Run("xrandr", "--setmonitor", "glasses", "1920/508x1080/286+0+0", "screen").code);
        Assert.Equal(0, DesktopSession.Run("xrandr", "--setmonitor", "room", "1920/508x1080/286+1920+0", "none").code);
        DesktopSession.WaitUntil(() => DesktopSession.Run("xrandr", "--listmonitors").output.StartsWith("Monitors: 2"), DesktopSession.Patience, "xrandr did not list two monitors");
    }

    static bool IsRed(SKColor c) => c.Red > 180 && c.Green < 80 && c.Blue < 80;
    static bool IsBlue(SKColor c) => c.Blue > 180 && c.Red < 80 && c.Green < 80;

    [Fact]
    public void The_glasses_half_shows_both_eyes_and_the_other_half_the_flat_view_and_F11_takes_the_whole_window()
    {
        using var display = new OwnDisplay(3840, 1080, keep: true);
        SplitIntoTwoMonitors();
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"),
                LibraryFixture.Video("0123456789abcdef0123456789abcdef", "赤と青 SBS", path: TestClips.Shared.SideBySide));
        }, args: ["--fullscreen", "--monitor", "0", "--mirror", "1"]);
        DesktopSession.WaitUntil(() => session.Geometry() == (0, 0, 3840, 1080), DesktopSession.Patience, "the window did not cover both monitors");
        session.WaitForLog("full screen over monitors 0 and 1");

        // The list screen is on the mirror's monitor, in window pixels of the whole window.
        var play = session.WaitForWidget("VideoItem/PlayButton", interactable: true);
        Assert.True(play.X >= 1920, $"the play button is at {play.X}");
        using (var list = session.Shot("mirror-list-3840x1080"))
            Assert.True(Pixels.Spread(list, SKRectI.Create(200, 200, 1500, 700)) < 1, "the glasses' monitor is not black on the list screen");
        session.Click(play);
        session.WaitForLog("countdown events taken");

        // Each eye's middle, and the middle of the flat view (whose screen shows the left eye's red half).
        DesktopSession.WaitUntil(() =>
        {
            using var shot = session.Shot("mirror-goggles-3840x1080");
            return IsRed(shot.GetPixel(480, 540)) && IsBlue(shot.GetPixel(1440, 540)) && IsRed(shot.GetPixel(2880, 540))
                && IsRed(shot.GetPixel(2880 - 300, 540)) && IsRed(shot.GetPixel(2880 + 300, 540));
        }, DesktopSession.Patience, "the eyes and the flat view did not show the video");
        // Above the pictures both monitors are plain black: on the mirror's one, where the list screen was drawn before.
        using (var goggles = session.Shot("mirror-goggles-surround-3840x1080"))
            foreach (var band in new[] { SKRectI.Create(20, 20, 1880, 120), SKRectI.Create(1940, 20, 1880, 120) })
                Assert.True(Pixels.Spread(goggles, band) < 1 && goggles.GetPixel(band.MidX, band.MidY) is { Red: < 16, Green: < 16, Blue: < 16 },
                    $"not plain black above the pictures at {band}: {goggles.GetPixel(band.MidX, band.MidY)}");

        session.Key("F11", () => session.Geometry() is var g && g.Width < 1920 && g.Height < 1080, "F11 did not leave full screen");
        session.Key("F11", () => session.Geometry() == (0, 0, 3840, 1080), "F11 did not cover both monitors again");
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }

    [Fact]
    public void Full_screen_without_a_mirror_covers_the_one_virtual_monitor_asked_for()
    {
        using var display = new OwnDisplay(3840, 1080, keep: true);
        SplitIntoTwoMonitors();
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
        }, args: ["--fullscreen", "--monitor", "1"]);
        DesktopSession.WaitUntil(() => session.Geometry() == (1920, 0, 1920, 1080), DesktopSession.Patience, "the window did not cover monitor 1");
        // The list screen is laid out on that monitor alone: the import button at its right edge.
        DesktopSession.WaitUntil(() => session.Find("ImportButton") is { } b && b.X + b.Width is > 1800 and <= 1920, DesktopSession.Patience, "the list screen does not fill monitor 1");
        Assert.True(session.Close());
    }
}
