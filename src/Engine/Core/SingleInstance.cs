using Engine.Hosting;

namespace Engine.Core;

/// <summary>
/// A manager that exists once. The first one created becomes <see cref="Instance"/>; a second one
/// destroys its own object. Destroying the instance clears <see cref="Instance"/>.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    /// <summary>Kept per host session, so a host that was never disposed cannot hold a later one's slot.</summary>
    public static T? Instance
    {
        get => SessionState.Current.Singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;
        private set
        {
            if (value == null) SessionState.Current.Singletons.Remove(typeof(T));
            else SessionState.Current.Singletons[typeof(T)] = value;
        }
    }

    protected internal sealed override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            gameObject.Destroy();
            return;
        }
        Instance = (T)this;
        OnAwake();
    }

    protected internal sealed override void OnDestroy()
    {
        if (Instance != this) return;
        OnDestroyed();
        Instance = null;
    }

    /// <summary>Called once on the instance that stays.</summary>
    protected virtual void OnAwake() { }
    protected virtual void OnDestroyed() { }
}
