using System.Numerics;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>What a <see cref="RecyclingList"/> shows: entries of one or more kinds, each kind with rows of its own.</summary>
public interface IRowSource
{
    int Count { get; }
    int KindOf(int index);
    /// <summary>Builds a new row of the kind as the last child of the parent.</summary>
    GameObject Create(int kind, Transform parent);
    /// <summary>Fills a row (new or reused) with the entry at the index.</summary>
    void Bind(int index, GameObject row);
    /// <summary>The row no longer shows its entry (scrolled out or cleared).</summary>
    void Unbind(GameObject row);
}

/// <summary>
/// A vertical list of equal-height rows on a scroll view's viewport that keeps only the rows in view
/// (and <see cref="extraRows"/> on each side): a row scrolled out is bound again to an entry that comes
/// into view, and rows no longer needed wait, inactive, outside the content. The content holds the rows
/// that show entries, in entry order, so keyboard focus moves through them as through a full list; the
/// row holding the keyboard focus stays, with its neighbours, while it is scrolled away, so Tab goes on
/// from it. Rows are placed during layout (and at once when the entries change after a first layout),
/// so a frame never shows the viewport without its rows.
/// </summary>
public sealed class RecyclingList : UIElement
{
    public RectTransform content = null!;
    public float rowHeight = 56, spacing = 8, paddingTop, paddingBottom, paddingSide;
    public int extraRows = 1;
    /// <summary>The first and the last entry keep their rows wherever the list is scrolled, so Tab from the widget
    /// before the list reaches the first row and Shift+Tab from the one after it the last, as in a full list.</summary>
    public bool keepEnds;

    IRowSource? source;
    int count;
    float viewHeight = -1;
    GameObject? parking;
    readonly Dictionary<int, GameObject> bound = new();
    readonly Dictionary<GameObject, int> kindOfRow = new();
    readonly Dictionary<int, Stack<GameObject>> pool = new();
    // rows that let their entry go and are still in the content, for the next placing to take first,
    // each with the index it showed (a row comes back to its index when it can)
    readonly List<GameObject> spare = new();
    readonly Dictionary<GameObject, int> lastIndex = new();

    float Pitch => rowHeight + spacing;

    /// <summary>The number of entries shown.</summary>
    public int Count => count;

    /// <summary>The rows that show an entry now, by entry index (in index order).</summary>
    public IEnumerable<(int Index, GameObject Row)> BoundRows => bound.OrderBy(b => b.Key).Select(b => (b.Key, b.Value));

    /// <summary>Every row made so far, shown or waiting.</summary>
    public int RowsMade => kindOfRow.Count;

    /// <summary>The entry a row shows, or -1.</summary>
    public int IndexOf(GameObject row)
    {
        foreach (var (index, r) in bound)
            if (r == row) return index;
        return -1;
    }

    /// <summary>The row showing the entry, when it exists.</summary>
    public GameObject? RowAt(int index) => bound.GetValueOrDefault(index);

    /// <summary>
    /// Shows a new set of entries: every row lets its entry go. From the top unless <paramref name="keepOffset"/>,
    /// which keeps the scroll position (the scroll view brings it back within the new range).
    /// </summary>
    public void Show(IRowSource entries, bool keepOffset = false)
    {
        LetGoAll();
        source = entries;
        content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        content.Pivot = new Vector2(0.5f, 0);
        if (!keepOffset) content.AnchoredPosition = Vector2.Zero;
        Refresh();
    }

    /// <summary>The entries changed (added, removed, replaced): every row in view is filled again now.</summary>
    public void Refresh()
    {
        if (source == null) return;
        LetGoAll();
        count = source.Count;
        content.SizeDelta = new Vector2(0, count == 0 ? 0 : paddingTop + count * Pitch - spacing + paddingBottom);
        gameObject.scene?.MarkLayoutDirty();
        SetDirty();
        if (viewHeight >= 0) Place(viewHeight);
        else ParkSpare();
    }

    /// <summary>Fills the row of one entry again, when it exists (the entry's content changed).</summary>
    public void Rebind(int index)
    {
        if (source == null || !bound.TryGetValue(index, out var row) || row.IsDestroyed) return;
        source.Unbind(row);
        source.Bind(index, row);
    }

    /// <summary>Removes every row, waiting ones too.</summary>
    public void Clear()
    {
        LetGoAll();
        spare.Clear();
        lastIndex.Clear();
        foreach (var row in kindOfRow.Keys.ToList()) row.Destroy();
        kindOfRow.Clear();
        pool.Clear();
        source = null;
        count = 0;
        content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
    }

    // Every row lets its entry go (told to the source that bound it) and stays in the content as a spare.
    void LetGoAll()
    {
        foreach (var (_, row) in bound)
        {
            if (row.IsDestroyed) { kindOfRow.Remove(row); continue; }
            source?.Unbind(row);
            spare.Add(row);
        }
        foreach (var (index, row) in bound) lastIndex[row] = index;
        bound.Clear();
    }

    void ParkSpare()
    {
        foreach (var row in spare) Park(row);
        spare.Clear();
        lastIndex.Clear();
    }

