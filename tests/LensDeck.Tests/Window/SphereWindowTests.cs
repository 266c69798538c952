using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>
/// 360° clips in the real window: each eye its own picture on a sphere (top and bottom), or the one picture drawn once
/// and copied (mono), turned by a right-button drag in fixed view; the decoder draws only the part of the frame in view.
/// </summary>
[Collection("App")]
public sealed class SphereWindowTests
{
    const string Prefs = "{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": 0\n}\n";
    const string Id = "00112233445566778899aabbccddeeff";

    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 60 && Math.Abs(a.Green - b.Green) < 60 && Math.Abs(a.Blue - b.Blue) < 60;

    [Theory]
    [InlineData("tb")]
    [InlineData("2d")]
    public void Each_eye_sees_its_own_sphere_looking_forward_left_and_up(string layout)
    {
        var topBottom = layout == "tb";
        var clip = SpatialClips.GridClip(topBottom ? "grid_360_tb.mp4" : "grid_360.mp4", topBottom);
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs);
            var data = Path.Combine(s.DataDir, "LensDeck");
            LibraryFixture.Write(data, LibraryFixture.Video(Id, "格子 360 TB", path: clip));
            Directory.CreateDirectory(Path.Combine(data, "videoState"));
            File.WriteAllText(Path.Combine(data, "videoState", Id + ".json"),
                $"{{\"stereoLayout\": \"{layout}\", \"stereoLayoutFrom\": \"user\", \"projection\": \"360\", \"projectionFrom\": \"user\"}}");
        });
        session.WaitForLog("動画データ 1 件読み込み完了", 20);
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("projection 360", 60);
        session.WaitForLog("video: drawing only the part of the frame in view");

        var (_, _, width, height) = session.Geometry();
        // a little off the middle of each eye (the eyes tile the window side by side)
        (SKColor left, SKColor right) Eyes(string name)
        {
            using var shot = session.Shot(name);
            return (shot.GetPixel(width / 4 + 20, height / 2 + 20), shot.GetPixel(width * 3 / 4 + 20, height / 2 + 20));
        }
        var seen = (default(SKColor), default(SKColor));
        bool Sees(string name, SKColor left, SKColor right)
        {
            seen = Eyes(name);
            return Near(seen.Item1, left) && Near(seen.Item2, right);
        }
        SKColor red = new(255, 0, 0), cyan = new(0, 255, 255), green = new(0, 255, 0), white = new(255, 255, 255);
        DesktopSession.WaitUntil(() => Sees($"sphere-{layout}-forward", red, topBottom ? cyan : red), DesktopSession.Patience, "the eyes did not show their FRONT cells");

        // 90° at 0.12° a pixel, to the left, from the right of the window so the pointer has room
        try { session.TurnHead(-750, 0, () => Sees($"sphere-{layout}-left", green, green)); }
        catch (TimeoutException) { throw new Xunit.Sdk.XunitException("LEFT seen " + seen + "\n" + session.LogText()); }
        session.WaitForLog("sphere view turned: -90° across");
        // from the bottom of the window, so the pointer does not stop at the screen's top
        session.MouseTo(width / 2, height - 20);
        DesktopSession.WaitUntil(() => Sees($"sphere-{layout}-left", green, green), DesktopSession.Patience, "the view moved with the pointer alone");
        // slowly: a fast upward move is the mouse's head shake
        try { session.TurnHead(0, -650, () => Sees($"sphere-{layout}-up", white, white), stepPixels: 4); }
        catch (TimeoutException) { throw new Xunit.Sdk.XunitException("UP seen " + seen + "\n" + session.LogText()); }
        session.WaitForLog("up");

        Assert.True(session.Close());
        var log = session.LogText();
        Assert.DoesNotContain("[E]", log);
        Assert.DoesNotContain("playback failed", log);
    }
    /// <summary>Mean brightness and its spread over the middle of each eye (every pixel), and how far two shots differ there.</summary>
    static (double mean, double spread) Evenness(SKBitmap shot, SKRectI region)
    {
        var values = new List<double>();
        for (var y = region.Top; y < region.Bottom; y++)
            for (var x = region.Left; x < region.Right; x++)
            {
                var c = shot.GetPixel(x, y);
                values.Add((c.Red + c.Green + c.Blue) / 3.0);
            }
        var mean = values.Average();
        return (mean, Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }

    static double Difference(SKBitmap a, SKBitmap b, SKRectI region)
    {
        double sum = 0;
        for (var y = region.Top; y < region.Bottom; y++)
            for (var x = region.Left; x < region.Right; x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                sum += Math.Abs((p.Red + p.Green + p.Blue) / 3.0 - (q.Red + q.Green + q.Blue) / 3.0);
            }
        return sum / (region.Width * region.Height);
    }

    [Fact]
    public void A_fine_pattern_seen_smaller_than_the_frame_is_an_even_grey_that_holds_still_as_the_view_turns()
    {
        var clip = SpatialClips.CheckerClip("checker_360.mp4");
        using var session = new DesktopSession(prepare: s =>
        {
            Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
            // the widest view in a small window: the 4K frame is shown at about half its size
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), Prefs.Replace("\n}", ",\n    \"SphereFieldOfView\": 100\n}"));
            File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", Program.WindowFileName), "{\"x\": 0, \"y\": 0, \"width\": 800, \"height\": 600}");
            var data = Path.Combine(s.DataDir, "LensDeck");
            LibraryFixture.Write(data, LibraryFixture.Video(Id, "市松 360", path: clip));
            Directory.CreateDirectory(Path.Combine(data, "videoState"));
            File.WriteAllText(Path.Combine(data, "videoState", Id + ".json"), "{\"projection\": \"360\", \"projectionFrom\": \"user\"}");
        });
        session.WaitForLog("動画データ 1 件読み込み完了", 20);
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("projection 360", 60);
        var (_, _, width, height) = session.Geometry();
        // the middle of each eye (they tile the window side by side)
        var eyes = new[] { 0, 1 }.Select(e => new SKRectI(e * width / 2 + width / 8, height / 4, e * width / 2 + width * 3 / 8, height * 3 / 4)).ToArray();
        // near the top of each eye, where the flat screen shown before the sphere leaves black
        var tops = new[] { 0, 1 }.Select(e => new SKRectI(e * width / 2 + width / 8, height / 20, e * width / 2 + width * 3 / 8, height / 10)).ToArray();
        session.WaitForGone("LoadingImage");
        SKBitmap? before = null;
        DesktopSession.WaitUntil(() =>
        {
            before?.Dispose();
            before = session.Shot("sphere-checker-before");
            // Its first pictures may still come from the flat screen's smaller target (a picture the decoder shrank
            // itself, which aliases): wait for one from the frame-sized target, which unfiltered never gets even.
            return eyes.Concat(tops).All(r => Evenness(before, r).mean is > 60 and < 200) && eyes.All(r => Evenness(before, r).spread < 8);
        }, DesktopSession.Patience, "the sphere was not shown as an even grey");

        // A small turn; a lost press is made again (the drag is logged when the button is let go).
        for (var attempt = 0; attempt < 3 && !session.LogText().Contains("sphere view turned"); attempt++)
        {
            session.MouseTo(width / 2, height / 2);
            session.TurnHead(25, 0, () => true, stepPixels: 5);
            DesktopSession.WaitQuietly(() => session.LogText().Contains("sphere view turned"), 20);
        }
        Assert.Contains("sphere view turned", session.LogText());
        using var after = session.Shot("sphere-checker-after");
        foreach (var r in eyes)
        {
            var (a, b) = (Evenness(before!, r), Evenness(after, r));
            var moved = Difference(before!, after, r);
            // Unfiltered, the checkerboard shows as a moiré of spread about 40 that changes by as much with the turn.
            Assert.True(a.spread < 8 && b.spread < 8 && moved < 8, $"eye {r}: mean {a.mean:0.0}/{b.mean:0.0}, spread {a.spread:0.0}/{b.spread:0.0}, change {moved:0.0}");
        }
        before!.Dispose();
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }
}
