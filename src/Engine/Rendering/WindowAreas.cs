using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A window over two monitors shows two views: the main one (display 0, the eyes) on one monitor, the second
/// (display 1) and the screen-space canvases on the other. Rectangles are window pixels (x, y, width, height).
/// </summary>
public sealed record WindowAreas(Vector4 Main, Vector4 Second)
{
    public static WindowAreas Of(MonitorSpan span) => new(Rect(span.Main), Rect(span.Second));
    static Vector4 Rect(MonitorArea a) => new(a.X, a.Y, a.Width, a.Height);
}
