/*
 * Builds three modal panels and hands their widgets to the components that run them: choosing a
 * thumbnail, confirming it, and adding a video to playlists. Build creates the UI manager and the
 * controller first, since the builders write into their fields, and BuildSelect must precede
 * BuildConfirm because it returns the thumbnail list that the latter completes. Panel and Heading
 * supply the shared frame. Cell, ConfirmCell and PlaylistRow are handed over as methods wrapped in
 * templates, so the look of a cell or row is decided here and its data comes from elsewhere.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The panels of the video edit actions: the thumbnail selection grid, its confirmation and
/// the add-to-playlist panel, on a canvas above the list screen and below the shared dialogs.</summary>
public static class VideoEditScene
{
    /// <summary>Height of a cell of the selection grid; its width follows the pictures' shape.</summary>
    public const float GridCellHeight = 135f;
    const float GridSpacing = 14f;
    static readonly Vector2 SelectCard = new(1100, 640), ConfirmCard = new(720, 560), PlaylistCard = new(560, 580);

    public static void Build(Transform canvas, GameObject managers)
    {
        var ui = managers.AddComponent<VideoEditUIManager>();
        var controller = managers.AddComponent<VideoEditController>();
        var thumbnails = BuildSelect(canvas, managers, ui);
        BuildConfirm(canvas, thumbnails, ui);
        BuildAddToPlaylist(canvas, controller);
    }

    /// <summary>A hidden full-screen panel whose scrim is a button, and its centred card.</summary>
    static (GameObject panel, Button background, RectTransform card) Panel(Transform canvas, string name, Vector2 cardSize)
    {
        var (panel, card) = Panels.Modal(name, canvas, cardSize);
        // beside the card, not under it: a tap on the card never reaches it
        var scrim = Widgets.Image("BackgroundButton", panel.transform, Color.clear);
        scrim.RT().Stretch();
        // Siblings are drawn in order, later ones on top, so the scrim has to come before the
        // card; left last, it would cover the card and take its taps.
        scrim.transform.SetAsFirstSibling();
        var background = scrim.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = scrim; b.tintTarget = false;
        });
        return (panel, background, card);
    }

    /// <summary>
    /// The labels are returned for the playlist panel, whose texts start empty and are handed to
    /// the controller; the two thumbnail panels ignore them.
    /// </summary>
    static (Label title, Label description) Heading(RectTransform card, string title, string description)
    {
        var t = Widgets.Label("Title", card, title, Theme.TitleSize, Theme.TextPrimary, bold: true);
        t.wrap = false; t.overflow = TextOverflowMode.Ellipsis;
        t.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        t.RT().Pivot = new Vector2(0, 0);
        // The extra 48 keeps the title off the close icon, which reaches 16 + 36 = 52 in from the
        // right edge at the same height, while the title ends at Padding + 48. The description
        // starts at 56, below the icon's end at 54, and needs no such room.
        t.RT().SizeDelta = new Vector2(-2 * Theme.Padding - 48, 30);
        t.RT().AnchoredPosition = new Vector2(Theme.Padding, 22);
        var d = Widgets.Label("Description", card, description, Theme.BodySize, Theme.TextSecondary);
        d.wrap = false; d.overflow = TextOverflowMode.Ellipsis;
        d.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        d.RT().Pivot = new Vector2(0, 0);
        d.RT().SizeDelta = new Vector2(-2 * Theme.Padding, 22);
        d.RT().AnchoredPosition = new Vector2(Theme.Padding, 56);
        return (t, d);
    }

    static Button CloseIcon(RectTransform card)
    {
        var b = Panels.IconButton(card, "CloseButton", MenuIcons.Close, Theme.TextSecondary, 36, Color.clear, out _);
        b.RT().Place(new Vector2(1, 0), new Vector2(36, 36), new Vector2(-16, 18));
        return b;
    }

    static ThumbnailListManager BuildSelect(Transform canvas, GameObject managers, VideoEditUIManager ui)
    {
        var (panel, background, card) = Panel(canvas, "ThumbnailSelectUI", SelectCard);
        Heading(card, "サムネイルを選択", "一覧に表示する場面をタップしてください。");
        var close = CloseIcon(card);
        // The icon hides the panel through the UI manager, and Escape is bound to the same button,
        // so closing needs changing in one place only.
        close.onClick.AddListener(ui.HideThumbnailSelectUI);
        Panels.OnEscape(panel, close);
        var (scroll, content) = Widgets.ScrollView("Scroll", card, 92, 12);
        var grid = content.gameObject.AddComponent<GridLayout>(g =>
        {
            // Evaluated left to right in float: 135 * 16 / 9 = 240, so cells are 240 by 135.
            g.cellSize = new Vector2(GridCellHeight * 16 / 9, GridCellHeight);
            g.spacing = new Vector2(GridSpacing, GridSpacing);
            g.paddingLeft = g.paddingRight = Theme.Padding;
            g.paddingTop = 4; g.paddingBottom = Theme.Padding;
            g.horizontalAlign = 0.5f;
        });
        ui.thumbnailSelectUI = panel;
        ui.thumbnailBackgroundButton = background;
        ui.thumbnailScrollRect = scroll;
        // The confirm fields of this component are still unset when it is returned; BuildConfirm
        // fills them in.
        return managers.AddComponent<ThumbnailListManager>(m =>
        {
            m.thumbnailCellTemplate = new Template<ThumbnailButton>(Cell);
            m.thumbnailParent = content;
            m.gridLayout = grid;
            m.defaultThumbnail = VideoListScene.DefaultThumbnail;
        });
    }

    /// <summary>A grid cell: the picture with its time in the video, outlined when it is the chosen one.</summary>
    static ThumbnailButton Cell(Transform parent)
    {
        // Children are drawn in the order they are created: picture, hover veil, outline, then the
        // time badge on top. The dark background shows where a picture of another shape does not
        // fill the cell.
        var bg = Widgets.Image("ThumbnailCell", parent, Color.FromHex("#0B0D11"), 10);
        // The mask's radius matches the background's, so the picture's square corners are cut to
        // the same curve.
        bg.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 10);
        var button = bg.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg; b.tintTarget = false;
        });
        var picture = Widgets.Image("Image", bg.transform, Color.white);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.RT().Stretch();
        var hover = Widgets.Image("Hover", bg.transform, new Color(1, 1, 1, 0.1f), 10);
        // Must not catch the pointer: the veil appears right under it, and the hover events belong
        // to the cell.
        hover.raycastTarget = false;
        hover.RT().Stretch();
        hover.gameObject.SetActive(false);
        bg.gameObject.AddComponent<ShowWhileHovered>(h => h.target = hover.gameObject);
        var chosen = Widgets.Image("Selected", bg.transform, Theme.Accent, 10);
        chosen.strokeWidth = 3; chosen.raycastTarget = false;
        chosen.RT().Stretch();
        var badge = Widgets.Image("TimeBadge", bg.transform, new Color(0, 0, 0, 0.62f), 9);
        badge.raycastTarget = false;
        badge.RT().Place(new Vector2(1, 1), new Vector2(58, 20), new Vector2(-8, -8));
        var time = Widgets.Label("Time", badge.transform, "", 12, Theme.TextPrimary, TextAnchor.MiddleCenter);
        time.RT().Stretch();
        return bg.gameObject.AddComponent<ThumbnailButton>(c =>
        {
            c.image = picture; c.button = button; c.timeText = time; c.selectedMark = chosen.gameObject;
        });
    }

    /// <summary>
    /// Completes what BuildSelect started: the panel goes to the UI manager, while the cell
    /// template, its parent and the width limit go to the thumbnail list.
    /// </summary>
    static void BuildConfirm(Transform canvas, ThumbnailListManager list, VideoEditUIManager ui)
    {
        var (panel, background, card) = Panel(canvas, "ThumbnailConfirmUI", ConfirmCard);
        Heading(card, "サムネイルの確認", "この場面をサムネイルにしますか？");
        // Room kept free under the list: 44 for the row of buttons and one padding above and below
        // it.
        const float buttonsRoom = 44 + 2 * Theme.Padding;
        var (scroll, content) = Widgets.ScrollView("Scroll", card, 92, buttonsRoom);
        // No cell size is set here, unlike in the selection grid; the list gets confirmMaxWidth
        // below, the card's 720 less a padding on either side.
        content.gameObject.AddComponent<GridLayout>(g =>
        {
            g.paddingTop = 4; g.paddingBottom = 4; g.horizontalAlign = 0.5f;
        });
        var cancel = Panels.Secondary(card, "CancelButton", "キャンセル");
        var ok = Panels.Primary(card, "OKButton", "OK");
        Panels.ButtonRow(card, 132, cancel, ok);
        Panels.OnEscape(panel, cancel);
        ui.thumbnailConfirmUI = panel;
        ui.thumbnailBackgroundButtonConfirm = background;
        ui.thumbnailConfirmOKButton = ok;
        ui.thumbnailConfirmCancelButton = cancel;
        ui.thumbnailConfirmScrollRect = scroll;
        list.confirmCellTemplate = new Template<Image>(ConfirmCell);
        list.thumbnailConfirmParent = content;
        list.confirmMaxWidth = ConfirmCard.X - 2 * Theme.Padding;
    }

    /// <summary>
    /// Returns the inner picture, not the frame, so whoever holds the result must go to its parent
    /// to move, resize or remove the whole cell.
    /// </summary>
    static Image ConfirmCell(Transform parent)
    {
        var frame = Widgets.Image("ConfirmCell", parent, Color.FromHex("#0B0D11"), 12);
        frame.raycastTarget = false;
        frame.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 12);
        var picture = Widgets.Image("Image", frame.transform, Color.white);
        picture.preserveAspect = true;
        picture.RT().Stretch();
        picture.gameObject.AddComponent<Button>(b => { b.targetGraphic = picture; b.tintTarget = false; });
        return picture;
    }

    static void BuildAddToPlaylist(Transform canvas, VideoEditController controller)
    {
        // The scrim button is dropped here, so cancel and save are the buttons the controller
        // gets, with Escape bound to cancel.
        var (panel, _, card) = Panel(canvas, "PlaylistViewCanvas", PlaylistCard);
        var (title, description) = Heading(card, "", "");
        const float buttonsRoom = 44 + 2 * Theme.Padding;
        var (scroll, content) = Widgets.ScrollView("Scroll", card, 94, buttonsRoom);
        content.gameObject.AddComponent<LayoutGroup>(g =>
        {
            g.spacing = 8; g.paddingLeft = g.paddingRight = Theme.Padding; g.paddingTop = 4; g.paddingBottom = 8;
        });
        // Sits under the scroll view rather than the content: inside the content it would be
        // stacked by the layout group and would itself be a child of the object that ShowWhenEmpty
        // watches.
        var hint = Widgets.Rect("EmptyHint", scroll.rectTransform).RT();
        hint.Place(new Vector2(0.5f, 0.4f), new Vector2(440, 60));
        var hintText = Widgets.Label("Text", hint, "プレイリストがありません。プレイリストのタブで作成できます。", 14, Theme.TextMuted, TextAnchor.MiddleCenter);
        hintText.RT().Stretch();
        hint.gameObject.AddComponent<ShowWhenEmpty>(s => s.watched = content);
        var cancel = Panels.Secondary(card, "CancelButton", "キャンセル");
        var save = Panels.Primary(card, "PreserveButton", "保存");
        Panels.ButtonRow(card, 132, cancel, save);
        Panels.OnEscape(panel, cancel);
        controller.playlistViewCanvas = panel;
        controller.playlistViewScrollRect = scroll;
        controller.playlistViewContentParent = content;
        controller.playlistViewTitleText = title;
        controller.playlistViewDescriptionText = description;
        controller.playlistItemTemplate = new Template<SelectPlaylistItemUI>(PlaylistRow);
        controller.preserveButton = save;
        controller.cancelButton = cancel;
    }

    /// <summary>A playlist with a check box (the whole row toggles) and a lock mark for one that holds the video.</summary>
    static SelectPlaylistItemUI PlaylistRow(Transform parent)
    {
        var row = Widgets.Image("SelectPlaylistItem", parent, Theme.SurfaceRaised, 12);
        row.raycastTarget = true;
        row.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = 56);
        var fill = Panels.CheckBox(row.transform, 24, 16);
        var toggle = row.gameObject.AddComponent<Toggle>(x =>
        {
            x.targetGraphic = row; x.graphic = fill;
            x.normalColor = Theme.SurfaceRaised; x.highlightedColor = Color.Lerp(Theme.SurfaceRaised, Color.white, 0.06f);
            x.pressedColor = Theme.Surface; x.disabledColor = Theme.Surface;
        });
        var name = Widgets.Label("Title", row.transform, "", 16, Theme.TextPrimary, bold: true);
        name.wrap = false; name.overflow = TextOverflowMode.Ellipsis;
        // The insets keep the name between the check box and the lock, which reaches 20 + 18 = 38
        // in from the right; longer names end in an ellipsis.
        name.RT().Stretch(56, 0, 52, 0);
        var lockMark = Widgets.Image("RockedImage", row.transform, Theme.TextMuted, sprite: Icons.Lock);
        lockMark.raycastTarget = false;
        lockMark.RT().Place(new Vector2(1, 0.5f), new Vector2(18, 18), new Vector2(-20, 0));
        return row.gameObject.AddComponent<SelectPlaylistItemUI>(r =>
        {
            r.playlistToggle = toggle; r.titleText = name; r.rockedImage = lockMark.gameObject;
        });
    }
}

/// <summary>Shows its target while the pointer is over the object.</summary>
public sealed class ShowWhileHovered : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Whoever adds the component has to set this before the first pointer event, as the handlers
    /// use it without a null check.
    /// </summary>
    public GameObject target = null!;
    public void OnPointerEnter(PointerEventData e) => target.SetActive(true);
    public void OnPointerExit(PointerEventData e) => target.SetActive(false);
}
