/*
 * Runs the real program on virtual X displays to check full screen, the split into two eye views
 * and the remembered window placement. `OwnDisplay` starts an Xvfb server and points the
 * process-wide DISPLAY variable at it, which the app, xdotool and ffmpeg then inherit, so it must
 * exist before a `DesktopSession` is made. The tests write preferences and a one-video library
 * through `Prepare`, then poll the window's geometry, its log and its screenshots rather than rely
 * on fixed delays.
 */
using System.Diagnostics;
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>An X display of its own size for the length of a test; the test's display comes back after.</summary>
sealed class OwnDisplay : IDisposable
{
    readonly Process server;
    /// <summary>
    /// Read before the constructor body changes DISPLAY; null when it was unset, and restoring null
    /// removes the variable again.
    /// </summary>
    readonly string? previous = Environment.GetEnvironmentVariable("DISPLAY");

    /// <param name="keep">with -noreset: the server keeps what clients set (xrandr's monitors) after they leave</param>
    public OwnDisplay(int width, int height, bool keep = false)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: the server takes a free display number itself and says which, so parallel runs never collide
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (keep) psi.ArgumentList.Add("-noreset");
        server = Process.Start(psi)!;
        // Standard error is drained so that a full pipe cannot block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        // Fails on a timeout, and also on a null or empty line, as when the server exits early and
        // closes its output. DISPLAY is still untouched then, and the server is killed here
        // because a throwing constructor leaves no object to dispose.
        if (!number.Wait(TimeSpan.FromSeconds(DesktopSession.Patience)) || number.Result is not { Length: > 0 } n)
        {
            server.Kill();
            throw new TimeoutException("Xvfb did not start");
        }
        Environment.SetEnvironmentVariable("DISPLAY", ":" + n.Trim());
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", previous);
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because `OwnDisplay`
/// changes DISPLAY for the whole process.
/// </summary>
[Collection("App")]
public sealed class FullScreenWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    static void Prepare(DesktopSession s)
    {
        Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
        File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
        LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"),
            LibraryFixture.Video("0123456789abcdef0123456789abcdef", "テスト映像", path: TestClips.Shared.TwelvePointFour));
    }

    /// <summary>The middle of one half of the window, where that eye shows the virtual screen.</summary>
    static SKRectI EyeMiddle(int width, int height, int eye) =>
        SKRectI.Create(eye * width / 2 + width / 8, height * 3 / 8, width / 4, height / 4);

    [Fact]
    public void Full_screen_at_start_fills_a_1920x1080_display_with_one_eye_on_each_half_and_F_switches_it()
    {
        // Declared before the session, so it is disposed after it: the app ends while its display
        // still exists.
        using var display = new OwnDisplay(1920, 1080);
        using var session = new DesktopSession(prepare: Prepare, args: ["--fullscreen"]);
        DesktopSession.WaitUntil(() => session.Geometry() == (0, 0, 1920, 1080), DesktopSession.Patience, "the window did not fill the display");
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        DesktopSession.WaitUntil(() =>
        {
            using var shot = session.Shot("goggles-fullscreen-1920x1080");
            // On 1920x1080 the sampled regions are 480x270 at y 405, from x 240 for eye 0 and x
            // 1200 for eye 1. A picture in one half alone does not pass.
            return Pixels.Spread(shot, EyeMiddle(1920, 1080, 0)) > 8 && Pixels.Spread(shot, EyeMiddle(1920, 1080, 1)) > 8;
        }, DesktopSession.Patience, "the eyes did not show the video on their halves");

        // Polling `Geometry` also refreshes the stored origin and size, from which the next `Key`
        // call places the pointer inside the window.
        session.Key("f", () => session.Geometry() is var g && g.Width < 1920 && g.Height < 1080, "F did not leave full screen");
        session.Key("F11", () => session.Geometry() == (0, 0, 1920, 1080), "F11 did not go back to full screen");
        Assert.True(session.Close());
        // Read after the process has ended, so errors logged during shutdown count too.
        Assert.DoesNotContain("[E]", session.LogText());
    }

    [Fact]
    public void The_window_opens_where_it_was_left_and_a_monitor_that_is_not_there_is_told()
    {
        using var display = new OwnDisplay(1600, 1000);
        // A root passed in is not deleted by the session's `Dispose`, so the second start finds
        // the first one's files.
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-placement-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var first = new DesktopSession(root, Prepare))
            {
                var id = first.Window!;
                DesktopSession.Run("xdotool", "windowsize", id, "1000", "700");
                DesktopSession.Run("xdotool", "windowmove", id, "120", "80");
                DesktopSession.WaitUntil(() => first.Geometry() == (120, 80, 1000, 700), DesktopSession.Patience, "the window did not move");
                Assert.True(first.Close());
            }
            var kept = File.ReadAllText(Path.Combine(root, "config", "LensDeck", Program.WindowFileName));
            Assert.Contains("\"width\": 1000", kept);

            using (var second = new DesktopSession(root, args: ["--monitor", "4"]))
            {
                DesktopSession.WaitUntil(() => second.Geometry() == (120, 80, 1000, 700), DesktopSession.Patience, "the window did not open where it was left");
                second.WaitForLog("monitor 4 is not there");
                Assert.True(second.Close());
            }
        }
        finally { Directory.Delete(root, true); }
    }
}
