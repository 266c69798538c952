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
    /// The texture coordinates (<see cref="TextureCoord"/>) at the corners of a grid of <paramref name="cells"/> x
    /// <paramref name="cells"/> over the view (<see cref="ViewBasis"/>), row by row from the top-left, when the grid
    /// drawn with the coordinates interpolated in between stays within <paramref name="tolerance"/> of the frame's
    /// pixels (<paramref name="frameSize"/>) of the formula at every cell's middle and edges, and no pixel (a cell is
    /// <paramref name="cellPixels"/>) covers more than a texel, which one lookup would alias; false where it would
    /// not: near a pole, across the cut, past a half sphere's edge, in a view that shows the frame smaller.
    /// </summary>
    public static bool TryGrid(Vector3 forward, Vector3 right, Vector3 up, SphereKind kind, Vector4 uvRect, int cells,
        Vector2 frameSize, Vector2 cellPixels, float tolerance, Span<Vector2> corners)
    {
        if (cells < 1 || corners.Length < (cells + 1) * (cells + 1) || !(cellPixels.X > 0 && cellPixels.Y > 0)) return false;
        Vector2? At(float i, float j) => TextureCoord(forward + (i * 2 / cells - 1) * right + (1 - j * 2 / cells) * up, kind, uvRect);
        var row = cells + 1;
        for (var j = 0; j <= cells; j++)
            for (var i = 0; i <= cells; i++)
            {
                if (At(i, j) is not { } t) return false;
                corners[j * row + i] = t;
            }
        bool Near(Vector2 interpolated, Vector2? exact) => exact is { } e && Vector2.Abs((interpolated - e) * frameSize) is { X: var x, Y: var y } && x <= tolerance && y <= tolerance;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var (a, b, c, d) = (corners[j * row + i], corners[j * row + i + 1], corners[(j + 1) * row + i], corners[(j + 1) * row + i + 1]);
                // A pixel's footprint: the step to the next pixel across and down, in texels.
                if (Taps(((b - a) * frameSize / cellPixels.X).Length()) > 1 || Taps(((c - a) * frameSize / cellPixels.Y).Length()) > 1) return false;
                // The middle, on either diagonal the quad may be split along, and the top and left edges' middles.
                var middle = At(i + 0.5f, j + 0.5f);
                if (!Near((a + d) / 2, middle) || !Near((b + c) / 2, middle) || !Near((a + b) / 2, At(i + 0.5f, j)) || !Near((a + c) / 2, At(i, j + 0.5f)))
                    return false;
            }
        return true;
    }

    /// <summary>
    /// The part of the eye's picture (u0, v0, u1, v1, each 0..1 across the eye's part, from the top-left) that a view
    /// (<see cref="ViewBasis"/>) sees, widened by <paramref name="marginDegrees"/> of longitude and latitude on every
    /// side. The whole width when the view, with its margin, takes in a pole or reaches across the cut: the part a
    /// rectangle of the picture can hold is then all of it.
    /// </summary>
    public static Vector4 SeenPart(Vector3 forward, Vector3 right, Vector3 up, SphereKind kind, float marginDegrees)
    {
        var margin = marginDegrees * MathF.PI / 180;
        float Lon(Vector3 d) => MathF.Atan2(d.X, d.Z);
        float Lat(Vector3 d) => MathF.Asin(Math.Clamp(d.Y / d.Length(), -1f, 1f));
        // Neither longitude nor latitude has an extreme inside a view that holds no pole: the border tells both.
        var centre = Lon(forward);
        float lonLow = 0, lonHigh = 0, latLow = MathF.PI / 2, latHigh = -MathF.PI / 2;
        const int Steps = 16;
        for (var i = 0; i < 4 * Steps; i++)
        {
            var t = (i % Steps) / (float)Steps * 2 - 1;
            var (x, y) = (i / Steps) switch { 0 => (t, -1f), 1 => (1f, t), 2 => (-t, 1f), _ => (-1f, -t) };
            var d = forward + x * right + y * up;
            var lon = Lon(d) - centre;
            if (lon > MathF.PI) lon -= 2 * MathF.PI;
            else if (lon < -MathF.PI) lon += 2 * MathF.PI;
            (lonLow, lonHigh) = (MathF.Min(lonLow, lon), MathF.Max(lonHigh, lon));
            var lat = Lat(d);
            (latLow, latHigh) = (MathF.Min(latLow, lat), MathF.Max(latHigh, lat));
        }
        (latLow, latHigh) = (latLow - margin, latHigh + margin);
        // A pole inside the view: every longitude is seen around it. (One near the border is within the margin of its latitude.)
        bool Holds(Vector3 pole)
        {
            var ahead = Vector3.Dot(pole, forward);
            if (ahead <= 0) return false;
            var x = Vector3.Dot(pole, right) / (ahead * MathF.Max(right.LengthSquared(), 1e-12f));
            var y = Vector3.Dot(pole, up) / (ahead * MathF.Max(up.LengthSquared(), 1e-12f));
            return MathF.Abs(x) <= 1 && MathF.Abs(y) <= 1;
        }
        if (Holds(Vector3.UnitY)) latHigh = MathF.PI / 2;
        if (Holds(-Vector3.UnitY)) latLow = -MathF.PI / 2;
        var v0 = Math.Clamp(0.5f - latHigh / MathF.PI, 0f, 1f);
        var v1 = Math.Clamp(0.5f - latLow / MathF.PI, 0f, 1f);
        var (low, high) = (centre + lonLow - margin, centre + lonHigh + margin);
        if (latHigh >= MathF.PI / 2 || latLow <= -MathF.PI / 2 || low < -MathF.PI || high > MathF.PI) return new Vector4(0, v0, 1, v1);
        var span = kind == SphereKind.Half ? MathF.PI : 2 * MathF.PI;
        return new Vector4(Math.Clamp(0.5f + low / span, 0f, 1f), v0, Math.Clamp(0.5f + high / span, 0f, 1f), v1);
    }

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
