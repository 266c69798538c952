namespace Engine.Rendering;

/// <summary>Everything a ray passes through, nearest first (equal distances: the higher order first, as drawn on top).</summary>
public static class WorldHits
{
    public static List<(T item, float distance, System.Numerics.Vector2 uv)> Cast<T>(Ray ray, IEnumerable<T> items, Func<T, WorldQuad> quad, Func<T, int> order)
    {
        var hits = new List<(T item, float distance, System.Numerics.Vector2 uv, int order)>();
        foreach (var it in items)
            if (quad(it).Raycast(ray, out var d, out var uv)) hits.Add((it, d, uv, order(it)));
        hits.Sort((a, b) =>
        {
            // Distances within a millimetre are one place: the order decides.
            if (MathF.Abs(a.distance - b.distance) > 1e-3f) return a.distance.CompareTo(b.distance);
            return b.order.CompareTo(a.order);
        });
        return hits.Select(h => (h.item, h.distance, h.uv)).ToList();
    }
}
