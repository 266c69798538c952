/*
 * Drives the real app window through a DesktopSession and judges it from outside, by its log file,
 * its widgets and screenshots of its pixels. Both tests seed a config folder and a one-clip
 * library before the app starts, wait until the log says the library was read, press the row's
 * play button and wait for "countdown events taken". Only then is input sent, since earlier clicks
 * or keys would meet a video that is not yet prepared. One test then checks the picture and the
 * menu, the other counts key taps.
 */
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class GogglesWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    static VideoData Clip() => LibraryFixture.Video("0123456789abcdef0123456789abcdef", "テスト映像", path: TestClips.Shared.TwelvePointFour);

    /// <summary>
    /// Counts lines holding the text, not occurrences: a line with it twice adds one, and an empty
    /// log gives 0.
    /// </summary>
    static int Count(string log, string line) => log.Split('\n').Count(l => l.Contains(line));

    [Fact]
    public void A_clip_plays_on_the_virtual_screen_in_both_eyes_and_a_tap_on_the_screen_opens_the_menu()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), Clip());
        });
        // A log that does not exist yet or cannot be read counts as empty, so the waits poll again
        // instead of failing.
        string Log() { try { return File.ReadAllText(session.LogFile); } catch (IOException) { return ""; } }
        DesktopSession.WaitUntil(() => Log().Contains("動画データ 1 件読み込み完了"), DesktopSession.Patience, "the library was not read");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        DesktopSession.WaitUntil(() => Log().Contains("countdown events taken"), DesktopSession.Patience, "the video was not prepared");

        // Both eyes show the video: the middle of each half carries a picture, not a flat colour.
        var left = new SKRectI(200, 260, 440, 460);
        // The left area moved 640 pixels right, so both eyes are measured at the same place in
        // their halves.
        var right = new SKRectI(840, 260, 1080, 460);
        string video = "";
        DesktopSession.WaitUntil(() =>
        {
            video = session.Screenshot("goggles-video");
            return Pixels.Spread(video, left) > 8 && Pixels.Spread(video, right) > 8;
        }, DesktopSession.Patience, "no picture in the eyes");

        // Resets may already be in the log from before the tap, so the wait below is for a count
        // above this one.
        var resets = Count(Log(), "GyroCamera: ImmediateReset called");
        session.Click(session.WaitForWidget("PlayScreenButton", interactable: true));
        DesktopSession.WaitUntil(() => Count(Log(), "GyroCamera: ImmediateReset called") > resets, 10, "the tap on the screen did not arrive");
        // The pointer goes to the corner, off the picture (a plain move does not turn the head): the shot is the README's.
        session.MouseTo(1, 1);
        // Lies in the left eye only. The menu is noticed by a change in spread of more than 3
        // against the last video shot, whichever way it goes.
        var bottom = new SKRectI(140, 380, 500, 470);
        DesktopSession.WaitUntil(() =>
        {
            var menu = session.Screenshot("goggles-menu");
            return Math.Abs(Pixels.Spread(menu, bottom) - Pixels.Spread(video, bottom)) > 3;
        }, DesktopSession.Patience, "the menu did not show");

        Assert.True(session.Close());
        var log = Log();
        Assert.DoesNotContain("[E]", log);
        Assert.DoesNotContain("playback failed", log);
    }

    [Fact]
    public void Every_quick_key_tap_reaches_the_app_while_a_video_plays()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), Clip());
        });
        string Log() { try { return File.ReadAllText(session.LogFile); } catch (IOException) { return ""; } }
        // Space alternates between pause and play, so the sum rises by one per tap whichever state
        // the video is in.
        int Toggles() => Count(Log(), "playback: pause requested") + Count(Log(), "playback: play requested");
        DesktopSession.WaitUntil(() => Log().Contains("動画データ 1 件読み込み完了"), DesktopSession.Patience, "the library was not read");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        DesktopSession.WaitUntil(() => Log().Contains("countdown events taken"), DesktopSession.Patience, "the video was not prepared");

        // Each tap is down and up within a millisecond, so it mostly falls between two frames.
        for (var tap = 1; tap <= 8; tap++)
        {
            var before = Toggles();
            session.TapKey("space");
            DesktopSession.WaitUntil(() => Toggles() > before, DesktopSession.Patience, $"tap {tap} of Space did not reach the app");
            // The wait ends on any rise; this also fails a tap that toggled twice, such as from 3
            // to 5.
            Assert.Equal(before + 1, Toggles());
        }
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", Log());
    }
}
