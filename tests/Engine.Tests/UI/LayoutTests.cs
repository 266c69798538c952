/*
 * Checks layouts in which text, container and parent limit one another's size. Build makes a
 * dialog card and Stacked checks that its parts lie under one another with exact gaps; the first
 * test gives the card ever longer texts until they must be cut. The second test fits a pill's
 * width to its text up to a maximum. Each test has a local Show that sets the text, runs a frame
 * and lays out without painting, so sizes are read only after it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class LayoutTests
{
    /// <summary>
    /// Used both to build the card and to work out the expected positions, so the two stay in step.
    /// </summary>
    const float Padding = 20, Spacing = 10;

    sealed class Card
    {
        public required RectTransform Rect;
        public required Label Title, Description;
        public required RectTransform Button;
    }

    // A dialog card as the app builds one: a stack of a fitted title, a fitted flexible description and a button.
    static Card Build(Canvas canvas)
    {
        var card = Widgets.Image("Card", canvas.transform, Color.white).RT();
        // The height of 0 is only a start: the ContentSizeFitter sets it from the content, while
        // the width stays 300.
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 0));
        // With controlCrossSize off the children keep their own widths, 260 for the texts and 120
        // for the button, and crossAlign 0.5 centres them.
        card.gameObject.AddComponent<LayoutGroup>(g => { g.SetPadding(Padding); g.spacing = Spacing; g.controlCrossSize = false; g.crossAlign = 0.5f; });
        // The margin is what stops the card at 600 - 2 x 20 = 560 on a canvas 600 high.
        card.gameObject.AddComponent<ContentSizeFitter>(f => f.parentMargin = Padding);
        Label Text(string name)
        {
            var l = Widgets.Label(name, card, "", 16, Color.black, TextAnchor.UpperCenter);
            // 260 is the card's 300 less the padding of 20 on each side; the fitter supplies the
            // height.
            l.RT().SizeDelta = new Vector2(260, 0);
            l.gameObject.AddComponent<ContentSizeFitter>();
            return l;
        }
        var title = Text("Title");
        title.gameObject.AddComponent<LayoutElement>(e => { e.flexibleHeight = 1; e.minHeight = 24; });
        var description = Text("Description");
        // The test below expects this text to give way before the title and to stop at its minimum
        // of 20.
        description.gameObject.AddComponent<LayoutElement>(e => { e.flexibleHeight = 2; e.minHeight = 20; });
        var button = Widgets.Rect("Button", card).RT();
        button.SizeDelta = new Vector2(120, 40);
        return new Card { Rect = card, Title = title, Description = description, Button = button };
    }

    /// <summary>
    /// Checks from both ends inwards, so an overlap or leftover room shows up as a wrong gap. An
    /// empty description is left out, and the title must then meet the button with a single
    /// spacing.
    /// </summary>
    static void Stacked(Card c)
    {
        var card = c.Rect.CanvasRect;
        var title = c.Title.RT().CanvasRect;
        var button = c.Button.CanvasRect;
        Assert.Equal(card.Top + Padding, title.Top, 0.01f);
        Assert.Equal(card.Bottom - Padding, button.Bottom, 0.01f);
        if (c.Description.text.Length > 0)
        {
            var description = c.Description.RT().CanvasRect;
            Assert.Equal(title.Bottom + Spacing, description.Top, 0.01f);
            Assert.Equal(description.Bottom + Spacing, button.Top, 0.01f);
        }
        else Assert.Equal(title.Bottom + Spacing, button.Top, 0.01f);
    }

    [Fact]
    public void A_card_grows_with_its_wrapped_texts_and_stops_at_its_parent()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var c = Build(canvas);
        void Show(string title, string description)
        {
            c.Title.text = title;
            c.Description.text = description;
            host.RunFrames(1);
            host.UI.LayoutAndPaint(paint: false);
        }

        Show("短いタイトル", "説明");
        // The height with one-line texts, kept as the measure for the longer and the empty cases.
        var small = c.Rect.Height;
        Assert.Single(c.Title.Lines);
        Stacked(c);

        const string longTitle = "動画の長さが短すぎます。6秒以上の動画をインポートしてください。";
        var longDescription = string.Concat(Enumerable.Repeat("ファイルに書き込めませんでした。", 6));
        Show(longTitle, longDescription);
        // The text has no spaces for a line break to swallow, so joining the lines must give it
        // back whole.
        Assert.Equal(longTitle, string.Concat(c.Title.Lines));
        Assert.Equal(longDescription, string.Concat(c.Description.Lines));
        Assert.False(c.Title.IsTruncated || c.Description.IsTruncated);
        // The 96 characters at size 16 wrap at 260 into about six lines, so the card must grow by
        // more than 4 x 16 = 64.
        Assert.True(c.Rect.Height > small + 4 * c.Description.fontSize, $"{c.Rect.Height} after {small}");
        Stacked(c);

        // Far more than the screen holds: the card stops at the margin and the description gives way first.
        var huge = string.Concat(Enumerable.Repeat("とても長い名前", 2000));
        Show(longTitle, huge);
        Assert.Equal(600 - 2 * Padding, c.Rect.Height, 0.01f);
        Assert.True(c.Description.IsTruncated);
        Assert.EndsWith("…", c.Description.Lines[^1]);
        Assert.False(c.Title.IsTruncated);
        Stacked(c);
        // ... and only then the title, down to its minimum
        Show(huge, huge);
        // With the card at its limit of 560, padding (40), spacing (20) and button (40) leave 460:
        // 20 for the description and 440 for the title.
        Assert.Equal(20f, c.Description.RT().Height, 0.01f);
        Assert.True(c.Title.IsTruncated);
        Assert.True(c.Title.Lines.Count > 1);
        Stacked(c);

        // No description: it takes no room and no spacing.
        Show("完了", "");
        Stacked(c);
        // Lower than the first card, because the description's line and one spacing are gone.
        Assert.True(c.Rect.Height < small);
    }

    [Fact]
    public void A_pill_fitted_up_to_a_width_keeps_a_short_text_on_one_line_and_wraps_a_long_one_whole()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var pill = Widgets.Image("Pill", canvas.transform, Color.white).RT();
        pill.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 40));
        pill.gameObject.AddComponent<LayoutGroup>(g => { g.paddingLeft = g.paddingRight = 20; g.paddingTop = g.paddingBottom = 8; });
        // Of the 300 at most, 40 is padding, which leaves the text 260 before it has to wrap.
        pill.gameObject.AddComponent<ContentSizeFitter>(f => { f.horizontalFit = FitMode.PreferredSize; f.maxWidth = 300; });
        var text = Widgets.Label("Text", pill, "", 16, Color.black, TextAnchor.MiddleCenter);
        text.gameObject.AddComponent<ContentSizeFitter>();
        void Show(string t)
        {
            text.text = t;
            host.RunFrames(1);
            host.UI.LayoutAndPaint(paint: false);
        }

        Show("5秒進む");
        Assert.Single(text.Lines);
        // The text's width is rounded up to a whole unit, then 20 of padding is added on each
        // side.
        Assert.Equal(MathF.Ceiling(text.PreferredWidth) + 40, pill.CanvasRect.Width, 0.01f);
        var oneLine = pill.CanvasRect.Height;
        // 16 is the padding of 8 above and 8 below.
        Assert.Equal(text.PreferredHeight + 16, oneLine, 0.01f);

        Show("字幕 1/1：日本語（字幕テスト用の長い名前のファイル.ja.srt）");
        Assert.Equal(300, pill.CanvasRect.Width, 0.01f);
        Assert.True(text.Lines.Count >= 2);
        Assert.False(text.IsTruncated);
        // The label must grow inside the pill, not spill over its edge, once it has wrapped.
        Assert.True(pill.CanvasRect.Contains(text.RT().CanvasRect));
        Assert.True(pill.CanvasRect.Height > oneLine);
        // Centred where it was placed, whatever its size.
        Assert.Equal(400, pill.CanvasRect.MidX, 0.01f);
        Assert.Equal(300, pill.CanvasRect.MidY, 0.01f);
    }
}
