using System.Text.RegularExpressions;
using Engine.Core;

namespace LensDeck;

/// <summary>
/// Removal of what the app made under its own folders. Links are removed themselves and never
/// followed, so nothing they point at is touched; files named in a keep set (videos the library plays
/// where they lie) stay, and so do the folders that hold them.
/// </summary>
public static class OwnFiles
{
    /// <summary>Counts removed entries for a watcher and stops the work between two removals when cancelled.</summary>
    public sealed class Tally(Action<long>? report = null, CancellationToken ct = default)
    {
        long removed;
        public long Removed => removed;

        internal void Count()
        {
            removed++;
            report?.Invoke(removed);
        }

        internal void Check() => ct.ThrowIfCancellationRequested();
    }

    /// <summary>The full paths of <paramref name="paths"/>, for a keep set; empty and malformed ones are skipped.</summary>
    public static HashSet<string> FullPaths(IEnumerable<string?> paths)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            if (string.IsNullOrEmpty(p) || p.Contains('\0')) continue;
            try { set.Add(Path.GetFullPath(p)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        }
        return set;
    }

    static bool IsLink(FileSystemInfo info) => info.LinkTarget != null;

    /// <summary>
    /// Removes a folder of the data folder with everything in it. A linked folder loses only its link;
    /// kept files stay with the folders above them. Failures are logged and the rest goes on; false when
    /// something could not be removed.
    /// </summary>
    public static bool RemoveTree(string folder, IReadOnlySet<string> keep, Tally tally)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (!info.Exists && !IsLink(info)) return true;
            if (IsLink(info)) return Counted(DataLayout.DeleteFile(folder), tally);
            return RemoveContent(info, keep, tally) && (HoldsAny(info) || Counted(DataLayout.DeleteFolder(folder), tally));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"フォルダを削除できませんでした: {folder}: {e.Message}");
            return false;
        }
    }

    static bool HoldsAny(DirectoryInfo folder) => folder.EnumerateFileSystemInfos().Any();

    static bool Counted(bool removed, Tally tally)
    {
        if (removed) tally.Count();
        return removed;
    }

    /// <summary>Empties a real folder bottom-up without following links; kept files stay.</summary>
    static bool RemoveContent(DirectoryInfo folder, IReadOnlySet<string> keep, Tally tally)
    {
        var done = true;
        foreach (var entry in folder.EnumerateFileSystemInfos().ToList())
        {
            tally.Check();
            if (entry is DirectoryInfo sub && !IsLink(sub))
            {
                if (!RemoveContent(sub, keep, tally)) done = false;
                else if (!HoldsAny(sub) && !Counted(DataLayout.DeleteFolder(sub.FullName), tally)) done = false;
                continue;
            }
            if (keep.Contains(entry.FullName))
            {
                Log.Info("元の場所で再生している動画は削除しません: " + entry.FullName);
                continue;
            }
            if (!Counted(DataLayout.DeleteFile(entry.FullName), tally)) done = false;
        }
        return done;
    }

    /// <summary>
    /// Removes each file directly inside <paramref name="folder"/>, one by one; the folder and its
    /// sub-folders stay, and a linked folder is left alone (its files are not ours). A file that cannot be
    /// removed is reported to <paramref name="onFailure"/> and the next one is tried.
    /// </summary>
    public static void RemoveFilesIn(string folder, IReadOnlySet<string> keep, Action<string, Exception> onFailure, Tally tally)
    {
        List<FileSystemInfo> entries;
        try
        {
            var info = new DirectoryInfo(folder);
            if (!info.Exists) return;
            if (IsLink(info))
            {
                Log.Warning("リンクになっているフォルダの中は削除しません: " + folder);
                return;
            }
            entries = info.EnumerateFileSystemInfos().Where(e => e is FileInfo || IsLink(e) && !Directory.Exists(e.FullName)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            onFailure(folder, e);
            return;
        }
        foreach (var entry in entries)
        {
            tally.Check();
            if (keep.Contains(entry.FullName))
            {
                Log.Info("元の場所で再生している動画は削除しません: " + entry.FullName);
                continue;
            }
            Counted(DataLayout.DeleteFile(entry.FullName, e => onFailure(entry.FullName, e)), tally);
        }
    }

    /// <summary>
    /// Removes the files directly inside <paramref name="folder"/> whose names match; the folder must be
    /// <paramref name="within"/> or lie inside it. Failures are logged.
    /// </summary>
    public static void RemoveMatching(string folder, Regex name, string within, Tally tally)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFileSystemEntries(folder))
            {
                if (!name.IsMatch(Path.GetFileName(file)) || Directory.Exists(file) && new DirectoryInfo(file).LinkTarget == null) continue;
                tally.Check();
                Counted(DeleteInside(file, within), tally);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ファイルを確認できませんでした: {folder}: {e.Message}");
        }
    }

    /// <summary>Deletes a file (or link) that lies strictly inside <paramref name="within"/>; elsewhere nothing.</summary>
    static bool DeleteInside(string path, string within)
    {
        if (within == DataLayout.Root) return DataLayout.DeleteFile(path);
        if (!DataLayout.IsStrictlyInside(path, within))
        {
            Log.Error("アプリのフォルダの外は削除しません: " + path);
            return false;
        }
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ファイルを削除できませんでした: {path}: {e.Message}");
            return false;
        }
    }
}
