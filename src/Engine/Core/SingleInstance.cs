namespace Engine.Core;

/// <summary>
/// A manager that exists once. The first one created becomes <see cref="Instance"/>; a second one
/// destroys its own object. Destroying the instance clears <see cref="Instance"/>.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    public static T? Instance { get; private set; }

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
