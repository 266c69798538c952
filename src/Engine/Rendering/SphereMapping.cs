using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a video quad's picture is shown: on the quad itself, or as an equirectangular sphere around each eye.</summary>
public enum SphereKind
{
    /// <summary>A flat picture on the quad.</summary>
    None,
    /// <summary>The half sphere in front (180° of longitude); black behind.</summary>
    Half,
    /// <summary>The whole sphere.</summary>
    Full,
}

/// <summary>
/// The one formula of the spherical view, evaluated by the window's fragment shader and by the software eyes:
/// a view direction in the sphere's frame (+Z straight ahead, +Y up, +X to the viewer's right) to the point of
/// the eye's part of the picture it sees. Longitude runs left to right across the picture with straight ahead
/// in its middle; latitude from the top (straight up) to the bottom (straight down).
/// </summary>
public static class SphereMapping
{
    /// <summary>
    /// Texture coordinates (from the top-left) inside <paramref name="uvRect"/> (x, y, width, height) that
    /// <paramref name="direction"/> sees; null outside a half sphere or for a zero direction.
    /// </summary>
    public static Vector2? TextureCoord(Vector3 direction, SphereKind kind, Vector4 uvRect)
    {
        var length = direction.Length();
        if (!(length > 1e-9f) || kind == SphereKind.None) return null;
        var d = direction / length;
        var longitude = MathF.Atan2(d.X, d.Z);
        var latitude = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        float u;
        if (kind == SphereKind.Half)
        {
            if (MathF.Abs(longitude) > MathF.PI / 2) return null;
            u = 0.5f + longitude / MathF.PI;
        }
        else u = 0.5f + longitude / (2 * MathF.PI);
        var v = 0.5f - latitude / MathF.PI;
        return new Vector2(uvRect.X + u * uvRect.Z, uvRect.Y + v * uvRect.W);
    }

    /// <summary>Lookups per axis of a pixel's footprint at most: a frame shown up to this many times smaller is averaged whole.</summary>
    public const int MaxTaps = 4;

    /// <summary>
    /// Texels of the eye's part that one pixel covers at <paramref name="direction"/>, along longitude and along latitude,
    /// for a view whose pixels span <paramref name="pixelAngle"/> radians: a latitude's texels crowd together towards the
    /// poles. It depends on the latitude alone, so it is the same on both sides of the cut.
    /// </summary>
    public static Vector2 Footprint(Vector3 direction, float pixelAngle, SphereKind kind, Vector2 partTexels)
    {
        var d = Vector3.Normalize(direction);
        var cosLatitude = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return TexelsPerPixel(pixelAngle, kind, partTexels) / new Vector2(MathF.Max(cosLatitude, 1e-4f), 1);
    }

    /// <summary>Texels along longitude (on the equator) and along latitude that a pixel of <paramref name="pixelAngle"/> radians covers.</summary>
    public static Vector2 TexelsPerPixel(float pixelAngle, SphereKind kind, Vector2 partTexels) =>
        pixelAngle * new Vector2(partTexels.X / (kind == SphereKind.Half ? MathF.PI : 2 * MathF.PI), partTexels.Y / MathF.PI);

    /// <summary>The angle a pixel spans in the middle of the view, its largest, from the view basis and the view's size in pixels.</summary>
    public static float PixelAngle(Vector3 right, Vector3 up, Vector2 viewPixels) =>
        MathF.Max(2 * right.Length() / MathF.Max(1, viewPixels.X), 2 * up.Length() / MathF.Max(1, viewPixels.Y));

    /// <summary>Lookups along a footprint <paramref name="texels"/> long: one each texel or so, at most <see cref="MaxTaps"/>.</summary>
    public static int Taps(float texels) => texels > 1.01f ? Math.Min(MaxTaps, (int)MathF.Ceiling(texels - 0.01f)) : 1;

    /// <summary>
    /// The eye's view as three vectors in the sphere's frame: a pixel at normalised device coordinates (x right,
    /// y up, each −1..1) looks along <c>forward + x·right + y·up</c>. Read from the camera's own rays, so the
    /// window, the software eyes and picking agree.
    /// </summary>
    public static (Vector3 forward, Vector3 right, Vector3 up) ViewBasis(Camera cam, Vector2 screen, Quaternion sphereRotation)
    {
        var r = cam.PixelRect(screen);
        var toSphere = Quaternion.Inverse(sphereRotation);
        Vector3 Ray(float x, float y) => Vector3.Transform(cam.ScreenPointToRay(new Vector2(x, y), screen).direction, toSphere);
        var (cx, cy) = (r.X + r.Z / 2, r.Y + r.W / 2);
        var f = Vector3.Normalize(Ray(cx, cy));
        // A ray through the edge, scaled to meet the plane one unit ahead, less the centre: the half-width vector.
        Vector3 Edge(Vector3 d) => d / Vector3.Dot(d, f) - f;
        return (f, Edge(Ray(r.X + r.Z, cy)), Edge(Ray(cx, r.Y)));
    }
}
