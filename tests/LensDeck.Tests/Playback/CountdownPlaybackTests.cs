/*
 * Checks the on-screen countdown of timed video events by playing a scripted video to chosen
 * positions and reading what is visible. A CountdownHarness takes events as text
 * ("target/countFrom", with "/fx" for the edge effect) or as a list, and its PlayTo and SeekTo
 * move the position. Seen then gives "-" or the number with a look letter (L for 10 or fewer left,
 * N above), and Intensity gives the strength of the coloured edges. The later tests cover damaged
 * stored events, rendered pixels and the delayed hide, which runs on the host's clock and not on
 * the video's position.
 */
using Engine.Core;
using LensDeck.SceneBuilding;
using SkiaSharp;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class CountdownPlaybackTests
{
    /// <summary>
    /// The number is the time left rounded up: at 25.5 an event at 30 has 4.5 s left and reads 5. A
    /// window opens at target minus countFrom and closes about a millisecond before the target, so
    /// 29.998 still reads 1 and 29.999 reads nothing. Where windows overlap with different targets,
    /// the nearer target wins: at 8.5 the event 12/4 reads 4 although 30/25 is open too, and at 12
    /// the latter returns with 18.
    /// </summary>
    public static IEnumerable<object[]> Timelines() => new[]
    {
        // name, events ("target/countFrom"), what is seen when playback reaches each position ("-": nothing)
        new object[] { "one event", "30/10", "19.99=- 20=10L 25.5=5L 29=1L 29.998=1L 29.999=- 40=-" },
        new object[] { "overlapping windows", "30/10 35/10", "19.99=- 20=10L 26=4L 29.998=1L 29.999=6L 34.998=1L 34.999=-" },
        new object[] { "countFrom 0 is never shown", "5/0", "0=- 2.5=- 4.999=- 6=-" },
        new object[] { "window cut at the start", "4/10", "0=4L 0.5=4L 1=3L 3.998=1L 3.999=-" },
        new object[] { "normal look above 10 left", "30/20", "9.99=- 10=20N 15=15N 19=11N 19.5=11N 20=10L" },
        new object[] { "equal targets: the first walked stays", "30/10 30/5", "20=10L 25=5L 29.5=1L 29.999=-" },
        new object[] { "stored out of order", "50/5 12/4 30/25", "5=25N 8.5=4L 9=3L 11.5=1L 12=18N 29.5=1L 44=- 46=4L 50=-" },
    };

    /// <summary>
    /// One harness is carried through the whole row, so a point also depends on the state left by
    /// the points before it. The positions in each row must therefore rise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void Playback_shows_the_seconds_left_of_the_event_whose_window_holds_the_position(string name, string events, string timeline)
    {
        using var h = new CountdownHarness(events);
        foreach (var point in timeline.Split(' '))
        {
            // "25.5=5L" splits into the position 25.5 and the expected text "5L".
            var (at, expected) = (double.Parse(point.Split('=')[0]), point.Split('=')[1]);
            h.PlayTo(at);
            Assert.True(expected == h.Seen, $"{name}: at {at} s expected {expected}, saw {h.Seen}");
        }
    }

    /// <summary>
    /// The numbers follow the rounding up: 30 - 24.5 = 5.5 gives 6, 30 - 21.2 = 8.8 gives 9, and
    /// 28.6 and 28.3 both give 2. The second event's window runs from 55 to 60, so 57.5 gives 3,
    /// while 59.9995 has only half a millisecond left and shows nothing.
    /// </summary>
    [Fact]
    public void Pausing_keeps_the_number_and_seeks_show_or_hide_it_at_once()
    {
        using var h = new CountdownHarness("30/10 60/5");
        h.PlayTo(24.5);
        Assert.Equal("6L", h.Seen);
        h.Playback.Player.Pause();
        // Host time moves on by 3 s while the paused position stays at 24.5, so a countdown driven
        // by the clock would fail here.
        h.Playback.Host.Advance(3);
        Assert.Equal("6L", h.Seen);

        h.SeekTo(5);
        Assert.Equal("-", h.Seen);
        h.SeekTo(21.2); // back into the window after leaving it
        Assert.Equal("9L", h.Seen);
        h.SeekTo(28.6); // a jump inside the same window
        Assert.Equal("2L", h.Seen);
        h.SeekTo(28.3); // a small step back
        Assert.Equal("2L", h.Seen);
        h.SeekTo(57.5); // straight into another event's window
        Assert.Equal("3L", h.Seen);
        h.SeekTo(59.9995);
        Assert.Equal("-", h.Seen);
    }

    public static IEnumerable<object[]> FrameRates() => new[] { new object[] { 30 }, new object[] { 60 }, new object[] { 144 } };

    /// <summary>
    /// The edges rise to 0.3 at position 20 and to 0.4 at 27, hold until 35, which is 5 s past the
    /// target, and are gone half a second later. Samples are taken in the middle of a change with
    /// wide bounds and just after it with tight ones, so the same figures hold at 30, 60 and 144
    /// frames per second.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_edges_ease_in_at_10_and_3_left_linger_5_s_after_the_end_and_fade(int fps)
    {
        using var h = new CountdownHarness("30/10/fx", frameDuration: 1.0 / fps);
        var during = new List<(double at, float intensity)>();
        h.PlayTo(19.99);
        Assert.Equal(0f, h.Intensity);
        h.PlayTo(36, () => during.Add((h.Position, h.Intensity)));
        // Takes the first sample at or after the asked position, because frames rarely land on it
        // exactly. The 1e-9 absorbs rounding in the position. First throws when nothing was
        // sampled that late, so playback has to run beyond the last position asked for.
        float At(double s) => during.First(d => d.at >= s - 1e-9).intensity;

        // Each change of step is followed within 0.2 s, whatever the frame rate.
        Assert.InRange(At(20.1), 0.01f, 0.29f);
        Assert.Equal(0.3f, At(20.21), 3);
        Assert.Equal(0.3f, At(26.9), 3);
        Assert.Equal(0.4f, At(27.21), 3);
        Assert.Equal(0.4f, At(34.95), 3);
        Assert.InRange(At(35.25), 0.02f, 0.38f);
        Assert.Equal(0f, At(35.6), 3);
        // Catches an easing that overshoots 0.4 or drops below zero between the points checked
        // above.
        Assert.All(during, d => Assert.InRange(d.intensity, 0f, 0.4f + 1e-4f));
    }

    /// <summary>
    /// At 29 an event with the effect would have its edges at 0.4, so a zero here comes from the
    /// missing "/fx" and not from the moment chosen.
    /// </summary>
    [Fact]
    public void Without_the_effect_the_edges_stay_off_and_the_eyes_draw_directly()
    {
        using var h = new CountdownHarness("30/10");
        h.PlayTo(29);
        Assert.Equal("1L", h.Seen);
        Assert.Equal(0f, h.Intensity);
    }

    /// <summary>
    /// The first event ends at 10 and its edges are due to fade from 15. The second has its window
    /// from 12 to 18 and reaches 3 left at 15 as well, so a fade to zero and a rise to 0.4 start
    /// together. By 15.8 the rise must have won.
    /// </summary>
    [Fact]
    public void A_countdown_following_within_5_s_has_its_edges_back_once_the_earlier_ones_fade_is_over()
    {
        using var h = new CountdownHarness("10/5/fx 18/6/fx");
        h.PlayTo(10.5);
        Assert.Equal("-", h.Seen);
        h.PlayTo(14.9);
        Assert.Equal(0.3f, h.Intensity, 3);
        // The earlier countdown's fade (15.0 to 15.5) and this one's easing both write the edges meanwhile.
        h.PlayTo(15.8);
        Assert.Equal("3L", h.Seen);
        Assert.Equal(0.4f, h.Intensity, 3);
    }

    /// <summary>
    /// Reads the saved picture back, so what is tested is what was drawn in each eye and not only
    /// the component's values. At 5.5 an event at 7 has 1.5 s left, which reads 2.
    /// </summary>
    [Fact]
    public void Both_eyes_show_the_number_with_pink_edges()
    {
        using var h = new CountdownHarness("7/5/fx");
        h.PlayTo(5.5);
        Assert.Equal("2L", h.Seen);
        var shot = Path.Combine(ScreensDir, "countdown-goggles-2s.png");
        h.Playback.Host.SaveScreenshot(shot);
        using var bmp = SKBitmap.Decode(shot);

        var cams = (h.Playback.Transition.cameraLeft, h.Playback.Transition.cameraRight);
        var quad = Engine.Rendering.WorldCanvasQuad.Of(h.Countdown.countdownDisplay!.GetComponent<Engine.UI.Canvas>()!);
        foreach (var eye in new[] { cams.cameraLeft, cams.cameraRight })
        {
            var r = eye.pixelRect;
            // Three pixels in from the corner of the eye's own rectangle lies on the edge effect
            // and clear of the number.
            var corner = bmp.GetPixel((int)r.X + 3, (int)r.Y + 3);
            Assert.True(corner.Red > 150 && corner.Green < 120 && corner.Blue > 70, $"pink edge, got {corner}");
            var centre = eye.WorldToScreenPoint(quad.PointAt(0.5f, 0.5f), h.Playback.Host.ScreenSize);
            // A point behind the camera can also project to screen coordinates, so its depth is
            // checked before pixels are read around it.
            Assert.True(centre.Z > 0);
            // The number's pixels carry the limit colour near the centre of the canvas.
            var pinkText = 0;
            // Every second pixel of an 81 by 61 area is sampled, 41 x 31 = 1271 reads, of which
            // more than 20 must have the text colour.
            for (var dy = -40; dy <= 40; dy += 2)
                for (var dx = -30; dx <= 30; dx += 2)
                {
                    var c = bmp.GetPixel((int)centre.X + dx, (int)centre.Y + dy);
                    if (c.Red > 200 && c.Green > 100 && c.Green < 190 && c.Blue > 150) pinkText++;
                }
            Assert.True(pinkText > 20, $"the number in the {eye.name}: {pinkText} pixels");
        }
    }

    /// <summary>
    /// Climbs five directories from the test binaries; with the usual bin/configuration/framework
    /// layout this is the directory that holds "tests".
    /// </summary>
    static string ScreensDir => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../artifacts/screenshots"));

    [Fact]
    public void Taking_events_sorts_a_copy_and_leaves_the_record_and_the_file_as_stored()
    {
        // Three of the ten entries can be shown: 50/5, 12/4 and 30/25. The other seven, the null
        // among them, make up the count in the log line.
        var stored = new List<CountdownEvent?>
        {
            new() { targetTime = 50, countFrom = 5 },
            new() { targetTime = float.NaN, countFrom = 5 },
            new() { targetTime = 12, countFrom = 4 },
            null,
            new() { targetTime = 20, countFrom = float.NaN },
            new() { targetTime = -3, countFrom = 10 },
            new() { targetTime = 3e30f, countFrom = 3e30f },
            new() { targetTime = 30, countFrom = -5 },
            new() { targetTime = 30, countFrom = 25 },
            new() { targetTime = 40 },
        };
        using var h = new CountdownHarness(stored);
        var file = Path.Combine(h.Playback.Host.DataDir, "videoData.json");
        var bytes = File.ReadAllBytes(file);
        var record = h.Playback.Library[0].countdownEvents!;
        // ToList takes the snapshot now. Left lazy, the query would run again at the end and
        // compare the record with itself.
        var asRead = record.Select(e => e == null ? "null" : $"{e.targetTime}/{e.countFrom}").ToList();
        Assert.Equal(10, record.Count);

        // The copy is ordered by the start of the window (5, 8, 45) and not by target, which would
        // put 12 first.
        Assert.Equal(new[] { "30/25", "12/4", "50/5" }, h.Countdown.Events.Select(e => $"{e.targetTime}/{e.countFrom}"));
        Assert.Contains(h.Playback.App.Logs, l => l.StartsWith("countdown events not shown (no usable target or count): 7"));
        h.PlayTo(9.5);
        Assert.Equal("3L", h.Seen);
        h.PlayTo(45.5);
        Assert.Equal("5L", h.Seen);
        // Ending the video and waiting 6 s gives the way out time to run, so a write to the stored
        // data at that point would show in the two comparisons below.
        h.Playback.EndVideo();
        h.Playback.Host.Advance(6);

        Assert.Equal(asRead, h.Playback.Library[0].countdownEvents!.Select(e => e == null ? "null" : $"{e.targetTime}/{e.countFrom}"));
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_video_without_events_shows_nothing()
    {
        // The cast chooses the list constructor; a bare null would fit the text one as well.
        using var h = new CountdownHarness((IEnumerable<CountdownEvent?>?)null);
        h.PlayTo(3);
        Assert.Equal("-", h.Seen);
        Assert.Empty(h.Countdown.Events);
        // A missing list and an empty one are both accepted here.
        Assert.Empty(h.Playback.Library[0].countdownEvents ?? new());
    }

    /// <summary>
    /// The valid windows run from k*10+5 to k*10+8 and never overlap, so one answer is right at
    /// each position: 2345.5 falls in the window ending at 2348 and reads 3. The last seek lands in
    /// the final event, whose target is 3998.
    /// </summary>
    [Fact]
    public void Hundreds_of_events_with_damaged_ones_among_them_still_count_down()
    {
        var events = new List<CountdownEvent?>();
        for (var k = 0; k < 400; k++)
        {
            events.Add(new CountdownEvent { targetTime = k * 10 + 8, countFrom = 3 });
            events.Add(new CountdownEvent { targetTime = float.NaN, countFrom = k });
        }
        // Shuffles the list's own storage in place, with a fixed seed so that a failure can be
        // repeated.
        new Random(7).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events));
        using var h = new CountdownHarness(events, length: 5000);
        Assert.Equal(400, h.Countdown.Events.Count);
        h.SeekTo(2345.5);
        Assert.Equal("3L", h.Seen);
        h.PlayTo(2347.5);
        Assert.Equal("1L", h.Seen);
        h.PlayTo(2348.5);
        Assert.Equal("-", h.Seen);
        h.SeekTo(3995.2);
        Assert.Equal("3L", h.Seen);
    }

    /// <summary>
    /// The position stays at 22, inside the window, so only the hide can remove the number: it is
    /// still shown after 4.9 s and gone after 5.1 s.
    /// </summary>
    [Fact]
    public void A_delayed_hide_waits_5_s_and_a_new_countdown_cancels_it()
    {
        using var h = new CountdownHarness("30/10");
        h.PlayTo(22);
        h.Countdown.HideCountdownText().Forget("test");
        h.Playback.Player.Pause();
        h.Playback.Host.Advance(4.9);
        Assert.True(h.Shown);
        h.Playback.Host.Advance(0.2);
        Assert.False(h.Shown);

        h.Countdown.HideCountdownText().Forget("test");
        h.SeekTo(25); // the countdown starts over: the pending hide is dropped
        // Six seconds outlast the 5 s delay, so a hide that was still pending would have taken the
        // number away by now.
        h.Playback.Host.Advance(6);
        Assert.Equal("5L", h.Seen);
        Assert.Contains("HideCountdownText cancelled", h.Playback.App.Logs);
    }
}
