/*
 * Plays a clip in a real window and checks that a countdown appears in both halves of the stereo
 * picture. Preferences and a library with one event are written before the start, so that Play
 * leads straight to the video. The test pauses, seeks to a fixed position and then inspects
 * screenshots, because a moving video would change the number between them. The colour helpers
 * decide whether a pixel belongs to the pink edges or to the number.
 */
using LensDeck.SceneBuilding;
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class CountdownWindowTests
{
    /// <summary>
    /// The two Show... entries are 0 so that no panel stands between the play button and the video;
    /// the test has no step that would dismiss one.
    /// </summary>
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";
    /// <summary>
    /// At the seek position 9.5 - 8.0 = 1.5 s remain, and the countdown shows 2, so the remaining
    /// time is rounded up.
    /// </summary>
    const float Target = 9.5f, Seek = 8.0f;

    static bool Pinkish(SKColor c) => c.Red > c.Green + 30 && c.Blue > c.Green;

    /// <summary>
    /// LimitColor has channels from 0 to 1, hence the factor 255. The tolerance of 40 per channel
    /// accepts slightly blended pixels.
    /// </summary>
    static bool LimitColoured(SKColor c) =>
        Math.Abs(c.Red - CountdownScene.LimitColor.r * 255) < 40 && Math.Abs(c.Green - CountdownScene.LimitColor.g * 255) < 40 && Math.Abs(c.Blue - CountdownScene.LimitColor.b * 255) < 40;

    /// <summary>Pixels in the limit colour inside the rectangle (window pixels).</summary>
    static int LimitPixels(SKBitmap shot, int x0, int y0, int x1, int y1)
    {
        // The rectangle is clipped to the screenshot, so a search area that reaches past the edge
        // counts fewer pixels instead of reading outside the bitmap.
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
                if (LimitColoured(shot.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void Two_seconds_before_a_target_both_eyes_show_the_number_and_pink_edges()
    {
        var clip = TestClips.Shared.TwelvePointFour;
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            // With countFrom 7 the countdown begins at 9.5 - 7 = 2.5 s, well before the seek
            // position.
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), LibraryFixture.Video("0123456789abcdef0123456789abcdef", "カウントダウン", path: clip,
                events: new() { new CountdownEvent { targetTime = Target, countFrom = 7, withEffect = true } }));
        });
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");

        // Pause once the countdown runs, then put the position 1.5 s before the target through the seek bar (the clip is 12.4 s long).
        session.WaitForLog("countdown shown");
        session.Key("space", () => session.LogText().Contains("playback: pause requested"), "the video did not pause");
        session.Key("Return", () => session.Find("MenuUIGroup/SeekBar") != null, "the menu did not open");
        var bar = session.WaitForWidget("MenuUIGroup/SeekBar", interactable: true);
        // A click goes to the centre of a widget, so a width of 0 puts it exactly on X. On a bar
        // 620 pixels wide, 8.0 s lies 620 * 8 / 12.4 = 400 pixels from the left.
        session.Click(bar with { X = bar.X + (int)Math.Round(bar.Width * Seek / 12.4), Width = 0 });
        session.Key("Return", () => session.Find("MenuUIGroup/SeekBar") == null, "the menu did not close");
        var number = session.WaitForWidget("CountdownText", text: "2");

        SKBitmap? shot = null;
        var (w, h) = (0, 0);
        DesktopSession.WaitUntil(() =>
        {
            // Releases the screenshot of the previous try. The last one is kept, because the check
            // of the middle reads it after the wait.
            shot?.Dispose();
            shot = session.Shot("countdown-2s-before-target");
            (w, h) = (shot.Width, shot.Height);
            // Two opposite corners of the left half and two of the right, a few pixels inside, so
            // that the effect has to frame each eye and not just the window.
            var edges = new[] { (4, 4), (w / 2 - 5, h - 5), (w / 2 + 4, 4), (w - 5, h - 5) }.All(p => Pinkish(shot.GetPixel(p.Item1, p.Item2)));
            var left = LimitPixels(shot, number.X, number.Y, number.X + number.Width, number.Y + number.Height);
            // The right eye shows the number half a window further right, give or take the eyes' parallax.
            var right = LimitPixels(shot, number.X + w / 2 - 40, number.Y, number.X + number.Width + w / 2 + 40, number.Y + number.Height);
            return edges && left > 30 && right > 30;
        }, DesktopSession.Patience, "the number and the pink edges did not show in both eyes");
        // A point halfway across the left eye and a fifth of the way down, away from the edges:
        // the pink must not cover the whole view.
        var centre = shot!.GetPixel(w / 4, h / 5);
        Assert.False(Pinkish(centre) && centre.Red > 150, $"the middle of the view stays clear, got {centre}");
        shot.Dispose();

        Assert.True(session.Close());
        var log = session.LogText();
        Assert.DoesNotContain("[E]", log);
        Assert.Contains("countdown shown: target 9.5 s", log);
    }
}
