/*
 * Builds the edit menu once, hidden, and hands its parts to two components on the managers object.
 * Build lays out a full-size root holding a backdrop and, added after it, the panel with a title,
 * a divider and an empty list. EditMenuManager receives that list, a template that makes rows
 * through Row, and the icon for each action; EditMenuController receives the root, its canvas
 * group and the panel for showing and hiding.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The edit menu: a backdrop and a panel at the right edge of the list screen with one row per action.</summary>
public static class EditMenuScene
{
    /// <summary>
    /// PanelWidth sets the panel's size, its starting offset and the width given to the controller,
    /// so the three stay equal.
    /// </summary>
    const float PanelWidth = 360f, RowHeight = 52f;

    public static void Build(Transform canvas, GameObject managers)
    {
        var root = Widgets.Rect("EditMenuUI", canvas);
        root.RT().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var backdrop = Widgets.Blocker("EditMenuBackgroundButton", root.transform, 0.35f);

        var panel = Widgets.Image("EditMenuContent", root.transform, Theme.Header, Theme.CardRadius).RT();
        panel.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        panel.Pivot = new Vector2(1, 0);
        // With anchors spanning the parent's height, -20 makes the panel 20 units shorter than the
        // parent; the y position of 10 splits that into equal gaps above and below.
        panel.SizeDelta = new Vector2(PanelWidth, -20);
        // The pivot is the panel's right edge, so an x of +360 puts its left edge on the parent's
        // right edge, just out of view.
        panel.AnchoredPosition = new Vector2(PanelWidth, 10);
        var title = Widgets.Label("MenuTitle", panel, "", 17, Theme.TextPrimary, bold: true);
        // A long title is cut to one line, which ends at 20 + 28 = 48, above the divider at 60.
        title.wrap = false; title.overflow = TextOverflowMode.Ellipsis;
        title.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        title.RT().Pivot = new Vector2(0, 0);
        title.RT().SizeDelta = new Vector2(-2 * Theme.Padding, 28);
        title.RT().AnchoredPosition = new Vector2(Theme.Padding, 20);
        var divider = Widgets.Image("Divider", panel, Theme.Divider);
        divider.raycastTarget = false;
        divider.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        divider.RT().Pivot = new Vector2(0.5f, 0);
        divider.RT().SizeDelta = new Vector2(-2 * Theme.Padding, 1);
        divider.RT().AnchoredPosition = new Vector2(0, 60);
        var items = Widgets.Rect("MenuParentContent", panel).RT();
        // The top inset of 70 starts the rows 9 units below the divider, which covers 60 to 61.
        items.Stretch(12, 70, 22, 12);
        items.gameObject.AddComponent<LayoutGroup>(g => g.spacing = 4);

        managers.AddComponent<EditMenuManager>(m =>
        {
            m.menuParentContent = items;
            m.menuItemTemplate = new Template<EditMenuItem>(Row);
            m.menuIconMappings = new()
            {
                new(EditMenuManager.MenuAction.EditVideoTitle, MenuIcons.Rename),
                new(EditMenuManager.MenuAction.VideoCustomEdit, MenuIcons.CustomEdit),
                new(EditMenuManager.MenuAction.DeleteVideoFromApp, MenuIcons.Delete),
                new(EditMenuManager.MenuAction.SetThumbnail, MenuIcons.Thumbnail),
                new(EditMenuManager.MenuAction.AddToPlaylist, MenuIcons.AddToPlaylist),
                new(EditMenuManager.MenuAction.StereoLayout, MenuIcons.Stereo),
                new(EditMenuManager.MenuAction.EditPlaylistTitle, MenuIcons.Rename),
                new(EditMenuManager.MenuAction.DeletePlaylistFromApp, MenuIcons.Delete),
                new(EditMenuManager.MenuAction.Close, MenuIcons.Close),
            };
        });
        var controller = managers.AddComponent<EditMenuController>(c =>
        {
            c.editMenuUI = root; c.menuCanvasGroup = group; c.editMenuBackgroundButton = backdrop.gameObject;
            c.editMenuContent = panel; c.menuTitle = title; c.editMenuContentWidth = PanelWidth;
        });
        // All four state colours equal the backdrop's own, so hovering or pressing doesn't change
        // the dimming.
        var close = backdrop.gameObject.AddComponent<Button>(b => { b.targetGraphic = backdrop; b.normalColor = b.highlightedColor = b.pressedColor = b.disabledColor = backdrop.color; });
        close.onClick.AddListener(controller.HideEditMenu);
        // Escape goes through the same button as a tap on the backdrop, so both end in
        // HideEditMenu.
        Panels.OnEscape(root, close);
        root.SetActive(false);
    }

    static EditMenuItem Row(Transform parent)
    {
        var bg = Widgets.Image("MenuItem", parent, Color.clear, Theme.ButtonRadius);
        // The list's layout reads this height: three rows take 3 × 52 + 2 × 4 = 164 units.
        bg.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = RowHeight);
        var b = bg.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = bg; x.normalColor = Color.clear; x.highlightedColor = new Color(1, 1, 1, 0.06f);
            x.pressedColor = new Color(1, 1, 1, 0.1f); x.disabledColor = Color.clear;
        });
        var layout = Widgets.Rect("Layout_Group", bg.transform).RT();
        layout.Stretch();
        var icon = Widgets.Image("Image_Icon", layout, Theme.TextSecondary, sprite: Icons.More);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(16, 0));
        var label = Widgets.Label("Text", layout, "", Theme.BodySize, Theme.TextPrimary);
        // The icon ends at 16 + 22 = 38, so a left inset of 52 leaves a gap of 14 before the text.
        label.RT().Stretch(52, 0, 12, 0);
        return bg.gameObject.AddComponent<EditMenuItem>(i => { i.button = b; i.label = label; });
    }
}
