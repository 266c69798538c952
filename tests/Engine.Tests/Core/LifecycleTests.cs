/*
 * Pins down when components receive their lifecycle calls and how objects and single instances
 * come and go. Small private components write each call into a list or counter, and the tests
 * compare that record with the expected sequence after stepping a headless host. Frames advance
 * only through RunFrames, so entries that appear without one come from the activating, focusing or
 * destroying call itself. Each test creates its own host before any object and disposes it at the
 * end.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>
/// Shares the collection with other scene tests so that xUnit does not run them in parallel over
/// the same static scene.
/// </summary>
[Collection("Scene")]
public sealed class LifecycleTests
{
    /// <summary>
    /// Records calls in arrival order, so a missing, repeated or misplaced call changes the list.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationFocus(bool f) => Calls.Add(f ? "Focus" : "Blur");
    }

    sealed class Manager : SingleInstance<Manager>
    {
        public int Awakened;
        protected override void OnAwake() => Awakened++;
    }

    [Fact]
    public void Calls_arrive_in_lifecycle_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        // Two frames yield one Start and two Updates: Start comes once, ahead of the first Update.
        host.RunFrames(2);
        go.SetActive(false);
        // Enabling again adds only OnEnable; Awake and Start are not repeated.
        go.SetActive(true);
        Engine.Platform.Application.SetFocus(false);
        Engine.Platform.Application.SetFocus(true);
        // No frame follows, so OnDisable and then OnDestroy must arrive during Destroy itself.
        go.Destroy();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "Blur", "Focus", "OnDisable", "OnDestroy" }, p.Calls);
    }

    [Fact]
    public void Reordered_siblings_keep_updating_and_a_later_change_takes_up_their_new_order()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("list");
        var order = new List<string>();
        var rows = Enumerable.Range(0, 3).Select(i => new GameObject($"row{i}", parent.transform)).ToList();
        // All rows write to one shared list, which therefore shows the update order across
        // objects.
        foreach (var r in rows) r.AddComponent<Named>().Calls = order;
        host.RunFrames(1);
        order.Clear();
        rows[2].transform.SetSiblingIndex(0);
        // The first move already gives row2, row0, row1, so row0 is at index 1 and this move keeps
        // that order.
        rows[0].transform.SetSiblingIndex(1);
        host.RunFrames(1);
        // Both sides are sorted, so this requires one update per row but leaves the order of
        // updates open right after a reorder.
        Assert.Equal(new[] { "row0", "row1", "row2" }.Order(), order.Order());
        Assert.Equal(new[] { "row2", "row0", "row1" }, parent.transform.Children.Select(c => c.gameObject.name));

        order.Clear();
        // Adding a row with a component is the later change: from the next frame updates must
        // follow sibling order, with row3 last.
        new GameObject("row3", parent.transform).AddComponent<Named>().Calls = order;
        host.RunFrames(1);
        Assert.Equal(new[] { "row2", "row0", "row1", "row3" }, order);
    }

    sealed class Named : Component
    {
        /// <summary>
        /// The test swaps this list for the shared one before the first frame, so no name lands in
        /// the initial list.
        /// </summary>
        public List<string> Calls = new();
        protected internal override void Update() => Calls.Add(gameObject.name);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_it_is_first_shown()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        // Only the parent is switched off; the child is inactive through it, and even Awake is
        // held back until the parent is shown.
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        var p = child.AddComponent<Probe>();
        host.RunFrames(1);
        Assert.Empty(p.Calls);
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_destroying_the_first_clears_the_instance()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<Manager>();
        var secondObject = new GameObject("second");
        secondObject.AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        Assert.True(secondObject.IsDestroyed);
        // Counted per instance: the rejected second manager must not run the first one's OnAwake
        // again.
        Assert.Equal(1, first.Awakened);
        first.gameObject.Destroy();
        Assert.Null(Manager.Instance);
        // With the slot empty again, a later manager can register instead of destroying itself.
        var third = new GameObject("third").AddComponent<Manager>();
        Assert.Same(third, Manager.Instance);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_subtree_and_finds_by_path()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var a = new GameObject("A", root.transform);
        var b = new GameObject("B", a.transform);
        var probe = b.AddComponent<Probe>();
        Assert.Same(b, host.Scene.Find("Root/A/B"));
        // No frame runs after this, so the checks below require the whole subtree to be destroyed
        // and detached from Root by the time Destroy returns.
        a.Destroy();
        Assert.True(b.IsDestroyed);
        Assert.Contains("OnDestroy", probe.Calls);
        Assert.Null(host.Scene.Find("Root/A"));
        Assert.Equal(0, root.transform.childCount);
    }
}
