using Engine.Platform;
using SkiaSharp;

namespace LensDeck.Tests.Window;

/// <summary>A library of 10,000 in the real window: keys pressed faster than the window draws all page the list.</summary>
[Collection("App")]
public sealed class ListPagingWindowTests
{
    [Fact]
    public void Page_Down_pressed_faster_than_the_frames_pages_once_for_every_press()
    {
        const int Presses = 300;
        using var s = new DesktopSession(prepare: d =>
        {
            d.AlreadyLaunched();
            Directory.CreateDirectory(Path.GetDirectoryName(d.Library)!);
            // ten pictures by turns, as an import makes them (a third of a 1080p frame)
            var pictures = Enumerable.Range(0, 10).Select(k =>
            {
                var path = Path.Combine(d.Root, $"picture{k}.png");
                using var bmp = new SKBitmap(640, 360);
                using (var c = new SKCanvas(bmp))
                {
                    c.Clear(new SKColor((byte)(40 + 20 * k), (byte)(90 + 12 * k), (byte)(180 - 10 * k)));
                    using var p = new SKPaint { Color = new SKColor(255, 255, 255, 110), IsAntialias = true };
                    c.DrawCircle(160 + 32 * k, 200, 90, p);
                }
                using var png = bmp.Encode(SKEncodedImageFormat.Png, 90);
                File.WriteAllBytes(path, png.ToArray());
                return path;
            }).ToList();
            var videos = Enumerable.Range(0, 10_000).Select(i => new VideoData
            {
                videoId = $"{i:x32}", path = $"/nowhere/{i}.mp4", title = $"動画 {i}", originalTitle = $"{i}", isFavorite = i % 7 == 0,
                thumbnailPaths = new() { pictures[i % 10] }, playTime = "00:01:00", videoResolution = "1280 x 720",
                countdownEvents = i % 3 == 0 ? new() { new CountdownEvent { targetTime = 20, countFrom = 5 } } : new(),
            }).ToList();
            File.WriteAllText(d.Library, JsonUtility.ToJson(new VideoDataList { videos = videos }, true));
        });
        s.WaitForWidget("VideoItem/EditButton", interactable: true);
        var first = s.WaitForWidget("VideoItem/Title", "動画 0");
        var second = s.WaitForWidget("VideoItem/Title", "動画 1");
        var pitch = second.Y - first.Y;                         // window pixels from row to row
        var scale = pitch / (SceneBuilding.VideoListScene.RowHeight + 10);
        // the list runs from 4 units above its first row down to the window's bottom
        var viewTop = s.Widgets().Where(w => w.Is("Scroll/Content/VideoItem")).Min(w => w.Y) - 4 * scale;
        var view = s.Geometry().Height - viewTop;
        // the keyboard follows the pointer, and the keys go to the list under it
        s.MouseTo(first.CenterX, first.CenterY);
        // 100 presses a second, faster than the frames; the window library queues at most 16 presses a frame, so a
        // quicker stream on a loaded machine (a frame over 0.16 s) would lose presses there, not in the app.
        DesktopSession.Run("xdotool", "key", "--delay", "10", "--repeat", Presses.ToString(), "Next");

        // out of the way of the picture (the keys are in the window's queue already)
        s.MouseTo(s.Geometry().Width / 2, 4);
        // At rest: a changing screen is listed at least every 2 s, so a list older than that is the settled one.
        var sent = DateTime.UtcNow;
        DesktopSession.WaitUntil(() => File.GetLastWriteTimeUtc(s.DumpFile) is var at && at > sent && DateTime.UtcNow - at > TimeSpan.FromSeconds(2.5),
            DesktopSession.Patience, "the list did not come to rest");
        var rows = s.Widgets();

        // a page is 0.85 of the list's height
        var offset = Presses * 0.85 * view / scale;             // canvas units from the top
        var expected = (int)Math.Floor((offset - 4 - SceneBuilding.VideoListScene.RowHeight) / (pitch / scale)) + 1;
        var titles = rows.Where(w => w.Is("VideoItem/Title")).Select(w => w.Text).ToList();
        Assert.Contains($"動画 {expected + 1}", titles);
        Assert.DoesNotContain($"動画 {expected - 2}", titles);
        s.Screenshot("video-list-10000-paged");
    }
}
