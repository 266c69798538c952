namespace Engine.Core;

/// <summary>The tree of root objects that the loop updates. One scene is current at a time.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    public static Scene? Current { get; private set; }
    /// <summary>Lets the UI layer make rect transforms without the core knowing it.</summary>
    internal static Func<Transform>? RectTransformFactory;
    public static void UseRectTransformFactory(Func<Transform> factory) => RectTransformFactory = factory;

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

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
    public void MarkLayoutDirty() => LayoutDirty = true;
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

    /// <summary>Every active, enabled component, in hierarchy order.</summary>
    public List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var r in roots.ToArray()) Collect(r, list);
        return list;
    }

    static void Collect(GameObject go, List<Component> list)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.Components)
            if (c.enabled && !c.destroyed) list.Add(c);
        foreach (var child in go.transform.Children) Collect(child.gameObject, list);
    }

    public void UpdateComponents()
    {
        var list = ActiveComponents();
        foreach (var c in list)
        {
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            Invoke(c, c.Start, "Start");
        }
        foreach (var c in list)
            if (c.isActiveAndEnabled) Invoke(c, c.Update, "Update");
        foreach (var c in list)
            if (c.isActiveAndEnabled) Invoke(c, c.LateUpdate, "LateUpdate");
    }

    public void SendApplicationFocus(bool hasFocus)
    {
        foreach (var c in ActiveComponents())
        {
            if (!c.isActiveAndEnabled) continue;
            Invoke(c, () => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");
        }
    }

    /// <summary>Runs a lifecycle call; a failure is logged and does not stop the loop.</summary>
    internal static void Invoke(Component c, Action action, string what)
    {
        try { action(); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{what} on {c.gameObject?.name}: {e}");
        }
    }
}
