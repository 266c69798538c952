using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// Makes the file browser's row pictures one after another: a frame from the middle of each video, 128
/// pixels on its longer side, shown in the row's image with its aspect ratio. The next job is the
/// oldest one whose row is in view, else the oldest. A row asked again for another file (a reused row)
/// or cancelled, or gone, ends its job at the next check. A file that cannot be decoded in time keeps
/// the row's default picture (logged), and the queue goes on. Pictures made lately are kept, so a row
/// that comes back into view gets its picture at once.
/// </summary>
public sealed class ThumbnailQueue : SingleInstance<ThumbnailQueue>
{
    public const int LongSide = 128;

    /// <summary>Waiting jobs, oldest first; at most one per target.</summary>
    public readonly List<(string path, Image target)> queue = new();
    public bool isProcessing;

    /// <summary>Real-time limit of the probe and of the picture of one job, in seconds.</summary>
    public double decoderTimeoutSeconds = 10;

    // The file each target waits for now; a job for any other file of that target is void.
    readonly Dictionary<Image, string> wanted = new();
    readonly ThumbnailCache made = new(400);

    public void EnqueueThumbnail(string path, Image target)
    {
        queue.RemoveAll(j => j.target == target);
        if (made.TryGet(path, out var picture, out var aspect))
        {
            wanted.Remove(target);
            Show(target, picture, aspect);
            return;
        }
        wanted[target] = path;
        queue.Add((path, target));
        if (!isProcessing) ProcessQueue().Forget("thumbnail queue");
    }

    /// <summary>The target no longer waits for a picture (its row shows something else or is hidden).</summary>
    public void CancelThumbnail(Image target)
    {
        wanted.Remove(target);
        queue.RemoveAll(j => j.target == target);
    }

    async Task ProcessQueue()
    {
        isProcessing = true;
        try
        {
            while (queue.Count > 0)
            {
                var (path, target) = TakeNext();
                try { await RunJob(path, target); }
                catch (MediaException e) { Log.Warning($"サムネイルを作れませんでした: {e.Error.Reason}"); }
                catch (Exception e) when (e is not OperationCanceledException) { Log.Error($"サムネイルを作れませんでした: {path}: {e}"); }
                finally { if (wanted.TryGetValue(target, out var p) && p == path) wanted.Remove(target); }
            }
        }
        finally { isProcessing = false; }
    }

    (string path, Image target) TakeNext()
    {
        var i = queue.FindIndex(j => !Gone(j.path, j.target) && InView(j.target));
        if (i < 0) i = 0;
        var job = queue[i];
        queue.RemoveAt(i);
        return job;
    }

    bool Gone(string path, Image target) =>
        target.IsDestroyed || target.gameObject.IsDestroyed || !wanted.TryGetValue(target, out var p) || p != path;

    /// <summary>Shown, and inside the clip of every masking parent (a list's viewport) as last laid out.</summary>
    static bool InView(Image target)
    {
        if (!target.gameObject.activeInHierarchy) return false;
        var rect = target.rectTransform.CanvasRect;
        for (var t = target.transform.parent; t != null; t = t.parent)
            if (t is RectTransform clip && t.gameObject.GetComponent<RectMask>() != null && !rect.IntersectsWith(clip.CanvasRect))
                return false;
        return true;
    }

    /// <summary>Picture size for a video of the given size: 128 on the longer side, halves rounded to even.</summary>
    public static (int Width, int Height, float Aspect) PictureSize(int videoWidth, int videoHeight)
    {
        var aspect = videoWidth > 0 && videoHeight > 0 ? (float)videoWidth / videoHeight : 16f / 9f;
        return aspect >= 1
            ? (LongSide, Math.Max(1, (int)Math.Round(LongSide / aspect, MidpointRounding.ToEven)), aspect)
            : (Math.Max(1, (int)Math.Round(LongSide * aspect, MidpointRounding.ToEven)), LongSide, aspect);
    }

    static void Show(Image target, Sprite picture, float aspect)
    {
        target.sprite = picture;
        if (target.GetComponent<RatioFitter>() is { } fitter) fitter.aspectRatio = aspect;
    }

    async Task RunJob(string path, Image target)
    {
        if (Gone(path, target)) return;
        var timeout = TimeSpan.FromSeconds(decoderTimeoutSeconds);
        var probe = VideoProbe.ProbeAsync(path, timeout);
        while (!probe.IsCompleted)
        {
            await Wait.NextFrame();
            if (Gone(path, target)) return;
        }
        var info = await probe;
        var (w, h, aspect) = PictureSize(info.DisplayWidth, info.DisplayHeight);
        var grab = FrameGrabber.GrabAsync(path, info.Length > 0 ? info.Length / 2 : 0, w, h, timeout);
        while (!grab.IsCompleted)
        {
            await Wait.NextFrame();
            if (Gone(path, target)) return;
        }
        var frame = await grab;
        await Wait.NextFrame();
        if (Gone(path, target)) return;
        // The image belongs to the row's picture from here on.
        var picture = Sprite.FromPixels(Path.GetFileName(path), frame.Width, frame.Height, frame.Pixels, frame.Stride);
        if (picture == null) return;
        made.Add(path, picture, aspect);
        Show(target, picture, aspect);
    }
}
