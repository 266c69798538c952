/*
 * Exercises basic widgets through simulated pointer, wheel and keyboard input, as a user would
 * reach them. The first theory needs no host and checks only the rectangle arithmetic. The others
 * start from Screen, which returns a host and a canvas of the same size, add their widgets, send
 * input and then read state or recorded clicks. Scrolling is animated, so those checks let time
 * pass with Advance before they read the offset.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class WidgetTests
{
    /// <summary>
    /// The size is the anchor span times the parent plus sizeDelta, and the pivot point is placed
    /// at the anchor plus anchoredPosition. In the third case the pivot, the bottom-right corner,
    /// lands on (400 - 10, 200 - 10) = (390, 190), so the rect starts at (330, 160). In the second
    /// the span is the whole parent, so -20 and -10 shrink it to 380 x 190.
    /// </summary>
    public static IEnumerable<object[]> LayoutCases() => new[]
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 400x200 parent
        new object[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), SKRect.Create(150, 75, 100, 50) },
        new object[] { Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -10), SKRect.Create(10, 5, 380, 190) },
        new object[] { new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(60, 30), SKRect.Create(330, 160, 60, 30) },
        new object[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(0, 40), SKRect.Create(0, 20, 400, 40) },
        new object[] { Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-50, 0), Vector2.Zero, SKRect.Create(-50, 0, 400, 200) },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Rects_follow_anchors_pivot_and_offsets(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, SKRect expected)
    {
        var rt = new RectTransform();
        // Creating the object attaches the transform to it; the object itself is not needed
        // afterwards.
        _ = new GameObject("r", rt, null);
        rt.SetAnchors(min, max); rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        rt.Layout(SKRect.Create(0, 0, 400, 200));
        Assert.Equal(expected, rt.CanvasRect);
    }

    /// <summary>
    /// The caller takes over the host and must dispose it. The tests do so with a using variable
    /// named _, which is a real local here and not a discard.
    /// </summary>
    static (HeadlessHost host, Canvas canvas) Screen()
    {
        var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        return (host, canvas);
    }

    [Fact]
    public void A_tap_clicks_the_topmost_button_and_a_non_interactive_group_swallows_it()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = new List<string>();
        var under = Widgets.Button("Under", canvas.transform, "下", Color.white, Color.black);
        under.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        under.onClick.AddListener(() => clicks.Add("under"));
        host.Tap("Canvas/Under");
        Assert.Equal(new[] { "under" }, clicks);

        // The panel is created later and so lies on top. The tap still aims at the centre of
        // Under, but the panel receives it.
        var panel = Widgets.Blocker("Panel", canvas.transform);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        host.Tap("Canvas/Under");
        Assert.Single(clicks);

        // With the panel out of the way, only the group on the canvas can explain why the next tap
        // does nothing.
        panel.gameObject.SetActive(false);
        var root = canvas.gameObject.AddComponent<CanvasGroup>();
        root.Interactable = false;
        host.Tap("Canvas/Under");
        Assert.Single(clicks);
        root.Interactable = true;
        host.Tap("Canvas/Under");
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Dragging_off_a_button_does_not_click_it_and_replacing_actions_keeps_only_the_new_one()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = new List<string>();
        var b = Widgets.Button("B", canvas.transform, "", Color.white, Color.black);
        b.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        b.onClick.AddListener(() => clicks.Add("old"));
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => clicks.Add("new"));
        var c = host.ScreenCenterOf("Canvas/B");
        host.MovePointer(c);
        host.PointerDown();
        // The button reaches 100 to each side of its centre, so 300 to the right is well outside
        // when the pointer is released.
        host.MovePointer(c + new Vector2(300, 0));
        host.PointerUp();
        Assert.Empty(clicks);
        host.Tap("Canvas/B");
        Assert.Equal(new[] { "new" }, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_smoothly_within_its_range()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var view = Widgets.Image("View", canvas.transform, Color.black);
        view.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        view.gameObject.AddComponent<RectMask>();
        var content = Widgets.Rect("Content", view.transform).RT();
        // Stretched across the view and hung from its top edge, the content has no height of its
        // own: the fitter takes it from the ten rows.
        content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); content.Pivot = new Vector2(0.5f, 0); content.SizeDelta = Vector2.Zero;
        content.gameObject.AddComponent<LayoutGroup>(g => g.spacing = 0);
        content.gameObject.AddComponent<ContentSizeFitter>();
        for (var i = 0; i < 10; i++) Widgets.Image($"Row{i}", content, Color.white).RT().SizeDelta = new Vector2(0, 100);
        var scroll = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
        host.RunFrames(1);
        // Ten rows of 100 less the 300 in view. The normalized position runs the other way from
        // the offset: 1 is the top and 0 the end.
        Assert.Equal(700f, scroll.ScrollRange);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        host.Scroll(host.ScreenCenterOf("Canvas/View"), -3);
        host.Advance(0.5);
        // Three notches move 180, so one notch is 60. The 50 notches below would make 3000 and
        // must stop at 700.
        Assert.Equal(180f, scroll.Offset, 1);
        host.Scroll(host.ScreenCenterOf("Canvas/View"), -50);
        host.Advance(0.5);
        Assert.Equal(700f, scroll.Offset, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 1f;
        // Setting the position from code takes effect at once, with no time passing.
        Assert.Equal(0f, scroll.Offset);

        // Page Down and End under the pointer, Home back to the top
        host.MovePointer(host.ScreenCenterOf("Canvas/View"));
        host.PressKey(Key.PageDown);
        host.Advance(0.5);
        // A page is 255 of the 300 in view, so 45 of the previous page stays visible.
        Assert.Equal(255f, scroll.Offset, 1);
        host.PressKey(Key.End);
        host.Advance(0.5);
        Assert.Equal(700f, scroll.Offset, 1);
        host.PressKey(Key.Home);
        host.Advance(0.5);
        Assert.Equal(0f, scroll.Offset, 1);

        // moving the keyboard focus to a row below the view scrolls it into view
        var last = content.GetChild(9).gameObject.AddComponent<Button>();
        host.UI.Events.SetSelected(last, byKeyboard: true);
        host.Advance(0.5);
        Assert.Equal(700f, scroll.Offset, 1);
        scroll.verticalNormalizedPosition = 1f;

        // dragging a row (a button) up scrolls the list and does not press the button
        var pressed = 0;
        var row = content.GetChild(1).gameObject.AddComponent<Button>();
        row.onClick.AddListener(() => pressed++);
        // Row 1 covers 100 … 200 and is in view only because the list was set back to the top
        // above.
        var from = host.ScreenCenterOf(row.gameObject);
        host.Drag(from, from - new Vector2(0, 150));
        Assert.Equal(0, pressed);
        // The range leaves some tolerance around the 150 that the pointer moved.
        Assert.InRange(scroll.Offset, 120f, 160f);
        host.Advance(1);
        // The list may glide on after release, but must neither fall back nor pass its end.
        Assert.InRange(scroll.Offset, 120f, 700f);
    }

    [Fact]
    public void Typing_into_a_selected_field_with_input_method_text_and_backspace_over_a_surrogate_pair()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var bg = Widgets.Image("Field", canvas.transform, Color.white);
        bg.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40));
        var text = Widgets.Label("Text", bg.transform, "", 16, Color.black);
        text.RT().Stretch();
        var placeholder = Widgets.Label("Placeholder", bg.transform, "名前", 16, Color.black);
        placeholder.RT().Stretch();
        var field = bg.gameObject.AddComponent<InputField>(f => { f.textComponent = text; f.placeholder = placeholder; });
        var selected = 0;
        field.onSelect.AddListener(_ => selected++);
        // Nothing is selected yet, so the typed text must not reach the field.
        host.Type("ignored");
        Assert.Equal("", field.text);
        host.Tap("Canvas/Field");
        Assert.Equal(1, selected);
        host.Type("旅行");
        // This character takes two UTF-16 units. The single Backspace below must remove both, or
        // half a pair would stay in the text.
        host.Type("😀");
        Assert.Equal("旅行😀", field.text);
        Assert.False(placeholder.gameObject.activeSelf);
        host.PressKey(Key.Backspace);
        Assert.Equal("旅行", field.text);
        host.PressKey(Key.Left);
        host.Type("の");
        // Left put the caret between the two characters, so the new one goes in there and not at
        // the end.
        Assert.Equal("旅の行", field.text);
        // Control+A selects everything, so one Backspace empties the field and the placeholder
        // comes back.
        host.PressKey(Key.A, Key.LeftControl);
        host.PressKey(Key.Backspace);
        Assert.Equal("", field.text);
        Assert.True(placeholder.gameObject.activeSelf);
    }

    [Fact]
    public void Tab_moves_a_visible_keyboard_focus_and_enter_presses()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var pressed = new List<string>();
        foreach (var n in new[] { "One", "Two" })
        {
            var b = Widgets.Button(n, canvas.transform, n, Color.white, Color.black);
            b.RT().Place(new Vector2(0.5f, n == "One" ? 0.3f : 0.7f), new Vector2(120, 40));
            // Each pass of the loop has its own n, so every listener adds the name of its own
            // button.
            b.onClick.AddListener(() => pressed.Add(n));
        }
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        // The first Tab focuses One and the second moves on to Two, so Enter must press Two alone.
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "Two" }, pressed);
        Assert.True(host.UI.Events.KeyboardNavigated);
    }
}