    void Park(GameObject row)
    {
        if (row.IsDestroyed) { kindOfRow.Remove(row); return; }
        row.transform.SetParent(Parking.transform);
        if (kindOfRow.TryGetValue(row, out var kind)) PoolOf(kind).Push(row);
    }

    // Rows not in use wait here, inactive, so that the content holds only rows that show entries.
    GameObject Parking
    {
        get
        {
            if (parking is { IsDestroyed: false }) return parking;
            parking = new GameObject("RowPool", new RectTransform(), transform);
            parking.SetActive(false);
            return parking;
        }
    }

    Stack<GameObject> PoolOf(int kind) => pool.TryGetValue(kind, out var s) ? s : pool[kind] = new Stack<GameObject>();

    /// <summary>The entries that fall in the viewport of the given height at the given scroll offset, with the extra rows.</summary>
    public (int First, int Last) RangeAt(float offset, float viewHeight)
    {
        if (count == 0) return (0, -1);
        var first = (int)MathF.Floor((offset - paddingTop) / Pitch) - extraRows;
        var last = (int)MathF.Floor((offset + viewHeight - paddingTop) / Pitch) + extraRows;
        return (Math.Clamp(first, 0, count - 1), Math.Clamp(last, 0, count - 1));
    }

    /// <summary>Called by the layout once this viewport's rectangle is known, before its children are laid out.</summary>
    internal void LayoutRows(SKRect viewport)
    {
        viewHeight = viewport.Height;
        Place(viewHeight);
    }

    void Place(float height)
    {
        if (source == null) { ParkSpare(); return; }
        var (first, last) = RangeAt(-content.AnchoredPosition.Y, height);
        var focused = FocusedIndex();
        // a focused row in range has its neighbours there already (or as the extra rows once it glides into view)
        if (focused >= first && focused <= last) focused = -1;
        bool Wanted(int i) => i >= first && i <= last || focused >= 0 && Math.Abs(i - focused) <= 1 && i < count
            || keepEnds && (i == 0 || i == count - 1);

        // Rows that leave are bound again to entries that come in; only what is left over waits.
        var leaving = new List<GameObject>();
        foreach (var (index, row) in bound.ToList())
        {
            if (Wanted(index) && !row.IsDestroyed) continue;
            bound.Remove(index);
            if (row.IsDestroyed) { kindOfRow.Remove(row); continue; }
            source.Unbind(row);
            leaving.Add(row);
        }
        leaving.AddRange(spare.Where(r => !r.IsDestroyed));
        spare.Clear();
        var changed = false;
        foreach (var i in Indices(first, last, focused))
        {
            if (bound.ContainsKey(i)) continue;
            var kind = source.KindOf(i);
            var row = TakeRow(kind, i, leaving);
            var rt = row.RT();
            rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(-2 * paddingSide, rowHeight);
            rt.AnchoredPosition = new Vector2(0, paddingTop + i * Pitch);
            bound[i] = row;
            source.Bind(i, row);
            changed = true;
        }
        foreach (var row in leaving) Park(row);
        lastIndex.Clear();
        if (changed) KeepEntryOrder();
    }

    IEnumerable<int> Indices(int first, int last, int focused)
    {
        if (count == 0) yield break;
        if (focused >= 0)
            for (var i = Math.Max(0, focused - 1); i <= Math.Min(count - 1, focused + 1); i++)
                if (i < first || i > last) yield return i;
        if (keepEnds)
        {
            if (first > 0) yield return 0;
            if (last < count - 1) yield return count - 1;
        }
        for (var i = first; i <= last; i++) yield return i;
    }

    GameObject TakeRow(int kind, int index, List<GameObject> leaving)
    {
        var same = leaving.FindIndex(r => lastIndex.TryGetValue(r, out var was) && was == index && kindOfRow.TryGetValue(r, out var k) && k == kind);
        if (same < 0) same = leaving.FindIndex(r => kindOfRow.TryGetValue(r, out var k) && k == kind);
        if (same >= 0)
        {
            var row = leaving[same];
            leaving.RemoveAt(same);
            return row;
        }
        var stack = PoolOf(kind);
        while (stack.Count > 0 && stack.Peek().IsDestroyed) kindOfRow.Remove(stack.Pop());
        if (stack.Count > 0)
        {
            var row = stack.Pop();
            row.transform.SetParent(content);
            return row;
        }
        var made = source!.Create(kind, content);
        kindOfRow[made] = kind;
        return made;
    }

    // The content's children in entry order (the order keyboard focus follows).
    void KeepEntryOrder()
    {
        var position = 0;
        foreach (var (_, row) in bound.OrderBy(b => b.Key))
        {
            if (row.transform.parent != content) continue;
            if (content.GetChild(position) != row.transform) row.transform.SetSiblingIndex(position);
            position++;
        }
    }

    // The entry whose row holds the keyboard focus, or -1.
    int FocusedIndex()
    {
        // only a focus the keyboard moved: Tab goes on from it (a pointer's is left behind with its row)
        if (EventSystem.Current is not { KeyboardNavigated: true, Selected: Component c } || c.gameObject == null) return -1;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.parent == content) return IndexOf(t.gameObject);
        return -1;
    }
}
