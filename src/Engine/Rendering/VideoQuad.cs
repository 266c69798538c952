using System.Numerics;
using Engine.Core;
using Engine.Media;

namespace Engine.Rendering;

/// <summary>
/// Shows a player's latest frame on a 1x1 quad centred on this object, scaled by its transform, front
/// facing -Z. The host gives the player a target the size the quad is shown at, unless one is set.
/// </summary>
public sealed class VideoQuad : Component
{
    public VideoPlayer? player;
    /// <summary>
    /// The part of the player's picture this quad shows, in texture coordinates (x, y from the top-left,
    /// width, height): a 3D source shows each eye its own half of the one decoded frame.
    /// </summary>
    public Vector4 uvRect = FullPicture;
    /// <summary>A sphere draws the picture all around each eye that sees it instead of on the quad (which is then only a placeholder).</summary>
    public SphereKind sphere = SphereKind.None;
    /// <summary>Whose orientation the sphere takes (straight ahead is its +Z); the world's when none.</summary>
    public Transform? sphereFrame;
    /// <summary>A sphere's decoder target is the frame's own size up to this width.</summary>
    public const int MaxSphereTargetWidth = 4096;

    public Quaternion SphereRotation => sphereFrame?.rotation ?? Quaternion.Identity;

    public static readonly Vector4 FullPicture = new(0, 0, 1, 1);

    public WorldQuad Quad => new(transform.worldMatrix, Vector2.One);

    protected internal override void Awake() => CameraList.Current.Add(this);
    protected internal override void OnDestroy() => CameraList.Current.Remove(this);

    /// <summary>Pixels the quad covers in the eye (rounded up: never fewer, so thin lines stay whole), at most the video's size; a sphere's the frame's own size (at most 4096 wide).</summary>
    public (int w, int h) ShownSize(Camera? eye, Vector2 screen)
    {
        float w = 960, h = 540;
        if (sphere != SphereKind.None && player is { width: > 0, height: > 0 } p)
        {
            // Any part of the frame may be looked at: it is kept whole.
            var scale = MathF.Min(1, MaxSphereTargetWidth / (float)p.width);
            return (Math.Max(16, (int)MathF.Round(p.width * scale)), Math.Max(16, (int)MathF.Round(p.height * scale)));
        }
        if (eye != null)
        {
            var quad = Quad;
            var a = eye.WorldToScreenPoint(quad.PointAt(0, 0.5f), screen);
            var b = eye.WorldToScreenPoint(quad.PointAt(1, 0.5f), screen);
            var c = eye.WorldToScreenPoint(quad.PointAt(0.5f, 0), screen);
            var d = eye.WorldToScreenPoint(quad.PointAt(0.5f, 1), screen);
            if (a.Z > 0 && b.Z > 0 && c.Z > 0 && d.Z > 0)
            {
                w = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
                h = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y));
            }
        }
        // The target holds the whole frame, of which the quad shows only its part.
        w /= Math.Clamp(uvRect.Z, 1e-3f, 1f);
        h /= Math.Clamp(uvRect.W, 1e-3f, 1f);
        int videoW = player?.width ?? 0, videoH = player?.height ?? 0;
        if (videoW > 0 && videoH > 0)
        {
            var s = MathF.Min(1, MathF.Min(videoW / MathF.Max(1, w), videoH / MathF.Max(1, h)));
            if (s < 1) { w *= s; h *= s; }
        }
        // a hair under a whole pixel is that pixel (the projection's rounding)
        int Round(float v) => Math.Clamp((int)MathF.Ceiling(v - 0.01f), 16, 4096);
        return (Round(w), Round(h));
    }
}

/// <summary>The quads that world-space canvases are drawn on.</summary>
public static class WorldCanvasQuad
{
    /// <summary>Centred on the canvas's transform, its laid-out size in canvas units times the world scale.</summary>
    public static WorldQuad Of(UI.Canvas canvas)
    {
        var r = canvas.rectTransform.CanvasRect;
        return new WorldQuad(canvas.transform.worldMatrix, new Vector2(r.Width, r.Height));
    }
}
