using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// The developer switch: its tap target (any widget of the settings page, made tappable without a change
/// in look), the developer panel's template for the page's content, and the indicator in the header.
/// </summary>
public static class DevModeScene
{
    const float HeadingHeight = 30f, RowHeight = 88f;

    /// <param name="page">the settings page's object, which carries the activator</param>
    /// <param name="tapTarget">the widget whose quick taps unlock developer mode</param>
    /// <param name="content">where the developer panel is added, below what the page shows</param>
    /// <param name="header">the list screen's header, where the indicator shows</param>
    public static DevModeActivator Build(GameObject page, GameObject tapTarget, Transform content, Transform header) =>
        page.AddComponent<DevModeActivator>(a =>
        {
            a.tapTarget = TapTarget(tapTarget);
            a.settingTabContentParent = content;
            a.developerPanelTemplate = new Template<GameObject>(PanelTemplate);
            a.devModeIcon = Indicator(header);
        });

    /// <summary>A label or image that takes taps as a button but looks the same pressed or not.</summary>
    static Button TapTarget(GameObject target)
    {
        if (target.GetComponent<Button>() is { } existing) return existing;
        var graphic = target.GetComponent<Graphic>();
        if (graphic != null) graphic.raycastTarget = true;
        return target.AddComponent<Button>(b => b.tintTarget = false);
    }

    /// <summary>A heading and a card, as the page's other rows: what the switch does, its state and the one button.</summary>
    static GameObject PanelTemplate(Transform parent)
    {
        var panel = Widgets.Rect("DeveloperPanel", parent);
        panel.AddComponent<LayoutElement>(e => e.preferredHeight = HeadingHeight + 10 + RowHeight);
        var heading = Widgets.Label("Heading", panel.transform, "開発者", Theme.CaptionSize, Theme.TextMuted, TextAnchor.LowerLeft, bold: true);
        heading.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); heading.RT().Pivot = Vector2.Zero;
        heading.RT().SizeDelta = new Vector2(0, HeadingHeight);

        var card = Widgets.Image("Card", panel.transform, Theme.Surface, 14);
        card.raycastTarget = false;
        card.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); card.RT().Pivot = Vector2.Zero;
        card.RT().SizeDelta = new Vector2(0, RowHeight); card.RT().AnchoredPosition = new Vector2(0, HeadingHeight + 10);
        var edge = Widgets.Image("Edge", card.transform, Theme.Divider, 14);
        edge.strokeWidth = 1;
        edge.raycastTarget = false;
        edge.RT().Stretch();

        const float buttonWidth = 200, textLeft = 22, iconSize = 22, textStart = textLeft + iconSize + 12, textRight = buttonWidth + 44;
        var icon = Widgets.Image("Icon", card.transform, Theme.Accent, sprite: Icons.Code);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0, 0), new Vector2(iconSize, iconSize), new Vector2(textLeft, 19));
        var title = Widgets.Label("Title", card.transform, "開発者モード", 16, Theme.TextPrimary, bold: true);
        title.wrap = false;
        title.RT().Place(new Vector2(0, 0), new Vector2(110, 26), new Vector2(textStart, 17));
        var state = Widgets.Label("State", card.transform, "", Theme.CaptionSize, Theme.Accent, bold: true);
        state.wrap = false;
        state.RT().Place(new Vector2(0, 0), new Vector2(60, 26), new Vector2(textStart + 114, 17));
        var description = Widgets.Label("Description", card.transform, "オンの間は、起動時の更新の確認で開発版の情報を読みます。", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        description.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); description.RT().Pivot = Vector2.Zero;
        description.RT().SizeDelta = new Vector2(-(textStart + textRight), 36); description.RT().AnchoredPosition = new Vector2(textStart, 46);
        var toggle = Panels.Secondary(card.transform, "ToggleButton", "オン / オフを切り替える");
        toggle.RT().Place(new Vector2(1, 0.5f), new Vector2(buttonWidth, 42), new Vector2(-textLeft, 0));
        panel.AddComponent<DevModeStateLabel>(l => { l.label = state; l.edge = edge; });
        return panel;
    }

    /// <summary>A small pill beside the app's name, hidden until developer mode is on.</summary>
    static Image Indicator(Transform header)
    {
        var pill = Widgets.Image("DevModeIcon", header, Theme.Accent with { a = 0.16f }, 12);
        pill.raycastTarget = false;
        pill.RT().Place(new Vector2(0, 0.5f), new Vector2(84, 24), new Vector2(Theme.Padding + 140, 0));
        var icon = Widgets.Image("Icon", pill.transform, Theme.Accent, sprite: Icons.Code);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0, 0.5f), new Vector2(16, 16), new Vector2(10, 0));
        var text = Widgets.Label("Text", pill.transform, "開発者", 12, Theme.Accent, bold: true);
        text.wrap = false;
        text.RT().Place(new Vector2(0, 0.5f), new Vector2(50, 20), new Vector2(31, 0));
        pill.gameObject.SetActive(false);
        return pill;
    }
}

/// <summary>Shows the stored on/off state on the developer panel and edges the card in the accent colour while on.</summary>
public sealed class DevModeStateLabel : Component
{
    public Label label = null!;
    public Image edge = null!;
    bool? shown;

    protected override void Update()
    {
        var on = AppMode.IsDevActive;
        if (shown == on) return;
        shown = on;
        label.text = on ? "オン" : "オフ";
        label.color = on ? Theme.Accent : Theme.TextMuted;
        edge.color = on ? Theme.Accent with { a = 0.55f } : Theme.Divider;
    }
}
