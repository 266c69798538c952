using Engine.Core;
using Engine.Media;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Hands the subtitle files beside a video to the prepared decoder: each is read (only a regular file
/// of at most <see cref="SubtitleDecoder.MaxBytes"/>), decoded, written as UTF-8 into a temporary file
/// that the decoder reads whole (on its own thread: a large file took 0.4 s), and that file removed once it has. A file that cannot be used is skipped
/// with a log line naming it; playback goes on.
/// </summary>
public static class SubtitleLoader
{
    /// <summary>Temporary files the decoder has not answered for yet.</summary>
    static readonly HashSet<string> handedOver = new();
    /// <summary>Moves on when a video's files are dropped, so the rest of its chain is not handed over.</summary>
    static int handOverGeneration;

    /// <summary>Removes the temporary files of a video that was left before the decoder answered for them.</summary>
    public static void DropPending()
    {
        handOverGeneration++;
        foreach (var temp in handedOver) DataLayout.DeleteFile(temp);
        handedOver.Clear();
    }

    /// <summary>Hands the files over; the decoder reads them without holding the loop. <paramref name="added"/> is called
    /// for each one it took, then <paramref name="done"/> once every file has been answered (at once when there is none).
    /// Neither is called when the video is closed first.</summary>
    public static void AddBeside(VideoPlayer player, string videoPath, Action<long, SubtitleFile> added, Action done)
    {
        var prepared = new List<(string temp, SubtitleFile file)>();
        foreach (var file in SubtitleFiles.Beside(videoPath))
        {
            if (Prepare(file) is not { } temp) continue;
            handedOver.Add(temp);
            prepared.Add((temp, file));
        }
        // One at a time: the decoder numbers its tracks in the order its loads finish, so files handed over
        // together would be numbered by chance and the J order would change from one start to the next.
        var generation = ++handOverGeneration;
        void AddFrom(int index)
        {
            if (generation != handOverGeneration) return;
            if (index == prepared.Count) { done(); return; }
            var (temp, file) = prepared[index];
            player.AddSubtitleFileAsync(temp, file.Language, file.Name, id =>
            {
                if (handedOver.Remove(temp)) DataLayout.DeleteFile(temp);
                if (id is { } track)
                {
                    Log.Info($"subtitles: {file.Name} ({(file.Language ?? "no language")}) is track {track}");
                    added(track, file);
                }
                else Log.Warning($"subtitles: the decoder did not take {file.Path}; skipped");
                AddFrom(index + 1);
            });
        }
        AddFrom(0);
    }

    /// <summary>The file read, decoded and written as UTF-8 into a temporary file; null (logged) when it cannot be used.</summary>
    static string? Prepare(SubtitleFile file)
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
        Log.Info($"subtitles: {file.Name} read as {decoded.Encoding}");
        return temp;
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
