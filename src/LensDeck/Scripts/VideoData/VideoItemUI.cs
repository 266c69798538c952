/*
 * Binds one row of a video list to a VideoData record and sends the row's clicks to the shared
 * managers. VideoRows calls SetUp when a row comes to show an entry, and the same row object can
 * be bound again to another record. The record is shared, not copied, so a favourite toggle
 * changes the very object the list holds. Playing, editing and saving happen in the managers; the
 * row itself only chooses what to show and which call to make.
 */
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>One row of a video list: picture, texts, countdown label, star, play and edit buttons.</summary>
public sealed class VideoItemUI : Component, ISecondaryClickHandler
{
    /// <summary>Pixel box that row pictures are decoded into.</summary>
    public const int ThumbnailPixelsWide = 320, ThumbnailPixelsHigh = 180;

    public Label titleText = null!, playTimeText = null!, videoResolutionText = null!, customText = null!;
    public Image thumbnailImage = null!;
    public RatioFitter thumbnailFitter = null!;
    public Button playButton = null!, editButton = null!, favoriteButton = null!;
    public Image favoriteImage = null!;
    public Sprite favoriteOnSprite = null!, favoriteOffSprite = null!;
    public Sprite defaultThumbnail = null!;

    /// <summary>
    /// Null until the first SetUp; OnEditClick and VideoRowKeys check for that before they use the
    /// row.
    /// </summary>
    public VideoData? videoData;
    public string? videoId;

    /// <summary>
    /// Must write every visible part, with "" for a null text, because a reused row still carries
    /// the values of its previous entry.
    /// </summary>
    public void SetUp(VideoData data)
    {
        titleText.text = data.title ?? "";
        playTimeText.text = data.playTime ?? "";
        videoResolutionText.text = data.videoResolution ?? "";
        // A null list and an empty one both give the "not set" label; one event is enough for the
        // countdown label.
        customText.text = data.countdownEvents is { Count: > 0 } ? "カウントダウン" : "設定なし";
        favoriteImage.sprite = data.isFavorite ? favoriteOnSprite : favoriteOffSprite;
        videoData = data;
        videoId = data.videoId;
        SetThumbnail(data);
        var common = CommonUIManager.Instance!;
        common.SetButtonAddListener(playButton, () => OnPlayClick().Forget(nameof(OnPlayClick)));
        common.SetButtonAddListener(editButton, () => OnEditClick(this));
        // This handler holds the record passed to this call, while the play and edit handlers read
        // the videoData field when clicked.
        common.SetButtonAddListener(favoriteButton, () => OnFavoriteClick(data));
    }

    void SetThumbnail(VideoData data)
    {
        var paths = data.thumbnailPaths;
        if (paths == null)
        {
            Log.Error("thumbnailPathsがnullです。データ生成に問題がある可能性があります。");
            ShowDefault();
            return;
        }
        // The index must lie in 0 to Count - 1: with 3 paths, 2 is the last valid one, and 3 or -1
        // falls back to the default picture.
        if (paths.Count == 0 || data.selectedThumbnailIndex < 0 || data.selectedThumbnailIndex >= paths.Count)
        {
            Log.Warning("thumbnailPathsが空 or インデックスが不正");
            ShowDefault();
            return;
        }
        var path = paths[data.selectedThumbnailIndex];
        var picture = ImageCache.Load(path, ThumbnailPixelsWide, ThumbnailPixelsHigh); // null for a missing file too
        if (picture == null)
        {
            ShowDefault();
            Log.Warning("サムネイルが見つかりません: " + path);
            return;
        }
        thumbnailImage.sprite = picture;
        thumbnailFitter.aspectRatio = picture.Size.Width / picture.Size.Height;
        // a row is set up just before it scrolls into view: its picture is decoded meanwhile, off the frame
        ImageCache.Prefetch(picture);
    }

    /// <summary>
    /// Sets sprite and ratio together, so a reused row keeps neither the picture nor the shape of
    /// its previous entry.
    /// </summary>
    void ShowDefault()
    {
        thumbnailImage.sprite = defaultThumbnail;
        thumbnailFitter.aspectRatio = defaultThumbnail.Size.Width / defaultThumbnail.Size.Height;
    }

    public async Task OnPlayClick()
    {
        // The tab open at the moment of the click, not the row, decides which origin is passed on;
        // on other tabs nothing plays and a warning is logged.
        var tab = HeaderMenuManager.Instance!.currentTab;
        switch (tab)
        {
            case HeaderMenuManager.TabName.AllVideoList:
                await SelectPlayModeManager.Instance!.PlayFromList(videoData, FromWhere.AllVideo);
                break;
            case HeaderMenuManager.TabName.Playlist:
                await SelectPlayModeManager.Instance!.PlayFromList(videoData, FromWhere.PlaylistVideo);
                break;
            default:
                Log.Warning("現在のタブでは再生できません: " + tab);
                break;
        }
    }

    public bool CheckShowSelectPlayModePanel(FromWhere from = FromWhere.AllVideo) =>
        SelectPlayModeManager.Instance!.CheckShowSelectPlayModePanel(videoData, from);

    public bool CheckHowToSightModePanel(FromWhere from = FromWhere.AllVideo) =>
        SelectPlayModeManager.Instance!.CheckHowToSightModePanel(videoData, from);

    /// <summary>
    /// Works on the row passed in, and does nothing if that row has no record yet or no edit menu
    /// exists.
    /// </summary>
    public void OnEditClick(VideoItemUI videoItemUI)
    {
        if (videoItemUI.videoData == null || EditMenuController.Instance is not { } menu) return;
        menu.VideoSetUp(videoItemUI.videoData);
        menu.ShowVideoEditMenu(videoItemUI);
    }

    /// <summary>A right click on the row opens its edit menu, as its "…" button does.</summary>
    public void OnSecondaryClick(PointerEventData e) => OnEditClick(this);

    public void OnFavoriteClick(VideoData data)
    {
        // ToggleFavorite flips the flag on this same object and, unless the write fails, has the
        // lists set up their matching rows again.
        var result = VideoEditController.Instance!.ToggleFavorite(data);
        // The star shows what is stored: after a failed save the flag was flipped back.
        favoriteImage.sprite = data.isFavorite ? favoriteOnSprite : favoriteOffSprite;
        // Only a failed write is reported; for NotFound the flag stays flipped and no message
        // appears.
        if (result == StoreResult.WriteFailed)
        {
            var common = CommonUIManager.Instance!;
            common.ShowMessageUI("お気に入りを保存できませんでした。", VideoEditController.SaveFailedDescription, common.errorIconSprite)
                .Forget(nameof(CommonUIManager.ShowMessageUI));
        }
    }
}
