namespace Engine.Core;

/// <summary>
/// Wakes the main loop from any thread when it sleeps on a still screen: a decoder with news, work posted
/// to the loop. The window host sets how (an event to its own window); without one it does nothing.
/// </summary>
public static class LoopWake
{
    static Action? wake;

    /// <summary>Sets what waking does (null: nothing). Called by the host that sleeps.</summary>
    public static void Use(Action? how) => Volatile.Write(ref wake, how);

    /// <summary>Asks the loop to run a step soon; cheap when it is awake anyway.</summary>
    public static void Now() => Volatile.Read(ref wake)?.Invoke();
}
