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
/// (and <see cref="extraRows"/> on each side): a row scrolled out goes back to the pool of its kind
/// and is bound again to an entry that comes into view. Rows are placed during layout, so a frame
/// never shows the viewport without its rows.
/// </summary>
public sealed class RecyclingList : UIElement
{
    public RectTransform content = null!;
    public float rowHeight = 56, spacing = 8, paddingTop, paddingBottom, paddingSide;
    public int extraRows = 1;

    IRowSource? source;
    int count;
    readonly Dictionary<int, GameObject> bound = new();
    readonly Dictionary<GameObject, int> kindOfRow = new();
    readonly Dictionary<int, Stack<GameObject>> pool = new();

    float Pitch => rowHeight + spacing;

    /// <summary>The rows that show an entry now, by entry index (in index order).</summary>
    public IEnumerable<(int Index, GameObject Row)> BoundRows => bound.OrderBy(b => b.Key).Select(b => (b.Key, b.Value));

    /// <summary>Every row made so far, shown or pooled.</summary>
    public int RowsMade => kindOfRow.Count;

    /// <summary>Shows a new set of entries from the top: every row goes back to its pool; rows are bound at the next layout.</summary>
    public void Show(IRowSource entries)
    {
        UnbindAll();
        source = entries;
        count = entries.Count;
        content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        content.Pivot = new Vector2(0.5f, 0);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, count == 0 ? 0 : paddingTop + count * Pitch - spacing + paddingBottom);
        gameObject.scene?.MarkLayoutDirty();
        SetDirty();
    }

    /// <summary>Removes every row, pooled ones too.</summary>
    public void Clear()
    {
        UnbindAll();
        foreach (var row in kindOfRow.Keys.ToList()) row.Destroy();
        kindOfRow.Clear();
        pool.Clear();
        source = null;
        count = 0;
        content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
    }

    void UnbindAll()
    {
        foreach (var (_, row) in bound.ToList()) Return(row);
        bound.Clear();
    }

    void Return(GameObject row)
    {
        if (row.IsDestroyed) { kindOfRow.Remove(row); return; }
        source?.Unbind(row);
        row.SetActive(false);
        if (kindOfRow.TryGetValue(row, out var kind)) PoolOf(kind).Push(row);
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
        if (source == null) return;
        var (first, last) = RangeAt(-content.AnchoredPosition.Y, viewport.Height);
        foreach (var (index, row) in bound.ToList())
            if (index < first || index > last || row.IsDestroyed)
            {
                bound.Remove(index);
                Return(row);
            }
        for (var i = first; i <= last; i++)
        {
            if (bound.ContainsKey(i)) continue;
            var kind = source.KindOf(i);
            var stack = PoolOf(kind);
            GameObject row;
            while (stack.Count > 0 && stack.Peek().IsDestroyed) kindOfRow.Remove(stack.Pop());
            if (stack.Count > 0)
            {
                row = stack.Pop();
                row.SetActive(true);
            }
            else
            {
                row = source.Create(kind, content);
                kindOfRow[row] = kind;
            }
            var rt = row.RT();
            rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(-2 * paddingSide, rowHeight);
            rt.AnchoredPosition = new Vector2(0, paddingTop + i * Pitch);
            bound[i] = row;
            source.Bind(i, row);
        }
    }
}
