using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>The goggles view in the real window on the real decoder: the pictures after a paused seek and play.</summary>
[Collection("App")]
public sealed class PausedSeekWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    /// <summary>The clip's frame counter in the left eye, read from a screenshot: the picture is the only bright part of the eye.</summary>
    static int FrameShown(DesktopSession session, string name)
    {
        using var shot = SKBitmap.Decode(session.Screenshot(name));
        var eye = shot.Width / 2;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < eye; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue <= 60) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        if (x1 < 0) return -1;
        var (w, h) = (x1 - x0 + 1, y1 - y0 + 1);
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = shot.GetPixel(x0 + x, y0 + y);
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.Red, c.Green, c.Blue, 255);
            }
        return TestClips.ReadFrameNumber(px, w, h, w * 4, 4);
    }

    [Fact]
    public void After_a_step_while_paused_and_play_every_picture_is_from_the_target_on()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"),
                LibraryFixture.Video("0123456789abcdef0123456789abcdef", "フレーム番号", path: TestClips.Shared.TwelvePointFour));
        });
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        var shot = 0;
        int Shown() => FrameShown(session, $"paused-seek-{shot++ % 8}");
        // Past the first second (30 fps), then paused: two pictures alike.
        DesktopSession.WaitUntil(() => Shown() >= 30, DesktopSession.Patience, "the clip did not play past 1 s");
        session.TapKey("space");
        session.WaitForLog("playback: pause requested");
        var paused = Shown();
        DesktopSession.WaitUntil(() =>
        {
            var now = Shown();
            var still = now >= 0 && now == paused;
            paused = now;
            return still;
        }, DesktopSession.Patience, "the picture did not stand still");

        // → steps 5 s on, still paused: the picture of the target, standing still.
        session.TapKey("Right");
        var target = -1;
        DesktopSession.WaitUntil(() => (target = Shown()) >= paused + 140 && target == Shown(), DesktopSession.Patience, $"no seek from frame {paused}");

        session.TapKey("space");
        session.WaitForLog("playback: play requested");
        var seen = new List<int>();
        DesktopSession.WaitUntil(() =>
        {
            // A picture caught between two frames reads as no number: it is left out.
            if (Shown() is var f and >= 0) seen.Add(f);
            return seen.Count > 0 && seen[^1] >= target + 45;
        }, DesktopSession.Patience, $"playback did not go on from {target}: {string.Join(",", seen)}");
        Assert.True(seen.All(f => f >= target), $"paused at {paused}, sought to {target}, then shown: {string.Join(",", seen)}");
        Assert.Equal(seen.OrderBy(f => f), seen);
    }
}
