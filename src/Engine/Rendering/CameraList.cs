using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The cameras of one host session and what they show. A scene without any camera is seen through
/// one implicit overlay camera over the whole window (the list screen as it always was).
/// </summary>
public sealed class CameraList
{
    readonly List<Camera> all = new();
    readonly List<VideoQuad> videos = new();

    /// <summary>The cameras and quads of the current host session.</summary>
    public static CameraList Current => SessionState.Current.Cameras;

    public IReadOnlyList<Camera> All => all;
    public IReadOnlyList<VideoQuad> VideoQuads => videos;
    /// <summary>No camera was ever made: the screen-space canvases are drawn as they are.</summary>
    public bool Implicit => all.Count == 0;
    /// <summary>The two views while the window spans two monitors; null: one view over the whole window.</summary>
    public WindowAreas? Areas { get; set; }

    /// <summary>Where a camera's display lies in the window: display 0 is the whole window unless there are two
    /// views; display 1 exists only while there are (else an empty rectangle, so its cameras draw nothing).</summary>
    public Vector4 AreaOf(int display, Vector2 screen) => (display, Areas) switch
    {
        (0, null) => new Vector4(0, 0, screen.X, screen.Y),
        (0, { } a) => a.Main,
        (1, { } a) => a.Second,
        _ => Vector4.Zero,
    };

    /// <summary>Where the screen-space canvases are laid out and drawn: the second view while there is one.</summary>
    public Vector4 CanvasArea(Vector2 screen) => Areas?.Second ?? new Vector4(0, 0, screen.X, screen.Y);

    /// <summary>Called when a video quad appears, so the host can give its player a target before it opens.</summary>
    public Action<VideoQuad>? VideoQuadAdded;

    internal void Add(Camera c) { if (!all.Contains(c)) all.Add(c); }
    internal void Remove(Camera c) => all.Remove(c);
    internal void Add(VideoQuad q)
    {
        if (videos.Contains(q)) return;
        videos.Add(q);
        VideoQuadAdded?.Invoke(q);
    }
    internal void Remove(VideoQuad q) => videos.Remove(q);

    /// <summary>Enabled cameras on active objects, in drawing order (depth, then order of creation).</summary>
    public IReadOnlyList<Camera> Enabled
    {
        get
        {
            // Cameras are switched on and off by the app at any time: filter each call, it is a handful.
            var list = new List<Camera>();
            foreach (var c in all) if (c.isActiveAndEnabled) list.Add(c);
            return list.OrderBy(c => c.depth).ToList();
        }
    }

    /// <summary>The enabled perspective camera of the main view furthest left (the left eye): tests and sizing use it.</summary>
    public Camera? LeftEye => Enabled.Where(c => c.kind == CameraKind.Perspective && c.display == 0).OrderBy(c => c.rect.X).FirstOrDefault();

    /// <summary>Whether a screen-space canvas is shown: by the implicit camera, or by an enabled overlay camera that sees it.</summary>
    public bool Shows(Canvas c)
    {
        if (Implicit) return true;
        foreach (var cam in all)
            if (cam.kind == CameraKind.Overlay && cam.isActiveAndEnabled && cam.Sees(c.gameObject)) return true;
        return false;
    }

    /// <summary>The screen-space canvases an overlay camera (null: the implicit one) draws, bottom first.</summary>
    public static IEnumerable<Canvas> ScreenCanvases(Camera? overlay) =>
        Canvas.All.Where(c => c.renderMode == RenderMode.ScreenSpaceOverlay && c.isActiveAndEnabled && (overlay == null || overlay.Sees(c.gameObject)))
            .OrderBy(c => c.sortingOrder);

    /// <summary>Screen-space canvases shown by any enabled overlay camera, bottom first (keyboard, escape).</summary>
    public IEnumerable<Canvas> ShownScreenCanvases =>
        Canvas.All.Where(c => c.renderMode == RenderMode.ScreenSpaceOverlay && c.isActiveAndEnabled && Shows(c)).OrderBy(c => c.sortingOrder);

    /// <summary>What a perspective camera draws, farthest first.</summary>
    public List<WorldItem> WorldItems(Camera cam) => WorldDrawList.For(cam, Canvas.All, videos);
}
