using System.Text;
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>A side-by-side 3D clip with a Japanese subtitle file beside it, in the real window: the line is drawn whole for each eye.</summary>
[Collection("App")]
public sealed class SubtitleWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";
    const string Line = "両目に丸ごと見える字幕です";

    static bool Red(SKColor c) => c.Red > 170 && c.Green < 90 && c.Blue < 90;
    static bool Blue(SKColor c) => c.Blue > 170 && c.Red < 90 && c.Green < 90;
    /// <summary>The backing over the picture: dark, yet not the black around the screen.</summary>
    static bool Backing(SKColor c) => c.Red + c.Green + c.Blue is > 12 and < 200 && !Red(c) && !Blue(c);
    static bool Bright(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;

    /// <summary>Backing and text pixels in a region, and the picture's pixels in the band just above it.</summary>
    static (double backing, int text, double pictureAbove) Look(SKBitmap shot, SKRectI r, Func<SKColor, bool> picture)
    {
        int backing = 0, text = 0, all = 0, above = 0, aboveAll = 0;
        for (var y = r.Top + 2; y < r.Bottom - 2; y++)
            for (var x = r.Left + 2; x < r.Right - 2; x++)
            {
                var c = shot.GetPixel(x, y);
                all++;
                if (Backing(c)) backing++;
                else if (Bright(c)) text++;
            }
        for (var x = r.Left; x < r.Right; x++)
        {
            aboveAll++;
            if (picture(shot.GetPixel(x, Math.Max(0, r.Top - 12)))) above++;
        }
        return ((double)backing / Math.Max(1, all), text, (double)above / Math.Max(1, aboveAll));
    }

    [Fact]
    public void A_Japanese_line_over_a_side_by_side_clip_is_drawn_whole_in_both_eyes()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            var folder = Path.Combine(s.Root, "videos");
            Directory.CreateDirectory(folder);
            var clip = Path.Combine(folder, "旅行 SBS.mp4");
            File.Copy(TestClips.Shared.SideBySide, clip);
            File.WriteAllText(Path.Combine(folder, "旅行 SBS.ja.srt"), $"1\n00:00:00,000 --> 00:10:00,000\n{Line}\n", new UTF8Encoding(true));
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), LibraryFixture.Video("00112233445566778899aabbccddeef0", "旅行 SBS", path: clip));
        });
        session.WaitForLog("動画データ 1 件読み込み完了", 20);
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("3D layout sbs", 60);
        session.WaitForLog("subtitles: 旅行 SBS.ja.srt read as UTF-8 (BOM)", 30);
        session.WaitForLog("subtitles: 旅行 SBS.ja.srt (ja) is track", 30);

        // The pointer goes to the corner, off the picture (a plain move does not turn the head).
        session.MouseTo(1, 1);
        var half = session.Geometry().Width / 2;
        var text = session.WaitForWidget("SubtitleCanvas/SubtitleBacking/SubtitleText", Line);
        var backing = session.WaitForWidget("SubtitleCanvas/SubtitleBacking");
        // The left eye's rectangle of the line lies inside the left half, whole.
        Assert.True(backing.X > 0 && backing.X + backing.Width < half && backing.Width > 100, $"backing {backing} in a half of {half}");
        Assert.True(text.X >= backing.X && text.X + text.Width <= backing.X + backing.Width, $"text {text} outside {backing}");

        var left = new SKRectI(backing.X, backing.Y, backing.X + backing.Width, backing.Y + backing.Height);
        // The right eye sees it a little to the left (nearer than the screen): look where it should be, a margin either side.
        var right = new SKRectI(left.Left + half - 40, left.Top, left.Right + half + 40, left.Bottom);
        var seen = ((0.0, 0, 0.0), (0.0, 0, 0.0));
        DesktopSession.WaitUntil(() =>
        {
            using var shot = session.Shot("goggles-subtitles-sbs");
            seen = (Look(shot, left, Red), Look(shot, right, Blue));
            return seen.Item1.Item1 > 0.5 && seen.Item2.Item1 > 0.4 && seen.Item1.Item2 > 50 && seen.Item2.Item2 > 50;
        }, DesktopSession.Patience, "the line and its backing were not drawn in both halves");
        var ((leftBacking, leftText, aboveLeft), (rightBacking, rightText, aboveRight)) = seen;
        // Over the picture: red just above the line in the left eye, blue in the right one.
        Assert.True(aboveLeft > 0.8 && aboveRight > 0.5, $"above the line: {aboveLeft:0.00} red, {aboveRight:0.00} blue");
        // Each eye has the whole line: about as much text in both.
        Assert.InRange(leftText / (double)rightText, 0.8, 1.25);

        Assert.True(session.Close());
        var log = session.LogText();
        Assert.DoesNotContain("[E]", log);
        Assert.DoesNotContain("playback failed", log);
    }
}
