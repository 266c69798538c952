using System.Text.RegularExpressions;
using Engine.Core;

namespace LensDeck;

/// <summary>
/// The names of the import's temporary files (a copy being written, pictures waiting for the library's
/// save) and their removal at the next start. Only these names are removed: a copy is never deleted
/// here, since after a damaged library was set aside every copy would look orphaned.
/// </summary>
public static partial class ImportTemporaries
{
    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.copy\.tmp$")]
    private static partial Regex CopyTemporaryName();

    [GeneratedRegex(@"^\.thumbnail_[0-9]+\.png\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex PictureTemporaryName();

    /// <summary>Beside the copy's final name: ".&lt;name&gt;.&lt;guid&gt;.copy.tmp".</summary>
    public static string CopyTemporaryOf(string finalPath) =>
        Path.Combine(Path.GetDirectoryName(finalPath)!, $".{Path.GetFileName(finalPath)}.{Guid.NewGuid():N}.copy.tmp");

    /// <summary>Beside the picture's final name: ".thumbnail_N.png.&lt;guid&gt;.tmp".</summary>
    public static string PictureTemporaryOf(string finalPath) =>
        Path.Combine(Path.GetDirectoryName(finalPath)!, $".{Path.GetFileName(finalPath)}.{Guid.NewGuid():N}.tmp");

    /// <summary>
    /// Removes the temporaries an import killed part-way left behind in the given copies and picture folders
    /// (taken on the loop: a worker started late must not read the folders of whatever runs by then); returns how many.
    /// </summary>
    public static int RemoveLeftovers(string copiesFolder, string thumbnailsFolder)
    {
        var removed = Remove(copiesFolder, CopyTemporaryName());
        try
        {
            if (Directory.Exists(thumbnailsFolder))
            {
                foreach (var folder in Directory.EnumerateDirectories(thumbnailsFolder))
                {
                    // A linked folder points elsewhere: nothing of ours to tidy there.
                    if (new DirectoryInfo(folder).LinkTarget == null) removed += Remove(folder, PictureTemporaryName());
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"プレビュー画像の一時ファイルを確認できませんでした: {e.Message}");
        }
        if (removed > 0) Log.Info($"前回のインポートで残った一時ファイルを {removed} 個削除しました。");
        return removed;
    }

    static int Remove(string folder, Regex name)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
                if (name.IsMatch(Path.GetFileName(file)) && DataLayout.DeleteFile(file)) removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"一時ファイルを確認できませんでした: {folder}: {e.Message}");
        }
        return removed;
    }
}
