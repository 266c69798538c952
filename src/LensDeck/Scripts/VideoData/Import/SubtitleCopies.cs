using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The subtitle files of a picked video, copied with it into "ImportedVideos" under the copy's id and the
/// subtitle's own suffix ("movie.ja.srt" → "&lt;videoId&gt;.ja.srt"), so that the files found beside the copy
/// at playback are the ones that lay beside the source. They are found by the playback's own rule
/// (<see cref="SubtitleFiles.Beside"/>) and limit (<see cref="SubtitleDecoder.MaxBytes"/>); one that cannot
/// be read or written is skipped with a log line and the import goes on. Each is written under a temporary
/// name and renamed, so a crash never leaves half a file under a name the playback would take.
/// </summary>
public static class SubtitleCopies
{
    /// <summary>
    /// Copies the subtitle files beside <paramref name="source"/>, on the calling (worker) thread; each one
    /// written is added to <paramref name="written"/> (locked) as soon as it is in place, so a caller that
    /// rolls back finds it. <paramref name="progress"/> hears the bytes copied so far.
    /// </summary>
    public static void Copy(string source, string videoId, List<string> written, Action<long> progress, CancellationToken ct)
    {
        long done = 0;
        foreach (var file in SubtitleFiles.Beside(source))
        {
            ct.ThrowIfCancellationRequested();
            var read = StoredFile.Read(file.Path, SubtitleDecoder.MaxBytes);
            if (read.Kind == StoredFileKind.TooLarge)
            {
                Log.Warning($"subtitles: {file.Path} is {read.Size} bytes, over {SubtitleDecoder.MaxBytes} bytes; not copied with the video");
                continue;
            }
            if (read.Kind != StoredFileKind.Read)
            {
                Log.Warning($"subtitles: {file.Path} cannot be read ({(read.Reason.Length > 0 ? read.Reason : read.Kind.ToString())}); not copied with the video");
                continue;
            }
            if (DataLayout.SubtitleCopyPathOf(videoId, Path.GetFileName(source), file.Name) is not { } destination) continue;
            if (Place(read.Bytes, destination, ct))
            {
                lock (written) written.Add(destination);
                Log.Info($"subtitles: {file.Path} copied with the video as {destination}");
            }
            progress(done += read.Bytes.Length + 1);
        }
    }

    /// <summary>Writes the bytes under a temporary name beside the destination and renames it over whatever
    /// is there (a file left by an earlier copy of the same video, or a link, which is replaced, not followed).</summary>
    static bool Place(byte[] bytes, string destination, CancellationToken ct)
    {
        var temp = ImportTemporaries.CopyTemporaryOf(destination);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            ct.ThrowIfCancellationRequested();
            File.Move(temp, destination, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"subtitles: {destination} could not be written: {e.Message}; not copied with the video");
            DataLayout.DeleteFile(temp);
            return false;
        }
        catch
        {
            DataLayout.DeleteFile(temp);
            throw;
        }
    }

    /// <summary>The subtitle copies that go with a video's copy in "ImportedVideos" (found by the playback's rule).</summary>
    public static IReadOnlyList<string> Of(string copyPath) =>
        Directory.Exists(Path.GetDirectoryName(copyPath)) ? SubtitleFiles.Beside(copyPath).Select(f => f.Path).ToList() : [];
}
