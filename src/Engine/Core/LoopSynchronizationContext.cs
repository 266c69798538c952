using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>Carries <c>await</c> continuations back onto the main loop; any thread may post.</summary>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();
    readonly AutoResetEvent posted = new(false);
    public int LoopThreadId { get; }

    public LoopSynchronizationContext() => LoopThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        posted.Set();
        LoopWake.Now();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == LoopThreadId) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(_ => { try { d(state); } finally { done.Set(); } }, null);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    public bool HasWork => !queue.IsEmpty;

    /// <summary>Blocks up to the given time until something is posted.</summary>
    public bool WaitForWork(TimeSpan timeout) => !queue.IsEmpty || posted.WaitOne(timeout);

    /// <summary>Runs what is queued now, and what those callbacks queue in turn, up to a bound.</summary>
    public int RunPending(int max = 100_000)
    {
        var n = 0;
        while (n < max && queue.TryDequeue(out var item))
        {
            n++;
            try { item.Item1(item.Item2); }
            catch (Exception e) { Log.Error($"unhandled error on the main loop: {e}"); }
        }
        return n;
    }
}
