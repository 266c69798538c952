/*
 * Builds the head tracker card of the settings page by hand-placing widgets at fixed offsets, with
 * Y growing downwards from the card's top. Build lays out the rows in order, using Text and
 * Caption for labels and Option and Switch for the toggle pills, both of which finish in Tint. It
 * then hands the finished controls and the status colours to a HeadTrackerSettingCard on the same
 * object and returns it. The class keeps no state and reads no settings, so each call makes a
 * separate card.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The settings page's 「ヘッドトラッカー」 card: source, listening scope and port, invert switches, status line.</summary>
public static class HeadTrackerSettingScene
{
    /// <summary>
    /// Must cover the lowest row: the status line starts at 236 and is 40 high, so it ends at 276
    /// and leaves 8 beneath it. A new row needs this raised too.
    /// </summary>
    public const float CardHeight = 284f;
    const float Left = 22, LabelWidth = 84, OptionWidth = 190, Line = 40;

    public static HeadTrackerSettingCard Build(Transform content)
    {
        var card = Widgets.Image("HeadTrackerRow", content, Theme.Surface, 14);
        // The background takes no pointer hits; the pills on it turn raycastTarget on for
        // themselves.
        card.raycastTarget = false;
        card.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = CardHeight);
        var t = card.transform;
        Text(t, "Heading", "ヘッドトラッカー", 16, Theme.TextPrimary, new Vector2(Left, 17), bold: true);
        Text(t, "Description", "ディスプレイグラスやウェブカメラ、スマートフォンのトラッカーで頭の向きを操作します（OpenTrack の UDP 形式）。",
            Theme.CaptionSize, Theme.TextSecondary, new Vector2(Left, 46));

        // The controls of all three rows start here, at 22 + 84 = 106, just past the caption
        // column.
        var x = Left + LabelWidth;
        Caption(t, "SourceCaption", "入力", 86);
        var mouse = Option(t, "MouseOption", "マウス", new Vector2(x, 86));
        var udp = Option(t, "UdpOption", "OpenTrack UDP", new Vector2(x + OptionWidth + Theme.Gap, 86));

        Caption(t, "ScopeCaption", "受信", 136);
        var local = Option(t, "ThisComputerOption", "このコンピューターのみ", new Vector2(x, 136));
        var all = Option(t, "AllAddressesOption", "すべてのアドレス", new Vector2(x + OptionWidth + Theme.Gap, 136));
        // The port group sits after both scope pills. With a gap of g it starts at 106 + 2 * (190
        // + g) + 16 = 502 + 2g, and the button ends at 726 + 3g. These offsets do not shrink with
        // the card.
        var portX = x + 2 * (OptionWidth + Theme.Gap) + 16;
        Text(t, "PortCaption", "ポート", Theme.BodySize, Theme.TextSecondary, new Vector2(portX, 136), width: 56, height: Line);
        var port = DialogsScene.Field(t, "PortField", new Vector2(96, Line), Vector2.Zero);
        port.RT().Place(Vector2.Zero, new Vector2(96, Line), new Vector2(portX + 56, 136));
        var apply = Panels.Secondary(t, "PortApplyButton", "変更");
        apply.RT().Place(Vector2.Zero, new Vector2(72, Line), new Vector2(portX + 56 + 96 + Theme.Gap, 136));

        Caption(t, "InvertCaption", "反転", 186);
        var yaw = Switch(t, "InvertYawToggle", "左右 (ヨー)", new Vector2(x, 186));
        var pitch = Switch(t, "InvertPitchToggle", "上下 (ピッチ)", new Vector2(x + OptionWidth + Theme.Gap, 186));
        var roll = Switch(t, "InvertRollToggle", "傾き (ロール)", new Vector2(x + 2 * (OptionWidth + Theme.Gap), 186));

        var status = Text(t, "StatusText", "", Theme.BodySize, Theme.TextSecondary, new Vector2(Left, 236), height: 40);

        // The card component finds no child by name; it depends on these references, so a control
        // added above must also be assigned here.
        return card.gameObject.AddComponent<HeadTrackerSettingCard>(c =>
        {
            (c.mouseOption, c.udpOption, c.thisComputerOption, c.allAddressesOption) = (mouse, udp, local, all);
            (c.portField, c.portApplyButton) = (port, apply);
            (c.invertYawToggle, c.invertPitchToggle, c.invertRollToggle) = (yaw, pitch, roll);
            c.statusText = status;
            (c.statusOk, c.statusQuiet, c.statusProblem) = (Theme.Accent, Theme.TextSecondary, Theme.Danger);
        });
    }

    /// <summary>
    /// Width picks the layout: above zero gives a fixed box with its text centred vertically, while
    /// the default 0 gives a line that stretches with the card and starts at the top of its box.
    /// </summary>
    static Label Text(Transform card, string name, string text, float size, Color color, Vector2 at, bool bold = false, float width = 0, float height = 26)
    {
        var l = Widgets.Label(name, card, text, size, color, width > 0 ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft, bold);
        var rt = l.RT();
        if (width > 0) { rt.Place(Vector2.Zero, new Vector2(width, height), at); return l; }
        rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rt.Pivot = Vector2.Zero;
        // With the anchors at both side edges, this is relative to the card's width: a 600-wide
        // card gives 600 - 44 = 556. The margins are equal only if at.X is Left.
        rt.SizeDelta = new Vector2(-2 * Left, height);
        rt.AnchoredPosition = at;
        return l;
    }

    static void Caption(Transform card, string name, string text, float top) =>
        Text(card, name, text, Theme.BodySize, Theme.TextSecondary, new Vector2(Left, top), width: LabelWidth, height: Line);

    /// <summary>One of a pair: a raised pill whose accent fill shows while it is the one chosen.</summary>
    static Toggle Option(Transform card, string name, string caption, Vector2 at)
    {
        var pill = Widgets.Image(name, card, Theme.SurfaceRaised, Theme.ButtonRadius);
        pill.raycastTarget = true;
        pill.RT().Place(Vector2.Zero, new Vector2(OptionWidth, Line), at);
        var fill = Widgets.Image("Selected", pill.transform, Theme.Accent.WithAlpha(0.28f), Theme.ButtonRadius);
        fill.raycastTarget = false;
        fill.RT().Stretch();
        // The edge is a child of the fill, so hiding or showing the fill takes the outline with
        // it.
        var edge = Widgets.Image("Edge", fill.transform, Theme.Accent, Theme.ButtonRadius);
        edge.strokeWidth = 1.5f;
        edge.raycastTarget = false;
        edge.RT().Stretch();
        // Starts hidden, so a new pill does not look chosen.
        fill.gameObject.SetActive(false);
        var label = Widgets.Label("Label", pill.transform, caption, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleCenter);
        label.wrap = false;
        label.RT().Stretch(8, 0, 8, 0);
        return pill.gameObject.AddComponent<Toggle>(x => Tint(x, pill, fill));
    }

    /// <summary>A check box with its caption on a raised pill; a tap anywhere on it flips it.</summary>
    static Toggle Switch(Transform card, string name, string caption, Vector2 at)
    {
        var pill = Widgets.Image(name, card, Theme.SurfaceRaised, Theme.ButtonRadius);
        pill.raycastTarget = true;
        pill.RT().Place(Vector2.Zero, new Vector2(OptionWidth, Line), at);
        var fill = Panels.CheckBox(pill.transform, 22, 14);
        var label = Widgets.Label("Label", pill.transform, caption, Theme.BodySize, Theme.TextPrimary);
        label.wrap = false;
        // The left inset of 46 keeps the caption clear of the check box, leaving 190 - 46 - 8 =
        // 136 for a caption that cannot wrap.
        label.RT().Stretch(46, 0, 8, 0);
        return pill.gameObject.AddComponent<Toggle>(x => Tint(x, pill, fill));
    }

    /// <summary>
    /// Gives both kinds of pill the same wiring: pointer states tint the pill, and the fill is the
    /// mark for the toggle's value. The normal colour repeats the one the pill was created with, so
    /// the two should be changed together.
    /// </summary>
    static void Tint(Toggle x, Image pill, Image fill)
    {
        x.targetGraphic = pill;
        x.graphic = fill;
        x.normalColor = Theme.SurfaceRaised;
        x.highlightedColor = Theme.SurfaceHover;
        x.pressedColor = Theme.Divider;
    }
}
