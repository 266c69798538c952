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

    public WorldQuad Quad => new(transform.worldMatrix, Vector2.One);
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
