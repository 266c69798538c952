/*
 * Builds the video list page in code and keeps two small parts of it up to date while it runs.
 * Build lays out the toolbar, asks RecycledScrollList for the scrolling view, hangs the empty-list
 * hint inside that view and hands all the references to a VideoListManager, with RowTemplate given
 * as the way to make a row. ShowWhenEmpty and CountdownPill are attached during building and then
 * check their list or label in LateUpdate, so code that changes the entries or the label text need
 * not tell them. Coordinates run down from the top, and a placement's offset is taken from its
 * anchor.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The video list page: its toolbar with the favourites toggle, the scrolling rows and the row template.</summary>
public static class VideoListScene
{
    /// <summary>
    /// Used both as the recycler's row height and as the row's preferred height, so the two agree.
    /// It leaves 7 above and below the 90 high thumbnail, matching the 7 at its left.
    /// </summary>
    public const float RowHeight = 104f;
    const float ThumbWidth = 160f, ThumbHeight = 90f;

    /// <summary>
    /// Filled on the first read of DefaultThumbnail and shared from then on, so the file is not
    /// read again for each row.
    /// </summary>
    static Sprite? defaultThumbnail;

    /// <summary>The packaged default picture; a plain drawing if the file is missing.</summary>
    public static Sprite DefaultThumbnail => defaultThumbnail ??=
        Sprite.FromFile(Path.Combine(AppContext.BaseDirectory, "Assets", "defaultThumbnail.png"))
        ?? Icons.PlainThumbnail;

    /// <summary>The page's manager and its toolbar, where the play-order button joins the favourites toggle.</summary>
    public sealed record Built(VideoListManager Manager, RectTransform Toolbar);

    public static Built Build(Transform page, GameObject managers)
    {
        var toolbar = Widgets.Rect("Toolbar", page).RT();
        // The anchors span the page's top edge, so a width delta of 0 means full width. The height
        // of 68 set below is repeated as the top inset of the scroll list; change both together or
        // they overlap or leave a gap.
        toolbar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        toolbar.Pivot = new Vector2(0.5f, 0);
        toolbar.SizeDelta = new Vector2(0, 68);
        var title = Widgets.Label("Title", toolbar, "動画一覧", 22, Theme.TextPrimary, bold: true);
        title.RT().Place(new Vector2(0, 0.5f), new Vector2(300, 36), new Vector2(Theme.Padding + 4, 4));

        // The button's own caption stays empty because the icon, caption and state pill are
        // separate children.
        var fav = Widgets.Button("FavoriteButton", toolbar, "", Theme.Surface, Theme.TextPrimary, 14, 18);
        fav.RT().Place(new Vector2(1, 0.5f), new Vector2(184, 38), new Vector2(-Theme.Padding - 4, 4));
        var favIcon = Widgets.Image("Icon", fav.transform, Theme.Star, sprite: Icons.StarOff);
        favIcon.raycastTarget = false;
        favIcon.RT().Place(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(16, 0));
        var favCaption = Widgets.Label("Caption", fav.transform, "お気に入り", 14, Theme.TextPrimary);
        favCaption.RT().Place(new Vector2(0, 0.5f), new Vector2(90, 30), new Vector2(42, 0));
        var favState = Widgets.Label("State", fav.transform, "OFF", 13, Theme.TextSecondary, TextAnchor.MiddleCenter, bold: true);
        var statePill = Widgets.Image("StatePill", fav.transform, Theme.SurfaceRaised, 11);
        statePill.raycastTarget = false;
        statePill.RT().Place(new Vector2(1, 0.5f), new Vector2(46, 22), new Vector2(-10, 0));
        // The label was made as the pill's sibling. It has to move under the pill before Stretch,
        // which would otherwise fill the whole button instead of the 46 by 22 pill.
        favState.transform.SetParent(statePill.transform);
        favState.RT().Stretch();

        var (scroll, content, rows) = RecycledScrollList("Scroll", page, 68);
        // The hint goes under the view, not the content, so it neither scrolls nor counts as one
        // of the content's children.
        EmptyHint(scroll.rectTransform, rows);

        var manager = managers.AddComponent<VideoListManager>(m =>
        {
            m.contentParent = content;
            m.scrollRect = scroll;
            m.rowList = rows;
            m.videoItemTemplate = new Template<VideoItemUI>(RowTemplate);
            m.favoriteButton = fav;
            m.favoriteImage = favIcon;
            m.favoriteButtonText = favState;
            m.favoriteOnSprite = Icons.StarOn;
            m.favoriteOffSprite = Icons.StarOff;
        });
        return new Built(manager, toolbar);
    }

    /// <summary>
    /// A scroll view of video rows below <paramref name="top"/> that makes only the rows in view, spaced as the
    /// other lists are (10 apart, 4 above the first, the page's padding at the sides and below).
    /// </summary>
    public static (ScrollRect view, RectTransform content, RecyclingList rows) RecycledScrollList(string name, Transform parent, float top)
    {
        var view = Widgets.Rect(name, parent).RT();
        view.Stretch(0, top, 0, 0);
        view.gameObject.AddComponent<Image>(i => i.color = Color.clear);
        view.gameObject.AddComponent<RectMask>();
        var content = Widgets.Rect("Content", view).RT();
        var scroll = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
        var rows = view.gameObject.AddComponent<RecyclingList>(r =>
        {
            // A row takes 104 + 10 = 114, so with 4 above the first, the third row starts at 4 + 2
            // × 114 = 232.
            r.content = content; r.rowHeight = RowHeight; r.spacing = 10;
            r.paddingTop = 4; r.paddingBottom = Theme.Padding; r.paddingSide = Theme.Padding; r.keepEnds = true;
        });
        return (scroll, content, rows);
    }

    static void EmptyHint(RectTransform view, RecyclingList rows)
    {
        var hint = Widgets.Rect("EmptyHint", view).RT();
        // The parts are placed down from this box's top: icon 0 to 48, text 60 to 88, detail 94 to
        // 118, all within its height of 140.
        hint.Place(new Vector2(0.5f, 0.4f), new Vector2(480, 140));
        var icon = Widgets.Image("Icon", hint, Theme.TextMuted, sprite: Icons.VideoList);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0.5f, 0), new Vector2(48, 48));
        var t = Widgets.Label("Text", hint, "動画がありません", 18, Theme.TextSecondary, TextAnchor.MiddleCenter, bold: true);
        t.RT().Place(new Vector2(0.5f, 0), new Vector2(480, 28), new Vector2(0, 60));
        var d = Widgets.Label("Detail", hint, "右上の「インポート」から動画を追加できます。", 14, Theme.TextMuted, TextAnchor.MiddleCenter);
        d.RT().Place(new Vector2(0.5f, 0), new Vector2(480, 24), new Vector2(0, 94));
        hint.gameObject.AddComponent<ShowWhenEmpty>(s => { s.watched = rows.content; s.list = rows; });
    }

    /// <summary>One row: picture, title, play time and size, countdown label, star, play and edit buttons.</summary>
    public static VideoItemUI RowTemplate(Transform parent)
    {
        var card = Widgets.Image("VideoItem", parent, Theme.Surface, 14);
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = RowHeight);
        card.raycastTarget = true;
        // The normal colour repeats the one the card was created with, so a row looks the same
        // before and after a hover.
        card.gameObject.AddComponent<HoverTint>(h => { h.target = card; h.normal = Theme.Surface; h.hovered = Theme.SurfaceHover; });
        var t = card.transform;

        var frame = Widgets.Image("ThumbnailFrame", t, Color.FromHex("#0B0D11"), 10);
        frame.raycastTarget = false;
        frame.RT().Place(new Vector2(0, 0.5f), new Vector2(ThumbWidth, ThumbHeight), new Vector2(7, 0));
        // The same radius as the frame's image, so the picture is cut to the frame's rounded
        // corners.
        frame.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 10);
        var thumb = Widgets.Image("Thumbnail", frame.transform, Color.white);
        thumb.raycastTarget = false;
        thumb.RT().Stretch();
        // 16:9 is also the ratio of the 160 by 90 frame, so the picture fills it until the row
        // sets another ratio through thumbnailFitter.
        var fitter = thumb.gameObject.AddComponent<RatioFitter>(f => f.aspectRatio = 16f / 9f);

        // 160 + 26 = 186, which is 19 past the thumbnail's right edge at 167.
        const float textLeft = ThumbWidth + 26;
        var title = Widgets.Label("Title", t, "", 17, Theme.TextPrimary, bold: true);
        title.wrap = false;
        title.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        title.RT().Pivot = new Vector2(0, 0);
        // The width follows the row's, less the 186 at the left and 190 at the right, where the
        // star begins (150 offset + 40 wide). In a row 1000 wide the title runs from 186 to 810.
        title.RT().SizeDelta = new Vector2(-(textLeft + 190), 26);
        title.RT().AnchoredPosition = new Vector2(textLeft, 14);

        var time = Widgets.Label("PlayTime", t, "", 13, Theme.TextSecondary);
        time.wrap = false;
        time.RT().Place(new Vector2(0, 0), new Vector2(62, 20), new Vector2(textLeft, 44));
        var dot = Widgets.Label("Separator", t, "·", 13, Theme.TextMuted, TextAnchor.MiddleCenter);
        dot.RT().Place(new Vector2(0, 0), new Vector2(14, 20), new Vector2(textLeft + 62, 44));
        var res = Widgets.Label("Resolution", t, "", 13, Theme.TextSecondary);
        res.wrap = false;
        res.RT().Place(new Vector2(0, 0), new Vector2(130, 20), new Vector2(textLeft + 80, 44));

        var pill = Widgets.Image("CustomPill", t, Theme.Background, 11);
        pill.raycastTarget = false;
        pill.RT().Place(new Vector2(0, 0), new Vector2(110, 22), new Vector2(textLeft, 70));
        var custom = Widgets.Label("Custom", pill.transform, "", 12, Theme.TextSecondary, TextAnchor.MiddleCenter);
        custom.RT().Stretch(6, 0, 6, 0);
        // Works from the label's text alone, so whoever sets customText does not have to colour
        // the pill.
        pill.gameObject.AddComponent<CountdownPill>(p => { p.label = custom; p.pill = pill; });

        var star = IconButton(t, "FavoriteButton", Icons.StarOff, Theme.Star, new Vector2(-150, 0), 40, Color.clear);
        var play = IconButton(t, "PlayButton", Icons.Play, Theme.AccentText, new Vector2(-86, 0), 48, Theme.Accent);
        var edit = IconButton(t, "EditButton", Icons.More, Theme.TextSecondary, new Vector2(-20, 0), 40, Color.clear);

        return card.gameObject.AddComponent<VideoItemUI>(row =>
        {
            row.titleText = title; row.playTimeText = time; row.videoResolutionText = res; row.customText = custom;
            row.thumbnailImage = thumb; row.thumbnailFitter = fitter;
            row.playButton = play.button; row.editButton = edit.button; row.favoriteButton = star.button; row.favoriteImage = star.icon;
            row.favoriteOnSprite = Icons.StarOn; row.favoriteOffSprite = Icons.StarOff;
            row.defaultThumbnail = DefaultThumbnail;
        });
    }

    /// <summary>A round icon button at the row's right end, <paramref name="offset"/> from it.</summary>
    static (Button button, Image icon) IconButton(Transform parent, string name, Sprite icon, Color iconColor, Vector2 offset, float size, Color background)
    {
        var b = Panels.IconButton(parent, name, icon, iconColor, size, background, out var image);
        // The offset reaches the button's right edge, so a negative x moves it inward. Play, at
        // -86 and 48 wide, covers 134 to 86 from the row's end, between the star (190 to 150) and
        // edit (60 to 20).
        b.RT().Place(new Vector2(1, 0.5f), new Vector2(size, size), offset);
        return (b, image);
    }
}

/// <summary>Shows its object only while the watched list has no rows (a recycled list: no entries).</summary>
public sealed class ShowWhenEmpty : Component
{
    /// <summary>
    /// Read only when list is null, so it must be set in that case.
    /// </summary>
    public Transform watched = null!;
    public RecyclingList? list;

    protected override void LateUpdate()
    {
        // The recycler's own count decides when there is one, since its content holds only the
        // rows in view and the child count would not give the number of entries.
        var empty = list != null ? list.Count == 0 : watched.childCount == 0;
        // Switches the children rather than this object, which has to stay active to keep getting
        // LateUpdate and show them again. Those already in the right state are left alone.
        foreach (var child in transform.Children)
            if (child.gameObject.activeSelf != empty) child.gameObject.SetActive(empty);
    }
}

/// <summary>Colours the countdown label's pill by whether the video has countdowns.</summary>
public sealed class CountdownPill : Component
{
    public Label label = null!;
    public Image pill = null!;
    /// <summary>
    /// The text last coloured for. It starts empty like the label, whose initial colours are
    /// already those of the case without countdowns.
    /// </summary>
    string shown = "";

    protected override void LateUpdate()
    {
        // Recolours only when the text changes, which also covers a row reused for another video.
        if (label.text == shown) return;
        shown = label.text;
        // An exact match with the displayed wording: if the text put in the label changes, this
        // must change with it, or the pill stays in its plain colours.
        var on = shown == "カウントダウン";
        pill.color = on ? Theme.Accent.WithAlpha(0.16f) : Theme.Background;
        label.color = on ? Theme.Accent : Theme.TextSecondary;
    }
}
