/*
 * Builds the object tree of the file browser in code and returns the FileBrowser component that
 * runs it. Build makes the full-screen panel with its bar and scrolling list, then the preview
 * panel and its player, and last adds the component to the managers object with references to what
 * was made. The helpers hand their parts back as tuples or as the Preview record, so the wiring
 * stays in one place. Rows go in as the methods FolderRow and VideoRow, which the templates use as
 * factories. Positions count from the top left, with y growing downward.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The in-app file browser: its full-screen panel with the folder bar and the rows, the preview panel above it, the row templates.</summary>
public static class FileBrowserScene
{
    /// <summary>
    /// Handed to the RecyclingList as the height of a row; the row builders set no height
    /// themselves, so a change here must still leave room for their contents. The 54 high picture
    /// fits into 72 with 9 above and 9 below.
    /// </summary>
    public const float RowHeight = 72f;
    /// <summary>
    /// 96 by 54 is 16:9, the ratio the picture's fitter starts with. The width also sets where the
    /// row texts begin (96 + 24 = 120) and where the folder icon is centred, so both kinds of row
    /// stay aligned when it changes.
    /// </summary>
    const float PictureWidth = 96f, PictureHeight = 54f;
    const float BarHeight = 64f;
    static readonly Vector2 PreviewCard = new(800, 600);

    /// <summary>
    /// The order of creation decides what covers what: the browser panel joins the canvas first and
    /// the preview after it, so the preview draws on top. Both start inactive, while FileBrowser
    /// sits on the separate managers object and can switch them.
    /// </summary>
    public static FileBrowser Build(Transform canvas, GameObject managers)
    {
        var panel = Widgets.Image("FileBrowserPanel", canvas, Theme.Background);
        panel.raycastTarget = true;
        panel.RT().Stretch();
        var (back, cancel, directory) = BuildBar(panel.transform);

        var view = Widgets.Rect("Scroll", panel.transform).RT();
        // Leaves the top 64 units to the bar and meets the panel's other three edges. The bar
        // takes its height from the same constant, so the two stay flush.
        view.Stretch(0, BarHeight, 0, 0);
        view.gameObject.AddComponent<Image>(i => i.color = Color.clear);
        // Cuts the rows off at the edge of the view. The view is added after the bar, so without
        // the mask rows scrolled upward would draw over it.
        view.gameObject.AddComponent<RectMask>();
        var content = Widgets.Rect("Content", view).RT();
        // The scroll rect and the recycling list share one content rect: the first scrolls it, the
        // second is told how rows are spaced in it. FileBrowser gets the same rect as rowParent.
        var scroll = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
        var rows = view.gameObject.AddComponent<RecyclingList>(r =>
        {
            r.content = content; r.rowHeight = RowHeight; r.spacing = Theme.Gap;
            r.paddingTop = 12; r.paddingBottom = Theme.Padding; r.paddingSide = Theme.Padding;
        });
        var empty = EmptyHint(view);
        panel.gameObject.SetActive(false);

        var preview = BuildPreview(canvas);
        // The preview has a player of its own, silent and looping. It does not start by itself, so
        // nothing plays until it is told to.
        var player = new GameObject("PreviewPlayer", canvas).AddComponent<VideoPlayer>(p =>
        {
            p.playOnAwake = false; p.isLooping = true; p.audioOutputMode = VideoAudioOutputMode.None; p.renderMode = VideoRenderMode.Software;
        });

        return managers.AddComponent<FileBrowser>(b =>
        {
            b.fileBrowserUI = panel.gameObject;
            b.directoryText = directory;
            b.rowParent = content;
            b.rowList = rows;
            b.scrollRect = scroll;
            b.emptyFolderHint = empty;
            b.backButton = back;
            b.cancelButton = cancel;
            // Methods are passed here, not finished rows: whoever calls one supplies the parent
            // and gets back a new card with its row component already wired.
            b.folderRowTemplate = new Template<FileBrowserFolderRow>(FolderRow);
            b.videoRowTemplate = new Template<FileBrowserVideoRow>(VideoRow);
            b.previewCanvas = preview.Panel;
            b.previewTitleText = preview.Title;
            b.previewStatusText = preview.Status;
            b.previewImage = preview.Image;
            b.previewImageFitter = preview.Fitter;
            b.previewSurface = preview.Surface;
            b.previewCloseButton = preview.Close;
            b.previewBackgroundButton = preview.Background;
            b.executeImportButton = preview.Import;
            b.previewPlayer = player;
        });
    }

    /// <summary>
    /// Lays the bar out from both ends inward. Counted from the left padding, the back button spans
    /// 0 to 104, the folder icon 120 to 146, and the text starts at 158.
    /// </summary>
    static (Button back, Button cancel, Label directory) BuildBar(Transform panel)
    {
        var bar = Widgets.Image("Bar", panel, Theme.Header);
        bar.raycastTarget = true;
        bar.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.RT().Pivot = new Vector2(0.5f, 0);
        bar.RT().SizeDelta = new Vector2(0, BarHeight);
        var line = Widgets.Image("Divider", bar.transform, Theme.Divider);
        line.raycastTarget = false;
        line.RT().SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        line.RT().Pivot = new Vector2(0.5f, 1);
        line.RT().SizeDelta = new Vector2(0, 1);

        // The button's own text is empty because an icon and a word are placed by hand within its
        // 104 units: the icon from 16 to 36, the word from 44 to 100.
        var back = Panels.Secondary(bar.transform, "BackButton", "");
        back.RT().Place(new Vector2(0, 0.5f), new Vector2(104, 40), new Vector2(Theme.Padding, 0));
        var upIcon = Widgets.Image("Icon", back.transform, Theme.TextPrimary, sprite: BrowserIcons.Up);
        upIcon.raycastTarget = false;
        upIcon.RT().Place(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(16, 0));
        var upText = Widgets.Label("Text", back.transform, "上へ", Theme.ButtonTextSize, Theme.TextPrimary);
        upText.RT().Place(new Vector2(0, 0.5f), new Vector2(56, 30), new Vector2(44, 0));

        var folder = Widgets.Image("FolderIcon", bar.transform, Theme.Accent, sprite: BrowserIcons.Folder);
        folder.raycastTarget = false;
        folder.RT().Place(new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(Theme.Padding + 120, 0));
        var directory = Widgets.Label("DirectoryText", bar.transform, "", Theme.BodySize + 1, Theme.TextPrimary, bold: true);
        directory.wrap = false;
        directory.overflow = TextOverflowMode.Ellipsis;
        directory.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        directory.RT().Pivot = new Vector2(0, 0.5f);
        // The anchors span the bar, so the size is relative to it: the negative width takes off
        // padding + 158 on the left and padding + 132 on the right. A bar 1000 wide leaves 710
        // minus twice the padding. The 132 are the 116 of the close button and a gap of 16, which
        // keeps a long path from running under it.
        directory.RT().SizeDelta = new Vector2(-(Theme.Padding + 158 + Theme.Padding + 132), 0);
        directory.RT().AnchoredPosition = new Vector2(Theme.Padding + 158, 0);

        var cancel = Panels.Secondary(bar.transform, "CancelButton", "閉じる");
        cancel.RT().Place(new Vector2(1, 0.5f), new Vector2(116, 40), new Vector2(-Theme.Padding, 0));
        Panels.OnEscape(panel.gameObject, cancel);
        return (back, cancel, directory);
    }

    static GameObject EmptyHint(RectTransform view)
    {
        // A child of the view and not of the scrolled content, so it keeps its place and the list
        // does not have to count it as a row. The icon takes 0 to 52 and the text 66 to 94 of its
        // 110 units.
        var hint = Widgets.Rect("EmptyHint", view).RT();
        hint.Place(new Vector2(0.5f, 0.4f), new Vector2(520, 110));
        var icon = Widgets.Image("Icon", hint, Theme.TextMuted, sprite: BrowserIcons.Folder);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0.5f, 0), new Vector2(52, 52));
        var text = Widgets.Label("Text", hint, FileBrowser.EmptyFolderText, 16, Theme.TextSecondary, TextAnchor.MiddleCenter);
        text.RT().Place(new Vector2(0.5f, 0), new Vector2(520, 28), new Vector2(0, 66));
        hint.gameObject.SetActive(false);
        return hint.gameObject;
    }

    static Image RowCard(string name, Transform parent)
    {
        var card = Widgets.Image(name, parent, Theme.Surface, 12);
        card.raycastTarget = true;
        // HoverTint and the Button from RowButton both work on this image, so their normal and
        // hover colours must stay equal, or the two would disagree about how the card looks.
        card.gameObject.AddComponent<HoverTint>(h => { h.target = card; h.normal = Theme.Surface; h.hovered = Theme.SurfaceHover; });
        return card;
    }

    static Button RowButton(Image card)
    {
        return card.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = card; b.normalColor = Theme.Surface; b.highlightedColor = Theme.SurfaceHover;
            // The disabled colour equals the normal one, so a row whose button is switched off
            // does not change its look.
            b.pressedColor = Theme.SurfaceRaised; b.disabledColor = Theme.Surface;
        });
    }

    static Label RowText(Transform card, float left)
    {
        var text = Widgets.Label("Text", card, "", 16, Theme.TextPrimary);
        text.wrap = false;
        text.overflow = TextOverflowMode.Ellipsis;
        text.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        text.RT().Pivot = new Vector2(0, 0.5f);
        // Ends the text 56 short of the card's right edge: with left = 120 it is 176 narrower than
        // the card. The icon at the right reaches 42 in from the edge in a folder row and 44 in a
        // video row, so a long name stops before it.
        text.RT().SizeDelta = new Vector2(-(left + 56), 0);
        text.RT().AnchoredPosition = new Vector2(left, 0);
        return text;
    }

    static void Chevron(Transform card)
    {
        var chevron = Widgets.Image("Chevron", card, Theme.TextMuted, sprite: BrowserIcons.Chevron);
        chevron.raycastTarget = false;
        chevron.RT().Place(new Vector2(1, 0.5f), new Vector2(22, 22), new Vector2(-20, 0));
    }

    public static FileBrowserFolderRow FolderRow(Transform parent)
    {
        var card = RowCard("FolderRow", parent);
        var icon = Widgets.Image("Icon", card.transform, Theme.Accent, sprite: BrowserIcons.Folder);
        icon.raycastTarget = false;
        // Centres the icon where a video row has its picture: 8 + 48 - 20 = 36, so it spans 36 to
        // 76 around 56, and the picture spans 8 to 104 around the same 56.
        icon.RT().Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(8 + PictureWidth / 2 - 20, 0));
        var text = RowText(card.transform, PictureWidth + 24);
        Chevron(card.transform);
        var button = RowButton(card);
        return card.gameObject.AddComponent<FileBrowserFolderRow>(r => { r.text = text; r.button = button; });
    }

    public static FileBrowserVideoRow VideoRow(Transform parent)
    {
        var card = RowCard("VideoRow", parent);
        var frame = Widgets.Image("PictureFrame", card.transform, Color.FromHex("#0B0D11"), 8);
        frame.raycastTarget = false;
        frame.RT().Place(new Vector2(0, 0.5f), new Vector2(PictureWidth, PictureHeight), new Vector2(8, 0));
        // The mask's radius must match the frame's 8, otherwise the picture's corners would stick
        // out of the rounded frame or be cut inside it.
        frame.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 8);
        var picture = Widgets.Image("Picture", frame.transform, Color.white);
        picture.raycastTarget = false;
        picture.RT().Stretch();
        // 16:9 is a starting value; the row receives the fitter along with the picture, so the
        // ratio can be changed when another picture is set.
        var fitter = picture.gameObject.AddComponent<RatioFitter>(f => f.aspectRatio = 16f / 9f);
        var text = RowText(card.transform, PictureWidth + 24);
        var play = Widgets.Image("PreviewIcon", card.transform, Theme.TextMuted, sprite: BrowserIcons.Film);
        play.raycastTarget = false;
        play.RT().Place(new Vector2(1, 0.5f), new Vector2(26, 26), new Vector2(-18, 0));
        var button = RowButton(card);
        return card.gameObject.AddComponent<FileBrowserVideoRow>(r =>
        {
            r.text = text; r.picture = picture; r.pictureFitter = fitter; r.button = button;
            r.defaultPicture = VideoListScene.DefaultThumbnail;
        });
    }

    /// <summary>
    /// Carries the preview's parts from BuildPreview to the wiring in Build. A new part needs a
    /// place here, in the return statement and in that wiring.
    /// </summary>
    sealed record Preview(GameObject Panel, Label Title, Label Status, Image Image, RatioFitter Fitter, FrameBufferImage Surface, Button Close, Button Background, Button Import);

    static Preview BuildPreview(Transform canvas)
    {
        var panel = Widgets.Rect("PreviewPanel", canvas);
        panel.RT().Stretch();
        var scrim = panel.AddComponent<Image>(i => i.color = Theme.Scrim);
        scrim.raycastTarget = true;
        // The dimmed area round the card is itself a button, handed over as
        // previewBackgroundButton. Its colours are all the same so that the whole screen does not
        // flash when it is hovered or pressed.
        var background = panel.AddComponent<Button>(b =>
        {
            b.targetGraphic = scrim; b.normalColor = Theme.Scrim; b.highlightedColor = Theme.Scrim; b.pressedColor = Theme.Scrim; b.disabledColor = Theme.Scrim;
        });
        var card = Widgets.Image("Card", panel.transform, Theme.Surface, Theme.CardRadius);
        card.raycastTarget = true;
        card.shadowRadius = 28;
        card.RT().Place(new Vector2(0.5f, 0.5f), PreviewCard);

        var title = Panels.Title(card.transform, "Title", Theme.Padding, PreviewCard.X - 2 * Theme.Padding, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflowMode.Ellipsis;

        // The width left inside the card's padding, and the height that makes it 16:9: 720 wide,
        // for instance, gives 405 high.
        var frameSize = new Vector2(PreviewCard.X - 2 * Theme.Padding, (PreviewCard.X - 2 * Theme.Padding) * 9f / 16f);
        var frame = Widgets.Image("VideoFrame", card.transform, Color.black, 10);
        frame.raycastTarget = false;
        frame.RT().Place(new Vector2(0.5f, 0), frameSize, new Vector2(0, Theme.Padding + 44));
        frame.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 10);
        var image = Widgets.Image("PreviewImage", frame.transform, Color.white);
        image.raycastTarget = false;
        image.RT().Stretch();
        var fitter = image.gameObject.AddComponent<RatioFitter>(f => f.aspectRatio = 16f / 9f);
        // Shares one object with the image and its fitter, so the three work on the same
        // rectangle.
        var surface = image.gameObject.AddComponent<FrameBufferImage>();
        // Added to the frame after the picture, so the message draws over it.
        var status = Widgets.Label("Status", frame.transform, "", Theme.BodySize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        status.lineSpacing = 1.3f;
        status.RT().Stretch(32, 0, 32, 0);

        var close = Panels.Secondary(card.transform, "CloseButton", "閉じる");
        var import = Panels.Primary(card.transform, "ImportButton", "インポート");
        Panels.ButtonRow(card.RT(), 150, close, import);
        Panels.OnEscape(panel, close);
        panel.SetActive(false);
        return new Preview(panel, title, status, image, fitter, surface, close, background, import);
    }
}
