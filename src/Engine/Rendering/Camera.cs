using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraKind
{
    /// <summary>Draws the screen-space canvases over the whole window (the list screen).</summary>
    Overlay,
    /// <summary>Draws the 3D scene (world-space canvases, video quads) into its viewport.</summary>
    Perspective,
}

/// <summary>
/// A view of the scene. The host draws every enabled camera in <see cref="depth"/> order and routes
/// pointer input through them; a perspective camera looks along its transform's +Z.
/// </summary>
public sealed class Camera : Component
{
    public CameraKind kind = CameraKind.Perspective;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.01f;
    public float farClipPlane = 100f;
    /// <summary>Normalised viewport: x, y, width, height, y from the top of the window.</summary>
    public Vector4 rect = new(0, 0, 1, 1);
    /// <summary>Which view of the window the viewport lies in (<see cref="CameraList.AreaOf"/>): 0 the main one, 1 the
    /// second one a window over two monitors has.</summary>
    public int display;
    /// <summary>Draw order: lower first, higher on top (and first to take the pointer).</summary>
    public int depth;
    /// <summary>Bits of <see cref="GameObject.layer"/> this camera draws and hits.</summary>
    public int cullingMask = ~0;
    /// <summary>Applied to this camera's picture before it reaches the window (the edge vignette).</summary>
    public PostEffect? postEffect;

    protected internal override void Awake() => CameraList.Current.Add(this);
    protected internal override void OnDestroy() => CameraList.Current.Remove(this);

    public bool Sees(GameObject go) => go.layer is >= 0 and < 32 ? (cullingMask & (1 << go.layer)) != 0 : cullingMask == ~0;

    public Vector3 position => transform.worldPosition;
    public Quaternion rotation => transform.rotation;

    /// <summary>The viewport in window pixels (x, y from the top-left, width, height).</summary>
    public Vector4 PixelRect(Vector2 screen) => ViewMath.ViewportPixels(rect, CameraList.Current.AreaOf(display, screen));
    public Vector4 pixelRect => PixelRect(Platform.Screen.size);
    public float aspect => pixelRect is var r && r.W > 0 ? r.Z / r.W : 1f;

    public Matrix4x4 worldToCameraMatrix => ViewMath.View(position, rotation);
    public Matrix4x4 ProjectionMatrix(float aspectRatio) => ViewMath.PerspectiveGl(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    public Ray ScreenPointToRay(Vector2 windowPixels) => ScreenPointToRay(windowPixels, Platform.Screen.size);
    public Ray ScreenPointToRay(Vector2 windowPixels, Vector2 screen) =>
        ViewMath.ScreenPointToRay(position, rotation, fieldOfView, PixelRect(screen), windowPixels);

    /// <summary>A world point in window pixels, z = its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Platform.Screen.size);
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screen) =>
        ViewMath.WorldToScreen(position, rotation, fieldOfView, PixelRect(screen), world);
}

/// <summary>
/// A per-camera effect on the finished picture. Hosts skip it while <see cref="intensity"/> is 0; the
/// window calls <see cref="DrawWindow"/>, the headless host <see cref="PaintSoftware"/>.
/// </summary>
public abstract class PostEffect
{
    public float intensity;
    /// <summary>Changes whenever the effect would draw differently: the window redraws the eye only then.</summary>
    public virtual int StateKey => intensity.GetHashCode();
    /// <summary>Draws the eye's texture (raylib texture id, size) into the window rectangle with the effect.</summary>
    public abstract void DrawWindow(Raylib_cs.Texture2D eye, Raylib_cs.Rectangle source, Raylib_cs.Rectangle destination);
    /// <summary>True when <see cref="DrawOverWindow"/> draws the effect over the eye as the window shows it, so the
    /// eye needs no texture of its own.</summary>
    public virtual bool DrawsOverWindow => false;
    /// <summary>Blends the effect over an eye already drawn into the window rectangle (when <see cref="DrawsOverWindow"/>).</summary>
    public virtual void DrawOverWindow(Raylib_cs.Rectangle destination) { }
    /// <summary>Makes the effect's first window draw now, into <paramref name="spot"/>, leaving its pixels as they are: the
    /// software GL builds a pipeline on its first use, a stall that would drop video frames if it came during playback.</summary>
    public virtual void WarmUpWindow(Raylib_cs.Rectangle spot) { }
    /// <summary>Paints the effect over an eye's picture in software.</summary>
    public abstract void PaintSoftware(SkiaSharp.SKCanvas canvas, SkiaSharp.SKRect eye);
    /// <summary>Frees what <see cref="DrawWindow"/> made in the window's GL context, before the window closes.</summary>
    public virtual void ReleaseWindowResources() { }
}
