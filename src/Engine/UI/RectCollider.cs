using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Makes a widget on a world-space canvas something a world ray can hit: its drawn rectangle on the
/// canvas plane, on the layer of its object.
/// </summary>
public sealed class RectCollider : Component
{
    protected internal override void Awake() => SessionState.Current.Colliders.Add(this);
    protected internal override void OnDestroy() => SessionState.Current.Colliders.Remove(this);

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Where the ray meets the widget, or false when it misses, runs behind its origin or the widget is not on a shown world-space canvas.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit)
    {
        hit = default;
        if (!isActiveAndEnabled || Canvas.Of(gameObject) is not { renderMode: RenderMode.WorldSpace } canvas || !canvas.isActiveAndEnabled) return false;
        var quad = WorldCanvasQuad.Of(canvas);
        if (!quad.Raycast(ray, out var distance, out var uv)) return false;
        var root = canvas.rectTransform.CanvasRect;
        var canvasPoint = new Vector2(root.Left + uv.X * root.Width, root.Top + uv.Y * root.Height);
        var local = rectTransform.CanvasToLocal(canvasPoint);
        var r = rectTransform.CanvasRect;
        // Edges count, within float rounding of the canvas mapping.
        const float edge = 1e-3f;
        if (float.IsNaN(local.X) || local.X < -edge || local.Y < -edge || local.X > r.Width + edge || local.Y > r.Height + edge) return false;
        hit = new RaycastHit(this, distance, ray.GetPoint(distance), canvasPoint, local);
        return true;
    }
}

/// <summary>A ray's hit on a collider: the distance along the ray, the world point, the point in canvas units and in the widget's own rectangle (from its top-left corner).</summary>
public readonly record struct RaycastHit(RectCollider collider, float distance, Vector3 point, Vector2 canvasPoint, Vector2 localPoint)
{
    public GameObject gameObject => collider.gameObject;
    public string name => collider.gameObject.name;
}

/// <summary>Ray casts against the colliders of world-space widgets.</summary>
public static class Physics
{
    /// <summary>Every collider within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>, nearest first
    /// (equal distances: the canvas drawn on top first, then the widget drawn later).</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        var hits = new List<(RaycastHit hit, int order, int[] path)>();
        var colliders = SessionState.Current.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0 || !c.Raycast(ray, out var hit) || hit.distance > maxDistance) continue;
            hits.Add((hit, Canvas.Of(c.gameObject)!.sortingOrder, DrawPath(c.transform)));
        }
        hits.Sort((a, b) =>
        {
            if (MathF.Abs(a.hit.distance - b.hit.distance) > 1e-4f) return a.hit.distance.CompareTo(b.hit.distance);
            if (a.order != b.order) return b.order.CompareTo(a.order);
            return ComparePaths(b.path, a.path);
        });
        return hits.Select(h => h.hit).ToList();
    }

    /// <summary>The nearest hit, as <see cref="RaycastAll"/> orders them.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        var all = RaycastAll(ray, maxDistance, layerMask);
        hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>The ray along an object's forward direction from its position; false when that direction is too short to aim (it hits nothing).</summary>
    public static bool TryForward(Core.Transform t, out Ray ray)
    {
        var d = Vector3.Transform(Vector3.UnitZ, t.rotation);
        ray = new Ray(t.worldPosition, d);
        return d.Length() > 1e-5f;
    }

    /// <summary>Sibling indices from the root: in drawing order a later path is drawn on top (a child after its parent).</summary>
    static int[] DrawPath(Core.Transform t)
    {
        var path = new List<int>();
        for (var n = t; n.parent != null; n = n.parent)
        {
            var siblings = n.parent.Children;
            for (var i = 0; i < siblings.Count; i++) if (siblings[i] == n) { path.Add(i); break; }
        }
        path.Reverse();
        return path.ToArray();
    }

    static int ComparePaths(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++) if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}
