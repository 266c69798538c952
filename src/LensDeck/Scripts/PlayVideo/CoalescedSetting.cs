using Engine.Core;

namespace LensDeck;

/// <summary>
/// A setting that a drag changes every frame: an unchanged value is not written, changes close together
/// are written together (at most once an <see cref="interval"/>), and <see cref="Flush"/> writes what is
/// left (a panel closing). <see cref="Stored"/> tells whether the last write went through.
/// </summary>
public sealed class CoalescedSetting
{
    readonly Func<float, StoreResult> save;
    readonly float interval;
    float? unstored;
    float storedValue = float.NaN;
    float lastStoreTime = float.NegativeInfinity;

    public event Action<float, bool>? Stored;

    public CoalescedSetting(Func<float, StoreResult> save, float interval)
    {
        this.save = save;
        this.interval = interval;
    }

    public bool IsPending => unstored.HasValue;

    public void Request(float value)
    {
        if (value == storedValue) { unstored = null; return; }
        unstored = value;
        Tick();
    }

    /// <summary>Called every frame: writes a waiting value once the interval has passed.</summary>
    public void Tick()
    {
        if (unstored.HasValue && Time.unscaledTime - lastStoreTime >= interval) Flush();
    }

    public void Flush()
    {
        if (!unstored.HasValue) return;
        var v = unstored.Value;
        unstored = null;
        lastStoreTime = Time.unscaledTime;
        var ok = save(v) == StoreResult.Done;
        if (ok) storedValue = v;
        Stored?.Invoke(v, ok);
    }
}
