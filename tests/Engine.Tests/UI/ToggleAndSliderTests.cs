/*
 * Drives Toggle and Slider with simulated pointer input in a headless 800 by 600 host and checks
 * the values and events that come out. Each test builds its own host and canvas, adds listeners
 * that write to a list, and runs a frame before the first input. The lists record order as well as
 * content, so they also show events that are missing, repeated or out of turn.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class ToggleAndSliderTests
{
    [Fact]
    public void A_tap_flips_a_toggle_and_its_check_mark_and_a_silent_set_raises_nothing()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var row = Widgets.Image("Row", canvas.transform, Color.white);
        row.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40));
        var mark = Widgets.Image("Mark", row.transform, Color.black);
        var toggle = row.gameObject.AddComponent<Toggle>(t => t.graphic = mark);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        host.RunFrames(1);
        Assert.False(mark.gameObject.activeSelf);
        host.Tap(row.gameObject);
        Assert.True(toggle.isOn);
        Assert.True(mark.gameObject.activeSelf);
        // The silent set still has to update the check mark; the single entry in seen shows that
        // the listener heard only the tap.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(mark.gameObject.activeSelf);
        Assert.Equal(new[] { true }, seen);
        toggle.interactable = false;
        // The toggle is off at this point, so a tap that got through would turn it on.
        host.Tap(row.gameObject);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_its_value_between_begin_and_end()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var bar = Widgets.Image("Bar", canvas.transform, Color.white);
        bar.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        var slider = bar.gameObject.AddComponent<Slider>(s => { s.minValue = 0; s.maxValue = 10; });
        var events = new List<string>();
        slider.onBeginDrag.AddListener(() => events.Add("begin"));
        slider.onEndDrag.AddListener(() => events.Add("end"));
        slider.onValueChanged.AddListener(v => events.Add($"{v:0.#}"));
        host.RunFrames(1);
        // The bar is 400 wide and centred, so it spans x 200 to 600. Pressing at 300 is a quarter
        // along, 2.5 of 10, and releasing at 500 is three quarters, 7.5.
        host.Drag(new Vector2(300, 300), new Vector2(500, 300));
        Assert.Equal(7.5f, slider.value, 2);
        Assert.Equal("begin", events.First(e => e is "begin" or "end"));
        Assert.Equal("end", events.Last());
        // The press already sets the value, so the first change arrives before "begin".
        Assert.Equal("2.5", events[0]);
        // A value beyond maxValue is clamped to 10, which makes the normalized value 1.
        slider.value = 40;
        Assert.Equal(10f, slider.value);
        Assert.Equal(1f, slider.normalizedValue);
    }

    /// <summary>A begun drag is told its end exactly once: on the release, or when the slider is hidden or made
    /// inert first (the release then reaches no slider, and its owner would be left mid-drag).</summary>
    [Theory]
    [InlineData("released")]
    [InlineData("hidden")]
    [InlineData("hidden and shown again")]
    [InlineData("made inert")]
    public void A_begun_drag_always_ends_once(string how)
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var bar = Widgets.Image("Bar", canvas.transform, Color.white);
        bar.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        var slider = bar.gameObject.AddComponent<Slider>();
        var events = new List<string>();
        slider.onBeginDrag.AddListener(() => events.Add("begin"));
        slider.onEndDrag.AddListener(() => events.Add("end"));
        host.RunFrames(1);
        host.MovePointer(new Vector2(300, 300));
        host.PointerDown();
        host.MovePointer(new Vector2(340, 300));
        // The move of 40 is enough to begin the drag, and nothing has ended it while the button is
        // down.
        Assert.Equal(new[] { "begin" }, events);
        // StartsWith matches both hidden cases; the second is shown again on the next line with
        // the button still held. "released" matches none of the three conditions and ends by
        // PointerUp alone.
        if (how.StartsWith("hidden")) bar.gameObject.SetActive(false);
        if (how == "hidden and shown again") bar.gameObject.SetActive(true);
        if (how == "made inert") slider.interactable = false;
        // In the interrupted cases the drag is already over, so neither this move nor the release
        // may add another "begin" or "end".
        host.MovePointer(new Vector2(380, 300));
        host.PointerUp();
        Assert.Equal(new[] { "begin", "end" }, events);
    }
}
