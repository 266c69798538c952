/*
 * Checks the JSON file in which the host describes the widgets on screen. Each test names the file
 * first, builds a screen and runs the host until the file appears or a limit is reached. One test
 * covers what is listed, in which coordinates, and how a later change gets into the file. The
 * other keeps the screen changing on every frame and expects the file to be written and rewritten
 * all the same.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class WidgetDumpTests
{
    /// <summary>
    /// Parsing throws on incomplete JSON, so a poll that met a half-written file would fail the
    /// test.
    /// </summary>
    static JsonElement[] Read(string file) => JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.EnumerateArray().ToArray();

    [Fact]
    public void The_dump_lists_what_shows_in_window_pixels_and_follows_changes_once_settled()
    {
        using var host = new HeadlessHost(640, 360);
        var file = Path.Combine(host.Root, "ui.json");
        host.DumpWidgetsTo(file);
        var canvas = Widgets.Canvas("Screen", 0, new Vector2(1280, 720));
        var ok = Widgets.Button("OK", canvas.transform, "決定", Color.white, Color.black);
        ok.RT().Place(new Vector2(0, 0), new Vector2(200, 40), new Vector2(100, 50));
        var hidden = Widgets.Label("Hidden", canvas.transform, "見えない", 14, Color.white);
        hidden.gameObject.SetActive(false);
        var (list, rows) = Widgets.VerticalScrollList("List", canvas.transform, 200, 0, 0);
        // The view is 100 high and each row prefers 50, so exactly two of the ten rows show.
        list.rectTransform.Place(new Vector2(0, 0), new Vector2(400, 100), new Vector2(0, 200));
        for (var i = 0; i < 10; i++)
        {
            var row = Widgets.Label("Row", rows, $"行{i}", 14, Color.white);
            row.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = 50);
        }

        Assert.True(host.RunUntil(() => File.Exists(file), 30));
        var all = Read(file);
        // Single also fails when a path is missing or listed twice. The rows below share one path
        // and are therefore filtered with Where.
        var button = all.Single(e => e.GetProperty("path").GetString() == "Screen/OK");
        // the canvas is scaled from 1280x720 to the 640x360 window
        Assert.Equal((50, 25, 100, 20), (button.GetProperty("rect").GetProperty("x").GetInt32(), button.GetProperty("rect").GetProperty("y").GetInt32(),
            button.GetProperty("rect").GetProperty("width").GetInt32(), button.GetProperty("rect").GetProperty("height").GetInt32()));
        Assert.True(button.GetProperty("interactable").GetBoolean());
        Assert.Contains(all, e => e.GetProperty("path").GetString() == "Screen/OK/Text" && e.GetProperty("text").GetString() == "決定");
        Assert.DoesNotContain(all, e => e.GetProperty("path").GetString() == "Screen/Hidden");
        // rows scrolled out of the list's view are not listed
        Assert.Equal(new[] { "行0", "行1" }, all.Where(e => e.GetProperty("path").GetString() == "Screen/List/Content/Row").Select(e => e.GetProperty("text").GetString()));

        // Both changes are made with no frame between them, so the dump that first lists Hidden
        // must also hold the button's new state.
        ok.interactable = false;
        hidden.gameObject.SetActive(true);
        Assert.True(host.RunUntil(() => Read(file).Any(e => e.GetProperty("path").GetString() == "Screen/Hidden"), 30));
        Assert.False(Read(file).Single(e => e.GetProperty("path").GetString() == "Screen/OK").GetProperty("interactable").GetBoolean());
        // No temporary file may be left beside the dump once it is written.
        Assert.Empty(Directory.GetFiles(host.Root, "*.tmp"));
    }

    /// <summary>
    /// Changes its label on every Update, so the screen is different in each frame and has no quiet
    /// moment to wait for.
    /// </summary>
    sealed class RunningClock : Component
    {
        public Label label = null!;
        int frame;
        protected internal override void Update() => label.text = $"{frame++}";
    }

    [Fact]
    public void A_screen_that_never_settles_is_still_written()
    {
        using var host = new HeadlessHost(640, 360);
        var file = Path.Combine(host.Root, "ui.json");
        host.DumpWidgetsTo(file);
        var canvas = Widgets.Canvas("Screen", 0, new Vector2(1280, 720));
        var clock = Widgets.Label("Clock", canvas.transform, "", 14, Color.white);
        clock.gameObject.AddComponent<RunningClock>(c => c.label = clock);

        Assert.True(host.RunUntil(() => File.Exists(file), 30));
        var first = Read(file).Single(e => e.GetProperty("path").GetString() == "Screen/Clock").GetProperty("text").GetString();
        // A second, different text proves that the file keeps being rewritten, not written just
        // once.
        Assert.True(host.RunUntil(() => Read(file).Single(e => e.GetProperty("path").GetString() == "Screen/Clock").GetProperty("text").GetString() != first, 30));
    }
}
