using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>A still window sleeps instead of stepping 60 times a second, and wakes for what needs it.</summary>
[Collection("Scene")]
public sealed class WindowSleepTests
{
    [Fact]
    public void A_still_screen_sleeps_until_a_timed_wait_is_due_or_work_is_posted_from_another_thread()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh (xvfb-run)");
        using var host = new WindowHost(Engine.Platform.AppIdentity.Unnamed with { Name = "sleep test" }, 320, 240);
        var canvas = Widgets.Canvas("List", 0);
        Widgets.Image("Back", canvas.transform, new Color(0.2f, 0.3f, 0.4f)).RT().Stretch();
        for (var i = 0; i < 20; i++) Assert.True(host.RunOnce());

        // A timed wait ends on time although hardly any steps run meanwhile: 60 a second would be 72; a sleeping
        // loop takes a few, also on a loaded machine. A passing stir (another process's burst, a late event) can
        // keep one wait awake, so the loop gets three tries; a loop that never sleeps fails them all.
        var clock = Stopwatch.StartNew();
        var tries = new List<(double endedAt, long steps)>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var started = clock.Elapsed.TotalSeconds;
            var steps = host.Steps;
            var wait = Wait.Seconds(1.2);
            double? endedAt = null;
            while (clock.Elapsed.TotalSeconds - started < 10 && endedAt == null)
            {
                Assert.True(host.RunOnce());
                if (wait.IsCompleted) endedAt = clock.Elapsed.TotalSeconds - started;
            }
            Assert.NotNull(endedAt);
            Assert.InRange(endedAt!.Value, 1.1, 1.2 + WindowHost.MaxSleepSeconds + 1.5);
            tries.Add((endedAt.Value, host.Steps - steps));
            if (host.Steps - steps <= 24) break;
        }
        Assert.True(tries[^1].steps is >= 1 and <= 24, $"steps over each 1.2 s wait: {string.Join(", ", tries.Select(t => t.steps))}");

        // Work posted by another thread is run at once, not at the end of the sleep.
        var context = SynchronizationContext.Current!;
        for (var i = 0; i < 5; i++) Assert.True(host.RunOnce());
        var ran = new ManualResetEventSlim();
        double? postedAt = null, ranAt = null;
        using var timer = new Timer(_ =>
        {
            postedAt = clock.Elapsed.TotalSeconds;
            context.Post(_ => { ranAt = clock.Elapsed.TotalSeconds; ran.Set(); }, null);
        });
        timer.Change(TimeSpan.FromMilliseconds(50), Timeout.InfiniteTimeSpan);
        while (!ran.IsSet && clock.Elapsed.TotalSeconds < 20) Assert.True(host.RunOnce());
        Assert.True(ran.IsSet);
        Assert.InRange(ranAt!.Value - postedAt!.Value, 0, WindowHost.MaxSleepSeconds * 0.6);
    }
}
