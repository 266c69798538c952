using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The 3D maths of the cameras in plain System.Numerics (row vectors, v * M), shared by the window,
/// the headless painter and the pointer rays. World: x right, y up, z forward; the view space follows
/// OpenGL (the camera looks down -Z) so that the projection is the usual GL frustum.
/// </summary>
public static class ViewMath
{
    /// <summary>World to view: the camera's placement undone, then z turned to point backwards.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>View to clip space as glFrustum makes it (depth -1 at the near plane, +1 at the far one).</summary>
    public static Matrix4x4 PerspectiveGl(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>A normalised viewport (x, y, width, height; y from the top) in window pixels.</summary>
    public static Vector4 ViewportPixels(Vector4 rect, Vector2 screen) => ViewportPixels(rect, new Vector4(0, 0, screen.X, screen.Y));

    /// <summary>A normalised viewport inside an area of the window (x, y, width, height in window pixels).</summary>
    public static Vector4 ViewportPixels(Vector4 rect, Vector4 area)
    {
        var v = ViewportPixelsIn(rect, new Vector2(area.Z, area.W));
        return v with { X = v.X + area.X, Y = v.Y + area.Y };
    }

    static Vector4 ViewportPixelsIn(Vector4 rect, Vector2 screen)
    {
        var x0 = Math.Clamp(rect.X, 0, 1) * screen.X;
        var y0 = Math.Clamp(rect.Y, 0, 1) * screen.Y;
        var x1 = Math.Clamp(rect.X + rect.Z, 0, 1) * screen.X;
        var y1 = Math.Clamp(rect.Y + rect.W, 0, 1) * screen.Y;
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static bool Contains(Vector4 viewport, Vector2 p) =>
        p.X >= viewport.X && p.X < viewport.X + viewport.Z && p.Y >= viewport.Y && p.Y < viewport.Y + viewport.W;

    /// <summary>The ray from the eye through a window pixel of its viewport.</summary>
    public static Ray ScreenPointToRay(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, Vector4 viewport, Vector2 pixel)
    {
        var w = MathF.Max(1e-6f, viewport.Z); var h = MathF.Max(1e-6f, viewport.W);
        var nx = (pixel.X - viewport.X) / w * 2 - 1;
        var ny = 1 - (pixel.Y - viewport.Y) / h * 2;
        var tan = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var local = new Vector3(nx * tan * (w / h), ny * tan, 1);
        return new Ray(position, Vector3.Transform(local, Quaternion.Normalize(rotation)));
    }

    /// <summary>
    /// A world point in window pixels (x, y) and its depth in front of the eye (z, world units).
    /// The depth is negative for points behind the eye; x and y are then meaningless.
    /// </summary>
    public static Vector3 WorldToScreen(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, Vector4 viewport, Vector3 world)
    {
        var local = Vector3.Transform(world - position, Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        if (local.Z <= 1e-9f) return new Vector3(float.NaN, float.NaN, local.Z);
        var tan = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var aspect = viewport.Z / MathF.Max(1e-6f, viewport.W);
        var nx = local.X / (local.Z * tan * aspect);
        var ny = local.Y / (local.Z * tan);
        return new Vector3(viewport.X + (nx + 1) / 2 * viewport.Z, viewport.Y + (1 - ny) / 2 * viewport.W, local.Z);
    }

    /// <summary>
    /// The projective map from a quad's texture pixels (0..textureSize, y down) to window pixels:
    /// [px, py, 0, 1] * H = (X, Y, 0, W), the pixel being (X / W, Y / W). Null when a corner lies
    /// closer than the near plane (the caller skips the quad rather than drawing it inside out).
    /// </summary>
    public static Matrix4x4? TextureToScreen(WorldQuad quad, Vector2 textureSize, Matrix4x4 view, Matrix4x4 projection, Vector4 viewport, float near)
    {
        var viewProjection = view * projection;
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            if (Vector4.Transform(new Vector4(quad.PointAt(u, v), 1), viewProjection).W < near) return null;
        var sx = quad.Size.X / MathF.Max(1e-6f, textureSize.X);
        var sy = quad.Size.Y / MathF.Max(1e-6f, textureSize.Y);
        var textureToLocal = new Matrix4x4(
            sx, 0, 0, 0,
            0, -sy, 0, 0,
            0, 0, 0, 0,
            -quad.Size.X / 2, quad.Size.Y / 2, 0, 1);
        // clip (x, y, z, w) to homogeneous window pixels (x * vw/2 + w * (vx + vw/2), -y * vh/2 + w * (vy + vh/2), 0, w)
        var clipToPixels = new Matrix4x4(
            viewport.Z / 2, 0, 0, 0,
            0, -viewport.W / 2, 0, 0,
            0, 0, 0, 0,
            viewport.X + viewport.Z / 2, viewport.Y + viewport.W / 2, 0, 1);
        return textureToLocal * quad.World * viewProjection * clipToPixels;
    }
}
