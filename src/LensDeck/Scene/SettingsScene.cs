/*
 * Builds the settings tab's widgets in one pass and hands the live controls to the components that
 * run them. Build stacks headings and cards into a single scrolling content, so the order of its
 * calls is the order on the page. Row draws a card, calls the delegate it was given to create the
 * control, then sizes that control and returns it with its own type. Stored switches get a
 * component on their own object, steppers are wired through a callback, and the buttons go to
 * components on the managers object.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// The settings page: a centred column of cards (playback, permission, data) and the version line,
/// with its controller, the permission component beside it and the settings manager.
/// </summary>
public static class SettingsScene
{
    /// <summary>
    /// Row places its text by fixed offsets inside this height: the heading spans 17 to 43 and the
    /// description 46 to 82, which leaves 6 of the 88 below. A taller font or another line of text
    /// needs a larger value here.
    /// </summary>
    public const float ColumnWidth = 820f, RowHeight = 88f;

    public sealed class Built
    {
        public required SettingController Controller;
        /// <summary>The page's content: the rows stack here, and panels added at run time go here too.</summary>
        public required RectTransform settingTabContentParent;
        /// <summary>The version line, a flat button, so taps on it can be counted.</summary>
        public required Button VersionButton;
    }

    public static Built Build(Transform page, GameObject managers)
    {
        page.gameObject.AddComponent<TabPageGate>(g => g.tab = HeaderMenuManager.TabName.Settings);
        var column = Widgets.Rect("Column", page).RT();
        // Both anchors share x = 0.5, so SizeDelta.X is the real width, while y runs from 0 to 1,
        // so a SizeDelta.Y of 0 means exactly the page's height.
        column.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        column.Pivot = new Vector2(0.5f, 0);
        column.SizeDelta = new Vector2(ColumnWidth, 0);

        var title = Widgets.Label("Title", column, "設定", 22, Theme.TextPrimary, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(300, 36), new Vector2(Theme.Padding, 20));
        var (_, content) = Widgets.VerticalScrollList("Scroll", column, 68, 10, Theme.Padding);

        Heading(content, "PlaybackHeading", "再生");
        var playMode = Row(content, "PlayModeRow", "再生モード", "視点モードと、再生前に表示するパネルを選びます。",
            p => Panels.Secondary(p, "SelectPlayModeButton", "再生モードの設定"));
        var resume = Row(content, "ResumePlaybackRow", "続きから再生", "動画を前回やめたところから再生します。",
            p => Switch(p, "ResumePlaybackToggle", "有効にする"));
        // The tuple pairs by position. The read and save methods are passed, not called, so the
        // switch's starting state is left to the component.
        resume.gameObject.AddComponent<StoredSettingToggle>(t => (t.toggle, t.read, t.save, t.settingName) =
            (resume, UserSettingManager.IsResumePlaybackEnabled, UserSettingManager.SaveResumePlaybackEnabled, "続きから再生"));
        // The result is dropped because the stepper component already holds its buttons and label;
        // its type also tells Row what to return.
        Row(content, "EyeDistanceRow", "目の間隔", "ゴーグルやディスプレイグラスに合わせて、左右の目の間隔を変えます。",
            p => Stepper<EyeDistanceStepper>(p, "EyeDistanceStepper", (s, minus, plus, value) => (s.minusButton, s.plusButton, s.valueText) = (minus, plus, value)));
        Row(content, "MirrorRow", "ミラー表示", "全画面のとき、周りの人向けの平面の映像を別のモニターに映します。",
            p => Stepper<MirrorMonitorStepper>(p, "MirrorMonitorStepper", (s, minus, plus, value) => (s.minusButton, s.plusButton, s.valueText) = (minus, plus, value)));
        HeadTrackerSettingScene.Build(content);
        var hwdec = Row(content, "HardwareDecodingRow", "ハードウェアデコード", "GPU で動画を展開します。使えないときは自動でソフトウェアになります。",
            p => Switch(p, "HardwareDecodingToggle", "有効にする"));
        hwdec.gameObject.AddComponent<StoredSettingToggle>(t =>
        {
            (t.toggle, t.read, t.save, t.settingName) = (hwdec, UserSettingManager.IsHardwareDecodingEnabled, UserSettingManager.SaveHardwareDecodingEnabled, "ハードウェアデコード");
            t.stored = on => Log.Info($"hardware decoding {(on ? "on" : "off")} from the next video");
        });
        Heading(content, "PermissionHeading", "権限");
        var permission = Row(content, "PermissionRow", "ファイルへのアクセス", "許可すると、動画を複製せずにその場所のまま再生できます。",
            p => Panels.Secondary(p, "AddPermissionButton", "権限を付与する"));
        Heading(content, "DataHeading", "データ");
        var playlists = Row(content, "InitialPlaylistRow", "プレイリストの初期化", "すべてのプレイリストを削除します。動画はそのまま残ります。",
            p => Panels.Danger(p, "InitialPlaylistButton", "初期化する"));
        var app = Row(content, "InitialAppRow", "アプリの初期化", "動画・プレイリスト・設定をすべて削除し、アプリを終了します。",
            p => Panels.Danger(p, "InitialAppButton", "初期化する"));
        // Comes last so the line sits under the cards; the button goes out through Built and the
        // still empty label to SettingManager.
        var (version, versionText) = VersionLine(content);

        // on the managers, not the page: a page off screen is inactive, and the permission must still hear the
        // app come back from the system settings (the first-start dialog and the lock panel ask from elsewhere)
        var controller = managers.AddComponent<SettingController>(c =>
        {
            (c.selectPlayModeButton, c.addPermissionButton) = (playMode, permission);
            (c.initialPlaylistButton, c.initialAppButton) = (playlists, app);
        });
        managers.AddComponent<FileAccessPermission>();
        managers.AddComponent<SettingManager>(m => m.versionText = versionText);
        return new Built { Controller = controller, settingTabContentParent = content, VersionButton = version };
    }

    static void Heading(Transform content, string name, string text)
    {
        // LowerLeft puts the caption near the card it introduces. The height is given twice, as
        // the preferred height for the layout and as the rect's own size; keep the two at the same
        // 30.
        var l = Widgets.Label(name, content, text, Theme.CaptionSize, Theme.TextMuted, TextAnchor.LowerLeft, bold: true);
        l.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = 30);
        l.RT().SizeDelta = new Vector2(0, 30);
    }

    /// <summary>A card with a title and a one-line description at the left and its button (or switch) at the right.</summary>
    static T Row<T>(Transform content, string name, string heading, string description, Func<Transform, T> button) where T : Component
    {
        var card = Widgets.Image(name, content, Theme.Surface, 14);
        card.raycastTarget = false;
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = RowHeight);
        // The control covers 22 to 222 from the right edge and textRight is 244, so 22 stays free
        // between text and control. On a card 780 wide the text gets 780 - (22 + 244) = 514.
        const float buttonWidth = 200, textLeft = 22, textRight = buttonWidth + 44;
        var h = Widgets.Label("Heading", card.transform, heading, 16, Theme.TextPrimary, bold: true);
        h.wrap = false;
        // Anchored across the full width at the top, so the negative SizeDelta.X below is what is
        // taken off the card's width.
        h.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); h.RT().Pivot = Vector2.Zero;
        h.RT().SizeDelta = new Vector2(-(textLeft + textRight), 26); h.RT().AnchoredPosition = new Vector2(textLeft, 17);
        var d = Widgets.Label("Description", card.transform, description, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        d.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); d.RT().Pivot = Vector2.Zero;
        d.RT().SizeDelta = new Vector2(-(textLeft + textRight), 36); d.RT().AnchoredPosition = new Vector2(textLeft, 46);
        // The delegate must parent its control to the card it receives. Place runs afterwards and
        // sets the size, so a control comes out 200 by 42 whatever the delegate chose.
        var b = button(card.transform);
        b.RT().Place(new Vector2(1, 0.5f), new Vector2(buttonWidth, 42), new Vector2(-textLeft, 0));
        return b;
    }

    /// <summary>A check box with its caption on a raised pill; a tap anywhere on it flips it.</summary>
    static Toggle Switch(Transform parent, string name, string caption)
    {
        var pill = Widgets.Image(name, parent, Theme.SurfaceRaised, Theme.ButtonRadius);
        pill.raycastTarget = true;
        var fill = Panels.CheckBox(pill.transform, 22, 16);
        var label = Widgets.Label("Label", pill.transform, caption, Theme.BodySize, Theme.TextPrimary);
        label.RT().Stretch(50, 0, 12, 0);
        return pill.gameObject.AddComponent<Toggle>(x =>
        {
            x.targetGraphic = pill;
            x.graphic = fill;
            x.normalColor = Theme.SurfaceRaised;
            x.highlightedColor = Theme.SurfaceHover;
            x.pressedColor = Theme.Divider;
        });
    }

    /// <summary>− value +: two round raised buttons around the value (the eye distance, the mirror's monitor).</summary>
    static T Stepper<T>(Transform parent, string name, Action<T, Button, Button, Label> wire) where T : Component, new()
    {
        var box = Widgets.Rect(name, parent);
        const float button = 42;
        // Half the size as corner radius turns the 42 square into a circle. In a box that Row
        // makes 200 by 42, the two buttons leave 200 - 84 = 116 for the value.
        var minus = Widgets.Button("MinusButton", box.transform, "−", Theme.SurfaceRaised, Theme.TextPrimary, Theme.TitleSize, button / 2);
        minus.RT().Place(new Vector2(0, 0.5f), new Vector2(button, button));
        var plus = Widgets.Button("PlusButton", box.transform, "+", Theme.SurfaceRaised, Theme.TextPrimary, Theme.TitleSize, button / 2);
        plus.RT().Place(new Vector2(1, 0.5f), new Vector2(button, button));
        var value = Widgets.Label("ValueText", box.transform, "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        value.wrap = false;
        value.RT().Stretch(button, 0, button, 0);
        // The constraint on T promises no button or label fields, so the caller's wire callback
        // does the assigning.
        return box.AddComponent<T>(s => wire(s, minus, plus, value));
    }

    /// <summary>The version line under the cards: muted text on a flat button.</summary>
    static (Button, Label) VersionLine(Transform content)
    {
        // The button's own caption stays empty; the text is a separate child label, returned so
        // that another component can fill it.
        var b = Widgets.Button("VersionButton", content, "", Color.clear, Theme.TextMuted, Theme.CaptionSize, Theme.ButtonRadius);
        b.highlightedColor = new Color(1, 1, 1, 0.03f);
        b.pressedColor = new Color(1, 1, 1, 0.06f);
        b.disabledColor = Color.clear;
        b.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = 48);
        var text = Widgets.Label("VersionText", b.transform, "", Theme.CaptionSize, Theme.TextMuted, TextAnchor.MiddleCenter);
        text.wrap = false;
        text.RT().Stretch();
        return (b, text);
    }
}
