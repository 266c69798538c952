namespace Engine.Core;

/// <summary>A worker made no progress for longer than its caller allows.</summary>
public sealed class StalledException(string message) : TimeoutException(message);

/// <summary>
/// Blocking work (a read of a whole file) on a thread of its own, watched from the main loop: its
/// progress is handed on once a frame, and the wait ends when the caller cancels or the work has made
/// no progress for a given stretch of loop time. A read stuck in the kernel cannot be interrupted, so
/// the thread is then left to end by itself; the caller's wait is bounded all the same.
/// </summary>
public static class WatchedWork
{
    /// <summary>How long a cancelled worker is given to stop before it is left behind.</summary>
    const double StopGraceSeconds = 2.0;

    sealed class Counter { public long Value; }

    /// <summary>
    /// Runs <paramref name="work"/>, which reports the amount done through its first argument and checks
    /// its token. Throws <see cref="OperationCanceledException"/> when <paramref name="ct"/> is cancelled,
    /// <see cref="StalledException"/> after <paramref name="stallSeconds"/> without progress, or what the
    /// work threw. <paramref name="onProgress"/> runs on the main loop whenever the amount changed.
    /// </summary>
    public static async Task<T> Run<T>(string name, Func<Action<long>, CancellationToken, T> work, Action<long>? onProgress,
        double stallSeconds, CancellationToken ct)
    {
        // The stall clock runs from the start, not from the thread's first step: a thread started late
        // on a busy machine must not lengthen the caller's bound.
        var counter = new Counter();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var token = stop.Token;
        var thread = new Thread(() =>
        {
            try
            {
                result.TrySetResult(work(n => Volatile.Write(ref counter.Value, n), token));
            }
            catch (OperationCanceledException e) { result.TrySetCanceled(e.CancellationToken); }
            catch (Exception e) { result.TrySetException(e); }
        })
        { IsBackground = true, Name = name };
        thread.Start();

        long seen = -1;
        var since = Time.unscaledTime;
        // At least one frame passes, so a progress line set just before the work is drawn even when
        // the work is done at once.
        do
        {
            await Wait.NextFrame();
            if (result.Task.IsCompleted) break;
            if (ct.IsCancellationRequested)
            {
                stop.Cancel();
                await StopAwhile(result.Task);
                throw new OperationCanceledException(ct);
            }
            var now = Volatile.Read(ref counter.Value);
            if (now != seen)
            {
                seen = now;
                since = Time.unscaledTime;
                if (now > 0) onProgress?.Invoke(now);
            }
            else if (Time.unscaledTime - since >= stallSeconds)
            {
                stop.Cancel();
                throw new StalledException($"{name}: no progress for {stallSeconds:0.#} s after {Math.Max(0, now)} bytes");
            }
        } while (!result.Task.IsCompleted);
        return await result.Task;
    }

    /// <summary>Gives a cancelled worker a moment to stop (so that it removes what it wrote), bounded.</summary>
    static async Task StopAwhile(Task task)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && real.Elapsed.TotalSeconds < StopGraceSeconds) await Wait.NextFrame();
    }
}
