using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Something a perspective camera draws: a world-space canvas or a video quad.</summary>
public readonly record struct WorldItem(Canvas? Canvas, VideoQuad? Video, WorldQuad Quad, int Order);

/// <summary>What a camera sees, farthest first so that nearer quads are drawn over farther ones; a sphere lies behind everything.</summary>
public static class WorldDrawList
{
    public static List<WorldItem> For(Camera camera, IEnumerable<Canvas> canvases, IEnumerable<VideoQuad> videos)
    {
        var items = new List<WorldItem>();
        foreach (var v in videos)
            if (v.isActiveAndEnabled && v.player != null && camera.Sees(v.gameObject)) items.Add(new WorldItem(null, v, v.Quad, int.MinValue));
        foreach (var c in canvases)
            // A canvas with nothing visible on it (faded out, its panels hidden) costs the eye nothing.
            if (c.renderMode == RenderMode.WorldSpace && c.isActiveAndEnabled && c.ShowsAnything && camera.Sees(c.gameObject))
                items.Add(new WorldItem(c, null, WorldCanvasQuad.Of(c), c.sortingOrder));
        var eye = camera.position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.rotation);
        float Depth(WorldItem i) => Vector3.Dot(i.Quad.Center - eye, forward);
        items.Sort((a, b) =>
        {
            var sa = a.Video is { sphere: not SphereKind.None }; var sb = b.Video is { sphere: not SphereKind.None };
            if (sa != sb) return sa ? -1 : 1;
            var da = Depth(a); var db = Depth(b);
            if (MathF.Abs(da - db) > 1e-3f) return db.CompareTo(da);
            return a.Order.CompareTo(b.Order);
        });
        return items;
    }
}
