/*
 * Builds the main list screen: a header with logo, tabs and import button, and four pages under a
 * shared clipping mask. Build fills the public properties and lists, so it must run once before
 * they are read; a second run would append to the same lists. Tabs, TabButtons, PageNames, Pages
 * and the bodies share one index order, which LensDeckScene relies on to pair buttons with pages.
 * Build hides pages by position, not by deactivating them: the first stands in the window and the
 * rest are parked far to the right.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The list screen: the tab bar at the top and the four pages below it.</summary>
public sealed class ListScreenScene
{
    public GameObject Root { get; private set; } = null!;
    public CanvasGroup MainCanvasGroup { get; private set; } = null!;
    public CanvasGroup PagesGroup { get; private set; } = null!;
    public readonly List<RectTransform> Pages = new();
    readonly List<RectTransform> bodies = new();
    public readonly List<Button> TabButtons = new();
    public Button ImportButton { get; private set; } = null!;
    public Transform Header { get; private set; } = null!;
    /// <summary>
    /// Index 2 follows the order of PageNames; reading this before Build throws because the list is
    /// still empty.
    /// </summary>
    public GameObject SettingsPage => Pages[2].gameObject;

    /// <summary>
    /// The order here sets the index of each tab button. Moving an entry also means changing
    /// PageNames, SettingsPage and the indexes used in LensDeckScene.
    /// </summary>
    public static readonly (string name, string caption, Sprite icon)[] Tabs =
    {
        ("AllVideoListButton", "動画一覧", Icons.VideoList),
        ("PlaylistButton", "プレイリスト", Icons.Playlist),
        ("SettingsButton", "設定", Icons.Settings),
        ("HelpButton", "ヘルプ", Icons.Help),
    };
    /// <summary>
    /// The number of pages comes from this array and the number of tabs from Tabs, so both need the
    /// same length and order.
    /// </summary>
    static readonly string[] PageNames = { "AllVideoListPage", "PlaylistPage", "SettingsPage", "HelpPage" };

    /// <summary>Where a shown page stands; its body is inset by the same amount so it lines up with the window.</summary>
    public const float ShownPageX = -50f;
    /// <summary>
    /// Keeps a page outside the mask as long as the Pages area is narrower than about 4000 units.
    /// </summary>
    const float ParkedPageX = 4000f;

    public void Build(Transform canvas)
    {
        Root = Widgets.Rect("MainScreen", canvas);
        Root.RT().Stretch();
        Root.AddComponent<Image>(i => { i.color = Theme.Background; i.raycastTarget = false; });
        MainCanvasGroup = Root.AddComponent<CanvasGroup>();
        // the header first: keyboard focus starts at the tabs; the pages are clipped below it
        BuildHeader(Root.transform);
        BuildPages(Root.transform);
    }

    void BuildHeader(Transform parent)
    {
        var bar = Widgets.Image("Header", parent, Theme.Header);
        Header = bar.transform;
        var rt = bar.RT();
        // Vertical anchors count from the top: y 0 pins the bar to the upper edge, and y 1 on the
        // divider below is the bar's bottom edge.
        rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rt.Pivot = new Vector2(0.5f, 0);
        // The anchors already span the full width, so a width of 0 means nothing is added to it.
        rt.SizeDelta = new Vector2(0, Theme.HeaderHeight);
        var line = Widgets.Image("Divider", bar.transform, Theme.Divider);
        line.raycastTarget = false;
        line.RT().SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        line.RT().Pivot = new Vector2(0.5f, 1); line.RT().SizeDelta = new Vector2(0, 1);

        var logo = Widgets.Image("Logo", bar.transform, Theme.Accent, sprite: Icons.Goggles);
        logo.raycastTarget = false;
        logo.RT().Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(Theme.Padding, 0));
        var name = Widgets.Label("AppName", bar.transform, "LensDeck", 19, Theme.TextPrimary, bold: true);
        name.wrap = false;
        // The offset of 44 is the logo's 34 plus a gap of 10.
        name.RT().Place(new Vector2(0, 0.5f), new Vector2(120, 34), new Vector2(Theme.Padding + 44, 0));

        var tabs = Widgets.Rect("Tabs", bar.transform);
        // Four tabs of 132 give 528. Both numbers are tied to other places: the length of Tabs and
        // the width set in TabButton.
        tabs.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(4 * 132, Theme.HeaderHeight));
        var group = tabs.AddComponent<LayoutGroup>(g => { g.vertical = false; g.spacing = 0; });
        foreach (var (tabName, caption, icon) in Tabs) TabButtons.Add(TabButton(tabs.transform, tabName, caption, icon));

        // The built-in caption stays empty because a separate label is added below, inset to make
        // room for the icon.
        ImportButton = Widgets.Button("ImportButton", bar.transform, "", Theme.Accent, Theme.AccentText, Theme.ButtonTextSize, 20);
        ImportButton.RT().Place(new Vector2(1, 0.5f), new Vector2(136, 40), new Vector2(-Theme.Padding, 0));
        var plus = Widgets.Image("Icon", ImportButton.transform, Theme.AccentText, sprite: Icons.Import);
        plus.raycastTarget = false;
        plus.RT().Place(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(18, 0));
        var label = Widgets.Label("Text", ImportButton.transform, "インポート", Theme.ButtonTextSize, Theme.AccentText, TextAnchor.MiddleCenter, bold: true);
        // In the 136 wide button the icon covers x 18 to 36. The uneven insets put the text area
        // at 30 to 128, moving its centre from 68 to 79.
        label.RT().Stretch(30, 0, 8, 0);
    }

    /// <summary>A tab: its own image (index 0), the icon (1) and the selection marker (2), then the caption.</summary>
    static Button TabButton(Transform parent, string name, string caption, Sprite icon)
    {
        // The image is clear at rest but is still needed: it is the graphic on which the button
        // shows its hover and press colours.
        var bg = Widgets.Image(name, parent, Color.clear);
        bg.RT().SizeDelta = new Vector2(132, Theme.HeaderHeight);
        var b = bg.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = bg;
            x.normalColor = Color.clear;
            x.highlightedColor = new Color(1, 1, 1, 0.04f);
            x.pressedColor = new Color(1, 1, 1, 0.08f);
            x.disabledColor = Color.clear;
        });
        var ic = Widgets.Image("Icon", bg.transform, Theme.TextSecondary, sprite: icon);
        ic.raycastTarget = false;
        ic.RT().Place(new Vector2(0.5f, 0), new Vector2(22, 22), new Vector2(0, 9));
        // Create it after the icon and before the caption to keep the index order above. It starts
        // with alpha 0, so no tab looks selected until the marker is recoloured.
        var marker = Widgets.Image("Marker", bg.transform, new Color(1, 1, 1, 0), 2);
        marker.raycastTarget = false;
        marker.RT().Place(new Vector2(0.5f, 1), new Vector2(56, 3), new Vector2(0, -1));
        var text = Widgets.Label("Text", bg.transform, caption, 13, Theme.TextSecondary, TextAnchor.MiddleCenter);
        text.wrap = false;
        text.RT().Place(new Vector2(0.5f, 0), new Vector2(128, 20), new Vector2(0, 35));
        bg.gameObject.AddComponent<TabHighlight>(h => { h.marker = marker; h.icon = ic; h.caption = text; });
        return b;
    }

    void BuildPages(Transform parent)
    {
        var pages = Widgets.Rect("Pages", parent);
        // The top inset equals the header's height, so the mask cuts scrolled content off at the
        // header's lower edge.
        pages.RT().Stretch(0, Theme.HeaderHeight, 0, 0);
        pages.AddComponent<RectMask>();
        PagesGroup = pages.AddComponent<CanvasGroup>();
        for (var i = 0; i < PageNames.Length; i++)
        {
            var page = Widgets.Rect(PageNames[i], pages.transform).RT();
            page.Stretch();
            page.AnchoredPosition = new Vector2(i == 0 ? ShownPageX : ParkedPageX, 0);
            var body = Widgets.Rect("Body", page).RT();
            // Insets of 50 on the left and -50 on the right shift the body 50 to the right without
            // changing its width. With the shown page at -50, the body lands at 0.
            body.Stretch(-ShownPageX, 0, ShownPageX, 0);
            Pages.Add(page);
            bodies.Add(body);
        }
    }

    /// <summary>The inner area of a page, lined up with the window when the page is shown.</summary>
    public Transform Body(int page) => bodies[page];
}
