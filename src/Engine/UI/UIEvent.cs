/*
 * Calls a widget's listeners one after another, in the order they were added. Invoke walks a copy
 * of the list, so a listener may add or remove listeners while it runs, and the change counts from
 * the next Invoke. An exception is logged and the remaining listeners still run.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>A list of actions that a widget invokes (a button's click, a field's selection).</summary>
public sealed class UIEvent
{
    readonly List<Action> actions = new();
    public void AddListener(Action a) => actions.Add(a);
    public void RemoveListener(Action a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke()
    {
        foreach (var a in actions.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"UI action failed: {e}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> actions = new();
    public void AddListener(Action<T> a) => actions.Add(a);
    /// <summary>
    /// Takes out the first equal entry only; an action added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke(T value)
    {
        foreach (var a in actions.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"UI action failed: {e}"); }
        }
    }
}
