using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// What the goggles screen shows in front of everything, for both eyes: the mini message and the key
/// list. It rides on the rig, so it stays in view wherever the head points, nearer than the hand-over screen.
/// </summary>
public static class GogglesOverlayScene
{
    public const float Distance = 0.7f;
    static readonly Vector2 Units = new(1000, 1000);
    const float Scale = 0.00068f;
    const float MaxRowHeight = 54, KeyWidth = 230, Width = 820, Side = 40;
    /// <summary>The key list never grows beyond this (the canvas is 1000 units high): rows get lower as keys are added.</summary>
    const float MaxListHeight = 900;

    public sealed class Built
    {
        public required GameObject MiniMessage;
        public required Label MiniMessageText;
        public required GameObject Help;
    }

    public static Built Build(Transform rig)
    {
        var canvas = Widgets.Canvas("GogglesOverlayCanvas", 110, parent: rig);
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.RT().SizeDelta = Units;
        canvas.dynamicPixelsPerUnit = 1.2f;
        canvas.transform.localPosition = new Vector3(0, 0, Distance);
        canvas.transform.localScale = new Vector3(Scale, Scale, Scale);

        // The message after the list, so a message that comes while the list is open shows over it.
        var help = Help(canvas.transform);
        var (mini, text) = MiniMessage(canvas.transform);
        return new Built { MiniMessage = mini, MiniMessageText = text, Help = help };
    }

    /// <summary>A pill low in the view, below the key list, that lets looks and taps through.</summary>
    static (GameObject, Label) MiniMessage(Transform canvas)
    {
        var pill = Widgets.Image("MiniMessageUI", canvas, Theme.SurfaceRaised with { a = 0.94f }, 40);
        pill.raycastTarget = false;
        pill.shadowRadius = 24;
        pill.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(520, 80), new Vector2(0, 440));
        pill.gameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var text = Widgets.Label("MiniMessageText", pill.transform, "", 36, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        text.RT().Stretch(24, 0, 24, 0);
        pill.gameObject.SetActive(false);
        return (pill.gameObject, text);
    }

    /// <summary>The key list: a title, then one row per key with the key on a chip and what it does.</summary>
    static GameObject Help(Transform canvas)
    {
        var entries = GogglesKeyTable.Rows;
        const float top = 104, bottom = 36;
        var rowHeight = MathF.Min(MaxRowHeight, (MaxListHeight - top - bottom) / entries.Count);
        var height = top + entries.Count * rowHeight + bottom;
        var panel = Widgets.Image("HelpOverlay", canvas, Theme.Surface with { a = 0.97f }, 36);
        panel.raycastTarget = false;
        panel.shadowRadius = 30;
        panel.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(Width, height), new Vector2(0, -20));
        var title = Widgets.Label("Title", panel.transform, "キーボード操作", 44, Theme.TextPrimary, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(420, 60), new Vector2(Side, 28));
        var hint = Widgets.Label("Hint", panel.transform, "? または Esc で閉じる", 24, Theme.TextMuted, TextAnchor.MiddleRight);
        hint.RT().Place(new Vector2(1, 0), new Vector2(320, 60), new Vector2(-Side, 28));

        for (var i = 0; i < entries.Count; i++)
        {
            var (keys, action) = (entries[i].Keys, entries[i].Help);
            var y = top + i * rowHeight;
            var chip = Widgets.Image("Key" + i, panel.transform, Theme.SurfaceRaised, 12);
            chip.raycastTarget = false;
            chip.RT().Place(new Vector2(0, 0), new Vector2(KeyWidth, rowHeight - 12), new Vector2(Side, y));
            var keyText = Widgets.Label("Text", chip.transform, keys, 25, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
            keyText.RT().Stretch(10, 0, 10, 0);
            var label = Widgets.Label("Action" + i, panel.transform, action, 28, Theme.TextPrimary);
            label.RT().Place(new Vector2(0, 0), new Vector2(Width - Side * 2 - KeyWidth - 24, rowHeight - 12), new Vector2(Side + KeyWidth + 24, y));
        }
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
