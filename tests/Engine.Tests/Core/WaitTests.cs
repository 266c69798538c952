/*
 * Checks how awaited waits end when a headless host steps time by hand. Each test makes its own
 * host, starts sequences or bare waits without awaiting them, moves the host by seconds or frames,
 * and then reads what was recorded. The order matters: a sequence runs up to its first wait when
 * called, and the later parts run while the host steps.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because Time and Wait are
/// static state shared between tests.
/// </summary>
[Collection("Scene")]
public sealed class WaitTests
{
    [Fact]
    public void Delays_end_exactly_on_the_virtual_clock_and_await_resumes_on_the_loop()
    {
        using var host = new HeadlessHost();
        var loopThread = Environment.CurrentManagedThreadId;
        var times = new List<(double, int)>();
        async Task Sequence()
        {
            await Wait.Seconds(2);
            times.Add((host.Now, Environment.CurrentManagedThreadId));
            await Wait.Seconds(1);
            times.Add((host.Now, Environment.CurrentManagedThreadId));
        }
        Sequence().Forget();
        host.Advance(1.99);
        Assert.Empty(times);
        // The clock goes from 1.99 to 3.99 in one call, past both ends. The recorded 2.0 and 3.0
        // show that each resume sees its own due time, not the end of the advance.
        host.Advance(2.0);
        Assert.Equal(2, times.Count);
        Assert.Equal(2.0, times[0].Item1, 3);
        Assert.Equal(3.0, times[1].Item1, 3);
        Assert.All(times, t => Assert.Equal(loopThread, t.Item2));
    }

    [Fact]
    public void Next_frame_and_condition_waits()
    {
        using var host = new HeadlessHost();
        var flag = false;
        var frames = new List<int>();
        async Task Seq()
        {
            frames.Add(Time.frameCount);
            await Wait.NextFrame();
            frames.Add(Time.frameCount);
            await Wait.Until(() => flag);
            frames.Add(Time.frameCount);
        }
        host.RunFrames(1);
        Seq().Forget();
        host.RunFrames(3);
        // Two entries after three frames: the condition is still false, so the sequence is held
        // before its third.
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
        flag = true;
        host.RunFrames(1);
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void A_destroyed_component_cancels_its_waits_and_a_failing_sequence_is_logged_alone()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("x").AddComponent<Probe>();
        var reached = false;
        async Task Waiting() { await Wait.Seconds(1, c.destroyCancellationToken); reached = true; }
        async Task Failing() { await Wait.NextFrame(); throw new InvalidOperationException("boom"); }
        var otherDone = false;
        async Task Other() { await Wait.Seconds(0.5); otherDone = true; }
        Waiting().Forget("waiting");
        Failing().Forget("failing");
        Other().Forget("other");
        // Destroyed before the clock moves. The advance then runs past the 1 s wait, so only the
        // cancelled token keeps reached false.
        c.gameObject.Destroy();
        host.Advance(2);
        Assert.False(reached);
        Assert.True(otherDone);
        Assert.Contains(host.LogMessages, m => m.StartsWith("failing failed") && m.Contains("boom"));
    }

    sealed class Probe : Component { }

    [Fact]
    public void The_pending_waits_tell_a_sleeping_loop_when_it_must_step_again()
    {
        using var host = new HeadlessHost();
        Assert.Equal((false, (double?)null, false), Wait.Outlook());
        using var cancel = new CancellationTokenSource();
        _ = Wait.Seconds(2, cancel.Token);
        _ = Wait.SecondsRealtime(3, cancel.Token);
        var (nextFrame, dueIn, conditions) = Wait.Outlook();
        Assert.False(nextFrame);
        Assert.False(conditions);
        Assert.Equal(2, dueIn!.Value, 3);
        // app time runs at half speed: the app-time wait is 4 real seconds off, the real-time one 3
        Time.timeScale = 0.5f;
        try { Assert.Equal(3, Wait.Outlook().dueIn!.Value, 3); }
        finally { Time.timeScale = 1; }
        _ = Wait.Until(() => false, cancel.Token);
        Assert.True(Wait.Outlook().conditions);
        _ = Wait.NextFrame(cancel.Token);
        Assert.True(Wait.Outlook().nextFrame);
        cancel.Cancel();
        // The cancelled waits are given one frame to leave the pending set before it is read.
        host.RunFrames(1);
        Assert.Equal((false, (double?)null, false), Wait.Outlook());
    }
}
