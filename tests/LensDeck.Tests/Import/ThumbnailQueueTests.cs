/*
 * Tests the queue that makes small row pictures from video files: their size, the order of jobs,
 * lost rows, cancelled jobs and reuse of finished pictures. Each test builds rows with Row,
 * enqueues files for them and calls RunUntilIdle, which runs frames until the queue stops
 * processing. SpriteWatcher components report when a row's picture changes, which gives the order
 * of completion. Frame reads the number drawn into a clip's picture to tell which moment was
 * taken.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Import;

[Collection("App")]
public sealed class ThumbnailQueueTests : IDisposable
{
    static readonly TestClips Clips = TestClips.Shared;
    readonly HeadlessHost host = new();
    readonly ThumbnailQueue queue;

    /// <summary>
    /// The host is a field initialiser and so exists before this body runs and creates the queue's
    /// object.
    /// </summary>
    public ThumbnailQueueTests() => queue = new GameObject("Queue").AddComponent<ThumbnailQueue>();
    public void Dispose() => host.Dispose();

    Image Row(string name)
    {
        // The fitter sits on the same object as the image, and the tests read from it the aspect
        // ratio the queue has set.
        var go = Widgets.Rect(name, null);
        go.AddComponent<RatioFitter>();
        return go.AddComponent<Image>();
    }

    void RunUntilIdle(double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // At least one frame runs even when the queue is already idle, so the watchers get an
        // update. The short sleep leaves real time to decoding outside the frames, and the time
        // limit turns a hang into a failed assertion.
        do
        {
            host.RunFrames(1);
            Thread.Sleep(1);
        } while (queue.isProcessing && clock.Elapsed.TotalSeconds < seconds);
        Assert.False(queue.isProcessing, "the queue did not run dry");
    }

    /// <summary>
    /// The longer side becomes 128 and the other is scaled and rounded: 719 × 128 / 1279 is 71.96,
    /// giving 72. A size with a zero side falls back to 128 x 72.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 128, 72)]
    [InlineData(1080, 1920, 72, 128)]
    [InlineData(640, 480, 128, 96)]
    [InlineData(1279, 719, 128, 72)]
    [InlineData(0, 0, 128, 72)]
    [InlineData(100, 0, 128, 72)]
    [InlineData(256, 160, 128, 80)]
    public void Picture_is_128_on_the_longer_side(int w, int h, int pw, int ph) =>
        Assert.Equal((pw, ph), (ThumbnailQueue.PictureSize(w, h).Width, ThumbnailQueue.PictureSize(w, h).Height));

    static int Frame(SKImage img)
    {
        var px = new byte[img.Width * img.Height * 4];
        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Pins the array so that the garbage collector cannot move it while Skia writes through
        // the raw pointer. A row is width × 4 bytes with no padding, the same stride that is
        // passed to the reader.
        unsafe { fixed (byte* p = px) img.ReadPixels(info, (IntPtr)p, img.Width * 4, 0, 0); }
        return TestClips.ReadFrameNumber(px, img.Width, img.Height, img.Width * 4, 4);
    }

    [Fact]
    public void Jobs_run_in_order_one_at_a_time_and_give_each_row_the_middle_frame_with_its_aspect()
    {
        var rows = new[] { Row("hd"), Row("portrait"), Row("vga") };
        var order = new List<string>();
        foreach (var r in rows)
        {
            var name = r.name;
            r.gameObject.AddComponent<SpriteWatcher>().Changed = () => order.Add(name);
        }
        queue.EnqueueThumbnail(Clips.Hd, rows[0]);
        // Processing is already on before any frame has run, so the later calls join a busy queue.
        Assert.True(queue.isProcessing);
        queue.EnqueueThumbnail(Clips.Portrait, rows[1]);
        queue.EnqueueThumbnail(Clips.Vga, rows[2]);
        RunUntilIdle();
        Assert.Equal(new[] { "hd", "portrait", "vga" }, order);
        Assert.Equal(new[] { (128, 72), (72, 128), (128, 96) }, rows.Select(r => (r.sprite!.Image!.Width, r.sprite.Image.Height)));
        Assert.Equal(new[] { 16f / 9f, 360f / 640f, 640f / 480f }, rows.Select(r => r.GetComponent<RatioFitter>()!.aspectRatio));
        // The middle of a 2 s clip at 30 fps, and of a 6 s one.
        Assert.Equal(new[] { 30, 90, 30 }, rows.Select(r => Frame(r.sprite!.Image!)));
    }

    [Fact]
    public void A_removed_row_and_an_undecodable_file_end_their_jobs_and_the_queue_goes_on()
    {
        var removed = Row("removed");
        var broken = Row("broken");
        var last = Row("last");
        queue.EnqueueThumbnail(Clips.Hd, removed);
        queue.EnqueueThumbnail(Clips.Corrupt, broken);
        queue.EnqueueThumbnail(Clips.Six, last);
        // Destroyed after it was queued, so the job itself has to cope with a target that has
        // gone.
        removed.gameObject.Destroy();
        RunUntilIdle();
        Assert.Null(removed.sprite);
        Assert.Null(broken.sprite);
        // The middle of a six-second clip is 3 s, or frame 90 at 30 frames a second.
        Assert.Equal(90, Frame(last.sprite!.Image!));
        Assert.Contains(host.LogMessages, l => l.StartsWith("サムネイルを作れませんでした") && l.Contains("corrupt.mp4"));
        Assert.Empty(queue.queue);
    }

    [Fact]
    public void Rows_in_view_go_before_rows_outside_it()
    {
        // A viewport 100 units high that clips its rows; the second row lies below it.
        var canvas = Widgets.Canvas("Canvas", 0);
        var viewport = Widgets.Rect("Viewport", canvas.transform).RT();
        viewport.Place(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(300, 100));
        viewport.gameObject.AddComponent<RectMask>();
        Image RowAt(string name, float top)
        {
            var slot = Widgets.Rect(name + "Row", viewport).RT();
            slot.Place(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(128, 40), new System.Numerics.Vector2(0, top));
            var picture = Row(name);
            picture.transform.SetParent(slot);
            return picture;
        }
        // Slots are 40 high, so offsets 0 and 50 cover 0 to 40 and 50 to 90, inside the 100-high
        // viewport, while 400 lies outside. The outside row is queued second, so plain queue order
        // would fail the test.
        var rows = new[] { RowAt("first", 0), RowAt("below", 400), RowAt("shown", 50) };
        host.RunFrames(1);
        var order = new List<string>();
        foreach (var r in rows)
        {
            var name = r.name;
            r.gameObject.AddComponent<SpriteWatcher>().Changed = () => order.Add(name);
        }
        queue.EnqueueThumbnail(Clips.Hd, rows[0]);
        queue.EnqueueThumbnail(Clips.Portrait, rows[1]);
        queue.EnqueueThumbnail(Clips.Vga, rows[2]);
        RunUntilIdle();
        Assert.Equal(new[] { "first", "shown", "below" }, order);
    }

    [Fact]
    public void A_reused_row_gets_only_its_latest_file_and_a_file_made_before_comes_at_once()
    {
        var row = Row("reused");
        var changes = 0;
        row.gameObject.AddComponent<SpriteWatcher>().Changed = () => changes++;
        var cancelled = Row("cancelled");
        queue.EnqueueThumbnail(Clips.Hd, row);
        queue.EnqueueThumbnail(Clips.Six, cancelled);
        // Lets the first job get under way, so the row changes its file while work for the old one
        // may be running.
        host.RunFrames(2);
        // The row now shows another file: the picture of the first one must never reach it.
        queue.EnqueueThumbnail(Clips.Vga, row);
        queue.CancelThumbnail(cancelled);
        RunUntilIdle();
        Assert.Equal((128, 96), (row.sprite!.Image!.Width, row.sprite.Image.Height));
        Assert.Equal(640f / 480f, row.GetComponent<RatioFitter>()!.aspectRatio);
        // A second change would mean that the first file's picture had also reached the row.
        Assert.Equal(1, changes);
        Assert.Null(cancelled.sprite);

        // A row that comes back into view for a file pictured before gets it without a job.
        var again = Row("again");
        queue.EnqueueThumbnail(Clips.Vga, again);
        // Checked right after the call, with no frame in between: the finished picture is handed
        // over at once, as the same sprite object.
        Assert.False(queue.isProcessing);
        Assert.Same(row.sprite, again.sprite);
        Assert.Equal(640f / 480f, again.GetComponent<RatioFitter>()!.aspectRatio);
    }

    /// <summary>Notes the frame on which its image gets each new picture.</summary>
    sealed class SpriteWatcher : Component
    {
        public Action? Changed;
        Sprite? last;
        protected override void Update()
        {
            var now = GetComponent<Image>()?.sprite;
            // Ignores an empty image and a sprite already reported. The check runs once per frame,
            // so of two pictures set within one frame the later is noted.
            if (now == null || now == last) return;
            last = now;
            Changed?.Invoke();
        }
    }
}
