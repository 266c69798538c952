/*
 * Draws a settings page with one switch over the app and keeps the app's focus in step with it.
 * HostSession installs Open as the device's activity launcher, so a request for the settings
 * action arrives there. Open builds the page and takes the focus, Toggle flips the permission, and
 * Back removes the page and returns the focus. The permission itself lives in Device; Refresh
 * reads it from there to draw the switch, so the page holds no copy.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// The phone's own settings screen for all-files access, drawn by the engine above the app in the
/// phone's system style. Opening it takes the focus from the app; going back returns it.
/// </summary>
public sealed class SystemScreens
{
    public const string RootName = "SystemSettingsScreen";
    static readonly Color Page = new(0.97f, 0.97f, 0.98f);
    static readonly Color Ink = new(0.11f, 0.11f, 0.13f);
    static readonly Color Muted = new(0.38f, 0.39f, 0.42f);
    static readonly Color Accent = new(0.0f, 0.47f, 0.42f);

    GameObject? root;
    Label? stateLabel;
    Image? knob, track;

    public bool IsOpen => root != null && !root.IsDestroyed;

    public void Open(string action)
    {
        // The action is checked before IsOpen, so an unknown one throws even while the page is up.
        if (action != Device.ManageAllFilesAccessAction) throw new InvalidOperationException($"No activity found to handle intent {{ act={action} }}");
        // A second request neither stacks another page nor takes the focus twice.
        if (IsOpen) return;
        Build();
        Application.SetFocus(false);
    }

    /// <summary>The user flips the "allow" switch.</summary>
    public void Toggle()
    {
        Device.SetAllFilesAccess(!Device.IsExternalStorageManager());
        Refresh();
    }

    /// <summary>The user goes back to the app.</summary>
    public void Back()
    {
        if (!IsOpen) return;
        root!.Destroy();
        // Cleared before the focus returns, so code that reacts to the focus finds IsOpen false
        // and the permission already as the user left it.
        root = null;
        Application.SetFocus(true);
    }

    void Build()
    {
        var canvas = Widgets.Canvas(RootName, 10_000, new Vector2(1280, 720));
        root = canvas.gameObject;
        canvas.MatchWidthOrHeight = 1f;
        Widgets.Blocker("Shade", root.transform, 0.6f);
        var sheet = Widgets.Image("Sheet", root.transform, Page, 18);
        sheet.shadowRadius = 24;
        sheet.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(520, 470));
        var t = sheet.transform;

        var bar = Widgets.Rect("AppBar", t).RT();
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); bar.Pivot = new Vector2(0.5f, 0); bar.SizeDelta = new Vector2(0, 64);
        var back = Widgets.Button("BackButton", bar, "←", Color.clear, Ink, 26, 24);
        back.RT().Place(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(12, 0));
        back.onClick.AddListener(Back);
        root.AddComponent<EscapeAction>(e => e.button = back);
        Widgets.Label("Title", bar, "すべてのファイルへのアクセス", 20, Ink, bold: true).RT().Stretch(72, 0, 16, 0);

        var app = Widgets.Label("AppName", t, AppPaths.Identity.Name, 18, Ink, bold: true);
        app.RT().Place(new Vector2(0, 0), new Vector2(440, 32), new Vector2(40, 96));
        var row = Widgets.Image("AllowRow", t, new Color(1, 1, 1), 14);
        row.RT().Place(new Vector2(0.5f, 0), new Vector2(440, 72), new Vector2(0, 144));
        // The whole row is the button, not just the switch; track and knob ignore raycasts below
        // so that taps on them reach it.
        var rowButton = row.gameObject.AddComponent<Button>(b => { b.targetGraphic = row; b.normalColor = Color.white; b.highlightedColor = new Color(0.94f, 0.96f, 0.96f); });
        rowButton.onClick.AddListener(Toggle);
        Widgets.Label("Text", row.transform, "すべてのファイルの管理権限を付与", 16, Ink).RT().Stretch(20, 0, 96, 0);
        track = Widgets.Image("Track", row.transform, Muted, 14);
        track.RT().Place(new Vector2(1, 0.5f), new Vector2(52, 28), new Vector2(-20, 0));
        knob = Widgets.Image("Knob", track.transform, Color.white, 11);
        knob.raycastTarget = false; track.raycastTarget = false;
        stateLabel = Widgets.Label("State", t, "", 14, Muted);
        stateLabel.RT().Place(new Vector2(0, 0), new Vector2(440, 28), new Vector2(40, 226));
        var note = Widgets.Label("Note", t, "この権限を付与すると、アプリはこのデバイスまたは接続されているストレージ デバイス上のすべてのファイルにアクセスし、変更、削除できるようになります。", 14, Muted, TextAnchor.UpperLeft);
        note.RT().Place(new Vector2(0, 0), new Vector2(440, 120), new Vector2(40, 270));
        var hint = Widgets.Label("Hint", t, "システム設定（アプリの外）", 12, Muted, TextAnchor.MiddleCenter);
        hint.RT().Place(new Vector2(0.5f, 1), new Vector2(440, 24), new Vector2(0, -18));
        // Must come last: the knob has no place and the state label no text until Refresh sets
        // them, and it returns early while any of its three widgets is missing.
        Refresh();
    }

    void Refresh()
    {
        if (knob == null || track == null || stateLabel == null) return;
        var on = Device.IsExternalStorageManager();
        track.color = on ? Accent : new Color(0.62f, 0.63f, 0.66f);
        // The knob is anchored to the track's right end when on and to its left end when off, 3
        // units in. That matches the gap above and below, (28 - 22) / 2 = 3, and gives it 52 - 22
        // - 6 = 24 units of travel.
        knob.RT().Place(new Vector2(on ? 1 : 0, 0.5f), new Vector2(22, 22), new Vector2(on ? -3 : 3, 0));
        stateLabel.text = on ? "許可されています" : "許可されていません";
    }
}
