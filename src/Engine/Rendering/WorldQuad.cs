using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A flat rectangle in the world: centred on a transform, <see cref="Size"/> in the transform's local
/// units, its front facing the transform's -Z (seen by a camera looking +Z). Texture coordinates run
/// from (0, 0) at the top-left corner to (1, 1) at the bottom-right, as a canvas is painted.
/// </summary>
public readonly struct WorldQuad
{
    public Matrix4x4 World { get; }
    public Vector2 Size { get; }

    public WorldQuad(Matrix4x4 world, Vector2 size) { World = world; Size = size; }

    /// <summary>The world point at texture coordinates (u, v).</summary>
    public Vector3 PointAt(float u, float v) =>
        Vector3.Transform(new Vector3((u - 0.5f) * Size.X, (0.5f - v) * Size.Y, 0), World);

    public Vector3 Center => World.Translation;

    /// <summary>
    /// Where the ray meets the quad's front: the distance along the ray and the texture coordinates.
    /// A hit behind the ray's origin, on the back face or outside the rectangle is no hit, unless
    /// <paramref name="unbounded"/> asks for the point on the quad's plane (drags that leave a canvas).
    /// </summary>
    public bool Raycast(Ray ray, out float distance, out Vector2 uv, bool unbounded = false)
    {
        distance = 0; uv = default;
        if (Size.X <= 0 || Size.Y <= 0 || !Matrix4x4.Invert(World, out var inv)) return false;
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        // The front faces -Z: a ray that sees it travels towards +Z in the quad's space.
        if (unbounded ? MathF.Abs(d.Z) < 1e-9f : d.Z < 1e-9f) return false;
        var t = -o.Z / d.Z;
        if (t < 0 && !unbounded) return false;
        var p = o + d * t;
        var u = p.X / Size.X + 0.5f;
        var v = 0.5f - p.Y / Size.Y;
        if (!unbounded && (u < 0 || u > 1 || v < 0 || v > 1)) return false;
        distance = t;
        uv = new Vector2(u, v);
        return true;
    }
}
