/*
 * Holds the tree's objects and turns changes of their active state into component lifecycle calls.
 * SetActive compares the effective state before and after, and on a difference walks down the
 * subtree, where RefreshComponentState brings each component into line. Adding a component or
 * switching its enabled flag goes through that same method, so Awake, OnEnable and OnDisable are
 * decided in one place. Removal has its own path, and structural changes are reported to the scene
 * as they happen.
 */
using System.Buffers;

namespace Engine.Core;

/// <summary>A node of the scene tree: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool isActiveSelf = true;

    public string name;
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Free-form tag for callers (ray-cast layers, test lookups).</summary>
    public int layer;

    public GameObject(string name, Transform? parent = null)
        : this(name, new Transform(), parent) { }

    /// <summary>
    /// The transform's back reference is set before parenting, because walks over the tree get from
    /// a transform to its object through it. Without a parent the object becomes a root of
    /// Scene.Current, if there is one.
    /// </summary>
    public GameObject(string name, Transform transform, Transform? parent)
    {
        this.name = name;
        this.transform = transform;
        transform.gameObject = this;
        if (parent != null) transform.SetParent(parent);
        else
        {
            scene = Scene.Current;
            scene?.AddRoot(this);
        }
    }


    public bool activeSelf => isActiveSelf;

    /// <summary>
    /// Computed by climbing the parents on each read, so the cost grows with depth. An object whose
    /// own flag is on still reads false under a hidden ancestor.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || !isActiveSelf) return false;
            return transform.parent?.gameObject.activeInHierarchy ?? true;
        }
    }

    public IReadOnlyList<Component> Components => components;
    /// <summary>The same list, for the engine's walks over every object (a foreach over it allocates nothing).</summary>
    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (isActiveSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under a hidden parent it is false both before and
        // after, so no lifecycle call is made, though the scene is still marked.
        var was = activeInHierarchy;
        isActiveSelf = value;
        OnHierarchyActiveChanged(was);
        scene?.MarkStructureChanged();
        scene?.MarkChanged(this);
    }

    /// <summary>
    /// The caller passes the effective state from before its change; if that state has not moved,
    /// the subtree is left alone.
    /// </summary>
    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    // Walks copies, since the calls may add or remove components and children; the copies are pooled,
    // as showing a list of 1,000 rows walks some 15,000 objects.
    void PropagateActive(bool active)
    {
        var own = ArrayPool<Component>.Shared.Rent(components.Count);
        // A rented array can be longer than requested, so the loop is bounded by this count and
        // not by the array's length.
        var ownCount = components.Count;
        components.CopyTo(own);
        try
        {
            for (var i = 0; i < ownCount; i++) RefreshComponentState(own[i]);
        }
        finally { ArrayPool<Component>.Shared.Return(own, clearArray: true); }
        // Children come after the object's own components, so a parent's OnEnable runs before its
        // children's. The list is read only now and so includes children those calls added.
        var kids = transform.children;
        if (kids.Count == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(kids.Count);
        var count = kids.Count;
        kids.CopyTo(copy);
        try
        {
            // A child switched off by its own flag was inactive before and remains so, which lets
            // its whole subtree be skipped.
            for (var i = 0; i < count; i++)
                if (copy[i].gameObject.activeSelf) copy[i].gameObject.PropagateActive(active);
        }
        finally { ArrayPool<Transform>.Shared.Return(copy, clearArray: true); }
    }

    /// <summary>
    /// Compares the wanted state with the component's flags, so a repeated call with nothing
    /// changed does nothing. A disabled component on an active object still gets Awake; its
    /// OnEnable waits until it is enabled.
    /// </summary>
    internal void RefreshComponentState(Component c)
    {
        if (c.destroyed) return;
        var active = activeInHierarchy;
        if (active && !c.awoken)
        {
            c.awoken = true;
            Scene.Invoke(c, static x => x.Awake(), "Awake");
            // Awake may have destroyed the component or its object, and OnEnable must not follow.
            if (c.destroyed || IsDestroyed) return;
        }
        // The enabled flag is read after Awake, so a component that disables itself there gets no
        // OnEnable.
        var shouldBeEnabled = active && c.enabled;
        if (shouldBeEnabled && !c.enabledCalled)
        {
            // Set before the call, so that a refresh triggered from inside OnEnable does not call
            // it a second time.
            c.enabledCalled = true;
            Scene.Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldBeEnabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            Scene.Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component and sets it up before its lifecycle starts (as a scene file would).</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        // The owner is set first so that configure can reach the object, but GetComponent does not
        // find the component until configure has returned.
        var c = new T { gameObject = this };
        configure(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"object {name} is destroyed");
        component.gameObject = this;
        // Listed before the refresh, so Awake can already find the component through GetComponent.
        components.Add(component);
        RefreshComponentState(component);
        scene?.MarkStructureChanged();
        scene?.MarkChanged(this);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match.
    /// Unless includeInactive is set, hidden subtrees are passed over.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(result, includeInactive);
        return result;
    }

    void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in transform.children) child.gameObject.Collect(into, includeInactive);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Scene.Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        // Set ahead of the token and OnDestroy, so code they run sees the component as destroyed,
        // and a nested removal returns at the top.
        c.destroyed = true;
        scene?.MarkStructureChanged();
        c.CancelDestroyToken();
        // A component that never woke gets no OnDestroy, so each OnDestroy can count on Awake
        // having been called.
        if (c.awoken) Scene.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        components.Remove(c);
    }

    /// <summary>Destroys this object, its components and its children at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // Children go first, over a copy, because each one takes itself out of this list as it is
        // destroyed.
        foreach (var child in transform.children.ToArray()) child.gameObject.Destroy();
        foreach (var c in components.ToArray()) RemoveComponent(c);
        // Set only after the components are gone, so their OnDisable and OnDestroy still run on an
        // object not yet marked destroyed.
        IsDestroyed = true;
        var s = scene;
        var parentObject = transform.parent?.gameObject;
        if (transform.parent != null) transform.parent.children.Remove(transform);
        else s?.RemoveRoot(this);
        s?.MarkStructureChanged();
        // A former parent is marked as changed; a root has none, so the layout is marked dirty
        // instead.
        if (parentObject != null) s?.MarkChanged(parentObject);
        else s?.MarkLayoutDirty();
    }

    /// <summary>Path from the scene root, names joined by "/".</summary>
    public string Path => transform.parent == null ? name : transform.parent.gameObject.Path + "/" + name;

    public override string ToString() => Path;
}
