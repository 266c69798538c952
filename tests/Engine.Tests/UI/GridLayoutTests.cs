/*
 * Checks in a headless host, laid out without painting, that a grid derives its column count from
 * the content width and that a size fitter grows the content to hold the resulting rows.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class GridLayoutTests
{
    [Theory]
    // content width, cells, columns expected, content height expected
    [InlineData(1100f, 9, 4, 24 + 3 * 135 + 2 * 14 + 24)]
    [InlineData(1100f, 4, 4, 24 + 135 + 24)]
    [InlineData(300f, 3, 1, 24 + 3 * 135 + 2 * 14 + 24)]
    [InlineData(1100f, 0, 4, 24 + 24)]
    public void Cells_fill_rows_and_the_content_grows_to_hold_them(float width, int cells, int columns, float height)
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = Widgets.Canvas("Canvas", 0, new Vector2(1280, 720));
        var content = Widgets.Rect("Content", canvas.transform).RT();
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        content.Pivot = new Vector2(0, 0);
        content.SizeDelta = new Vector2(width, 0);
        var grid = content.gameObject.AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vector2(240, 135);
            g.spacing = new Vector2(14, 14);
            g.paddingLeft = g.paddingRight = g.paddingTop = g.paddingBottom = 24;
        });
        content.gameObject.AddComponent<ContentSizeFitter>();
        var kids = Enumerable.Range(0, cells).Select(i => Widgets.Rect("Cell" + i, content).RT()).ToList();
        host.UI.LayoutAndPaint(paint: false);

        // As many 240-wide cells with 14 between them as fit inside the padding: 1100 - 48 = 1052
        // holds 4 (1002) but not 5 (1256), and 300 - 48 = 252 holds just 1.
        Assert.Equal(columns, grid.ColumnsAt(width));
        Assert.Equal(height, content.CanvasRect.Height, 0.01f);
        for (var i = 0; i < cells; i++)
        {
            var (row, col) = (i / columns, i % columns);
            // Cells run row by row at a pitch of cell size plus spacing, 254 by 149: with 4
            // columns, cell 5 is row 1, column 1, at (278, 173).
            Assert.Equal(SKRect.Create(24 + col * 254, 24 + row * 149, 240, 135), kids[i].CanvasRect);
        }
    }
}
