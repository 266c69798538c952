using Engine.Core;
using Engine.Media;
using Engine.UI;
using SkiaSharp;

namespace LensDeck;

/// <summary>
/// Makes the file browser's row pictures one after another, in the order asked: a frame from the
/// middle of each video, 128 pixels on its longer side, shown in the row's image with its aspect ratio.
/// A job whose row has gone ends at its next check; a file that cannot be decoded in time keeps the
/// row's default picture (logged), and the queue goes on.
/// </summary>
public sealed class ThumbnailQueue : SingleInstance<ThumbnailQueue>
{
    public const int LongSide = 128;

    public readonly Queue<(string path, Image target)> queue = new();
    public bool isProcessing;

    /// <summary>Real-time limit of the probe and of the picture of one job, in seconds.</summary>
    public double decoderTimeoutSeconds = 10;

    public void EnqueueThumbnail(string path, Image target)
    {
        queue.Enqueue((path, target));
        if (!isProcessing) ProcessQueue().Forget("thumbnail queue");
    }

    async Task ProcessQueue()
    {
        isProcessing = true;
        try
        {
            while (queue.Count > 0)
            {
                var (path, target) = queue.Dequeue();
                try { await RunJob(path, target); }
                catch (MediaException e) { Log.Warning($"サムネイルを作れませんでした: {e.Error.Reason}"); }
                catch (Exception e) when (e is not OperationCanceledException) { Log.Error($"サムネイルを作れませんでした: {path}: {e}"); }
            }
        }
        finally { isProcessing = false; }
    }

    static bool Gone(Image target) => target.IsDestroyed || target.gameObject.IsDestroyed;

    /// <summary>Picture size for a video of the given size: 128 on the longer side, halves rounded to even.</summary>
    public static (int Width, int Height, float Aspect) PictureSize(int videoWidth, int videoHeight)
    {
        var aspect = videoWidth > 0 && videoHeight > 0 ? (float)videoWidth / videoHeight : 16f / 9f;
        return aspect >= 1
            ? (LongSide, Math.Max(1, (int)Math.Round(LongSide / aspect, MidpointRounding.ToEven)), aspect)
            : (Math.Max(1, (int)Math.Round(LongSide * aspect, MidpointRounding.ToEven)), LongSide, aspect);
    }

    async Task RunJob(string path, Image target)
    {
        if (Gone(target)) return;
        var timeout = TimeSpan.FromSeconds(decoderTimeoutSeconds);
        var probe = VideoProbe.ProbeAsync(path, timeout);
        while (!probe.IsCompleted)
        {
            await Wait.NextFrame();
            if (Gone(target)) return;
        }
        var info = await probe;
        var (w, h, aspect) = PictureSize(info.DisplayWidth, info.DisplayHeight);
        var grab = FrameGrabber.GrabAsync(path, info.Length > 0 ? info.Length / 2 : 0, w, h, timeout);
        while (!grab.IsCompleted)
        {
            await Wait.NextFrame();
            if (Gone(target)) return;
        }
        var frame = await grab;
        await Wait.NextFrame();
        if (Gone(target)) return;
        // The image belongs to the row's picture from here on.
        var image = SKImage.FromPixelCopy(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Opaque), frame.Pixels, frame.Stride);
        if (image == null) return;
        target.sprite = new Sprite(Path.GetFileName(path), image);
        if (target.GetComponent<RatioFitter>() is { } fitter) fitter.aspectRatio = aspect;
    }
}
