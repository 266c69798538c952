/*
 * Builds the modal panel for adding library videos to a playlist and hands its parts to the
 * PlaylistManager it is given. Build lays out a title band, a scrolling list and a button band,
 * stores the references on the manager and leaves the panel hidden. It creates no rows: the
 * manager gets a template around PlaylistScene.AddRowTemplate and the content transform to put
 * them in. ShownWhileEmpty watches that same transform and shows the empty text while it has no
 * children.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The add-videos panel over the list screen: every library video with a check box, cancel and add.</summary>
public static class PlaylistAddVideosScene
{
    const float CardWidth = 820f, TopBand = 100f, BottomBand = 84f;

    public static void Build(Transform canvas, PlaylistManager store)
    {
        var (panel, card) = Panels.Modal("AddVideoUI", canvas, new Vector2(CardWidth, 0));
        panel.SetActive(true);
        card.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        card.Pivot = new Vector2(0.5f, 0.5f);
        // The card is anchored to the full height of its parent, so -56 is a difference, not a
        // height: it leaves 28 free above and below.
        card.SizeDelta = new Vector2(CardWidth, -56);
        card.AnchoredPosition = Vector2.Zero;

        var title = Widgets.Label("TitleText", card, "", Theme.TitleSize, Theme.TextPrimary, bold: true);
        title.wrap = false;
        title.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        title.RT().Pivot = new Vector2(0, 0);
        title.RT().SizeDelta = new Vector2(-2 * Theme.Padding, 30);
        title.RT().AnchoredPosition = new Vector2(Theme.Padding, 22);
        var description = Widgets.Label("DescriptionText", card, "", Theme.BodySize, Theme.TextSecondary);
        description.wrap = false; description.overflow = TextOverflowMode.Ellipsis;
        description.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        description.RT().Pivot = new Vector2(0, 0);
        description.RT().SizeDelta = new Vector2(-2 * Theme.Padding, 22);
        description.RT().AnchoredPosition = new Vector2(Theme.Padding, 56);
        // One less than the band, so the line, 1 high, ends exactly where the list area begins.
        Divider(card, "TopDivider", TopBand - 1, top: true);

        var listArea = Widgets.Rect("ListArea", card).RT();
        listArea.Stretch(0, TopBand, 0, BottomBand);
        var (scroll, content) = Widgets.VerticalScrollList("AddVideoList", listArea, 0, 8, 16, paddingTop: 12);
        var empty = Widgets.Label("EmptyText", listArea, "ライブラリに動画がありません", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter);
        empty.RT().Stretch();
        empty.gameObject.AddComponent<ShownWhileEmpty>(s => s.list = content);

        Divider(card, "BottomDivider", BottomBand, top: false);
        var cancel = Panels.Secondary(card, "CancelButton", "キャンセル");
        var save = Panels.Primary(card, "PreserveButton", "追加する");
        Panels.ButtonRow(card, 160, cancel, save);
        Panels.OnEscape(panel, cancel);

        store.addVideoUI = panel; store.addVideoScrollRect = scroll;
        store.titleText = title; store.descriptionText = description; store.itemParent = content;
        store.addVideoItemTemplate = new Template<PlaylistVideoItemUI>(PlaylistScene.AddRowTemplate);
        store.preserveButton = save; store.cancelButton = cancel;
        panel.SetActive(false);
    }

    /// <summary>
    /// y runs downwards from the top edge, so a bottom line is anchored at 1 and its distance is
    /// negated to move it up.
    /// </summary>
    static void Divider(RectTransform card, string name, float at, bool top)
    {
        var line = Widgets.Image(name, card, Theme.Divider);
        line.raycastTarget = false;
        line.RT().SetAnchors(new Vector2(0, top ? 0 : 1), new Vector2(1, top ? 0 : 1));
        line.RT().Pivot = new Vector2(0.5f, top ? 0 : 1);
        line.RT().SizeDelta = new Vector2(0, 1);
        line.RT().AnchoredPosition = new Vector2(0, top ? at : -at);
    }
}

/// <summary>Shows its object only while the list has no rows.</summary>
public sealed class ShownWhileEmpty : Component
{
    public Transform list = null!;
    Label? label;

    protected override void LateUpdate()
    {
        // Looked up on first use and kept; while no Label is found, the lookup is repeated on the
        // next update.
        label ??= gameObject.GetComponent<Label>();
        if (label == null) return;
        var empty = list.childCount == 0;
        // Switches the Label and not the object, so this component's own updates do not depend on
        // what it shows.
        if (label.enabled != empty) label.enabled = empty;
    }
}
