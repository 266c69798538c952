/*
 * Fills the scroll content with one row per video, taken from the library list or the favourites
 * list as isFavorite decides. A click on the filter button stores the new setting first, then
 * SetFavorite switches the flag and rebuilds the rows. Between rebuilds, single rows are added,
 * refreshed or removed in place, and an existing row is found by its video's file path.
 */
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The first tab: the library as a scrolling list of rows, all videos or favourites only.</summary>
public sealed class VideoListManager : SingleInstance<VideoListManager>
{
    public Transform contentParent = null!;
    public ScrollRect scrollRect = null!;
    public Template<VideoItemUI> videoItemTemplate = null!;
    public Button favoriteButton = null!;
    public Image favoriteImage = null!;
    public Label favoriteButtonText = null!;
    public Sprite favoriteOnSprite = null!, favoriteOffSprite = null!;
    bool isFavorite;
    string jsonFilePath = "";

    protected override void OnAwake() => jsonFilePath = DataLayout.LibraryFile;

    protected override void Start()
    {
        var header = HeaderMenuManager.Instance!;
        header.OnClickTabButton(header.allVideoListButton, "AllVideoList");
        favoriteButton.onClick.AddListener(() =>
        {
            Log.Info("お気に入りボタンが押されました。");
            OnClickFavoriteButton();
        });
    }

    public bool IsFavorite() => isFavorite;

    public void GenerateListByFavorite()
    {
        if (isFavorite) CreateFavoriteVideoList();
        else GenerateVideoList();
    }

    /// <summary>
    /// The old rows go first, so a missing library file leaves an empty list. The file is only
    /// tested for existence; the rows come from the records VideoEditManager holds in memory.
    /// </summary>
    public void GenerateVideoList()
    {
        CommonUIManager.Instance!.DeleteScrollContent(contentParent);
        if (!File.Exists(jsonFilePath))
        {
            Log.Warning("JSONファイルが存在しません");
            return;
        }
        foreach (var video in VideoEditManager.Instance!.AllVideoDataList)
            videoItemTemplate.Instantiate(contentParent).SetUp(video);
    }

    public void CreateFavoriteVideoList()
    {
        CommonUIManager.Instance!.DeleteScrollContent(contentParent);
        // These are separate copies of the library records, so an edit made from such a row
        // reaches the library through the save, which replaces the entry with the same videoId.
        // ToList lets the loop finish even if the live list changes meanwhile.
        foreach (var video in VideoEditManager.Instance!.FavoriteVideoDataList.ToList()) AddVideoToList(video);
    }

    public void AddVideoToList(VideoData video) => videoItemTemplate.Instantiate(contentParent).SetUp(video);

    /// <summary>
    /// Does nothing when no row shows the video, as when the filter hides it. A row whose star was
    /// just turned off stays until the next rebuild.
    /// </summary>
    public void UpdateVideoItemUI(VideoData updatedData) => FindRow(updatedData)?.SetUp(updatedData);

    public void RemoveVideoItemUI(VideoData deleteData) => FindRow(deleteData)?.gameObject.Destroy();

    /// <summary>The first row showing a video with the same file path.</summary>
    VideoItemUI? FindRow(VideoData data)
    {
        for (var i = 0; i < contentParent.childCount; i++)
        {
            var row = contentParent.GetChild(i).gameObject.GetComponent<VideoItemUI>();
            // Children without a VideoItemUI or a record are skipped.
            if (row?.videoData != null && row.videoData.path == data.path) return row;
        }
        return null;
    }

    public void OnClickFavoriteButton()
    {
        // The flag is still unchanged while the setting is saved, so a failed write needs no undo:
        // from OFF, next is true and isFavorite stays false.
        var next = !isFavorite;
        if (UserSettingManager.SaveFavoriteSettings(next) == StoreResult.WriteFailed)
        {
            // Not stored: the filter stays as it is, and the user is told.
            var common = CommonUIManager.Instance!;
            common.ShowMessageUI("設定を保存できませんでした。", "設定ファイルに書き込めないため、お気に入りの表示は変わりません。", common.errorIconSprite)
                .Forget(nameof(CommonUIManager.ShowMessageUI));
            return;
        }
        SetFavorite(next);
    }

    /// <summary>
    /// Applies the filter without storing it. The flag must be set before GenerateListByFavorite,
    /// which reads it to choose the list.
    /// </summary>
    public void SetFavorite(bool favorite)
    {
        isFavorite = favorite;
        favoriteImage.sprite = favorite ? favoriteOnSprite : favoriteOffSprite;
        favoriteButtonText.text = favorite ? "ON" : "OFF";
        GenerateListByFavorite();
        // A different list: its old scroll position would land on an arbitrary row.
        CommonUIManager.Instance!.ResetScrollPosition(scrollRect);
    }
}
