using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>
/// The onlookers' flat view on a second monitor, headless: a window of two 1280x720 monitors, the goggles
/// view on the left one, the mirror on the right one.
/// </summary>
[Collection("App")]
public sealed class MirrorViewTests
{
    static readonly Vector4 Goggles = new(0, 0, 1280, 720), Mirror = new(1280, 0, 1280, 720);

    [Fact]
    public void The_mirror_shows_the_left_eyes_picture_with_the_menu_and_subtitle_and_the_list_screen_before_playback()
    {
        var clip = TestClips.Shared.SideBySide;
        using var h = new PlaybackHarness(realDecoder: true, width: 2560, height: 720, prepare: a =>
        {
            a.Host.Cameras.Areas = new WindowAreas(Goggles, Mirror);
            var folder = Path.Combine(a.Host.Root, "clips");
            Directory.CreateDirectory(folder);
            File.Copy(clip, Path.Combine(folder, "movie_sbs.mp4"));
            File.WriteAllText(Path.Combine(folder, "movie_sbs.srt"), "1\n00:00:00,000 --> 00:00:30,000\n見ている人にも字幕\n");
            Write(a.Host.DataDir, Video("sbs0", "赤と青 SBS", path: Path.Combine(folder, "movie_sbs.mp4")));
        });

        // The list screen lies on the mirror's monitor; the glasses' monitor is black.
        var list = Path.Combine(Screens.ScreenSizeTests.ShotDir, "mirror-list-headless.png");
        h.Host.SaveScreenshot(list);
        using (var bmp = SKBitmap.Decode(list))
        {
            Assert.Equal(SKColors.Black, bmp.GetPixel(640, 360));
            Assert.NotEqual(SKColors.Black, bmp.GetPixel(1280 + 640, 360));
        }
        // A tap in window pixels of the whole window reaches the list's play button on the mirror's half.
        var play = h.Rows_()[0].playButton.gameObject;
        Assert.True(h.Host.ScreenCenterOf(play).X > 1280);
        h.Host.Tap(play);
        var display = SubtitleDisplay.Instance!;
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && h.Player.frame > 2 && display.CurrentText.Length > 0, 30), string.Join("\n", h.App.Logs.TakeLast(12)));
        h.Menu.ShowMenuUI();
        h.Host.RunFrames(2);

        var mirror = h.Transition.cameraMirror!;
        var (left, right) = (h.Transition.cameraLeft, h.Transition.cameraRight);
        Assert.True(mirror.enabled);
        Assert.Equal(Mirror, mirror.PixelRect(h.Host.ScreenSize));
        Assert.Equal(new Vector4(0, 0, 640, 720), left.PixelRect(h.Host.ScreenSize));
        var shot = Path.Combine(Screens.ScreenSizeTests.ShotDir, "mirror-headless.png");
        h.Host.SaveScreenshot(shot);
        using var shown = SKBitmap.Decode(shot);
        SKColor At(Camera cam, Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world, h.Host.ScreenSize);
            Assert.True(ViewMath.Contains(cam.PixelRect(h.Host.ScreenSize), new Vector2(p.X, p.Y)), $"{cam.gameObject.name} does not see {world}");
            return shown.GetPixel((int)p.X, (int)p.Y);
        }
        var screen = left.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen")!;
        var quad = screen.Find("LeftEyeVideo")!.gameObject.GetComponent<VideoQuad>()!.Quad;
        // Above the middle: the menu lies over the lower part of the screen.
        var (lowLeft, lowRight) = (quad.PointAt(0.25f, 0.2f), quad.PointAt(0.75f, 0.2f));
        // The mirror shows what the left eye is shown (the red half) over its whole screen; the right eye sees blue.
        foreach (var p in new[] { lowLeft, lowRight })
        {
            var c = At(mirror, p);
            Assert.True(c.Red > 180 && c.Blue < 80, $"mirror {c}");
            Assert.True(At(left, p).Red > 180);
            Assert.True(At(right, p).Blue > 180);
        }
        // The menu and the subtitle are drawn in the mirror as in the eye.
        var panel = (RectTransform)h.Menu.menuUIGroup.transform;
        var menu = Canvas.Of(panel.gameObject)!;
        var menuPanel = WorldCanvasQuad.Of(menu);
        var size = menu.rectTransform.RectSize;
        var corner = panel.VisualMatrix.MapPoint(panel.CanvasRect.Left + 30, panel.CanvasRect.MidY);
        var onMenu = menuPanel.PointAt(corner.X / size.X, corner.Y / size.Y);
        Assert.Equal(At(left, onMenu), At(mirror, onMenu));
        Assert.Contains(mirror, h.Host.Cameras.Enabled);
        Assert.Contains(h.Host.Cameras.WorldItems(mirror), i => i.Canvas == display.canvas);
        var subtitle = WorldCanvasQuad.Of(display.canvas).PointAt(0.5f, 0.5f);
        At(mirror, subtitle);
    }
}
