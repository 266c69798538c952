using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class WindowArrangementTests
{
    static readonly MonitorArea[] Two = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 720) };

    public static IEnumerable<object?[]> Cases() => new[]
    {
        // saved (x, y, w, h) or null, monitor asked for, expected (x, y, w, h), monitor, problem expected
        new object?[] { null, null, (320, 180, 1280, 720), 0, false },
        new object?[] { (100, 50, 1000, 700), null, (100, 50, 1000, 700), 0, false },
        new object?[] { (2000, 10, 1000, 600), null, (2000, 10, 1000, 600), 1, false },
        // grown over the edge of its monitor: pulled back inside
        new object?[] { (1200, 600, 1000, 700), null, (920, 380, 1000, 700), 0, false },
        // larger than the monitor it is on: as large as the monitor
        new object?[] { (1950, 0, 1800, 1000), null, (1920, 0, 1280, 720), 1, false },
        // its monitor is gone: centred on the first
        new object?[] { (4000, 100, 1000, 700), null, (460, 190, 1000, 700), 0, false },
        // below the smallest size the window allows
        new object?[] { (0, 0, 300, 200), null, (0, 0, 800, 600), 0, false },
        // a monitor asked for: centred there with the saved size, unless the saved place is on it
        new object?[] { (100, 50, 1000, 700), 1, (2060, 10, 1000, 700), 1, false },
        new object?[] { (2000, 10, 1000, 600), 1, (2000, 10, 1000, 600), 1, false },
        new object?[] { null, 1, (1920, 0, 1280, 720), 1, false },
        // a monitor that is not there: told, and as if none had been asked for
        new object?[] { (100, 50, 1000, 700), 2, (100, 50, 1000, 700), 0, true },
        new object?[] { null, -1, (320, 180, 1280, 720), 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_left_when_that_still_fits(
        (int, int, int, int)? saved, int? monitor, (int x, int y, int w, int h) expected, int expectedMonitor, bool told)
    {
        var placement = saved is var (x, y, w, h) ? new WindowPlacement { x = x, y = y, width = w, height = h } : null;
        var (place, on, problem) = WindowArrangement.Choose(placement, Two, monitor, 1280, 720, 800, 600);
        Assert.Equal(expected, (place.x, place.y, place.width, place.height));
        Assert.Equal(expectedMonitor, on);
        Assert.Equal(told, problem != null);
    }

    [Fact]
    public void A_placement_file_that_cannot_be_used_is_ignored_and_a_saved_one_reads_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "placement-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "window.json");
            Assert.Null(WindowPlacement.Load(path));
            foreach (var bad in new[] { "{\"x\": 1", "[]", "{\"x\": 1, \"y\": 2}", "{\"width\": \"wide\"}" })
            {
                File.WriteAllText(path, bad);
                Assert.Null(WindowPlacement.Load(path));
            }
            Assert.True(new WindowPlacement { x = -10, y = 20, width = 1000, height = 700 }.Save(path));
            var back = WindowPlacement.Load(path)!;
            Assert.Equal((-10, 20, 1000, 700), (back.x, back.y, back.width, back.height));
        }
        finally { Directory.Delete(dir, true); }
    }

    public static IEnumerable<object?[]> SpanCases() => new[]
    {
        // monitors (x,y,w,h ; ...), goggles, mirror, expected union, goggles' and mirror's rectangles in the window, or the problem's start
        new object?[] { "0,0,1920,1080;1920,0,1920,1080", 0, 1, "3840x1080+0+0", "1920x1080+0+0", "1920x1080+1920+0", null },
        // mirror on the left of the glasses
        new object?[] { "0,0,1920,1080;1920,0,1920,1080", 1, 0, "3840x1080+0+0", "1920x1080+1920+0", "1920x1080+0+0", null },
        // stacked, the glasses below
        new object?[] { "0,0,1280,720;0,720,1920,1080", 1, 0, "1920x1800+0+0", "1920x1080+0+720", "1280x720+0+0", null },
        // different heights side by side, on a desktop that does not start at 0
        new object?[] { "-1280,200,1280,720;0,0,3840,1080", 1, 0, "5120x1080-1280+0", "3840x1080+1280+0", "1280x720+0+200", null },
        // a third monitor between them is covered by the union but drawn by neither
        new object?[] { "0,0,1920,1080;1920,0,1920,1080;3840,0,1920,1080", 0, 2, "5760x1080+0+0", "1920x1080+0+0", "1920x1080+3840+0", null },
        // one monitor missing, or one asked for twice
        new object?[] { "0,0,1920,1080", 0, 1, null, null, null, "mirror monitor 1 is not there: there is only monitor 0" },
        new object?[] { "0,0,1920,1080;1920,0,1920,1080", 2, 0, null, null, null, "goggles monitor 2 is not there: the monitors are 0 to 1" },
        new object?[] { "", 0, 1, null, null, null, "mirror monitor 1 is not there: no monitor was found" },
        new object?[] { "0,0,1920,1080;1920,0,1920,1080", 1, 1, null, null, null, "mirror monitor 1 is the goggles monitor" },
        new object?[] { "0,0,1920,1080;1920,0,1920,1080", 0, -1, null, null, null, "mirror monitor -1 is not there" },
    };

    [Theory]
    [MemberData(nameof(SpanCases))]
    public void A_window_over_two_monitors_covers_their_union_and_knows_where_each_lies_in_it(
        string monitors, int goggles, int mirror, string? union, string? main, string? second, string? problem)
    {
        var list = monitors.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => m.Split(',').Select(int.Parse).ToArray()).Select(v => new MonitorArea(v[0], v[1], v[2], v[3])).ToList();
        var (span, told) = WindowArrangement.Span(list, goggles, mirror);
        if (problem != null)
        {
            Assert.Null(span);
            Assert.StartsWith(problem, told);
            return;
        }
        Assert.Null(told);
        Assert.Equal((union, main, second), (span!.Union.ToString(), span.Main.ToString(), span.Second.ToString()));
    }
}
