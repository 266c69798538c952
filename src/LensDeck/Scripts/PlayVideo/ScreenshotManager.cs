using System.Globalization;
using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// Saves the playing video's frame as a PNG in the pictures folder: for a 3D source the picture the left eye
/// is shown (after a swap, what it is shown), or the whole frame. The frame comes from a frame grabber of its
/// own (the decoder's own screenshot needs a node API the binding lacks) at the position shown; grabbing,
/// encoding and writing run on a worker, one screenshot after the other, and the loop only hears the outcome.
/// </summary>
public sealed class ScreenshotManager : SingleInstance<ScreenshotManager>
{
    public const string SavedPrefix = "スクリーンショット：";
    public const float MessageSeconds = 2.5f;

    public VideoPlayer videoPlayer = null!;
    public VideoScreenScaler? screenScaler;

    readonly SemaphoreSlim oneAtATime = new(1, 1);
    int running;

    /// <summary>Screenshots asked for and not yet written (or failed).</summary>
    public int Pending => running;

    /// <summary>Takes a screenshot of the video playing; false when none plays.</summary>
    public bool Take(bool wholeFrame)
    {
        if (VideoController.Instance?.playing is not { } playing || !videoPlayer.isPrepared || string.IsNullOrEmpty(videoPlayer.url)) return false;
        var aspect = (float)(videoPlayer.displayAspect > 0 ? videoPlayer.displayAspect : 16.0 / 9);
        var layout = screenScaler?.currentLayout ?? StereoLayout.Mono;
        var crop = ScreenshotCrop.Whole(aspect);
        if (!wholeFrame && layout.mode != StereoMode.Mono)
        {
            var eye = layout.CropFor(aspect);
            crop = new ScreenshotCrop(eye.left.X, eye.left.Y, eye.left.Z, eye.left.W, eye.eyeAspect);
        }
        SaveInTurn(videoPlayer.url!, videoPlayer.time, playing.video.title, crop, ScreenshotFile.Folder).Forget(nameof(Take));
        return true;
    }

    async Task SaveInTurn(string video, double seconds, string? title, ScreenshotCrop crop, string folder)
    {
        running++;
        var ct = destroyCancellationToken;
        try
        {
            await oneAtATime.WaitAsync(ct);
            try
            {
                var path = await Task.Run(() => ScreenshotFile.Save(video, seconds, title, crop, folder, ct), ct);
                Log.Info($"screenshot saved: {path}");
                Tell(SavedPrefix + Path.GetFileName(path));
            }
            finally { oneAtATime.Release(); }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.Warning($"screenshot of {video} at {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s not saved in {folder}: {e.Message}");
            Tell(ScreenshotFile.FailureText(e));
        }
        finally { running--; }
    }

    void Tell(string text)
    {
        if (!IsDestroyed) CommonUIManager.Instance?.ShowMiniMessageFor(text, MessageSeconds);
    }
}
