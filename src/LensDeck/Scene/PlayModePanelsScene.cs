/*
 * Builds two cards on one shared scrim, one to choose the play mode and one to explain sight mode,
 * and gives all their controls to SelectPlayModeManager. Card, ToggleRow and Buttons make the
 * common parts, so both cards keep the same size and layout. The cards and their parent are all
 * left inactive, so showing a card takes two steps: activate the parent and activate the card.
 * Which card comes first and what the toggles store is up to the manager.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The two panels before playback: the play-mode selection and the sight-mode explanation.</summary>
public static class PlayModePanelsScene
{
    const float CardWidth = 560, CardHeight = 304;
    /// <summary>
    /// Shared by Card and ToggleRow, so a new width carries over to the texts and rows; the rows'
    /// top offsets are fixed numbers and must be checked against the height by hand.
    /// </summary>
    static readonly Vector2 CardSize = new(CardWidth, CardHeight);

    public static SelectPlayModeManager Build(Transform canvas, GameObject managers)
    {
        var parent = Widgets.Rect("SelectPlayModePanelParent", canvas);
        parent.RT().Stretch();
        var scrim = parent.AddComponent<Image>(i => i.color = Theme.Scrim);
        scrim.raycastTarget = true;

        var select = Card(parent.transform, "SelectPlayModePanel", "再生モードの選択",
            "ゴーグルでの見方を選んでください。");
        var sight = ToggleRow(select, "SightModeToggle", "視点モード（頭の向きに画面が追従します）", 110);
        // The rows are 44 high, so the first covers 110 to 154 and this one 164 to 208, with 10
        // between them.
        var notShowSelect = ToggleRow(select, "NotShowSelectToggle", "次回から表示しない", 164);
        var (selectCancel, selectNext) = Buttons(select, "次へ");

        var howTo = Card(parent.transform, "HowToSightModePanel", "視点モードについて",
            "頭の向きに合わせて画面を見回せます。メニューのボタンは、中央の照準を合わせて見つめるだけで押せます。頭をすばやく縦に振るとメニューが開閉します。");
        var notShowHowTo = ToggleRow(howTo, "NotShowHowToToggle", "次回から表示しない", 168);
        // Takes the same place as the row above, so the two cover each other if both are active at
        // once.
        var showBefore = ToggleRow(howTo, "ShowBeforePlayToggle", "再生前に表示する", 168);
        // Starts ticked without raising the change event, so the initial value is not taken for a
        // user's choice.
        showBefore.SetIsOnWithoutNotify(true);
        var (howToCancel, howToNext) = Buttons(howTo, "次へ");

        // Ties Escape to the card's own cancel button, so the key and a click take the same path.
        Panels.OnEscape(select.gameObject, selectCancel);
        Panels.OnEscape(howTo.gameObject, howToCancel);
        select.gameObject.SetActive(false);
        howTo.gameObject.SetActive(false);
        parent.SetActive(false);

        return managers.AddComponent<SelectPlayModeManager>(m =>
        {
            m.selectPlayModePanelParent = parent;
            m.selectPlayModePanel = select.gameObject;
            m.howToSightModePanel = howTo.gameObject;
            (m.selectCancelButton, m.selectNextButton, m.howToCancelButton, m.howToNextButton) = (selectCancel, selectNext, howToCancel, howToNext);
            (m.sightModeToggle, m.notShowSelectToggle, m.notShowHowToToggle, m.showBeforePlayToggle) = (sight, notShowSelect, notShowHowTo, showBefore);
        });
    }

    static RectTransform Card(Transform parent, string name, string title, string body)
    {
        var card = Widgets.Image(name, parent, Theme.Surface, Theme.CardRadius);
        card.shadowRadius = 28;
        card.raycastTarget = true;
        card.RT().Place(new Vector2(0.5f, 0.5f), CardSize);
        var width = CardSize.X - 2 * Theme.Padding;
        var t = Panels.Title(card.transform, "Title", Theme.Padding, width, TextAnchor.MiddleLeft);
        t.text = title;
        var b = Panels.Body(card.transform, "Description", Theme.Padding + 40, new Vector2(width, 96), TextAnchor.UpperLeft);
        b.wrap = true;
        b.text = body;
        return card.RT();
    }

    /// <summary>A check box with its caption; a tap anywhere on the row flips it.</summary>
    static Toggle ToggleRow(RectTransform card, string name, string caption, float top)
    {
        var row = Widgets.Image(name, card, Theme.SurfaceRaised, Theme.ButtonRadius);
        row.raycastTarget = true;
        row.RT().Place(new Vector2(0.5f, 0), new Vector2(CardSize.X - 2 * Theme.Padding, 44), new Vector2(0, top));
        var fill = Panels.CheckBox(row.transform, 22, 14);
        var label = Widgets.Label("Label", row.transform, caption, Theme.BodySize, Theme.TextPrimary);
        // The text starts at 50: 14 to the box, 22 for the box and 14 of space.
        label.RT().Stretch(50, 0, 12, 0);
        var toggle = row.gameObject.AddComponent<Toggle>(x =>
        {
            x.targetGraphic = row;
            // CheckBox returns the fill hidden; the toggle shows and hides it, and the tick with
            // it as its child.
            x.graphic = fill;
            x.normalColor = Theme.SurfaceRaised;
            x.highlightedColor = Theme.SurfaceHover;
            x.pressedColor = Theme.Divider;
        });
        return toggle;
    }

    static (Button cancel, Button next) Buttons(RectTransform card, string nextCaption)
    {
        var cancel = Panels.Secondary(card, "CancelButton", "キャンセル");
        var next = Panels.Primary(card, "NextButton", nextCaption);
        // ButtonRow fills from the right, so the last argument ends up rightmost: next sits at the
        // padding and cancel 152 further left, 140 plus the gap of 12.
        Panels.ButtonRow(card, 140, cancel, next);
        return (cancel, next);
    }
}
