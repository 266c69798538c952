/*
 * Runs two widgets, a dropdown and a video image, in a headless host without a window. Each test
 * builds a canvas, runs a frame so that the widgets settle, then acts on them and checks their
 * state. The dropdown is driven by taps through its popup and blocker. The video image is judged
 * by the canvas version, which shows whether it repainted, and by pixels in a screenshot.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Media;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in the same xunit collection don't run in parallel with each other.
/// </summary>
[Collection("Scene")]
public sealed class DropdownAndVideoImageTests
{
    [Fact]
    public void A_dropdown_opens_its_rows_selects_by_tap_and_closes_on_the_blocker()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var blocker = Widgets.Image("Blocker", canvas.transform, Color.clear);
        blocker.RT().Stretch();
        var blockerButton = blocker.gameObject.AddComponent<Button>();
        var box = Widgets.Image("Box", canvas.transform, Color.white);
        box.RT().Place(new Vector2(0, 0), new Vector2(200, 40), new Vector2(20, 20));
        var caption = Widgets.Label("Caption", box.transform, "", 14, Color.black);
        var popup = Widgets.Image("Popup", canvas.transform, Color.white);
        popup.RT().Place(new Vector2(0, 0), new Vector2(200, 120), new Vector2(20, 70));
        popup.gameObject.AddComponent<LayoutGroup>();
        var dropdown = box.gameObject.AddComponent<Dropdown>(d =>
        {
            d.options.AddRange(new[] { "5秒", "10秒", "30秒" });
            d.captionText = caption; d.popup = popup.gameObject; d.blocker = blocker.gameObject;
            // Called for an option to build its row. The row's object is named after the option
            // text, which the check on the popup's children relies on.
            d.itemFactory = (parent, text, selected) =>
            {
                var row = Widgets.Button(text, parent, text, selected ? Color.black : Color.white, Color.black);
                row.gameObject.AddComponent<LayoutElement>(l => l.preferredHeight = 40);
                return row;
            };
        });
        // The blocker covers the canvas, so a tap that misses the popup closes the dropdown
        // without choosing anything.
        blockerButton.onClick.AddListener(dropdown.Hide);
        var seen = new List<int>();
        dropdown.onValueChanged.AddListener(seen.Add);
        host.RunFrames(1);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal("5秒", caption.text);

        host.Tap(box.gameObject);
        Assert.True(dropdown.IsOpen);
        Assert.Equal(new[] { "5秒", "10秒", "30秒" }, popup.transform.Children.Select(c => c.gameObject.name));
        host.Tap(popup.transform.GetChild(2).gameObject);
        Assert.False(dropdown.IsOpen);
        Assert.False(blocker.gameObject.activeSelf);
        Assert.Equal((2, "30秒", "30秒"), (dropdown.value, dropdown.SelectedText, caption.text));

        host.Tap(box.gameObject);
        // x 700 is far to the right of the 200-wide box and popup, so the tap reaches the blocker.
        host.TapAt(new Vector2(700, 500));
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.value);

        // Three options allow 0 to 2, so 99 is ignored and the value stays 2.
        dropdown.value = 99;
        Assert.Equal(2, dropdown.value);
        dropdown.SetValueWithoutNotify(0);
        // Only the tap on the third row was reported: the rejected 99 and the silent set added
        // nothing, although the silent set still updates the caption.
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal("5秒", caption.text);
    }

    [Fact]
    public void A_video_image_repaints_only_for_a_new_frame_and_letterboxes_it()
    {
        using var host = new HeadlessHost(400, 300);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(400, 300));
        var holder = Widgets.Rect("Video", canvas.transform);
        holder.RT().Place(new Vector2(0, 0), new Vector2(400, 300));
        var image = holder.AddComponent<VideoImage>();
        var frame = new VideoFrameBuffer(40, 10);
        image.source = frame;
        host.RunFrames(1);
        var painted = canvas.Version;
        // Three frames without new video must leave the version unchanged.
        host.RunFrames(3);
        Assert.Equal(painted, canvas.Version);

        var red = new byte[40 * 10 * 4];
        for (var i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
        // The last argument is the row length in bytes: 40 pixels of 4 bytes make 160.
        frame.WriteRgba(red, 40, 10, 160);
        host.RunFrames(1);
        Assert.True(canvas.Version > painted);
        var path = Path.Combine(host.Root, "video.png");
        host.SaveScreenshot(path);
        using var shot = SKBitmap.Decode(path);
        // a 4:1 picture in a 4:3 box: red across the middle, nothing drawn above it
        Assert.Equal(new SKColor(255, 0, 0), shot.GetPixel(200, 150));
        // The 40 by 10 picture scales by 10 to 400 by 100 and is centred, so it fills rows 100 to
        // 199; row 40 is in the band above.
        Assert.Equal(SKColors.Black, shot.GetPixel(200, 40));

        // Clearing also counts as a new frame, so one more run is enough to repaint.
        frame.ClearToBlack();
        host.RunFrames(1);
        host.SaveScreenshot(path);
        using var cleared = SKBitmap.Decode(path);
        Assert.Equal(SKColors.Black, cleared.GetPixel(200, 150));
    }
}
