using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>
/// Looking at a menu button with the simulated head (the right mouse button held while moving): the
/// crosshair lands on it and the ring around it fills, the same in both eyes.
/// </summary>
[Collection("App")]
public sealed class GazeWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 1\n}\n";
    // Its press rewinds, harmless on a short clip, and it is not drawn in the ring's colour.
    const string Target = "TransportButtons/Rewind30SecondsButton";
    const string CrosshairPath = "CrosshairGroup/Crosshair";

    // The head turns 0.12° per pixel of mouse movement; each eye sees 70° vertically over its 720 rows.
    const double DegreesPerPixel = 0.12, EyeWidth = 640, EyeHeight = 720;
    static readonly double Focal = EyeHeight / 2 / Math.Tan(35 * Math.PI / 180);
    /// <summary>Pixels of mouse movement below the button that put the crosshair on the menu's empty panel.</summary>
    const int AwayPixels = 24;

    /// <summary>Three minutes, long enough that it cannot end while the test aims.</summary>
    static string LongClip()
    {
        var path = Path.Combine(TestClips.Shared.Folder, "gaze-long-180s.mp4");
        if (!File.Exists(path)) TestClips.Generate(path, 640, 360, 10, 1800, preset: "ultrafast", crf: 30);
        return path;
    }

    static double Angle(double pixelsFromCentre) => Math.Atan(pixelsFromCentre / Focal) * 180 / Math.PI;

    static int Count(string log, string line) => log.Split('\n').Count(l => l.Contains(line));

    static bool IsRing(SKColor c) => c.Red < 130 && c.Green > 140 && c.Blue > 140 && Math.Abs(c.Green - c.Blue) < 60;

    /// <summary>Share of the circle around a centre, clockwise from the top, where the ring's colour is drawn.</summary>
    static double RingFill(SKBitmap shot, int cx, int cy)
    {
        const int Spokes = 36;
        var on = 0;
        for (var k = 0; k < Spokes; k++)
        {
            var a = (k + 0.5) * 2 * Math.PI / Spokes;
            for (var r = 4.0; r <= 16; r += 0.5)
            {
                int x = (int)Math.Round(cx + r * Math.Sin(a)), y = (int)Math.Round(cy - r * Math.Cos(a));
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height || !IsRing(shot.GetPixel(x, y))) continue;
                on++;
                break;
            }
        }
        return (double)on / Spokes;
    }

    /// <summary>The right eye's ring centre: the shift of the left eye's ring pattern that matches best.</summary>
    static (int x, int y) RightEyeCentre(SKBitmap shot, int cx, int cy)
    {
        var best = (x: cx + (int)EyeWidth, y: cy);
        var bestScore = -1;
        for (var dx = -70; dx <= 10; dx++)
            for (var dy = -6; dy <= 6; dy++)
            {
                var score = 0;
                for (var y = -16; y <= 16; y++)
                    for (var x = -16; x <= 16; x++)
                        if (IsRing(shot.GetPixel(cx + x, cy + y)) && IsRing(shot.GetPixel(cx + (int)EyeWidth + dx + x, cy + dy + y))) score++;
                if (score > bestScore) (bestScore, best) = (score, (cx + (int)EyeWidth + dx, cy + dy));
            }
        return best;
    }

    [Fact]
    public void Looking_at_a_button_fills_its_ring_in_both_eyes()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), LibraryFixture.Video("0123456789abcdef0123456789abcdef", "テスト映像", path: LongClip()));
        });
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        session.Click(session.WaitForWidget("PlayScreenButton", interactable: true));
        // Paused, the seek bar stands still and the widget list settles between looks.
        session.Click(session.WaitForWidget("TransportButtons/PlayPauseButton", interactable: true));
        session.WaitForWidget(Target, interactable: true);

        // Aim: turn by the angle between the crosshair and the button's centre until they meet.
        for (var step = 0; ; step++)
        {
            var c = session.WaitForWidget(CrosshairPath);
            var t = session.WaitForWidget(Target);
            if (Math.Abs(t.CenterX - c.CenterX) <= 2 && Math.Abs(t.CenterY - c.CenterY) <= 2) break;
            Assert.True(step < 10, $"the crosshair did not reach the button (crosshair {c}, button {t})");
            var yaw = Angle(t.CenterX - EyeWidth / 2) - Angle(c.CenterX - EyeWidth / 2);
            var pitch = Angle(t.CenterY - EyeHeight / 2) - Angle(c.CenterY - EyeHeight / 2);
            session.TurnHead((int)Math.Round(yaw / DegreesPerPixel), (int)Math.Round(pitch / DegreesPerPixel),
                () => session.Find(Target) is { } now && (now.CenterX, now.CenterY) != (t.CenterX, t.CenterY));
        }

        // Look down onto the empty panel and back, photographing while the ring fills, until a picture
        // shows it about half full in both eyes. The crosshair stays at the middle of the view; the
        // menu moves under it.
        var aimed = session.WaitForWidget(Target);
        for (var attempt = 0; ; attempt++)
        {
            Assert.True(attempt < 6, "no picture showed the ring half full in both eyes");
            var resets = Count(session.LogText(), "CrosshairReset called");
            session.TurnHead(0, AwayPixels, () => Count(session.LogText(), "CrosshairReset called") > resets &&
                session.Find(Target) is { } now && now.CenterY < aimed.CenterY - 10);

            var shots = new List<string>();
            using var stop = new CancellationTokenSource();
            var round = attempt;
            var photographer = new Thread(() =>
            {
                for (var i = 0; !stop.IsCancellationRequested && i < 40; i++)
                    shots.Add(session.Screenshot($"gaze-ring-{round}-{i}"));
            });
            photographer.Start();
            var hovers = Count(session.LogText(), "CrosshairHover called");
            // Back in one move, so the ring fills with the crosshair at the button's centre.
            session.TurnHead(0, -AwayPixels, () => Count(session.LogText(), "CrosshairHover called") > hovers &&
                session.Find(Target) is { } now && Math.Abs(now.CenterY - aimed.CenterY) <= 3, stepPixels: AwayPixels);
            stop.Cancel();
            photographer.Join();

            var found = false;
            foreach (var path in shots)
            {
                using var shot = SKBitmap.Decode(path);
                var left = RingFill(shot, aimed.CenterX, aimed.CenterY);
                if (left < 0.3 || left > 0.7) continue;
                var (rx, ry) = RightEyeCentre(shot, aimed.CenterX, aimed.CenterY);
                var right = RingFill(shot, rx, ry);
                if (Math.Abs(right - left) > 0.15) continue;
                File.Copy(path, Path.Combine(DesktopSession.ShotDir, "gaze-ring-half.png"), overwrite: true);
                found = true;
                break;
            }
            foreach (var path in shots) File.Delete(path);
            if (found) break;
        }
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }
}
