using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace LensDeck;

/// <summary>
/// In fixed view (head tracking off) a drag with the right button turns a sphere video around the viewer, as the
/// mouse head turns the view when tracking is on; the menu stays in front. Straight ahead again at each start.
/// </summary>
public sealed class SphereViewDrag : Component
{
    public VideoScreenScaler? screenScaler;
    /// <summary>The sphere's orientation (<see cref="VideoScreenScaler.sphereFrame"/>).</summary>
    public Transform? sphereFrame;
    public float degreesPerPixel = 0.12f;
    public const float MaxPitch = 89f;

    float yaw, pitch;
    PlayingVideo? current;

    protected override void Start()
    {
        var controller = VideoController.Instance;
        if (controller == null) return;
        controller.OnVideoStart(VideoStartStep.Screen, nameof(SphereViewDrag), started => (current, yaw, pitch) = (started, 0, 0));
        controller.videoEnded += (ended, _) => { if (ReferenceEquals(current, ended)) current = null; };
    }

    bool dragging;

    protected override void Update()
    {
        if (current == null || sphereFrame == null || screenScaler is not { currentProjection: not VideoProjection.Flat }) return;
        var held = GyroCamera.Instance?.IsGyroEnabled() != true && Input.Frame.SecondaryDown;
        if (!held)
        {
            if (dragging) Log.Info($"sphere view turned: {yaw:0}° across, {-pitch:0}° up");
            dragging = false;
            return;
        }
        dragging = true;
        var delta = Input.mouseDelta;
        if (delta == Vector2.Zero) return;
        yaw = (yaw + delta.X * degreesPerPixel) % 360f;
        pitch = Math.Clamp(pitch + delta.Y * degreesPerPixel, -MaxPitch, MaxPitch);
        // The sphere turns against the view: looking right brings its right side in front.
        var view = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180);
        sphereFrame.localRotation = Quaternion.Inverse(view);
    }
}
