/*
 * Plays a clip, measures where its picture lies in the window, presses Page Up and measures again.
 * ScreenRows turns a screenshot into the first and last row of the picture in one eye's half. The
 * left eye's rows before the key press are the baseline for the move, and both eyes are then
 * compared within one later screenshot. The new tilt must also have reached the stored
 * preferences.
 */
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>Page Up raises the virtual screen in the window, by the same rows in both eyes.</summary>
[Collection("App")]
public sealed class TiltWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    /// <summary>The rows of one eye's half where the picture is: most of a row brighter than the dark surround.</summary>
    static (int top, int bottom) ScreenRows(SKBitmap shot, int left, int width)
    {
        // Both stay -1 when no row qualifies, which callers see as a top below zero.
        int top = -1, bottom = -1;
        for (var y = 0; y < shot.Height; y++)
        {
            var bright = 0;
            for (var x = left; x < left + width; x += 2)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue > 180) bright++;
            }
            // Every second pixel is sampled, so a sixth of the width means a third of the samples:
            // for an eye 640 wide, 106 bright ones out of 320 are enough.
            if (bright < width / 6) continue;
            if (top < 0) top = y;
            // Overwritten by each later bright row, so dark rows inside the picture do not cut it
            // short.
            bottom = y;
        }
        return (top, bottom);
    }

    [Fact]
    public void Page_up_raises_the_screen_in_both_eyes()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), LibraryFixture.Video("0123456789abcdef0123456789abcdef", "テスト映像", path: TestClips.Shared.TwelvePointFour));
        });
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        var eye = session.Geometry().Width / 2;
        SKBitmap? level = null;
        DesktopSession.WaitUntil(() =>
        {
            // Each poll replaces the bitmap, so the previous one is released first and only the
            // last survives the wait.
            level?.Dispose();
            level = session.Shot("tilt-level");
            // Strictly above zero: neither a missing picture (-1) nor one touching the window's
            // top edge (0) ends the wait, so there is room to move up.
            return ScreenRows(level, 0, eye).top > 0;
        }, DesktopSession.Patience, "the screen did not show");
        var before = ScreenRows(level!, 0, eye);
        level!.Dispose();

        session.Key("Page_Up", () => session.Find("MiniMessageText", "画面の傾き：上 5°") != null, "Page Up did not raise the screen");
        SKBitmap? raised = null;
        DesktopSession.WaitUntil(() =>
        {
            raised?.Dispose();
            raised = session.Shot("tilt-raised");
            // Rows count downwards, so a raised picture has a smaller bottom: from 500 it must
            // come to under 490.
            return ScreenRows(raised, 0, eye).bottom < before.bottom - 10;
        }, DesktopSession.Patience, "the picture did not move up");
        using (raised)
        {
            var (left, right) = (ScreenRows(raised!, 0, eye), ScreenRows(raised!, eye, eye));
            // Both eyes are measured in the same bitmap, so a picture still moving cannot make
            // them differ; 3 rows of difference are allowed.
            Assert.InRange(left.bottom - right.bottom, -3, 3);
            // Negative means upwards: a top going from 200 to 150 gives -50, which passes, while a
            // move of under 10 rows or over 200 fails.
            Assert.InRange(left.top - before.top, -200, -10);
        }
        Assert.Contains("\"ScreenTilt\": 5", session.Prefs);
    }
}
