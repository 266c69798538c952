using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace LensDeck.Tests.Screens;

/// <summary>Screenshots of the headless host, saved for looking at and read back for what they show.</summary>
public static class Shots
{
    /// <summary>Saves the screen as artifacts/screenshots/NAME.png and returns its pixels.</summary>
    public static SKBitmap Save(HeadlessHost host, string name)
    {
        var path = Path.Combine(ScreenSizeTests.ShotDir, name + ".png");
        host.SaveScreenshot(path);
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException(path + " is no picture");
    }

    /// <summary>Where a widget of a screen-space canvas lies on the screenshot, in pixels.</summary>
    public static SKRectI ScreenRect(GameObject widget)
    {
        var scale = Canvas.Of(widget)!.ScaleFactor;
        var r = ((RectTransform)widget.transform).CanvasRect;
        return SKRectI.Round(new SKRect(r.Left * scale, r.Top * scale, r.Right * scale, r.Bottom * scale));
    }

    /// <summary>The pixel at (fx, fy) of the rectangle.</summary>
    public static SKColor At(SKBitmap shot, SKRectI rect, float fx, float fy) =>
        shot.GetPixel(rect.Left + (int)(fx * rect.Width), rect.Top + (int)(fy * rect.Height));

    public static bool Near(SKColor a, SKColor b, int tolerance = 4) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    /// <summary>How many pixels of the rectangle differ clearly from its commonest colour: the text, icons and
    /// pictures drawn over a widget's fill. An area where nothing was painted gives 0.</summary>
    public static int Drawn(SKBitmap shot, SKRectI rect)
    {
        rect.Intersect(new SKRectI(0, 0, shot.Width, shot.Height));
        var pixels = new List<SKColor>();
        for (var y = rect.Top; y < rect.Bottom; y++)
            for (var x = rect.Left; x < rect.Right; x++)
                pixels.Add(shot.GetPixel(x, y));
        if (pixels.Count == 0) return 0;
        var fill = pixels.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
        return pixels.Count(c => !Near(c, fill, 24));
    }
}
