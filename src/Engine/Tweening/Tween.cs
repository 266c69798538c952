/*
 * Runs one animation from its creation to its end. The constructor registers the tween with
 * Tweens, whose Update calls Step each frame and drops the tween once that returns false. Step
 * adds up time and passes eased progress to the callback. Reaching the duration and Kill with
 * complete set both go through Finish, while a plain Kill only stops; either way an end flag turns
 * later calls into no-ops and the task completes.
 */
using Engine.Core;

namespace Engine.Tweening;

/// <summary>A value animated from a start to an end over a duration in scaled app time.</summary>
public sealed class Tween
{
    readonly Action<float> apply;
    /// <summary>
    /// Code awaiting the task is not run inline by TrySetResult, so it cannot cut into Step or
    /// Kill.
    /// </summary>
    readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Action? onComplete;
    float elapsed;
    bool started;

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Overshoot { get; private set; } = Easing.BackOvershoot;
    public string? Id { get; private set; }
    public object? Target { get; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Completes when the tween ends or is killed.</summary>
    public Task Completion => done.Task;

    /// <summary>
    /// Runs once, before the first apply; Tweens.To reads the start value here.
    /// </summary>
    internal Action? onStart;

    /// <param name="apply">receives the eased progress 0..1</param>
    public Tween(object? target, float duration, Action<float> apply)
    {
        Target = target;
        // A zero duration ends in the first Step, before the division by Duration is reached.
        Duration = Math.Max(0f, duration);
        this.apply = apply;
        Tweens.Add(this);
    }

    public Tween SetEase(Ease ease, float overshoot = Easing.BackOvershoot) { Ease = ease; Overshoot = overshoot; return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops the tween where it is; optionally jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsComplete || IsKilled) return;
        if (complete) Finish();
        else
        {
            // The last applied value stays and onComplete is not called, but waiters are still
            // released.
            IsKilled = true;
            done.TrySetResult();
        }
    }

    internal bool Step(float dt)
    {
        if (IsComplete || IsKilled) return false;
        if (!started)
        {
            started = true;
            onStart?.Invoke();
        }
        elapsed += dt;
        // The slack keeps rounding in the summed frame times from costing an extra frame.
        if (elapsed >= Duration - 1e-6f)
        {
            Finish();
            return false;
        }
        apply(Easing.Evaluate(Ease, elapsed / Duration, Overshoot));
        return true;
    }

    void Finish()
    {
        // A tween completed before its first Step must still read its start value, or it would mix
        // from the default.
        if (!started)
        {
            started = true;
            onStart?.Invoke();
        }
        // Set before the callbacks, so a Kill made from inside them returns at once instead of
        // finishing twice.
        IsComplete = true;
        apply(Easing.Evaluate(Ease, 1f, Overshoot));
        try { onComplete?.Invoke(); }
        catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
        done.TrySetResult();
    }
}
