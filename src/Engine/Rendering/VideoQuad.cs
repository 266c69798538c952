using Engine.Core;
using Engine.Media;

namespace Engine.Rendering;

// stand-in until the engine's version lands

/// <summary>Shows a player's latest frame on a 1x1 quad centred on this object, scaled by its transform.</summary>
public sealed class VideoQuad : Component
{
    public VideoPlayer? player;
}
