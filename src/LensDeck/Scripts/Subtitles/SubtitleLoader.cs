using Engine.Core;
using Engine.Media;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Hands the subtitle files beside a video to the prepared decoder: each is read (only a regular file
/// of at most <see cref="SubtitleDecoder.MaxBytes"/>), decoded, written as UTF-8 into a temporary file
/// that the decoder reads whole, and that file removed at once. A file that cannot be used is skipped
/// with a log line naming it; playback goes on.
/// </summary>
public static class SubtitleLoader
{
    /// <summary>Adds the files; the decoder's track id of each one added.</summary>
    public static Dictionary<long, SubtitleFile> AddBeside(VideoPlayer player, string videoPath)
    {
        var added = new Dictionary<long, SubtitleFile>();
        foreach (var file in SubtitleFiles.Beside(videoPath))
            if (Add(player, file) is { } id) added[id] = file;
        return added;
    }

    static long? Add(VideoPlayer player, SubtitleFile file)
    {
        var read = StoredFile.Read(file.Path, SubtitleDecoder.MaxBytes);
        switch (read.Kind)
        {
            case StoredFileKind.TooLarge:
                Log.Warning($"subtitles: {file.Path} is {read.Size} bytes, over {SubtitleDecoder.MaxBytes} bytes; skipped");
                return null;
            case StoredFileKind.Read:
                break;
            default:
                Log.Warning($"subtitles: {file.Path} cannot be read ({(read.Reason.Length > 0 ? read.Reason : read.Kind.ToString())}); skipped");
                return null;
        }
        var decoded = SubtitleDecoder.Decode(read.Bytes, Path.GetExtension(file.Path));
        if (!decoded.Ok)
        {
            Log.Warning($"subtitles: {file.Path} is {decoded.Problem}; skipped");
            return null;
        }
        var text = decoded.Text!;
        if (Path.GetExtension(file.Path).Equals(".srt", StringComparison.OrdinalIgnoreCase))
        {
            var clean = SubRipText.Clean(text);
            if (clean.Kept == 0)
            {
                Log.Warning($"subtitles: {file.Path} has no cue with readable timings; skipped");
                return null;
            }
            if (clean.Dropped > 0) Log.Warning($"subtitles: {file.Path}: {clean.Dropped} cue(s) with broken timings left out");
            text = clean.Text;
        }
        var temp = TempFileFor(file);
        if (temp == null || AtomicFile.WriteAllText(temp, text) == null)
        {
            Log.Warning($"subtitles: cannot write the decoded text of {file.Path}; skipped");
            return null;
        }
        try
        {
            var id = player.AddSubtitleFile(temp, file.Language, file.Name);
            if (id == null) Log.Warning($"subtitles: the decoder did not take {file.Path} ({decoded.Encoding}); skipped");
            else Log.Info($"subtitles: {file.Name} ({decoded.Encoding}{(file.Language != null ? ", " + file.Language : "")}) is track {id}");
            return id;
        }
        finally
        {
            DataLayout.DeleteFile(temp);
        }
    }

    /// <summary>A fresh name in the temporary folder, keeping the extension (the decoder tells the format by it).</summary>
    static string? TempFileFor(SubtitleFile file)
    {
        try { Directory.CreateDirectory(DataLayout.SubtitleTempFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"subtitles: cannot make {DataLayout.SubtitleTempFolder}: {e.Message}");
            return null;
        }
        var ext = Path.GetExtension(file.Path).ToLowerInvariant();
        return DataLayout.Child(DataLayout.SubtitleTempFolder, Guid.NewGuid().ToString("N") + ext);
    }

    /// <summary>Removes what an earlier run left in the temporary folder (a run ended between a write and its removal).</summary>
    public static void ClearTemporaries()
    {
        var folder = DataLayout.SubtitleTempFolder;
        if (Directory.Exists(folder)) DataLayout.DeleteFolder(folder);
    }
}
