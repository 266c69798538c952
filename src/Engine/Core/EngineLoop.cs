namespace Engine.Core;

/// <summary>
/// One frame of the main loop. Order: clock, input, device and decoder events, due waits and
/// their continuations, component updates, tweens, layout, drawing.
/// </summary>
public sealed class EngineLoop
{
    public LoopSynchronizationContext Context { get; }
    public Scene Scene { get; }

    /// <summary>Input polling and device/decoder notifications, before the waits run.</summary>
    public event Action? Poll;
    /// <summary>After component updates: tweens.</summary>
    public event Action? Animate;
    /// <summary>After animation: layout and drawing.</summary>
    public event Action? Render;

    public EngineLoop(Scene scene)
    {
        Scene = scene;
        Context = new LoopSynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    public void Step(double dt)
    {
        Time.Step(dt);
        Safe(Poll, "input");
        Context.RunPending();
        Wait.Tick();
        Context.RunPending();
        Scene.UpdateComponents();
        Context.RunPending();
        Safe(Animate, "animation");
        Context.RunPending();
        Safe(Render, "render");
    }

    static void Safe(Action? phase, string what)
    {
        if (phase == null) return;
        foreach (var d in phase.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"{what} phase failed: {e}"); }
        }
    }
}
