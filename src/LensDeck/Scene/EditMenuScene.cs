using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The edit menu: a backdrop and a panel at the right edge of the list screen with one row per action.</summary>
public static class EditMenuScene
{
    const float PanelWidth = 360f, RowHeight = 52f;

    public static void Build(Transform canvas, GameObject managers)
    {
        var root = Widgets.Rect("EditMenuUI", canvas);
        root.RT().Stretch();
        var backdrop = Widgets.Blocker("Backdrop", root.transform, 0.35f);
        var group = root.AddComponent<CanvasGroup>();

        var panel = Widgets.Image("MenuPanel", root.transform, Theme.Header, Theme.CardRadius).RT();
        panel.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        panel.Pivot = new Vector2(1, 0);
        panel.SizeDelta = new Vector2(PanelWidth, -24);
        panel.AnchoredPosition = new Vector2(PanelWidth + 40, 12);
        var title = Widgets.Label("MenuTitle", panel, "", 17, Theme.TextPrimary, bold: true);
        title.wrap = false; title.overflow = TextOverflowMode.Ellipsis;
        title.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        title.RT().Pivot = new Vector2(0, 0);
        title.RT().SizeDelta = new Vector2(-2 * Theme.Padding, 28);
        title.RT().AnchoredPosition = new Vector2(Theme.Padding, 20);
        var items = Widgets.Rect("Items", panel).RT();
        items.Stretch(12, 60, 12, 12);
        items.gameObject.AddComponent<LayoutGroup>(g => g.spacing = 4);

        var controller = managers.AddComponent<EditMenuController>(c =>
        {
            c.editMenuUI = root; c.menuPanel = panel; c.menuTitle = title; c.itemParent = items; c.menuCanvasGroup = group;
            c.menuItemTemplate = new Template<EditMenuItem>(Row);
            c.shownX = -12; c.hiddenX = PanelWidth + 40;
        });
        var close = backdrop.gameObject.AddComponent<Button>(b => { b.targetGraphic = backdrop; b.normalColor = b.highlightedColor = b.pressedColor = b.disabledColor = backdrop.color; });
        close.onClick.AddListener(controller.HideEditMenu);
        root.SetActive(false);
    }

    static EditMenuItem Row(Transform parent)
    {
        var bg = Widgets.Image("MenuItem", parent, Color.clear, Theme.ButtonRadius);
        bg.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = RowHeight);
        var b = bg.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = bg; x.normalColor = Color.clear; x.highlightedColor = new Color(1, 1, 1, 0.06f);
            x.pressedColor = new Color(1, 1, 1, 0.1f); x.disabledColor = Color.clear;
        });
        var label = Widgets.Label("Text", bg.transform, "", Theme.BodySize, Theme.TextPrimary);
        label.RT().Stretch(16, 0, 12, 0);
        return bg.gameObject.AddComponent<EditMenuItem>(i => { i.button = b; i.label = label; });
    }
}
