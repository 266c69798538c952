using Engine.Core;

namespace LensDeck;

/// <summary>
/// Pictures of one generation, each written beside its final name until <see cref="Commit"/> puts them
/// in place, so a failed import never replaces another video's pictures in a shared folder;
/// <see cref="Discard"/> removes them (and the folder when this generation made it).
/// </summary>
public sealed class ThumbnailBatch(string folder, bool createdFolder)
{
    readonly List<(string Temp, string Final)> staged = new();
    public List<string> Paths { get; } = new();

    /// <summary>Writes one picture beside its final name. Throws <see cref="ImportFailure"/>.</summary>
    public void Stage(string finalPath, byte[] png)
    {
        var temp = ImportTemporaries.PictureTemporaryOf(finalPath);
        lock (staged) staged.Add((temp, finalPath));
        try { File.WriteAllBytes(temp, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Failure(e, finalPath); }
    }

    public static ImportFailure Failure(Exception e, string path)
    {
        Log.Error($"プレビュー画像を書き込めません: {path}: {e.Message}");
        return new ImportFailure(ImportFailure.PicturesFailed, ImportFailure.Describe(e));
    }

    public void Commit()
    {
        foreach (var (temp, final) in staged)
        {
            try { File.Move(temp, final, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"プレビュー画像を置けませんでした: {final}: {e.Message}"); }
        }
        staged.Clear();
    }

    public void Discard()
    {
        foreach (var (temp, _) in staged) DataLayout.DeleteFile(temp);
        staged.Clear();
        if (createdFolder) DataLayout.DeleteFolder(folder);
    }
}
