using System.Numerics;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Places children in rows of fixed-size cells, left to right, wrapping at the inner width; the
/// content's preferred height is the rows it needs (for a scrolling grid with a size fitter).
/// </summary>
public sealed class GridLayout : UIElement
{
    Vector2 cell = new(100, 100);

    public Vector2 cellSize { get => cell; set { if (cell != value) { cell = value; SetDirty(); } } }
    public Vector2 spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    /// <summary>0 puts the rows at the left, 0.5 centres the block of columns, 1 puts them at the right.</summary>
    public float horizontalAlign;

    public int ColumnsAt(float width)
    {
        var inner = width - paddingLeft - paddingRight;
        if (cell.X <= 0) return 1;
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / (cell.X + spacing.X)));
    }

    public Vector2 PreferredSize(float width)
    {
        var n = LayoutGroup.LaidOutChildren(transform).Count();
        var rows = n == 0 ? 0 : (n + ColumnsAt(width) - 1) / ColumnsAt(width);
        var h = rows * cell.Y + Math.Max(0, rows - 1) * spacing.Y;
        return new Vector2(width, h + paddingTop + paddingBottom);
    }

    internal void Arrange(RectTransform self)
    {
        var r = self.CanvasRect;
        var columns = ColumnsAt(r.Width);
        var kids = LayoutGroup.LaidOutChildren(self).ToList();
        var used = Math.Min(columns, kids.Count) * (cell.X + spacing.X) - spacing.X;
        var left = r.Left + paddingLeft + Math.Max(0, r.Width - paddingLeft - paddingRight - used) * horizontalAlign;
        for (var i = 0; i < kids.Count; i++)
        {
            var (row, col) = (i / columns, i % columns);
            kids[i].CanvasRect = SKRect.Create(left + col * (cell.X + spacing.X), r.Top + paddingTop + row * (cell.Y + spacing.Y), cell.X, cell.Y);
        }
    }
}
