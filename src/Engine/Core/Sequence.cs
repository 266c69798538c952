namespace Engine.Core;

/// <summary>Starting asynchronous sequences that nobody awaits.</summary>
public static class Sequence
{
    /// <summary>Lets a sequence run on alone; a failure is logged and ends only that sequence.</summary>
    public static async void Forget(this Task task, string? what = null)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error($"{what ?? "sequence"} failed: {e}"); }
    }

    public static void Run(Func<Task> sequence, string? what = null)
    {
        Task t;
        try { t = sequence(); }
        catch (Exception e) { Log.Error($"{what ?? "sequence"} failed: {e}"); return; }
        t.Forget(what);
    }
}
