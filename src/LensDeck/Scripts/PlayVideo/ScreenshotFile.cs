using System.Globalization;
using System.Text;
using Engine.Media;
using Engine.Platform;

namespace LensDeck;

/// <summary>What part of the frame a screenshot keeps: a rectangle of the frame (fractions) and the aspect it is shown at.</summary>
public readonly record struct ScreenshotCrop(float x, float y, float width, float height, float aspect)
{
    /// <summary>The whole frame at its shown aspect.</summary>
    public static ScreenshotCrop Whole(float aspect) => new(0, 0, 1, 1, aspect);
}

/// <summary>
/// Saving one screenshot, off the loop: the exact frame at a position, cut to what the viewer is shown,
/// encoded as PNG and written whole (temporary file and rename) into the pictures folder under a name of
/// its own. Every step of it runs on a worker thread.
/// </summary>
public static class ScreenshotFile
{
    public const string FolderName = "LensDeck";
    /// <summary>Bytes of the title kept in a name (file names take 255).</summary>
    const int MaxTitleBytes = 180;

    /// <summary>The folder screenshots go to.</summary>
    public static string Folder => Path.Combine(AppPaths.PicturesDir, FolderName);

    /// <summary>Grabs, cuts, encodes and writes; the file's full path. Throws what the decoder or the file system throws.</summary>
    public static string Save(string video, double seconds, string? title, ScreenshotCrop crop, string folder, CancellationToken ct = default)
    {
        using var grabber = FrameGrabber.Open(video, ct: ct);
        var info = grabber.Info;
        var (frameWidth, frameHeight, cut) = SizeFor(info.DisplayWidth, info.DisplayHeight, crop);
        var frame = grabber.Grab(Math.Clamp(seconds, 0, Math.Max(0, info.Length)), frameWidth, frameHeight, ct: ct);
        var png = Encode(frame, cut);
        Directory.CreateDirectory(folder);
        var path = FreePath(folder, NameFor(title, seconds));
        AtomicFile.WriteAllBytes(path, png);
        return path;
    }

    /// <summary>
    /// The size to grab the frame at and the rectangle of it to keep (pixels): the kept part has the crop's
    /// aspect at no fewer pixels than the frame holds for it, so a squeezed eye's half is widened (or
    /// heightened) back as the eye sees it.
    /// </summary>
    public static (int frameWidth, int frameHeight, (int x, int y, int width, int height) cut) SizeFor(int shownWidth, int shownHeight, ScreenshotCrop crop)
    {
        double storedWidth = shownWidth * crop.width, storedHeight = shownHeight * crop.height;
        var (eyeW, eyeH) = storedWidth / storedHeight < crop.aspect ? (storedHeight * crop.aspect, storedHeight) : (storedWidth, storedWidth / crop.aspect);
        var eyeWidth = Math.Max(1, (int)Math.Round(eyeW));
        var eyeHeight = Math.Max(1, (int)Math.Round(eyeH));
        var frameWidth = Math.Max(1, (int)Math.Round(eyeWidth / crop.width));
        var frameHeight = Math.Max(1, (int)Math.Round(eyeHeight / crop.height));
        var x = Math.Clamp((int)Math.Round(crop.x * frameWidth), 0, frameWidth - 1);
        var y = Math.Clamp((int)Math.Round(crop.y * frameHeight), 0, frameHeight - 1);
        return (frameWidth, frameHeight, (x, y, Math.Min(eyeWidth, frameWidth - x), Math.Min(eyeHeight, frameHeight - y)));
    }

    static byte[] Encode(GrabbedFrame frame, (int x, int y, int width, int height) cut) =>
        ImageCodec.EncodePngRgb(frame.Pixels.AsSpan(cut.y * frame.Stride + cut.x * 4), cut.width, cut.height, frame.Stride);

    /// <summary>"タイトル 00-01-02.500.png": the title made safe for a file name, and the position.</summary>
    public static string NameFor(string? title, double seconds)
    {
        var ms = (long)Math.Round(Math.Max(0, double.IsFinite(seconds) ? seconds : 0) * 1000);
        var time = string.Format(CultureInfo.InvariantCulture, "{0:00}-{1:00}-{2:00}.{3:000}", ms / 3_600_000, ms / 60_000 % 60, ms / 1000 % 60, ms % 1000);
        return SafeTitle(title) + " " + time + ".png";
    }

    /// <summary>
    /// The title with what no file system takes (slashes, control characters, the characters Windows refuses,
    /// which a USB stick's file system refuses too) replaced, no leading dot (a hidden file) and no
    /// trailing dot or space, cut to <see cref="MaxTitleBytes"/> without splitting a character; "video" if nothing is left.
    /// </summary>
    public static string SafeTitle(string? title)
    {
        var sb = new StringBuilder();
        var bytes = 0;
        foreach (var rune in (title ?? "").EnumerateRunes())
        {
            var c = rune.Value;
            var bad = c < 0x20 || c == 0x7F || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format;
            var next = bad ? "_" : rune.ToString();
            var size = Encoding.UTF8.GetByteCount(next);
            if (bytes + size > MaxTitleBytes) break;
            sb.Append(next);
            bytes += size;
        }
        var safe = sb.ToString().Trim().TrimStart('.').TrimEnd('.', ' ').Trim();
        return safe.Length == 0 ? "video" : safe;
    }

    /// <summary>The name in the folder, or with " (2)", " (3)", … before the extension when it is taken.</summary>
    public static string FreePath(string folder, string name)
    {
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        var path = Path.Combine(folder, name);
        for (var n = 2; Taken(path); n++) path = Path.Combine(folder, $"{stem} ({n}){ext}");
        return path;
    }

    // A dangling link counts as taken: writing through it would create a file wherever it points.
    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>The message for a save that failed: a full disk and a folder that cannot be written are named.</summary>
    public static string FailureText(Exception e) => e switch
    {
        IOException io when (io.HResult & 0xFFFF) == ENOSPC || (io.HResult & 0xFFFF) == EDQUOT => DiskFullText,
        UnauthorizedAccessException => ReadOnlyText,
        IOException io when (io.HResult & 0xFFFF) == EROFS || (io.HResult & 0xFFFF) == EACCES => ReadOnlyText,
        MediaException => GrabFailedText,
        _ => SaveFailedText,
    };

    const int EACCES = 13, ENOSPC = 28, EROFS = 30, EDQUOT = 122;

    public const string DiskFullText = "空き容量が足りないため、スクリーンショットを保存できませんでした";
    public const string ReadOnlyText = "保存先のフォルダーに書き込めないため、スクリーンショットを保存できませんでした";
    public const string GrabFailedText = "この位置の画像を取り出せず、スクリーンショットを保存できませんでした";
    public const string SaveFailedText = "スクリーンショットを保存できませんでした";
}
