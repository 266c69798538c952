using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>The edit menu: a panel that slides in from the right with the actions for a video or a playlist.</summary>
public sealed class EditMenuController : SingleInstance<EditMenuController>
{
    public GameObject editMenuUI = null!;
    public RectTransform menuPanel = null!;
    public Label menuTitle = null!;
    public Transform itemParent = null!;
    public Template<EditMenuItem> menuItemTemplate = null!;
    public CanvasGroup menuCanvasGroup = null!;
    public float shownX, hiddenX = 420f;

    public const float SlideSeconds = 0.3f;

    public bool IsShown => editMenuUI.activeSelf;

    public void ShowVideoEditMenu(VideoData video)
    {
        // the video actions arrive with the video edit screens; until then their entries only log
        void Later(string what) => Log.Info($"{what}（準備中）: {video.title}");
        Show(video.title ?? "", new (string, Action)[]
        {
            ("タイトルを編集", () => Later("タイトルを編集")),
            ("動画カスタム編集", () => Later("動画カスタム編集")),
            ("動画をアプリから削除", () => Later("動画をアプリから削除")),
            ("サムネイルの設定", () => Later("サムネイルの設定")),
            ("プレイリストに追加", () => Later("プレイリストに追加")),
            ("閉じる", HideEditMenu),
        });
    }

    public void ShowPlaylistEditMenu(PlaylistData playlist)
    {
        var ui = PlaylistUIManager.Instance!;
        Show(playlist.playlistName ?? "", new (string, Action)[]
        {
            ("プレイリスト名を編集", () => ui.ShowPlaylistNameChangeUI(playlist)),
            ("プレイリストを削除", () => ui.ShowPlaylistDeleteUI(playlist)),
            ("閉じる", HideEditMenu),
        });
    }

    void Show(string title, IEnumerable<(string label, Action action)> entries)
    {
        menuTitle.text = title;
        CommonUIManager.Instance!.DeleteScrollContent(itemParent);
        foreach (var (label, action) in entries) menuItemTemplate.Instantiate(itemParent).SetUp(label, action);
        editMenuUI.SetActive(true);
        Slide(shownX, () => { });
    }

    public void HideEditMenu()
    {
        if (!editMenuUI.activeSelf) return;
        Slide(hiddenX, () => editMenuUI.SetActive(false));
    }

    /// <summary>Input is blocked while the panel moves.</summary>
    void Slide(float x, Action done)
    {
        menuCanvasGroup.Interactable = false;
        Tweens.KillTarget(menuPanel);
        menuPanel.TweenAnchorPosX(x, SlideSeconds).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            menuCanvasGroup.Interactable = true;
            done();
        });
    }
}
