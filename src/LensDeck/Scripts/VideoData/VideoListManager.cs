using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The first tab: the library as a scrolling list of rows, all videos or favourites only. The list's entries
/// are kept here in display order; only the rows in view exist (<see cref="rowList"/>), each set up when it
/// comes to show its entry, so a library of 10,000 costs what a screenful of rows does.
/// </summary>
public sealed class VideoListManager : SingleInstance<VideoListManager>
{
    public Transform contentParent = null!;
    public ScrollRect scrollRect = null!;
    public RecyclingList rowList = null!;
    public Template<VideoItemUI> videoItemTemplate = null!;
    public Button favoriteButton = null!;
    public Image favoriteImage = null!;
    public Label favoriteButtonText = null!;
    public Sprite favoriteOnSprite = null!, favoriteOffSprite = null!;
    bool isFavorite;
    string jsonFilePath = "";
    VideoRows rows = null!;

    /// <summary>The videos the list shows, one per row, in display order.</summary>
    public IReadOnlyList<VideoData> Entries => rows.Entries;

    protected override void OnAwake()
    {
        jsonFilePath = DataLayout.LibraryFile;
        rows = new VideoRows(videoItemTemplate);
    }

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

    /// <summary>Rebuilds with every library video; the scroll position stays (the tab comes back where it was).</summary>
    public void GenerateVideoList()
    {
        DeleteRows();
        if (!File.Exists(jsonFilePath)) Log.Warning("JSONファイルが存在しません");
        else foreach (var video in VideoEditManager.Instance!.AllVideoDataList) rows.Add(video);
        rowList.Show(rows, keepOffset: true);
    }

    public void CreateFavoriteVideoList()
    {
        DeleteRows();
        foreach (var video in VideoEditManager.Instance!.FavoriteVideoDataList.ToList()) rows.Add(video);
        rowList.Show(rows, keepOffset: true);
    }

    // A rebuild destroys the rows and makes new ones, a screenful.
    void DeleteRows()
    {
        rows.Clear();
        rowList.Clear();
    }

    /// <summary>Appends one row, whatever the filter is.</summary>
    public void AddVideoToList(VideoData video)
    {
        rows.Add(video);
        rowList.Refresh();
    }

    /// <summary>Sets up again the first row showing a video with the same file path.</summary>
    public void UpdateVideoItemUI(VideoData updatedData)
    {
        var index = IndexOf(updatedData);
        if (index < 0) return;
        rows.Replace(index, updatedData);
        rowList.Rebind(index);
    }

    /// <summary>Removes the first row showing a video with the same file path.</summary>
    public void RemoveVideoItemUI(VideoData deleteData)
    {
        var index = IndexOf(deleteData);
        if (index < 0) return;
        rows.RemoveAt(index);
        rowList.Refresh();
    }

    // Rows are matched by the video's file path, the first match only.
    int IndexOf(VideoData data) => rows.FindIndex(v => v.path == data.path);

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
