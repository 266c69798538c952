using Engine.Hosting;

namespace Engine.Core;

/// <summary>Awaitable waits that complete on the main loop: a delay, the next frame, a condition.</summary>
public static class Wait
{
    internal sealed class Pending
    {
        public required TaskCompletionSource Tcs;
        public required Func<bool> Done;
        public CancellationTokenRegistration Registration;
        /// <summary>When the wait is due, in app time or in real time; neither for a condition.</summary>
        public double? DueApp, DueReal;
        /// <summary>Due at the very next frame.</summary>
        public bool NextFrame;
    }

    static List<Pending> pending => SessionState.Current.Waits;

    static Task Add(Func<bool> done, CancellationToken ct, double? dueApp = null, double? dueReal = null, bool nextFrame = false)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var p = new Pending { Tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), Done = done, DueApp = dueApp, DueReal = dueReal, NextFrame = nextFrame };
        if (ct.CanBeCanceled) p.Registration = ct.Register(() => p.Tcs.TrySetCanceled(ct));
        pending.Add(p);
        return p.Tcs.Task;
    }

    /// <summary>Completes once the scaled app time has advanced by the given seconds.</summary>
    public static Task Seconds(double seconds, CancellationToken ct = default)
    {
        var due = Time.TimeExact + seconds;
        return Add(() => Time.TimeExact >= due - 1e-9, ct, dueApp: due);
    }

    public static Task SecondsRealtime(double seconds, CancellationToken ct = default)
    {
        var due = Time.UnscaledTimeExact + seconds;
        return Add(() => Time.UnscaledTimeExact >= due - 1e-9, ct, dueReal: due);
    }

    /// <summary>Completes at the start of the next frame.</summary>
    public static Task NextFrame(CancellationToken ct = default)
    {
        var frame = Time.frameCount;
        return Add(() => Time.frameCount > frame, ct, nextFrame: true);
    }

    /// <summary>Completes on the first frame at which the condition holds.</summary>
    public static Task Until(Func<bool> condition, CancellationToken ct = default) => Add(condition, ct);

    /// <summary>
    /// What the pending waits need of a loop that would rather sleep: a frame at once (a next-frame wait), real
    /// seconds until the first timed one is due (null: none), and whether conditions wait (checked now and then).
    /// </summary>
    internal static (bool nextFrame, double? dueIn, bool conditions) Outlook()
    {
        var nextFrame = false;
        var conditions = false;
        double? dueIn = null;
        var scale = Time.timeScale;
        foreach (var p in pending)
        {
            if (p.Tcs.Task.IsCompleted) { nextFrame = true; continue; }
            if (p.NextFrame) nextFrame = true;
            else if (p.DueReal is { } r) dueIn = Math.Min(dueIn ?? double.MaxValue, r - Time.UnscaledTimeExact);
            else if (p.DueApp is { } a) { if (scale > 0) dueIn = Math.Min(dueIn ?? double.MaxValue, (a - Time.TimeExact) / scale); }
            else conditions = true;
        }
        return (nextFrame, dueIn, conditions);
    }

    /// <summary>Checked once per frame by the loop.</summary>
    internal static void Tick()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            bool done;
            if (p.Tcs.Task.IsCompleted) done = true;
            else
            {
                try { done = p.Done(); }
                catch (Exception e) { p.Tcs.TrySetException(e); done = true; }
                if (done) p.Tcs.TrySetResult();
            }
            if (!done) continue;
            p.Registration.Dispose();
            pending.RemoveAt(i--);
        }
    }
}
