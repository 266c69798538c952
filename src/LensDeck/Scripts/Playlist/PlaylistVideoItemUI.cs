/*
 * Fills one check-box row from a video's data and keeps the shared selection in PlaylistManager in
 * step with its tick. SetUp copies the ids and texts, picks a thumbnail and hooks up the toggle;
 * from then on each toggle change edits the selection, then has the manager and, in two modes, the
 * footer refresh.
 */
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>A check-box row of one library video, in the edit list and in the add-videos panel.</summary>
public sealed class PlaylistVideoItemUI : Component
{
    public Toggle videoToggle = null!;
    public string? videoId;
    public Label titleText = null!, playTimeText = null!, videoResolutionText = null!;
    public Image thumbnailImage = null!;
    public RatioFitter? thumbnailFitter;
    public GameObject? rockedImage;
    public string? selectedPlaylistId;
    public string? videoPath;
    public Sprite defaultThumbnail = null!;

    public void SetUp(VideoData data, bool isDelete)
    {
        selectedPlaylistId = PlaylistManager.Instance!.SelectedPlaylistId;
        videoId = data.videoId;
        videoPath = data.path;
        titleText.text = data.title ?? "";
        playTimeText.text = data.playTime ?? "";
        videoResolutionText.text = data.videoResolution ?? "";
        SetThumbnail(data);
        // Must precede the isOn assignment below: the change it raises is what puts an already
        // contained video into the selection.
        videoToggle.onValueChanged.AddListener(OnVideoToggleChanged);
        rockedImage?.SetActive(false);
        // Delete rows stop here, so their toggle is neither ticked nor locked by membership.
        if (isDelete) return;
        // videos already in the playlist start ticked (so in the selection) and locked
        videoToggle.isOn = IsVideoInPlaylist();
        rockedImage?.SetActive(videoToggle.isOn);
        videoToggle.interactable = !videoToggle.isOn;
    }

    void SetThumbnail(VideoData data)
    {
        var paths = data.thumbnailPaths;
        Sprite? picture = null;
        // With three paths, indexes 0 to 2 are accepted; -1 or 3 logs a warning and leaves picture
        // null for the default sprite.
        if (paths == null) Log.Error("thumbnailPathsがnullです。データ生成に問題がある可能性があります。");
        else if (paths.Count == 0 || data.selectedThumbnailIndex < 0 || data.selectedThumbnailIndex >= paths.Count) Log.Warning("thumbnailPathsが空 or インデックスが不正");
        else
        {
            var path = paths[data.selectedThumbnailIndex];
            picture = ImageCache.Load(path, VideoItemUI.ThumbnailPixelsWide, VideoItemUI.ThumbnailPixelsHigh);
            if (picture == null) Log.Warning("サムネイルが見つかりません: " + path);
            else ImageCache.Prefetch(picture);
        }
        picture ??= defaultThumbnail;
        thumbnailImage.sprite = picture;
        if (thumbnailFitter != null) thumbnailFitter.aspectRatio = picture.Size.Width / picture.Size.Height;
    }

    public void OnVideoToggleChanged(bool isOn)
    {
        var selection = PlaylistManager.Instance!.selectedVideoIds;
        // The Contains check keeps an id from being added twice.
        if (!isOn) selection.Remove(videoId!);
        else if (videoId != null && !selection.Contains(videoId)) selection.Add(videoId);
        PlaylistManager.Instance.UpdateButtonActive();
        var footer = PlaylistFooterManager.Instance!;
        if (footer.currentEditMode is PlaylistFooterManager.EditMode.Edit or PlaylistFooterManager.EditMode.Delete) footer.CheckSelectedVideos();
    }

    /// <summary>
    /// Comparing with true turns a missing playlist or a null id list into false.
    /// </summary>
    public bool IsVideoInPlaylist() =>
        PlaylistManager.Instance!.GetPlaylistData(selectedPlaylistId)?.videoIds?.Contains(videoId!) == true;
}
