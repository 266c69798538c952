using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>Shared pieces of the dialogs: the scrim, the card, the buttons and the texts.</summary>
public static class Panels
{
    /// <summary>A hidden full-screen panel with a scrim that blocks the screen below, and a centred card.</summary>
    public static (GameObject panel, RectTransform card) Modal(string name, Transform parent, Vector2 cardSize)
    {
        var panel = Widgets.Rect(name, parent);
        panel.RT().Stretch();
        var scrim = panel.AddComponent<Image>(i => i.color = Theme.Scrim);
        scrim.raycastTarget = true;
        var card = Widgets.Image("Card", panel.transform, Theme.Surface, Theme.CardRadius);
        card.shadowRadius = 28;
        card.RT().Place(new Vector2(0.5f, 0.5f), cardSize);
        panel.SetActive(false);
        return (panel, card.RT());
    }

    public static Label Title(Transform card, string name, float top, float width, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var l = Widgets.Label(name, card, "", Theme.TitleSize, Theme.TextPrimary, anchor, bold: true);
        l.RT().Place(new Vector2(0.5f, 0), new Vector2(width, 30), new Vector2(0, top));
        return l;
    }

    public static Label Body(Transform card, string name, float top, Vector2 size, TextAnchor anchor = TextAnchor.UpperCenter)
    {
        var l = Widgets.Label(name, card, "", Theme.BodySize, Theme.TextSecondary, anchor);
        l.lineSpacing = 1.25f;
        l.RT().Place(new Vector2(0.5f, 0), size, new Vector2(0, top));
        return l;
    }

    /// <summary>A round button with a centred icon at half its size; a clear one shows a faint disc when hovered.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Color iconColor, float size, Color background, out Image image)
    {
        var bg = Widgets.Image(name, parent, background, size / 2);
        bg.RT().SizeDelta = new Vector2(size, size);
        var hover = background.a > 0 ? Color.Lerp(background, Color.white, 0.15f) : new Color(1, 1, 1, 0.07f);
        var b = bg.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = bg; x.normalColor = background; x.highlightedColor = hover;
            x.pressedColor = background.a > 0 ? Color.Lerp(background, Color.black, 0.15f) : new Color(1, 1, 1, 0.12f);
            x.disabledColor = background with { a = background.a * 0.5f };
        });
        image = Widgets.Image("Icon", bg.transform, iconColor, sprite: icon);
        image.raycastTarget = false;
        image.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.5f, size * 0.5f));
        return b;
    }

    public static Button Primary(Transform parent, string name, string caption) =>
        Widgets.Button(name, parent, caption, Theme.Accent, Theme.AccentText, Theme.ButtonTextSize, Theme.ButtonRadius, bold: true);

    public static Button Secondary(Transform parent, string name, string caption) =>
        Widgets.Button(name, parent, caption, Theme.SurfaceRaised, Theme.TextPrimary, Theme.ButtonTextSize, Theme.ButtonRadius);

    public static Button Danger(Transform parent, string name, string caption)
    {
        var b = Widgets.Button(name, parent, caption, Theme.SurfaceRaised, Theme.Danger, Theme.ButtonTextSize, Theme.ButtonRadius);
        return b;
    }

    /// <summary>Escape presses this button while the panel is up.</summary>
    /// <summary>An outlined check box at the left of its parent, its filled tick hidden; returns the tick's fill for a toggle to show.</summary>
    public static Image CheckBox(Transform parent, float size, float left)
    {
        var box = Widgets.Image("Box", parent, Theme.TextSecondary, 6);
        box.strokeWidth = 2;
        box.raycastTarget = false;
        box.RT().Place(new Vector2(0, 0.5f), new Vector2(size, size), new Vector2(left, 0));
        var fill = Widgets.Image("Checkmark", box.transform, Theme.Accent, 6);
        fill.raycastTarget = false;
        fill.RT().Stretch();
        var tick = Widgets.Image("Tick", fill.transform, Theme.AccentText, sprite: PlayerIcons.Check);
        tick.raycastTarget = false;
        tick.RT().Stretch(2, 2, 2, 2);
        fill.gameObject.SetActive(false);
        return fill;
    }

    public static void OnEscape(GameObject panel, Button button) => panel.AddComponent<EscapeAction>(e => e.button = button);

    /// <summary>Lays buttons side by side along the card's bottom edge, right-aligned, equal widths.</summary>
    public static void ButtonRow(RectTransform card, float width, params Button[] buttons)
    {
        const float h = 44, gap = 12;
        var x = -Theme.Padding;
        for (var i = buttons.Length - 1; i >= 0; i--)
        {
            buttons[i].RT().Place(new Vector2(1, 1), new Vector2(width, h), new Vector2(x, -Theme.Padding));
            x -= width + gap;
        }
    }
}
