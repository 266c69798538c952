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
    }

    static List<Pending> pending => SessionState.Current.Waits;

    static Task Add(Func<bool> done, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var p = new Pending { Tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), Done = done };
        if (ct.CanBeCanceled) p.Registration = ct.Register(() => p.Tcs.TrySetCanceled(ct));
        pending.Add(p);
        return p.Tcs.Task;
    }

    /// <summary>Completes once the scaled app time has advanced by the given seconds.</summary>
    public static Task Seconds(double seconds, CancellationToken ct = default)
    {
        var due = Time.TimeExact + seconds;
        return Add(() => Time.TimeExact >= due - 1e-9, ct);
    }

    public static Task SecondsRealtime(double seconds, CancellationToken ct = default)
    {
        var due = Time.UnscaledTimeExact + seconds;
        return Add(() => Time.UnscaledTimeExact >= due - 1e-9, ct);
    }

    /// <summary>Completes at the start of the next frame.</summary>
    public static Task NextFrame(CancellationToken ct = default)
    {
        var frame = Time.frameCount;
        return Add(() => Time.frameCount > frame, ct);
    }

    /// <summary>Completes on the first frame at which the condition holds.</summary>
    public static Task Until(Func<bool> condition, CancellationToken ct = default) => Add(condition, ct);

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
