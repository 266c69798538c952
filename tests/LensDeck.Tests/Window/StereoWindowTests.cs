using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>A side-by-side 3D clip in the real window: each eye's half of the window shows its own half of the frame.</summary>
[Collection("App")]
public sealed class StereoWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";

    static bool Red(SKColor c) => c.Red > 170 && c.Green < 90 && c.Blue < 90;
    static bool Blue(SKColor c) => c.Blue > 170 && c.Red < 90 && c.Green < 90;

    /// <summary>Sampled pixels of each colour in the left and the right half of the window.</summary>
    static (int leftRed, int leftBlue, int rightRed, int rightBlue) Count(SKBitmap shot)
    {
        var counts = new int[4];
        for (var y = 0; y < shot.Height; y += 4)
            for (var x = 0; x < shot.Width; x += 4)
            {
                var c = shot.GetPixel(x, y);
                var right = x >= shot.Width / 2 ? 2 : 0;
                if (Red(c)) counts[right]++;
                else if (Blue(c)) counts[right + 1]++;
            }
        return (counts[0], counts[1], counts[2], counts[3]);
    }

    [Fact]
    public void A_side_by_side_clip_shows_the_red_half_to_the_left_eye_and_the_blue_half_to_the_right()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"),
                LibraryFixture.Video("00112233445566778899aabbccddeeff", "赤と青 SBS", path: TestClips.Shared.SideBySide));
        });
        session.WaitForLog("動画データ 1 件読み込み完了", 20);
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("3D layout sbs: eye aspect 1.778", 60);

        var counts = (0, 0, 0, 0);
        DesktopSession.WaitUntil(() =>
        {
            using var shot = session.Shot("goggles-sbs");
            counts = Count(shot);
            return counts.Item1 > 1000 && counts.Item4 > 1000;
        }, DesktopSession.Patience, "the eyes did not show the red and the blue halves");
        var (leftRed, leftBlue, rightRed, rightBlue) = counts;
        // Neither eye shows the other eye's half, nor the whole frame squeezed.
        Assert.True(leftBlue < leftRed / 100, $"left eye: {leftRed} red, {leftBlue} blue");
        Assert.True(rightRed < rightBlue / 100, $"right eye: {rightRed} red, {rightBlue} blue");
        // The two pictures are the same size: one eye's 16:9 picture each.
        Assert.InRange(leftRed / (double)rightBlue, 0.9, 1.1);

        Assert.True(session.Close());
        var log = session.LogText();
        Assert.DoesNotContain("[E]", log);
        Assert.DoesNotContain("playback failed", log);
    }
}
