/*
 * Builds the playlist page and connects it to the components that run it. Build creates the
 * header, three areas that share the space below it (playlists, one playlist's videos, the edit
 * list) and the footer, then adds the manager components to the managers object and fills in their
 * references. Rows are not built here: the row methods are wrapped in templates for the managers,
 * and AddRowTemplate also serves the add-videos panel. Areas and footer end up hidden.
 * FollowBackButton runs afterwards, keeping the header's texts clear of the back button.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The playlist page: its header, the list of playlists, one playlist's videos, the empty states and the footer.</summary>
public static class PlaylistScene
{
    /// <summary>
    /// FooterHeight sets the bar's height, the room kept free under two of the areas, and, halved,
    /// the raised position of the footer buttons. Changing it also affects the figures in
    /// BuildFooter, which assume 76.
    /// </summary>
    public const float HeaderHeight = 68f, FooterHeight = 76f, RowHeight = 76f;

    public static void Build(Transform page, GameObject managers)
    {
        page.gameObject.AddComponent<TabPageGate>(g => g.tab = HeaderMenuManager.TabName.Playlist);
        var header = BuildHeader(page, out var shuffle, out var shuffleIcon);

        // No room is kept for the footer here, so the list of playlists reaches the bottom of the
        // page; the other two areas stop FooterHeight above it.
        var selectPlaylist = Area("SelectPlaylistUI", page, 0);
        var emptyPlaylist = EmptyState(selectPlaylist.transform, "EmptyPlaylistUI", Icons.Playlist, "プレイリストがありません",
            "プレイリストを作って、好きな動画をまとめましょう。", "プレイリストを作成", out var createButton);
        var (listScroll, listContent) = Widgets.VerticalScrollList("PlaylistListUI", selectPlaylist.transform, 0, 10, Theme.Padding);

        var selectVideos = Area("SelectPlaylistVideoUI", page, FooterHeight);
        var emptyVideos = EmptyState(selectVideos.transform, "EmptyPlaylistVideoUI", Icons.VideoList, "動画がありません",
            "このプレイリストに動画を追加しましょう。", "動画を追加", out var addVideoButton);
        // Unlike the other two lists, this one also returns a row list, which the UI manager needs
        // beside the scroll view and the content.
        var (videoScroll, videoContent, videoRows) = VideoListScene.RecycledScrollList("PlaylistVideoUI", selectVideos.transform, 0);

        var selectEdit = Area("SelectVideoUI", page, FooterHeight);
        // A bare rectangle without icon, text or button, unlike the other two empty states; the
        // manager still gets it as emptyVideoUI.
        var emptyEdit = Widgets.Rect("EmptyVideoUI", selectEdit.transform);
        emptyEdit.RT().Stretch();
        var (editScroll, editContent) = Widgets.VerticalScrollList("VideoUI", selectEdit.transform, 0, 10, Theme.Padding);

        var footer = BuildFooter(page, managers);

        managers.AddComponent<PlaylistHeaderManager>(h =>
        {
            h.backPlaylistListButton = header.back; h.selectedPlaylistName = header.name; h.modeName = header.mode;
            h.actionButton = header.action; h.playlistHeaderUI = header.bar;
            h.playlistListUI = selectPlaylist; h.playlistVideoUI = selectVideos;
        });
        managers.AddComponent<PlaylistUIManager>(m =>
        {
            m.selectPlaylistUI = selectPlaylist; m.emptyPlaylistUI = emptyPlaylist; m.playlistListUI = listScroll.gameObject;
            m.cretatePlaylistButton = createButton; m.selectPlaylistContentParent = listContent;
            m.selectPlaylistVideoUI = selectVideos; m.emptyPlaylistVideoUI = emptyVideos; m.playlistVideoUI = videoScroll.gameObject;
            m.addVideoButton = addVideoButton; m.playlistVideoScrollRect = videoScroll; m.selectPlaylistVideoUIContentParent = videoContent;
            m.playlistVideoRowList = videoRows;
            m.selectVideoUI = selectEdit; m.emptyVideoUI = emptyEdit; m.videoUI = editScroll.gameObject;
            m.selectPlaylistVideoContentParent = editContent; m.editListScrollRect = editScroll;
            // The templates take the methods themselves, so no sample row is placed in the lists
            // while the page is built.
            m.playlistItemTemplate = new Template<PlaylistItemUI>(RowTemplate);
            m.videoItemTemplate = new Template<VideoItemUI>(VideoListScene.RowTemplate);
            m.editItemTemplate = new Template<PlaylistVideoItemUI>(EditRowTemplate);
        });
        managers.AddComponent<PlaylistEditController>(c => { c.playOptionButton = shuffle; c.playOptionImage = shuffleIcon; });
        // Nothing in this class shows the areas or the footer again; that is left to the
        // components wired up above.
        foreach (var area in new[] { selectPlaylist, selectVideos, selectEdit }) area.SetActive(false);
        footer.SetActive(false);
    }

    /// <summary>An area below the header; <paramref name="bottom"/> leaves room for the footer.</summary>
    static GameObject Area(string name, Transform page, float bottom)
    {
        var area = Widgets.Rect(name, page);
        // The insets run left, top, right, bottom, so the area starts 68 below the page's top and
        // follows the page's size.
        area.RT().Stretch(0, HeaderHeight, 0, bottom);
        return area;
    }

    /// <summary>
    /// Carries the parts that PlaylistHeaderManager needs. The shuffle button and its icon leave
    /// BuildHeader through out parameters instead, as they go to PlaylistEditController.
    /// </summary>
    record struct Header(GameObject bar, Button back, Label name, Label mode, Button action);

    static Header BuildHeader(Transform page, out Button shuffle, out Image shuffleIcon)
    {
        var bar = Widgets.Rect("PlaylistHeaderUI", page).RT();
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, HeaderHeight);

        var back = Widgets.Button("BackPlaylistListButton", bar, "", Theme.Surface, Theme.TextPrimary, 14, 19);
        back.RT().Place(new Vector2(0, 0.5f), new Vector2(38, 38), new Vector2(Theme.Padding + 4, 4));
        var chevron = Widgets.Label("Icon", back.transform, "‹", 26, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        chevron.RT().Stretch(0, -3, 0, 3);

        // the name and the caption move right when the back button shows
        var texts = Widgets.Rect("Texts", bar).RT();
        // The right inset of 360 keeps long names away from the action and shuffle buttons.
        // FollowBackButton passes the same 8, 360 and 4 whenever it moves the texts, so change
        // them in both places.
        texts.Stretch(Theme.Padding + 4, 8, 360, 4);
        // The shifted position is 50 further right than the normal one: the back button's width of
        // 38 plus a gap of 12.
        texts.gameObject.AddComponent<FollowBackButton>(f => { f.back = back.gameObject; f.text = texts; f.left = Theme.Padding + 4; f.shifted = Theme.Padding + 54; });
        var name = Widgets.Label("SelectedPlaylistName", texts, "---", 20, Theme.TextPrimary, bold: true);
        name.wrap = false; name.overflow = TextOverflowMode.Ellipsis;
        name.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        name.RT().Pivot = new Vector2(0, 0);
        name.RT().SizeDelta = new Vector2(0, 30);
        var mode = Widgets.Label("ModeName", texts, "", 13, Theme.TextSecondary);
        mode.wrap = false; mode.overflow = TextOverflowMode.Ellipsis;
        mode.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        mode.RT().Pivot = new Vector2(0, 0);
        mode.RT().SizeDelta = new Vector2(0, 20);
        mode.RT().AnchoredPosition = new Vector2(0, 32);

        shuffle = Widgets.Button("ShuffleButton", bar, "", Theme.Surface, Theme.TextPrimary, 14, 19);
        shuffle.RT().Place(new Vector2(1, 0.5f), new Vector2(38, 38), new Vector2(-Theme.Padding - 4, 4));
        // Starts with the alpha of the shuffle-off state, so the icon looks switched off until the
        // controller changes it.
        shuffleIcon = Widgets.Image("Icon", shuffle.transform, Theme.Accent with { a = PlayVideoQueue.ShuffleOffAlpha }, sprite: PlayerIcons.Shuffle);
        shuffleIcon.raycastTarget = false;
        shuffleIcon.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(22, 22));

        var action = Widgets.Button("ActionButton", bar, "", Theme.Accent, Theme.AccentText, Theme.ButtonTextSize, 19);
        // Counted from the right edge: the shuffle button's own inset (Padding + 4), its width of
        // 38 and a gap of 10. Resizing the shuffle button means changing this sum too.
        action.RT().Place(new Vector2(1, 0.5f), new Vector2(124, 38), new Vector2(-Theme.Padding - 4 - 38 - 10, 4));
        var label = Widgets.Label("Text", action.transform, "", Theme.ButtonTextSize, Theme.AccentText, TextAnchor.MiddleCenter, bold: true);
        label.RT().Stretch(8, 0, 8, 0);
        return new Header(bar.gameObject, back, name, mode, action);
    }

    static GameObject EmptyState(Transform parent, string name, Sprite icon, string title, string detail, string buttonText, out Button button)
    {
        var area = Widgets.Rect(name, parent);
        area.RT().Stretch();
        var hint = Widgets.Rect("Hint", area.transform).RT();
        // Anchored at 0.4 of the height, so the hint sits a little above the middle of the area.
        hint.Place(new Vector2(0.5f, 0.4f), new Vector2(480, 200));
        var i = Widgets.Image("Icon", hint, Theme.TextMuted, sprite: icon);
        i.raycastTarget = false;
        i.RT().Place(new Vector2(0.5f, 0), new Vector2(48, 48));
        var t = Widgets.Label("Text", hint, title, 18, Theme.TextSecondary, TextAnchor.MiddleCenter, bold: true);
        t.RT().Place(new Vector2(0.5f, 0), new Vector2(480, 28), new Vector2(0, 60));
        var d = Widgets.Label("Detail", hint, detail, 14, Theme.TextMuted, TextAnchor.MiddleCenter);
        d.RT().Place(new Vector2(0.5f, 0), new Vector2(480, 24), new Vector2(0, 94));
        // The object's name depends on an exact match with the caption. "動画を追加" gives
        // AddVideoButton and any other caption gives CreatePlaylistButton, so rewording the
        // caption in Build without changing it here also renames the button.
        button = Panels.Primary(hint, buttonText == "動画を追加" ? "AddVideoButton" : "CreatePlaylistButton", buttonText);
        button.RT().Place(new Vector2(0.5f, 0), new Vector2(200, 44), new Vector2(0, 140));
        return area;
    }

    /// <summary>One playlist: its icon, name and count, the open button (the whole card) and the edit button.</summary>
    public static PlaylistItemUI RowTemplate(Transform parent)
    {
        var card = Widgets.Image("PlaylistItem", parent, Theme.Surface, 14);
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = RowHeight);
        // The button sits on the card itself, so the whole row opens the playlist. Its disabled
        // colour equals the normal one, so a disabled row does not look different.
        var enter = card.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = card; x.normalColor = Theme.Surface; x.highlightedColor = Theme.SurfaceHover;
            x.pressedColor = Theme.SurfaceRaised; x.disabledColor = Theme.Surface;
        });
        var t = card.transform;
        var badge = Widgets.Image("Badge", t, Theme.Accent.WithAlpha(0.14f), 12);
        // Pictures on the card take no pointer hits, so a press on them still reaches the card's
        // button.
        badge.raycastTarget = false;
        badge.RT().Place(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(14, 0));
        var icon = Widgets.Image("Icon", badge.transform, Theme.Accent, sprite: Icons.Playlist);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24));

        // The badge's left offset of 14, its width of 48 and a gap of 16 add up to 78.
        const float textLeft = 78;
        var name = Widgets.Label("PlaylistName", t, "", 17, Theme.TextPrimary, bold: true);
        name.wrap = false; name.overflow = TextOverflowMode.Ellipsis;
        name.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        name.RT().Pivot = new Vector2(0, 0);
        // The name stretches with the row, so this is the width taken away: 78 on the left and 80
        // on the right, where the edit button needs 20 + 40. In a row 600 wide the name gets 442
        // and then ends in an ellipsis.
        name.RT().SizeDelta = new Vector2(-(textLeft + 80), 26);
        name.RT().AnchoredPosition = new Vector2(textLeft, 13);
        var count = Widgets.Label("VideoCount", t, "", 13, Theme.TextSecondary);
        count.wrap = false;
        count.RT().Place(new Vector2(0, 0), new Vector2(200, 20), new Vector2(textLeft, 42));

        // A button of its own on top of the card, so that editing is separate from opening the
        // playlist.
        var edit = Panels.IconButton(t, "EditButton", Icons.More, Theme.TextSecondary, 40, Color.clear, out _);
        edit.RT().Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-20, 0));

        return card.gameObject.AddComponent<PlaylistItemUI>(r =>
        {
            r.playlistName = name; r.videoCount = count; r.enterButton = enter; r.editButton = edit;
        });
    }

    /// <summary>
    /// Shared by the edit rows, the add rows and the drag placeholder; the slot must be as high as
    /// the row it stands in for, or the list would jump during a drag.
    /// </summary>
    public const float EditRowHeight = 84f;

    /// <summary>An edit-list row: a video with a check box and a drag handle at its right end.</summary>
    public static PlaylistVideoItemUI EditRowTemplate(Transform parent) => VideoCheckRow(parent, withHandle: true);

    /// <summary>An add-videos row: a video with a check box and a lock mark for those already in the playlist.</summary>
    public static PlaylistVideoItemUI AddRowTemplate(Transform parent) => VideoCheckRow(parent, withHandle: false);

    /// <summary>A video with a check box (the whole card toggles), picture, title, play time and size, and a lock mark.</summary>
    static PlaylistVideoItemUI VideoCheckRow(Transform parent, bool withHandle)
    {
        // 112 by 63 is exactly 16:9, the ratio the fitter below starts with.
        const float thumbW = 112f, thumbH = 63f;
        // on the add panel's card the rows sit one step lighter; a locked row keeps its colour (its tick and lock tell)
        var (normal, hover, pressed) = withHandle
            ? (Theme.Surface, Theme.SurfaceHover, Theme.SurfaceRaised)
            : (Theme.SurfaceRaised, Color.FromHex("#2A3040"), Color.FromHex("#303748"));
        var card = Widgets.Image("PlaylistVideoItem", parent, normal, 14);
        // The card must take the pointer hits itself, because the Toggle added to it below makes
        // the whole row clickable.
        card.raycastTarget = true;
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = EditRowHeight);
        var t = card.transform;
        // the outline of a lifted row
        var lifted = Widgets.Image("SelectedBackground", t, Theme.Accent.WithAlpha(0), 14);
        // Drawn as an outline 2 wide and fully transparent at first. With a handle it goes to the
        // drag handler as selectedBackground; without one nothing receives it and it stays
        // invisible.
        lifted.strokeWidth = 2;
        lifted.raycastTarget = false;
        lifted.RT().Stretch();
        var fill = Panels.CheckBox(t, 24, 18);
        // The check box's fill becomes the toggle's graphic, so the tick follows the toggle's
        // state while the card carries the hover and press colours.
        var toggle = card.gameObject.AddComponent<Toggle>(x =>
        {
            x.targetGraphic = card; x.graphic = fill;
            x.normalColor = normal; x.highlightedColor = hover; x.pressedColor = pressed; x.disabledColor = normal;
        });

        var frame = Widgets.Image("ThumbnailFrame", t, Color.FromHex("#0B0D11"), 8);
        frame.raycastTarget = false;
        frame.RT().Place(new Vector2(0, 0.5f), new Vector2(thumbW, thumbH), new Vector2(58, 0));
        // Clips the thumbnail to the frame with the same radius of 8; without it the picture's
        // square corners would stick out.
        frame.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 8);
        var thumb = Widgets.Image("Thumbnail", frame.transform, Color.white);
        thumb.raycastTarget = false;
        thumb.RT().Stretch();
        // Passed on to the row component together with the image, so the ratio can be set to suit
        // the picture shown.
        var fitter = thumb.gameObject.AddComponent<RatioFitter>(f => f.aspectRatio = 16f / 9f);

        // 58 is the frame's left offset; with its width of 112 and a gap of 18 the texts start at
        // 188.
        const float textLeft = 58 + thumbW + 18;
        var title = Widgets.Label("Title", t, "", 16, Theme.TextPrimary, bold: true);
        title.wrap = false; title.overflow = TextOverflowMode.Ellipsis;
        title.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        title.RT().Pivot = new Vector2(0, 0);
        // Leaves 70 free on the right. The drag strip takes 62 there (56 wide, 6 from the edge),
        // so a long title is cut off before it reaches the strip.
        title.RT().SizeDelta = new Vector2(-(textLeft + 70), 24);
        title.RT().AnchoredPosition = new Vector2(textLeft, 16);
        var time = Widgets.Label("PlayTime", t, "", 13, Theme.TextSecondary);
        time.wrap = false;
        time.RT().Place(new Vector2(0, 0), new Vector2(62, 20), new Vector2(textLeft, 46));
        var res = Widgets.Label("Resolution", t, "", 13, Theme.TextSecondary);
        res.wrap = false;
        // The play time ends at 62 past textLeft and this starts at 76, which leaves a gap of 14.
        res.RT().Place(new Vector2(0, 0), new Vector2(130, 20), new Vector2(textLeft + 76, 46));
        var lockMark = Widgets.Image("RockedImage", t, Theme.TextSecondary, sprite: Icons.Lock);
        lockMark.raycastTarget = false;
        // In an edit row the mark's place lies within the drag strip, so showing both would put
        // the lock over or under the grip.
        lockMark.RT().Place(new Vector2(1, 0.5f), new Vector2(20, 20), new Vector2(-24, 0));
        if (withHandle) DragHandle(card.gameObject, lifted);

        return card.gameObject.AddComponent<PlaylistVideoItemUI>(r =>
        {
            r.videoToggle = toggle; r.titleText = title; r.playTimeText = time; r.videoResolutionText = res;
            r.thumbnailImage = thumb; r.thumbnailFitter = fitter; r.rockedImage = lockMark.gameObject;
            r.defaultThumbnail = VideoListScene.DefaultThumbnail;
        });
    }

    /// <summary>The grip at the row's right end: the whole strip takes the press, the dots show where.</summary>
    static void DragHandle(GameObject row, Image lifted)
    {
        // Fully transparent, but it keeps its pointer hits, unlike the grip inside it; this image
        // is what makes the strip react to hover and drag.
        var area = Widgets.Image("DragHandle", row.transform, Color.clear, 10);
        area.RT().SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        area.RT().Pivot = new Vector2(1, 0.5f);
        // Anchored to the row's full height, so -12 leaves 6 free above and below: 72 in a row of
        // 84.
        area.RT().SizeDelta = new Vector2(56, -12);
        area.RT().AnchoredPosition = new Vector2(-6, 0);
        area.gameObject.AddComponent<HoverTint>(h => { h.target = area; h.normal = Color.clear; h.hovered = new Color(1, 1, 1, 0.06f); });
        var grip = Widgets.Image("Grip", area.transform, Theme.TextSecondary, sprite: Icons.Grip);
        grip.raycastTarget = false;
        grip.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(26, 26));
        // The handler sits on the strip, not on the row, so it needs the row passed in as the item
        // to move. A drag begun elsewhere on the card does not reach it.
        area.gameObject.AddComponent<VideoListDragHandler>(d =>
        {
            d.item = row; d.selectedBackground = lifted;
            d.placeholderTemplate = new Template<RectTransform>(Placeholder);
        });
    }

    /// <summary>The place a dragged row will land: an outlined, faintly tinted slot.</summary>
    static RectTransform Placeholder(Transform parent)
    {
        var slot = Widgets.Image("Placeholder", parent, Theme.Accent.WithAlpha(0.07f), 14);
        slot.raycastTarget = false;
        // The layout takes the slot's height from here, so the rows below keep their distance
        // while the slot stands in the list.
        slot.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = EditRowHeight);
        var outline = Widgets.Image("Outline", slot.transform, Theme.Accent.WithAlpha(0.45f), 14);
        outline.strokeWidth = 1.5f;
        outline.raycastTarget = false;
        outline.RT().Stretch();
        return slot.RT();
    }

    static GameObject BuildFooter(Transform page, GameObject managers)
    {
        var bar = Widgets.Image("FooterUI", page, Theme.Header);
        var rt = bar.RT();
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, FooterHeight);
        // Clips the buttons while they are lowered. At centre 125 with a height of 44 they start
        // at 103, beyond the bar's 76, so without the mask they would show below it.
        bar.gameObject.AddComponent<RectMask>();
        var line = Widgets.Image("Divider", bar.transform, Theme.Divider);
        line.raycastTarget = false;
        line.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        line.RT().Pivot = new Vector2(0.5f, 0); line.RT().SizeDelta = new Vector2(0, 1);

        // button centres sit 38 below the footer's top when raised (centred), 125 (out of sight) when lowered
        Button FooterButton(string name, string caption, float x, bool primary)
        {
            var b = primary ? Panels.Primary(bar.transform, name, caption) : Panels.Secondary(bar.transform, name, caption);
            b.RT().SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            b.RT().Pivot = new Vector2(0.5f, 0.5f);
            b.RT().SizeDelta = new Vector2(180, 44);
            b.RT().AnchoredPosition = new Vector2(x, 125);
            return b;
        }
        var edit = FooterButton("EditButton", "編集", 0, false);
        // Add and delete share x = 100, so they must not be raised together. Cancel at -100 pairs
        // with either: widths of 180 leave a gap of 20 between them. Edit, at 0, would overlap all
        // three.
        var add = FooterButton("AddButton", "動画を追加", 100, true);
        // Placed by hand because FooterButton offers just the primary and secondary styles; its
        // anchors, size and lowered position have to match the ones there.
        var delete = Panels.Danger(bar.transform, "DeleteButton", "削除");
        delete.RT().SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        delete.RT().Pivot = new Vector2(0.5f, 0.5f);
        delete.RT().SizeDelta = new Vector2(180, 44);
        delete.RT().AnchoredPosition = new Vector2(100, 125);
        var cancel = FooterButton("CancelButton", "キャンセル", -100, false);

        // The manager gets each button twice, as a Button and as a RectTransform, along with the
        // bar itself.
        managers.AddComponent<PlaylistFooterManager>(f =>
        {
            f.footerUI = bar.gameObject;
            f.buttonActivePosY = -FooterHeight / 2;
            (f.editButton, f.addButton, f.deleteButton, f.cancelButton) = (edit, add, delete, cancel);
            (f.editButtonObj, f.addButtonObj, f.deleteButtonObj, f.cancelButtonObj) = (edit.RT(), add.RT(), delete.RT(), cancel.RT());
        });
        return bar.gameObject;
    }
}

/// <summary>Moves the header's texts right while the back button is shown.</summary>
public sealed class FollowBackButton : Component
{
    public GameObject back = null!;
    public RectTransform text = null!;
    public float left, shifted;
    /// <summary>
    /// NaN equals nothing, not even itself, so the first LateUpdate places the texts whichever
    /// position applies.
    /// </summary>
    float placed = float.NaN;

    protected override void LateUpdate()
    {
        // Polled after each frame's updates, so whoever shows or hides the back button need not
        // tell this component. activeSelf looks at the button's own flag and not at its parents.
        var x = back.activeSelf ? shifted : left;
        // Skips the layout call while the position is unchanged. The exact float comparison works
        // because x is a plain copy of one of two fields.
        if (x == placed) return;
        placed = x;
        text.Stretch(x, 8, 360, 4);
    }
}
