/*
 * Checks that a RecyclingList binds rows only around the view, reuses them while scrolling, keeps
 * them in entry order and lets them go. xUnit makes a new instance per test, so the constructor
 * lays out a fresh 400 by 300 view and Dispose drops its host. A test hands the list a Source,
 * sets scroll.Offset and runs a frame, which gives the list its chance to bind, before it reads
 * BoundRows. Source asserts inside its own callbacks, so a wrong bind fails at the moment it
 * happens.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class RecyclingListTests : IDisposable
{
    readonly HeadlessHost host = new(800, 600);
    readonly RecyclingList list;
    readonly ScrollRect scroll;

    public RecyclingListTests()
    {
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(800, 600));
        var view = Widgets.Rect("View", canvas.transform).RT();
        view.Place(new Vector2(0, 0), new Vector2(400, 300));
        view.gameObject.AddComponent<RectMask>();
        var content = Widgets.Rect("Content", view).RT();
        scroll = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
        // Entry i spans 5 + 60i to 55 + 60i, as each row takes 50 plus 10 of spacing; the expected
        // indexes, tops and heights below rest on these numbers.
        list = view.gameObject.AddComponent<RecyclingList>(l => { l.content = content; l.rowHeight = 50; l.spacing = 10; l.paddingTop = 5; l.extraRows = 1; });
    }

    public void Dispose() => host.Dispose();

    /// <summary>Entries "even" and "odd" of two kinds; rows remember what they show.</summary>
    sealed class Source(int count) : IRowSource
    {
        public int Count => count;
        public int Made;
        public readonly Dictionary<GameObject, int> Shown = new();
        public int KindOf(int index) => index % 2;
        public GameObject Create(int kind, Transform parent)
        {
            Made++;
            return Widgets.Rect(kind == 0 ? "Even" : "Odd", parent);
        }
        public void Bind(int index, GameObject row)
        {
            // A row is named after its kind when it is created, so one reused for an entry of the
            // other kind fails here.
            Assert.Equal(index % 2 == 0 ? "Even" : "Odd", row.name);
            Assert.True(Shown.TryAdd(row, index), "a row bound twice without being let go");
        }
        public void Unbind(GameObject row) => Assert.True(Shown.Remove(row));
    }

    /// <summary>
    /// At offset 605 the view covers 605 to 905. Entry 10 starts at 605 and entry 15 at 905, which
    /// still counts as in view, so one extra each side gives 9 to 16. Offset 59,695 is the end of
    /// the 59,995 high content, where no extra row can follow 999.
    /// </summary>
    [Theory]
    // offset -> first and last entry bound (a row every 60 from 5, 50 high; 300 in view; one extra each side)
    [InlineData(0f, 0, 5)]
    [InlineData(100f, 0, 7)]
    [InlineData(605f, 9, 16)]
    [InlineData(59_695f, 993, 999)]
    public void Only_the_rows_in_view_exist_and_scrolled_rows_are_reused(float offset, int first, int last)
    {
        var source = new Source(1000);
        list.Show(source);
        host.RunFrames(1);
        scroll.Offset = offset;
        host.RunFrames(1);
        Assert.Equal(Enumerable.Range(first, last - first + 1), list.BoundRows.Select(r => r.Index));
        Assert.Equal(list.BoundRows.Count(), source.Shown.Count);
        foreach (var (index, row) in list.BoundRows)
        {
            Assert.Equal(index, source.Shown[row]);
            Assert.Equal(5 + index * 60 - offset, row.RT().CanvasRect.Top, 2);
        }
        // However far it scrolls, no more rows are made than a screenful of each kind.
        for (var step = 0; step <= 50; step++)
        {
            scroll.Offset = scroll.ScrollRange * step / 50f;
            host.RunFrames(1);
        }
        Assert.True(source.Made <= 8 + 8, $"{source.Made} rows made");
        Assert.Equal(5 + 1000 * 60 - 10, list.content.Height, 1);
    }

    [Fact]
    public void Showing_other_entries_lets_every_row_go_and_clearing_destroys_them()
    {
        var first = new Source(50);
        list.Show(first);
        host.RunFrames(1);
        var rows = list.BoundRows.Select(r => r.Row).ToList();
        var second = new Source(3);
        list.Show(second);
        // No frame has run since Show, so the old rows must be unbound within the call itself.
        Assert.Empty(first.Shown);
        host.RunFrames(1);
        Assert.Equal(new[] { 0, 1, 2 }, list.BoundRows.Select(r => r.Index));
        Assert.All(list.BoundRows, r => Assert.Contains(r.Row, rows));
        // Entries 0 to 5 left three rows of each kind, enough for the two even entries and the odd
        // one shown now.
        Assert.Equal(0, second.Made);
        list.Clear();
        Assert.Empty(second.Shown);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.Equal(0, list.RowsMade);
    }

    [Fact]
    public void The_content_holds_its_rows_in_entry_order_with_the_ends_kept_and_a_focused_row_kept_with_its_neighbours()
    {
        list.keepEnds = true;
        var source = new Source(1000);
        list.Show(source);
        host.RunFrames(1);
        scroll.Offset = 30_000;
        host.RunFrames(1);
        // Reads the entry indexes in child order. In Order().Order() the second call is LINQ's
        // sort, so equality means the children ascend.
        List<int> Order() => list.content.Children.Select(c => list.IndexOf(c.gameObject)).ToList();
        Assert.Equal(Order().Order(), Order());
        Assert.Equal(0, Order()[0]);
        Assert.Equal(999, Order()[^1]);
        Assert.Equal(list.BoundRows.Count(), list.content.childCount);   // rows not in use wait elsewhere
        Assert.Contains(500, Order());

        var row = list.RowAt(500)!;
        var button = row.AddComponent<Button>();
        host.UI.Events.SetSelected(button, byKeyboard: true);
        scroll.StopMovement();
        scroll.Offset = 0;
        host.RunFrames(1);
        // Offset 0 by itself needs entries 0 to 5, and keepEnds adds 999; 499 to 501 remain
        // because row 500 holds the selected button.
        Assert.Same(row, list.RowAt(500));
        Assert.Equal(Order().Order(), Order());
        Assert.Contains(499, Order());
        Assert.Contains(501, Order());
        Assert.DoesNotContain(502, Order());
        Assert.Equal(source.Shown.Count, list.BoundRows.Count());
    }
}
