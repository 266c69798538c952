using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

// stand-in until the engine's version lands

public enum CameraKind { Overlay, Perspective }

/// <summary>A view of the scene; only enabled cameras draw.</summary>
public sealed class Camera : Component
{
    public CameraKind kind = CameraKind.Perspective;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.01f;
    public float farClipPlane = 100f;
    public Vector4 rect = new(0, 0, 1, 1);
    public int depth;
    public int cullingMask = ~0;
}
