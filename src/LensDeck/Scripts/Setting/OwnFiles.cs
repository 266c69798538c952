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
    public static bool RemoveTree(string folder, IReadOnlySet<string> keep)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (!info.Exists && !IsLink(info)) return true;
            if (IsLink(info)) return DataLayout.DeleteFile(folder);
            return RemoveContent(info, keep) && (HoldsAny(info) || DataLayout.DeleteFolder(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"フォルダを削除できませんでした: {folder}: {e.Message}");
            return false;
        }
    }

    static bool HoldsAny(DirectoryInfo folder) => folder.EnumerateFileSystemInfos().Any();

    /// <summary>Empties a real folder bottom-up without following links; kept files stay.</summary>
    static bool RemoveContent(DirectoryInfo folder, IReadOnlySet<string> keep)
    {
        var done = true;
        foreach (var entry in folder.EnumerateFileSystemInfos().ToList())
        {
            if (entry is DirectoryInfo sub && !IsLink(sub))
            {
                if (!RemoveContent(sub, keep)) done = false;
                else if (!HoldsAny(sub) && !DataLayout.DeleteFolder(sub.FullName)) done = false;
                continue;
            }
            if (keep.Contains(entry.FullName))
            {
                Log.Info("元の場所で再生している動画は削除しません: " + entry.FullName);
                continue;
            }
            if (!DataLayout.DeleteFile(entry.FullName)) done = false;
        }
        return done;
    }

    /// <summary>
    /// Removes each file directly inside <paramref name="folder"/>, one by one; the folder and its
    /// sub-folders stay, and a linked folder is left alone (its files are not ours). A file that cannot be
    /// removed is reported to <paramref name="onFailure"/> and the next one is tried.
    /// </summary>
    public static void RemoveFilesIn(string folder, IReadOnlySet<string> keep, Action<string, Exception> onFailure)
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
            if (keep.Contains(entry.FullName))
            {
                Log.Info("元の場所で再生している動画は削除しません: " + entry.FullName);
                continue;
            }
            DataLayout.DeleteFile(entry.FullName, e => onFailure(entry.FullName, e));
        }
    }

    /// <summary>
    /// Removes the files directly inside <paramref name="folder"/> whose names match; the folder must be
    /// <paramref name="within"/> or lie inside it. Returns how many were removed; failures are logged.
    /// </summary>
    public static int RemoveMatching(string folder, Regex name, string within)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFileSystemEntries(folder))
            {
                if (!name.IsMatch(Path.GetFileName(file)) || Directory.Exists(file) && new DirectoryInfo(file).LinkTarget == null) continue;
                if (DeleteInside(file, within)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ファイルを確認できませんでした: {folder}: {e.Message}");
        }
        return removed;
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
