using Engine.Hosting;

namespace Engine.Core;

/// <summary>The tree of root objects that the loop updates. One scene is current at a time.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    public static Scene? Current { get => SessionState.Current.Scene; private set => SessionState.Current.Scene = value; }

    public IReadOnlyList<GameObject> Roots => roots;
    public bool LayoutDirty { get; private set; } = true;

    public static Scene CreateAndMakeCurrent()
    {
        Current = new Scene();
        return Current;
    }

    public static void Unload()
    {
        var s = Current;
        if (s == null) return;
        foreach (var r in s.roots.ToArray()) r.Destroy();
        if (Current == s) Current = null;
    }

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); structureVersion++; }
    internal void RemoveRoot(GameObject go) { roots.Remove(go); structureVersion++; }
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
    public void MarkLayoutDirty() => LayoutDirty = true;

    /// <summary>Raised when an object moved, was shown or hidden, or changed its children (the UI repaints its canvas).</summary>
    public static event Action<GameObject>? Changed
    {
        add => SessionState.Current.SceneChanged += value;
        remove => SessionState.Current.SceneChanged -= value;
    }

    /// <summary>Something about the object changed what is drawn or laid out.</summary>
    public void MarkChanged(GameObject go)
    {
        LayoutDirty = true;
        SessionState.Current.SceneChanged?.Invoke(go);
    }

    int structureVersion, cachedVersion = -1;
    readonly List<Component> cachedActive = new();

    /// <summary>Components were added or removed, or objects shown, hidden, moved or destroyed.</summary>
    internal void MarkStructureChanged() => structureVersion++;
    public void ClearLayoutDirty() => LayoutDirty = false;

    /// <summary>Finds an object by its path from the root ("Canvas/Panel/Button").</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.name != head) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    /// <summary>Every active, enabled component, in hierarchy order (cached until the tree changes).</summary>
    public List<Component> ActiveComponents()
    {
        if (cachedVersion == structureVersion) return cachedActive;
        cachedActive.Clear();
        foreach (var r in roots) Collect(r, cachedActive);
        cachedVersion = structureVersion;
        return cachedActive;
    }

    static void Collect(GameObject go, List<Component> list)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        foreach (var c in go.ComponentList)
            if (c.enabled && !c.destroyed) list.Add(c);
        foreach (var child in go.transform.children) Collect(child.gameObject, list);
    }

    readonly record struct Hooks(bool Start, bool Update, bool LateUpdate);
    static readonly Dictionary<Type, Hooks> hooks = new();

    /// <summary>Which per-frame calls a component type overrides (most widgets have none).</summary>
    static Hooks HooksOf(Type t)
    {
        if (hooks.TryGetValue(t, out var h)) return h;
        bool Overrides(string name) => t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.DeclaringType != typeof(Component);
        h = new Hooks(Overrides(nameof(Component.Start)), Overrides(nameof(Component.Update)), Overrides(nameof(Component.LateUpdate)));
        hooks[t] = h;
        return h;
    }

    readonly List<Component> starting = new(), updating = new(), lateUpdating = new();
    int listsVersion = -1;

    public void UpdateComponents()
    {
        var active = ActiveComponents();
        if (listsVersion != cachedVersion || starting.Count > 0)
        {
            starting.Clear(); updating.Clear(); lateUpdating.Clear();
            foreach (var c in active)
            {
                var h = HooksOf(c.GetType());
                if (!c.started) starting.Add(c);
                if (h.Update) updating.Add(c);
                if (h.LateUpdate) lateUpdating.Add(c);
            }
            listsVersion = cachedVersion;
        }
        foreach (var c in starting.ToArray())
        {
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            if (HooksOf(c.GetType()).Start) Invoke(c, static x => x.Start(), "Start");
        }
        starting.RemoveAll(c => c.started || c.destroyed);
        foreach (var c in updating.ToArray())
            if (c.isActiveAndEnabled) Invoke(c, static x => x.Update(), "Update");
        foreach (var c in lateUpdating.ToArray())
            if (c.isActiveAndEnabled) Invoke(c, static x => x.LateUpdate(), "LateUpdate");
    }

    public void SendApplicationFocus(bool hasFocus)
    {
        foreach (var c in ActiveComponents().ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            Invoke(c, hasFocus ? static x => x.OnApplicationFocus(true) : static x => x.OnApplicationFocus(false), "OnApplicationFocus");
        }
    }

    /// <summary>Runs a lifecycle call; a failure is logged and does not stop the loop.</summary>
    /// <param name="call">a static lambda, so a call per component and frame allocates nothing</param>
    internal static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{what} on {c.gameObject?.name}: {e}");
        }
    }
}
