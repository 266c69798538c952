/*
 * Lays out the 3D layout dialog from the two label arrays of StereoLayoutUIManager, so one more
 * layout label adds a row and makes the card taller, while one more projection narrows the cells
 * of the last row. Build works from the top down with fixed offsets and keeps each button and its
 * check mark in arrays under the label's index. It ends by adding the manager component and giving
 * it the panel and those arrays; Build itself attaches no click listener.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>The 3D layout chooser of the edit menu: a card with the video's title, one row per layout, a row of projections and a close button.</summary>
public static class StereoLayoutScene
{
    const float CardWidth = 520, RowHeight = 52, RowGap = 8, Top = 96;

    public static void Build(Transform canvas, GameObject managers)
    {
        var labels = StereoLayoutUIManager.ChoiceLabels;
        var projections = StereoLayoutUIManager.ProjectionLabels;
        // With six labels this is 96 + 6 * 60 + 8 = 464, and the card's height becomes 464 + 52 +
        // 8 + 84 = 608; the last 84 leave room for the close button.
        var projectionTop = Top + labels.Length * (RowHeight + RowGap) + 8;
        var height = projectionTop + RowHeight + RowGap + 84;
        var (panel, card) = Panels.Modal("StereoLayoutUI", canvas, new Vector2(CardWidth, height));
        var title = Widgets.Label("Title", card, "3D表示", Theme.TitleSize, Theme.TextPrimary, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(CardWidth - 2 * Theme.Padding, 30), new Vector2(Theme.Padding, 22));
        var video = Widgets.Label("VideoTitle", card, "", Theme.BodySize, Theme.TextSecondary);
        video.wrap = false; video.overflow = TextOverflowMode.Ellipsis;
        video.RT().Place(new Vector2(0, 0), new Vector2(CardWidth - 2 * Theme.Padding, 22), new Vector2(Theme.Padding, 56));

        // Index i stands for labels[i] in both arrays, so the manager must read them in the order
        // of ChoiceLabels.
        var buttons = new Button[labels.Length];
        var marks = new GameObject[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var row = Widgets.Button($"Choice{i}", card, "", Theme.SurfaceRaised, Theme.TextPrimary, Theme.BodySize, Theme.ButtonRadius);
            row.RT().Place(new Vector2(0.5f, 0), new Vector2(CardWidth - 2 * Theme.Padding, RowHeight), new Vector2(0, Top + i * (RowHeight + RowGap)));
            var text = Widgets.Label("Label", row.transform, labels[i], Theme.BodySize, Theme.TextPrimary);
            // The right inset of 56 keeps the text off the mark, which reaches 18 + 24 = 42 in
            // from the edge.
            text.RT().Stretch(18, 0, 56, 0);
            var mark = Widgets.Image("Mark", row.transform, Theme.Accent, sprite: PlayerIcons.Check);
            mark.raycastTarget = false;
            mark.RT().Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-18, 0));
            // Starts hidden; the manager receives the object itself so it can switch it on.
            mark.gameObject.SetActive(false);
            (buttons[i], marks[i]) = (row, mark.gameObject);
        }
        // The projection row: a caption, then one button per projection side by side.
        var caption = Widgets.Label("ProjectionCaption", card, "投影", Theme.BodySize, Theme.TextSecondary);
        const float CaptionWidth = 80;
        caption.RT().Place(new Vector2(0, 0), new Vector2(CaptionWidth, RowHeight), new Vector2(Theme.Padding, projectionTop));
        var rowWidth = CardWidth - 2 * Theme.Padding - CaptionWidth;
        // n cells have n - 1 gaps between them: a row 400 wide with three projections gives (400 -
        // 16) / 3 = 128 each. The label then loses 14 + 40 of that width to its insets, so long
        // names need checking.
        var cell = (rowWidth - (projections.Length - 1) * RowGap) / projections.Length;
        var projectionButtons = new Button[projections.Length];
        var projectionMarks = new GameObject[projections.Length];
        for (var i = 0; i < projections.Length; i++)
        {
            var button = Widgets.Button($"Projection{i}", card, "", Theme.SurfaceRaised, Theme.TextPrimary, Theme.BodySize, Theme.ButtonRadius);
            button.RT().Place(new Vector2(0, 0), new Vector2(cell, RowHeight), new Vector2(Theme.Padding + CaptionWidth + i * (cell + RowGap), projectionTop));
            var text = Widgets.Label("Label", button.transform, projections[i], Theme.BodySize, Theme.TextPrimary);
            text.RT().Stretch(14, 0, 40, 0);
            var mark = Widgets.Image("Mark", button.transform, Theme.Accent, sprite: PlayerIcons.Check);
            mark.raycastTarget = false;
            mark.RT().Place(new Vector2(1, 0.5f), new Vector2(22, 22), new Vector2(-12, 0));
            mark.gameObject.SetActive(false);
            (projectionButtons[i], projectionMarks[i]) = (button, mark.gameObject);
        }
        var close = Panels.Secondary(card, "CloseButton", "閉じる");
        Panels.ButtonRow(card, 140, close);
        Panels.OnEscape(panel, close);
        managers.AddComponent<StereoLayoutUIManager>(m =>
        {
            (m.stereoLayoutUI, m.videoTitleText, m.closeButton) = (panel, video, close);
            (m.choiceButtons, m.choiceMarks) = (buttons, marks);
            (m.projectionButtons, m.projectionMarks) = (projectionButtons, projectionMarks);
        });
    }
}
