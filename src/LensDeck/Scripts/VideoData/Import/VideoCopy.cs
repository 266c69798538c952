using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Puts the copy of a picked video into "ImportedVideos" under its id. The content is written to a
/// temporary name and renamed when complete, so a crash never leaves a half copy under the final name.
/// A name already taken is checked: the same content (its MD5 equals the id) is adopted as the copy,
/// anything else (a half copy of an import that was killed) is replaced; no rename replaces a file
/// that was not checked.
/// </summary>
public static class VideoCopy
{
    /// <summary>Where the copy ends up, and whether this import wrote it (and so removes it on failure).</summary>
    public readonly record struct Placed(string Path, bool Written);

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/>. <paramref name="digest"/> and
    /// <paramref name="copy"/> run the blocking work watched (progress, stall limit, cancellation).
    /// Throws the file system's errors, <see cref="StalledException"/> or <see cref="OperationCanceledException"/>.
    /// </summary>
    public static async Task<Placed> Place(string source, string destination, string videoId,
        Func<string, Task<string>> digest, Func<string, string, Task> copy)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var existing = new FileInfo(destination);
        if (!existing.Exists && existing.LinkTarget == null && !Directory.Exists(destination))
        {
            await WriteThroughTemporary(destination, temp => copy(source, temp), replace: false);
            return new Placed(destination, true);
        }
        if (Directory.Exists(destination) && existing.LinkTarget == null)
            throw new IOException($"コピー先の名前のフォルダがあります: {destination}");

        // A link could point anywhere: it is replaced by the copy, never read as one.
        if (existing.LinkTarget == null)
        {
            var (length, written) = (existing.Length, existing.LastWriteTimeUtc);
            if (await digest(destination) == videoId)
            {
                Log.Info($"同じ内容のコピーが既にあるため、それを使います: {destination}");
                return new Placed(destination, false);
            }
            Log.Warning($"コピー先に内容の異なるファイル（途中までのコピー）があるため、置き換えます: {destination}（{length} バイト）");
            await WriteThroughTemporary(destination, temp => copy(source, temp), replace: true, () =>
            {
                // Only the file that was checked is replaced.
                var now = new FileInfo(destination);
                return now.Exists && now.LinkTarget == null && now.Length == length && now.LastWriteTimeUtc == written;
            });
        }
        else
        {
            Log.Warning($"コピー先がリンクのため、コピーで置き換えます: {destination} → {existing.LinkTarget}");
            await WriteThroughTemporary(destination, temp => copy(source, temp), replace: true,
                () => new FileInfo(destination).LinkTarget == existing.LinkTarget);
        }
        return new Placed(destination, true);
    }

    static async Task WriteThroughTemporary(string destination, Func<string, Task> write, bool replace, Func<bool>? unchanged = null)
    {
        var temp = ImportTemporaries.CopyTemporaryOf(destination);
        try
        {
            await write(temp);
            if (replace && unchanged?.Invoke() == false)
                throw new IOException($"コピーの書き込み中にコピー先のファイルが変わりました: {destination}");
            // Without replace the rename refuses a name that was taken meanwhile.
            File.Move(temp, destination, overwrite: replace);
        }
        catch
        {
            DataLayout.DeleteFile(temp);
            throw;
        }
    }

    /// <summary>The copy itself, on the calling (worker) thread: exclusive create, flushed to the disk.</summary>
    public static void CopyFile(string source, string temp, Action<long> progress, CancellationToken ct) =>
        FileCopy.CopyNew(source, temp, flushToDisk: true, ct, progress);
}
