using System.Collections.Concurrent;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Decodes a picture file into an image of a given size, on the calling thread or ahead on a worker of its own.</summary>
internal static class PictureDecoder
{
    // One thread decodes ahead, whatever the number of pictures asked: each thread that decodes keeps a
    // full-size buffer and grows a native heap of its own.
    static readonly BlockingCollection<(string Path, SKSizeI Target, TaskCompletionSource<SKImage?> Done)> queue = new();
    static Thread? worker;
    static readonly object gate = new();

    /// <summary>Decodes on the worker; the task ends with the image (null when the file is no picture).</summary>
    public static Task<SKImage?> DecodeAhead(string path, SKSizeI target)
    {
        var done = new TaskCompletionSource<SKImage?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "picture decoder" };
                worker.Start();
            }
        }
        queue.Add((path, target, done));
        return done.Task;
    }

    static void Work()
    {
        foreach (var (path, target, done) in queue.GetConsumingEnumerable()) done.SetResult(Decode(path, target));
    }

    // The file's full-size pixels pass through one buffer per thread, kept for the next decode: a list
    // scrolling by decodes picture after picture, and a fresh full-size block for each scatters the native heap.
    [ThreadStatic] static SKBitmap? scratch;

    public static SKImage? Decode(string path, SKSizeI target)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            if (codec == null) return null;
            var full = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            if (scratch == null || scratch.Info.BytesSize64 < full.BytesSize64)
            {
                scratch?.Dispose();
                scratch = new SKBitmap(full);
            }
            var result = codec.GetPixels(full, scratch.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            using var source = new SKPixmap(full, scratch.GetPixels());
            var picture = new SKBitmap(new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var into = picture.PeekPixels())
            {
                if (!source.ScalePixels(into, new SKSamplingOptions(SKCubicResampler.Mitchell))) { picture.Dispose(); return null; }
            }
            // immutable: the image takes the bitmap's pixels as they are instead of a copy
            picture.SetImmutable();
            var image = SKImage.FromBitmap(picture);
            picture.Dispose();
            return image;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Lets go of this thread's buffer.</summary>
    public static void DropBuffer()
    {
        scratch?.Dispose();
        scratch = null;
    }
}
