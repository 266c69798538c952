using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>The running tweens, advanced once per frame by the loop.</summary>
public static class Tweens
{
    static List<Tween> running => SessionState.Current.Tweens;

    internal static void Add(Tween t) => running.Add(t);

    public static void Reset() => running.Clear();

    public static int Count => running.Count;

    public static void Update()
    {
        foreach (var t in running.ToArray())
        {
            var dt = t.IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            if (!t.Step(dt)) running.Remove(t);
        }
    }

    /// <summary>Kills every running tween with the given id; returns how many.</summary>
    public static int Kill(string id, bool complete = false)
    {
        var n = 0;
        foreach (var t in running.ToArray())
            if (t.Id == id && !t.IsComplete && !t.IsKilled) { t.Kill(complete); n++; }
        running.RemoveAll(t => t.IsComplete || t.IsKilled);
        return n;
    }

    /// <summary>Kills every running tween on the given target.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in running.ToArray())
            if (ReferenceEquals(t.Target, target) && !t.IsComplete && !t.IsKilled) { t.Kill(complete); n++; }
        running.RemoveAll(t => t.IsComplete || t.IsKilled);
        return n;
    }

    public static bool IsTweening(string id) => running.Any(t => t.Id == id && !t.IsComplete && !t.IsKilled);

    public static bool IsTweeningTarget(object target) => running.Any(t => ReferenceEquals(t.Target, target) && !t.IsComplete && !t.IsKilled);

    /// <summary>A value from where it stands when the tween starts to an end value, mixed by <paramref name="lerp"/>.</summary>
    public static Tween To<T>(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp, object? target = null)
    {
        var start = default(T)!;
        var t = new Tween(target, duration, p => set(lerp(start, end, p)));
        t.onStart = () => start = get();
        return t;
    }

    /// <summary>A plain float from its current value (read when the tween starts) to an end value.</summary>
    public static Tween To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        To(get, set, end, duration, (a, b, p) => a + (b - a) * p, target);

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        To(get, set, end, duration, Vector2.Lerp, target);

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        To(get, set, end, duration, Vector3.Lerp, target);

    public static Tween To(Func<Vector4> get, Action<Vector4> set, Vector4 end, float duration, object? target = null) =>
        To(get, set, end, duration, Vector4.Lerp, target);

    /// <summary>Waits for the tween to finish or be killed. The cancellable wait resumes on the loop, never
    /// through the thread pool (a pool hop would let a busy machine stretch timed sequences by frames).</summary>
    public static Task AsTask(this Tween t, CancellationToken ct = default) =>
        ct.CanBeCanceled ? Wait.Until(() => t.IsComplete || t.IsKilled, ct) : t.Completion;
}
