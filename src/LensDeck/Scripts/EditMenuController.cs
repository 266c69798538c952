/*
 * Opens the edit menu for one video or one playlist and closes it again by sliding a panel along
 * X. Both Show methods turn the canvas group's input off, let EditMenuManager build the rows and
 * then share SlideIn. HideEditMenu slides the panel back and deactivates the objects once that
 * slide has ended. Input returns in the completion callback of a slide, in either direction.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>Slides the edit menu in from the right edge and out again; input to it waits for each slide.</summary>
public sealed class EditMenuController : SingleInstance<EditMenuController>
{
    public VideoData? videoData;
    public PlaylistData? playlistData;
    public GameObject editMenuUI = null!;
    public CanvasGroup menuCanvasGroup = null!;
    public GameObject editMenuBackgroundButton = null!;
    public RectTransform editMenuContent = null!;
    public Label? menuTitle;
    /// <summary>
    /// Parked X of the content and target of the slide out. A value above zero set before Start is
    /// kept; otherwise Start takes the content's own width.
    /// </summary>
    public float editMenuContentWidth;

    public const float SlideSeconds = 0.5f;
    const float ShownX = -10f;

    /// <summary>
    /// Stays true during the slide out, as editMenuUI is deactivated only at its end.
    /// </summary>
    public bool IsShown => editMenuUI.activeSelf;

    protected override void Start()
    {
        // parked just beyond the right edge, its own width away
        if (editMenuContentWidth <= 0) editMenuContentWidth = editMenuContent.SizeDelta.X;
        editMenuContent.AnchoredPosition = editMenuContent.AnchoredPosition with { X = editMenuContentWidth };
    }

    public void VideoSetUp(VideoData data) => videoData = data;

    public void PlaylistSetUp(PlaylistData data) => playlistData = data;

    public void ShowVideoEditMenu(VideoItemUI videoItemUI)
    {
        menuCanvasGroup.Interactable = false;
        EditMenuManager.Instance!.ShowVideoListEditMenu(videoItemUI);
        SlideIn(videoItemUI.videoData?.title);
    }

    public void ShowPlaylistEditMenu(PlaylistData data)
    {
        menuCanvasGroup.Interactable = false;
        EditMenuManager.Instance!.ShowPlaylistListEditMenu(data);
        SlideIn(data.playlistName);
    }

    void SlideIn(string? title)
    {
        if (menuTitle != null) menuTitle.text = title ?? "";
        editMenuUI.SetActive(true);
        editMenuBackgroundButton.SetActive(true);
        editMenuContent.gameObject.SetActive(true);
        // Ends a slide still under way, so that two tweens don't pull the same X towards different
        // targets.
        Tweens.KillTarget(editMenuContent);
        editMenuContent.TweenAnchorPosX(ShownX, SlideSeconds).SetEase(Ease.OutBack)
            .OnComplete(() => menuCanvasGroup.Interactable = true);
    }

    public void HideEditMenu()
    {
        if (!editMenuUI.activeSelf) return;
        menuCanvasGroup.Interactable = false;
        Tweens.KillTarget(editMenuContent);
        editMenuContent.TweenAnchorPosX(editMenuContentWidth, SlideSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            // Input is restored for the next opening, and the objects go inactive only now, or the
            // panel would vanish instead of sliding.
            menuCanvasGroup.Interactable = true;
            editMenuContent.gameObject.SetActive(false);
            editMenuBackgroundButton.SetActive(false);
            editMenuUI.SetActive(false);
        });
    }
}
