/*
 * Builds a full-screen panel with a centred card that explains the missing file permission and
 * offers three ways on: grant it, go back or reset the app. The panel is left hidden, and the
 * LockModeManager added to the managers object gets the panel, the buttons and the settings
 * controller. Nothing here decides when the panel appears or what the buttons do.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The lock panel that blocks the app while the held permission is missing.</summary>
public static class LockPanelScene
{
    public static LockModeManager Build(Transform canvas, GameObject managers, SettingController settings)
    {
        var panel = Widgets.Rect("PermissionLockUI", canvas);
        panel.RT().Stretch();
        panel.AddComponent<Image>(i => i.color = Theme.Background.WithAlpha(0.96f));
        var card = Widgets.Image("Card", panel.transform, Theme.Surface, Theme.CardRadius);
        card.shadowRadius = 28;
        var c = card.RT();
        c.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 380));
        var icon = Widgets.Image("LockIcon", c, Theme.Accent, sprite: Icons.Lock);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0.5f, 0), new Vector2(56, 56), new Vector2(0, 30));
        var title = Panels.Title(c, "Title", 100, 500);
        title.text = "ファイルへのアクセス権限がありません";
        var body = Panels.Body(c, "Description", 146, new Vector2(496, 96));
        body.text = "このアプリは「すべてのファイルへのアクセス」を使う設定ですが、その権限がオフになっています。\n権限を付与するか、アプリを初期化してください。";

        var grant = Panels.Primary(c, "SettingPermissionButton", "権限を付与する");
        // 496 is the card's 560 less 32 on each side. Anchored at the bottom, the button's lower
        // edge is 84 above the card's edge, which clears the 44-high row below while Theme.Padding
        // stays under 40.
        grant.RT().Place(new Vector2(0.5f, 1), new Vector2(496, 44), new Vector2(0, -84));
        var back = Panels.Secondary(c, "BackButton", "戻る");
        var reset = Panels.Danger(c, "InitialButton", "アプリを初期化");
        // Two buttons of 242 with 32 margins leave a gap of 12: 560 - 64 - 484.
        back.RT().Place(new Vector2(0, 1), new Vector2(242, 44), new Vector2(32, -Theme.Padding));
        reset.RT().Place(new Vector2(1, 1), new Vector2(242, 44), new Vector2(-32, -Theme.Padding));
        panel.SetActive(false);

        return managers.AddComponent<LockModeManager>(m =>
        {
            m.permissionLockUI = panel;
            m.backButton = back;
            m.settingPermissionButton = grant;
            m.initialButton = reset;
            m.settingController = settings;
        });
    }
}
