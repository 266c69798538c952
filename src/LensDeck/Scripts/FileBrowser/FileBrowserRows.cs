using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The rows of one folder for the browser's recycling list: its sub-folders, then its video files.
/// A reused video row drops the picture job of the file it showed before and asks for its new one.
/// </summary>
internal sealed class FileBrowserRows(
    FolderListing listing,
    Template<FileBrowserFolderRow> folderTemplate,
    Template<FileBrowserVideoRow> videoTemplate,
    Action<string> openFolder,
    Action<string> previewVideo) : IRowSource
{
    const int FolderKind = 0, VideoKind = 1;

    public int Count => listing.Folders.Count + listing.Files.Count;

    public int KindOf(int index) => index < listing.Folders.Count ? FolderKind : VideoKind;

    public GameObject Create(int kind, Transform parent) => kind == FolderKind
        ? folderTemplate.Instantiate(parent).gameObject
        : videoTemplate.Instantiate(parent).gameObject;

    public void Bind(int index, GameObject row)
    {
        var ui = CommonUIManager.Instance!;
        if (index < listing.Folders.Count)
        {
            var folder = listing.Folders[index];
            var r = row.GetComponent<FileBrowserFolderRow>()!;
            r.text.text = Path.GetFileName(folder);
            ui.SetButtonAddListener(r.button, () => openFolder(folder));
            return;
        }
        var file = listing.Files[index - listing.Folders.Count];
        var v = row.GetComponent<FileBrowserVideoRow>()!;
        v.text.text = Path.GetFileName(file);
        v.picture.sprite = v.defaultPicture;
        v.pictureFitter.aspectRatio = 16f / 9f;
        ui.SetButtonAddListener(v.button, () => previewVideo(file));
        ThumbnailQueue.Instance?.EnqueueThumbnail(SharedStorage.ToLocalPath(file), v.picture);
    }

    public void Unbind(GameObject row)
    {
        if (row.GetComponent<FileBrowserVideoRow>() is { } v) ThumbnailQueue.Instance?.CancelThumbnail(v.picture);
    }
}
