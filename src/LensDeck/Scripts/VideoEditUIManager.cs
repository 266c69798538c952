using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The rename entry point and the two thumbnail panels (selection grid and confirmation).
/// Two of the panel operations are named after the other panel; each comment says which one it acts on.</summary>
public sealed class VideoEditUIManager : SingleInstance<VideoEditUIManager>
{
    public GameObject thumbnailSelectUI = null!;
    public Button thumbnailBackgroundButton = null!;
    public ScrollRect thumbnailScrollRect = null!;
    public GameObject thumbnailConfirmUI = null!;
    public Button thumbnailBackgroundButtonConfirm = null!, thumbnailConfirmOKButton = null!, thumbnailConfirmCancelButton = null!;
    public ScrollRect thumbnailConfirmScrollRect = null!;

    public GameObject ThumbnailSelectUI => thumbnailSelectUI;
    public Button ThumbnailBackgroundButton => thumbnailBackgroundButton;
    public ScrollRect ThumbnailScrollRect => thumbnailScrollRect;
    public GameObject ThumbnailConfirmUI => thumbnailConfirmUI;
    public Button ThumbnailBackgroundButtonConfirm => thumbnailBackgroundButtonConfirm;
    public Button ThumbnailConfirmOKButton => thumbnailConfirmOKButton;
    public Button ThumbnailConfirmCancelButton => thumbnailConfirmCancelButton;

    public void ShowRenameUI(VideoData videoData) =>
        TextInputUIManager.Instance!.ShowTextInputUI("動画タイトル変更", "動画の名前を変更します。",
            () => VideoEditController.Instance!.ChangeVideoTitle(videoData).Forget(nameof(VideoEditController.ChangeVideoTitle)),
            "動画名を入力", videoData.title ?? "");

    /// <summary>Shows the selection panel.</summary>
    public void ShowThumbnailConfirmUI() => thumbnailSelectUI.SetActive(true);

    public void HideThumbnailSelectUI() => thumbnailSelectUI.SetActive(false);

    /// <summary>Shows the confirmation panel, scrolled to its top, filled with the chosen picture.</summary>
    public void ShowThumbnailSelectUI(VideoData videoData, int thumbnailIndex)
    {
        thumbnailConfirmUI.SetActive(true);
        CommonUIManager.Instance!.ResetScrollPosition(thumbnailConfirmScrollRect);
        ThumbnailListManager.Instance!.ShowThumbnailConfirmUI(videoData, thumbnailIndex);
    }

    /// <summary>Hides the given confirmation panel.</summary>
    public void ShowThumbnailSelectUIFromConfirm(GameObject confirmUI) => confirmUI.SetActive(false);
}
