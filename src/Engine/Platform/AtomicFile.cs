using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>Whole-file writes that never leave a truncated file behind.</summary>
public static class AtomicFile
{
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    /// <summary>
    /// Writes to a temporary file in the same folder, flushes it to the disk, then renames it over the
    /// target. Readers see either the old or the new content. On failure the temporary file is removed
    /// and the error is thrown; the old file stays as it was.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        RemoveStaleTemporaries(dir, Path.GetFileName(path));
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

    /// <summary>
    /// Keeps a damaged file beside itself as "name.damaged-yyyyMMddTHHmmssfffZ" so that a later write
    /// cannot lose it. Returns the new path, or null when it could not be kept (the reason is logged).
    /// </summary>
    public static string? PreserveDamaged(string path)
    {
        try
        {
            var target = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
            for (var i = 1; File.Exists(target); i++) target = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}-{i}";
            File.Copy(path, target);
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"cannot keep the damaged file {path}: {e.Message}");
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
