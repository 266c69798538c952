using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The head's rotation rate from timed attitudes: the turn from the newest reading back to the last one
/// at least <see cref="WindowSeconds"/> older, divided by the time between them (never by less than the
/// window). Readings that arrive close together with a little noise on them so never add up to a fast turn.
/// </summary>
public sealed class RotationRateMeter
{
    /// <summary>Two 60 Hz frames: a tracker's ±0.5° of noise reads as up to 60°/s over one frame, which a slow
    /// look on top of it would carry past a shake threshold of about 72°/s; over two it stays near 30°/s.</summary>
    public const double WindowSeconds = 1.0 / 30;

    readonly Queue<(double time, Quaternion attitude)> recent = new();
    (double time, Quaternion attitude)? newest;

    /// <summary>Radians a second in the head's own axes, as of the newest reading.</summary>
    public Vector3 Rate { get; private set; }

    /// <summary>Takes a reading; one that is not newer than the last is ignored.</summary>
    public void Add(double time, Quaternion attitude)
    {
        if (newest is { } last && time <= last.time) return;
        if (newest is { } previous) recent.Enqueue(previous);
        newest = (time, attitude);
        // Keep the newest reading that is a full window old, and everything after it.
        while (recent.Count > 1 && ElementAt(1).time <= time - WindowSeconds) recent.Dequeue();
        if (recent.Count == 0) { Rate = Vector3.Zero; return; }
        var (t0, q0) = recent.Peek();
        Rate = SimulatedHead.BodyRate(q0, attitude, (float)Math.Max(time - t0, WindowSeconds));
    }

    (double time, Quaternion attitude) ElementAt(int i)
    {
        foreach (var e in recent) if (i-- == 0) return e;
        throw new ArgumentOutOfRangeException(nameof(i));
    }

    /// <summary>Forgets every reading: the next one starts from rest.</summary>
    public void Clear()
    {
        recent.Clear();
        newest = null;
        Rate = Vector3.Zero;
    }
}
