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
    /// <summary>Taller than wide: the eye sees about 1440 units up and down, and the key list may use most of that.</summary>
    static readonly Vector2 Units = new(1000, 1300);
    const float Scale = 0.00068f;
    const float MinKeyWidth = 150, Width = 820, Side = 40, Top = 104, Bottom = 36, RowGap = 10, KeyGap = 24;
    /// <summary>The key list never grows beyond this: its text gets smaller as keys are added, down to <see cref="MinTextSize"/>.</summary>
    const float MaxListHeight = 1240;
    const float TextSize = 28, MinTextSize = 20;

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

    /// <summary>A pill low in the view, below the key list, that lets looks and taps through. It is as wide
    /// as its text, and a long one (a track's whole name) wraps onto more lines instead of being cut.</summary>
    static (GameObject, Label) MiniMessage(Transform canvas)
    {
        var pill = Widgets.Image("MiniMessageUI", canvas, Theme.SurfaceRaised with { a = 0.94f }, 40);
        pill.raycastTarget = false;
        pill.shadowRadius = 24;
        pill.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(520, 80), new Vector2(0, 440));
        pill.gameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Widgets.FitToText(pill.gameObject, maxWidth: 900, sides: 40, ends: 14);
        var text = Widgets.Label("MiniMessageText", pill.transform, "", 36, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        text.gameObject.AddComponent<ContentSizeFitter>();
        pill.gameObject.SetActive(false);
        return (pill.gameObject, text);
    }

    /// <summary>The key list: a title, then one row per key with the key on a chip and what it does. A text
    /// too long for its row wraps onto a second line; when the rows would not fit, all text gets smaller.</summary>
    static GameObject Help(Transform canvas)
    {
        var rows = GogglesKeyTable.Rows;
        var panel = Widgets.Image("HelpOverlay", canvas, Theme.Surface with { a = 0.97f }, 36);
        panel.raycastTarget = false;
        panel.shadowRadius = 30;
        var title = Widgets.Label("Title", panel.transform, "キーボード操作", 44, Theme.TextPrimary, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(420, 60), new Vector2(Side, 28));
        var hint = Widgets.Label("Hint", panel.transform, "? または Esc で閉じる", 24, Theme.TextMuted, TextAnchor.MiddleRight);
        hint.RT().Place(new Vector2(1, 0), new Vector2(320, 60), new Vector2(-Side, 28));

        var labels = new List<(Image chip, Label key, Label action)>();
        for (var i = 0; i < rows.Count; i++)
        {
            var chip = Widgets.Image("Key" + i, panel.transform, Theme.SurfaceRaised, 12);
            chip.raycastTarget = false;
            var keyText = Widgets.Label("Text", chip.transform, rows[i].Keys, TextSize, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
            keyText.RT().Stretch(10, 0, 10, 0);
            var action = Widgets.Label("Action" + i, panel.transform, rows[i].Help, TextSize, Theme.TextPrimary);
            // A wrapped text breaks where its sentence does (before an aside in brackets), not a character from its end.
            action.balanceLines = true;
            labels.Add((chip, keyText, action));
        }

        // The largest text at which every row fits whole: the chips as wide as the widest key, the rest for what it does.
        float size = TextSize, chipHeight = 0, keyWidth = 0, textWidth = 0;
        float[] heights = [];
        for (; size >= MinTextSize; size--)
        {
            var keySize = MathF.Round(size * 0.9f);
            foreach (var l in labels) l.key.fontSize = keySize;
            keyWidth = MathF.Max(MinKeyWidth, MathF.Ceiling(labels.Max(l => l.key.PreferredWidth)) + 28);
            textWidth = Width - Side * 2 - keyWidth - KeyGap;
            chipHeight = MathF.Round(size * 1.5f);
            heights = labels.Select(l => { l.action.fontSize = size; return MathF.Max(chipHeight, MathF.Ceiling(l.action.PreferredHeightAt(textWidth))); }).ToArray();
            if (Top + heights.Sum() + RowGap * rows.Count + Bottom <= MaxListHeight || size == MinTextSize) break;
        }
        var y = Top;
        for (var i = 0; i < rows.Count; i++)
        {
            var (chip, _, action) = labels[i];
            chip.RT().Place(new Vector2(0, 0), new Vector2(keyWidth, chipHeight), new Vector2(Side, y + (heights[i] - chipHeight) / 2));
            action.RT().Place(new Vector2(0, 0), new Vector2(textWidth, heights[i]), new Vector2(Side + keyWidth + KeyGap, y));
            y += heights[i] + RowGap;
        }
        panel.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(Width, y - RowGap + Bottom), new Vector2(0, -20));
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
