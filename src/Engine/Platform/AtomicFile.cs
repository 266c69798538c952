using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>Whole-file writes that never leave a truncated file behind.</summary>
public static class AtomicFile
{
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    /// <summary>
    /// Writes to a temporary file beside the target, then renames it over the target: readers (and a
    /// process killed at any moment) see either the old or the new content. The flush to the disk
    /// follows on a worker thread, so a save costs the caller no disk wait; the rename over an existing
    /// file makes the file system write the data before the rename itself (ext4 and f2fs do). A link is written through: the file it
    /// points at is replaced and the link stays. A target that is not a regular file, or that nobody may
    /// write (no write bit), is not replaced: <see cref="UnauthorizedAccessException"/> or
    /// <see cref="IOException"/> is thrown and nothing changes. On any failure the temporary file is
    /// removed and the error is thrown; the old file stays as it was.
    /// </summary>
    /// <returns>the stamp of the file as written</returns>
    public static FileStamp? WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static FileStamp? WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var target = FinalTarget(path);
        var existing = StoredFile.StatusOf(target);
        if (existing is { } s)
        {
            if (!s.IsRegular) throw new IOException($"{target} is {s.TypeName}, not a regular file");
            if (s.IsReadOnly) throw new UnauthorizedAccessException($"{target} is read-only");
        }
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                if (existing is { } old && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, (UnixFileMode)old.Permissions);
                fs.Write(bytes);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushLater(target);
        RemoveStaleTemporaries(dir, Path.GetFileName(target));
        try { return StoredFile.StatusOf(target)?.Stamp; }
        catch (IOException) { return null; }
    }

    /// <summary>Asks the disk to hold the file's content, off the calling thread; a failure only delays that.</summary>
    static void FlushLater(string path) => ThreadPool.UnsafeQueueUserWorkItem(static p =>
    {
        try
        {
            using var fs = new FileStream(p, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            fs.Flush(flushToDisk: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }, path, preferLocal: false);

    /// <summary>The file a path finally names: the path itself, or the end of its chain of links.</summary>
    public static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final == null ? full : Path.GetFullPath(final.FullName);
    }

    /// <summary>Deletes temporary files that a process killed in the middle of a write left behind.</summary>
    static void RemoveStaleTemporaries(string dir, string name)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, $".{name}.*.tmp"))
            {
                var parts = Path.GetFileName(f)[(name.Length + 2)..].Split('.');
                if (parts.Length < 3 || !int.TryParse(parts[0], out var pid)) continue;
                if (pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}")) TryDelete(f);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The outcome of <see cref="PreserveDamaged(string, ReadOnlySpan{byte})"/>.</summary>
    /// <param name="Path">the kept copy</param>
    /// <param name="AlreadyKept">an earlier copy with the same content was found, nothing new was written</param>
    public readonly record struct Kept(string Path, bool AlreadyKept);

    /// <summary>
    /// Keeps the content of a damaged file beside it as "name.damaged-yyyyMMddTHHmmssfffZ" so that a
    /// later write cannot lose it; the same content is kept once: when an earlier copy holds exactly
    /// these bytes, that copy is named and nothing is written. Returns null when it could not be kept
    /// (the reason is logged).
    /// </summary>
    public static Kept? PreserveDamaged(string path, ReadOnlySpan<byte> content)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            var name = Path.GetFileName(full);
            if (FindCopy(dir, name, content) is { } same) return new Kept(same, true);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'");
            var target = $"{full}.damaged-{stamp}";
            for (var i = 1; File.Exists(target); i++) target = $"{full}.damaged-{stamp}-{i}";
            var temp = Path.Combine(dir, $".{name}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            try
            {
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                {
                    fs.Write(content);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: false);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            return new Kept(target, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep the damaged file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the file and keeps it aside as in <see cref="PreserveDamaged(string, ReadOnlySpan{byte})"/>.</summary>
    public static string? PreserveDamaged(string path)
    {
        var read = StoredFile.Read(path);
        if (read.Kind != StoredFileKind.Read)
        {
            Log.Error($"cannot keep the damaged file {path}: {read.Reason}");
            return null;
        }
        return PreserveDamaged(path, read.Bytes)?.Path;
    }

    /// <summary>An existing "name.damaged-*" copy in the folder whose bytes equal the content.</summary>
    static string? FindCopy(string dir, string name, ReadOnlySpan<byte> content)
    {
        byte[]? digest = null;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".damaged-*"))
        {
            try
            {
                var info = new FileInfo(f);
                if (info.LinkTarget != null || info.Length != content.Length) continue;
                digest ??= SHA256.HashData(content);
                using var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                if (SHA256.HashData(fs).AsSpan().SequenceEqual(digest)) return f;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
