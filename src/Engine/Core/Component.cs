namespace Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake when the object is first active,
/// OnEnable/OnDisable as it is shown and hidden, Start before its first Update, Update every frame,
/// OnApplicationFocus when the app gains or loses focus, OnDestroy when destroyed.
/// </summary>
public abstract class Component
{
    bool isEnabled = true;
    internal bool awoken, started, enabledCalled, destroyed;

    CancellationTokenSource? destroyCts;

    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>Cancelled when this component or its object is destroyed (ends its waits).</summary>
    public CancellationToken destroyCancellationToken => (destroyCts ??= destroyed ? CancelledSource() : new CancellationTokenSource()).Token;

    static CancellationTokenSource CancelledSource() { var c = new CancellationTokenSource(); c.Cancel(); return c; }
    internal void CancelDestroyToken() { try { destroyCts?.Cancel(); } catch (AggregateException) { } }
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public bool IsDestroyed => destroyed;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            gameObject?.RefreshComponentState(this);
            gameObject?.scene?.MarkStructureChanged();
        }
    }

    public bool isActiveAndEnabled => enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public static void Destroy(GameObject? obj) => obj?.Destroy();
    public static void Destroy(Component? component) => component?.gameObject.RemoveComponent(component);
}
