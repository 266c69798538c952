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
}
