/*
 * Fills a scroll container with one button row per menu entry. Waking turns the configured mapping
 * list into a lookup from action to icon. The two Show methods, one for a video and one for a
 * playlist, each put together labels, actions and callbacks and hand them to CreateEditMenu, which
 * clears the container and builds the rows. The action value only picks the icon; what a tap does
 * lies entirely in the callback.
 */
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>Builds the edit menu's rows (label, icon, action) for a video or a playlist.</summary>
public sealed class EditMenuManager : SingleInstance<EditMenuManager>
{
    public enum MenuAction
    {
        /// <summary>
        /// The numbers do not set the order of the rows, which follows the entry list: the video
        /// menu shows StereoLayout (11) just before Close (8).
        /// </summary>
        EditVideoTitle = 0, DeleteVideoFromApp = 1, DeleteVideoFromPlaylist = 2, SetThumbnail = 3, AddToPlaylist = 4,
        AddToFavorites = 5, RemoveFromFavorites = 6, VideoCustomEdit = 7, Close = 8, EditPlaylistTitle = 9, DeletePlaylistFromApp = 10,
        StereoLayout = 11,
    }

    public Transform menuParentContent = null!;
    public Template<EditMenuItem> menuItemTemplate = null!;
    public List<MenuIconMapping>? menuIconMappings;
    /// <summary>
    /// Filled once on waking, so mappings added to the list later have no effect on the icons.
    /// </summary>
    public readonly Dictionary<MenuAction, Sprite> menuIconDictionary = new();

    protected override void OnAwake()
    {
        // the first mapping of an action wins
        foreach (var m in menuIconMappings ?? new()) menuIconDictionary.TryAdd(m.menuAction, m.icon);
    }

    protected override void Start()
    {
        if (menuIconMappings is not { Count: > 0 }) Log.Error("menuIconMappingsが空です！");
    }

    /// <summary>Replaces the rows with one per entry, in order.</summary>
    public void CreateEditMenu(IEnumerable<(string label, MenuAction action, Action callback)> actions)
    {
        foreach (var (mapped, icon) in menuIconDictionary) Log.Info($"メニューアイコン: {mapped} = {icon.Name}");
        // The old rows go first; otherwise each opening would append its entries below those of
        // the menu shown before.
        CommonUIManager.Instance!.DeleteScrollContent(menuParentContent);
        foreach (var (label, action, callback) in actions)
        {
            var row = menuItemTemplate.Instantiate(menuParentContent);
            row.label.text = label;
            // An action without an icon only logs a warning: the row keeps its template picture
            // and still gets its label and callback.
            if (menuIconDictionary.TryGetValue(action, out var icon))
            {
                var holder = row.transform.Find("Layout_Group/Image_Icon");
                if (holder == null) Log.Error("Layout_Group/Image_Iconが見つかりません");
                else if (holder.gameObject.GetComponent<Image>() is not { } image) Log.Error("Image_IconにImageコンポーネントがありません");
                else image.sprite = icon;
            }
            else Log.Warning("Iconが登録されていないMenuActionです: " + action);
            CommonUIManager.Instance!.SetButtonAddListener(row.button, callback);
        }
    }

    public void ShowVideoListEditMenu(VideoItemUI videoItemUI)
    {
        // each entry acts on the row's record as it is when tapped; a row scrolled away meanwhile may show another
        // video (a list makes only the rows in view), and then the record the menu was opened for is the one
        var id = videoItemUI.videoId;
        // Held as the fallback for Current. Example: opened on a row showing video A, which
        // scrolling then rebinds to B; the ids differ, so the tap acts on A's record, not B's. If
        // the row still shows A but its record was replaced, the newer record is used. When the
        // result is null, the tap does nothing.
        var opened = videoItemUI.videoData;
        bool SameRow() => !videoItemUI.IsDestroyed && videoItemUI.videoId == id;
        VideoData? Current() => SameRow() ? videoItemUI.videoData : opened;
        Action With(Action<VideoData> action) => () => { if (Current() is { } v) action(v); };
        var edit = VideoEditController.Instance!;
        CreateEditMenu(new (string, MenuAction, Action)[]
        {
            ("タイトルを編集", MenuAction.EditVideoTitle, With(v => VideoEditUIManager.Instance!.ShowRenameUI(v))),
            ("動画カスタム編集", MenuAction.VideoCustomEdit, With(v => VideoCustomEditManager.Instance!.OpenCustomEditPanel(SameRow() ? videoItemUI : null, v))),
            ("動画をアプリから削除", MenuAction.DeleteVideoFromApp, With(edit.ShowDeleteConfirmUI)),
            ("サムネイルの設定", MenuAction.SetThumbnail, With(v => edit.ShowThumbnailSelectUI(v).Forget(nameof(VideoEditController.ShowThumbnailSelectUI)))),
            ("プレイリストに追加", MenuAction.AddToPlaylist, With(edit.ShowAddVideoUI)),
            ("3D表示の設定", MenuAction.StereoLayout, With(v => StereoLayoutUIManager.Instance!.ShowStereoLayoutUI(v))),
            ("閉じる", MenuAction.Close, () => EditMenuController.Instance!.HideEditMenu()),
        });
    }

    /// <summary>
    /// The callbacks capture the playlist record itself, so unlike the video menu nothing is looked
    /// up again when a row is tapped.
    /// </summary>
    public void ShowPlaylistListEditMenu(PlaylistData data)
    {
        var ui = PlaylistUIManager.Instance!;
        CreateEditMenu(new (string, MenuAction, Action)[]
        {
            ("プレイリスト名を編集", MenuAction.EditPlaylistTitle, () => ui.ShowPlaylistNameChangeUI(data)),
            ("プレイリストを削除", MenuAction.DeletePlaylistFromApp, () => ui.ShowPlaylistDeleteUI(data)),
            ("閉じる", MenuAction.Close, () => EditMenuController.Instance!.HideEditMenu()),
        });
    }
}
