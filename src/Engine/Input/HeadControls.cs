using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The desktop's stand-in for moving the head: moving the mouse with the right button held (or at
/// any time after <see cref="FreeLookKey"/>) turns it; Alt with the arrow keys turns it steadily; a
/// fast vertical flick of the mouse or <see cref="ShakeKey"/> is a head shake.
/// </summary>
public sealed class HeadControls
{
    public const Key FreeLookKey = Key.F7;
    public const Key ShakeKey = Key.F8;
    /// <summary>Degrees of head turn per pixel of mouse movement.</summary>
    public float DegreesPerPixel = 0.12f;
    /// <summary>Degrees a second while an arrow key is held with Alt.</summary>
    public float KeyDegreesPerSecond = 60f;
    /// <summary>Vertical mouse speed (pixels a second) that counts as a flick, i.e. a head shake.</summary>
    public float FlickPixelsPerSecond = 2500f;
    /// <summary>The speed is measured over at least this long: frames can be far shorter than a
    /// display's (the loop wakes for each video frame), and one mouse event in a 1 ms frame is no flick.</summary>
    public float FlickWindowSeconds = 1f / 60;

    readonly SimulatedHead head;
    readonly Queue<(double time, float dy)> recent = new();
    double clock;
    float flickCooldown;

    public bool FreeLook { get; private set; }

    /// <summary>False while a tracker drives the head: the mouse and Alt+arrows then leave it alone
    /// (the mouse still works the menu), and only <see cref="ShakeKey"/> still shakes it.</summary>
    public bool MouseDrivesHead = true;

    public HeadControls(SimulatedHead head) => this.head = head;

    /// <summary>Turns the head from one frame of input.</summary>
    public void Apply(InputFrame f, Vector2 mouseDelta, float deltaTime)
    {
        if (f.KeysPressed.Contains(ShakeKey)) head.Shake();
        if (!MouseDrivesHead)
        {
            FreeLook = false;
            recent.Clear();
            return;
        }
        if (f.KeysPressed.Contains(FreeLookKey)) FreeLook = !FreeLook;
        flickCooldown = MathF.Max(0, flickCooldown - deltaTime);
        clock += deltaTime;
        if (f.SecondaryDown || FreeLook)
        {
            if (VerticalSpeed(mouseDelta.Y, deltaTime) > FlickPixelsPerSecond && flickCooldown <= 0)
            {
                // A flick is the gesture, not a look: the head nods and the view stays.
                head.Shake();
                flickCooldown = 0.3f;
            }
            else if (flickCooldown <= 0) head.Turn(mouseDelta.X * DegreesPerPixel, mouseDelta.Y * DegreesPerPixel);
        }
        else recent.Clear();
        var alt = f.KeysHeld.Contains(Key.LeftAlt) || f.KeysHeld.Contains(Key.RightAlt);
        if (!alt) return;
        var step = KeyDegreesPerSecond * deltaTime;
        float yaw = 0, pitch = 0;
        if (f.KeysHeld.Contains(Key.Left)) yaw -= step;
        if (f.KeysHeld.Contains(Key.Right)) yaw += step;
        if (f.KeysHeld.Contains(Key.Up)) pitch -= step;
        if (f.KeysHeld.Contains(Key.Down)) pitch += step;
        if (yaw != 0 || pitch != 0) head.Turn(yaw, pitch);
    }

    /// <summary>Vertical pixels a second over the last <see cref="FlickWindowSeconds"/>, or over this frame when it is longer.</summary>
    float VerticalSpeed(float dy, float deltaTime)
    {
        recent.Enqueue((clock, dy));
        while (recent.Count > 0 && recent.Peek().time <= clock - FlickWindowSeconds) recent.Dequeue();
        var sum = 0f;
        foreach (var (_, d) in recent) sum += d;
        return MathF.Abs(sum) / MathF.Max(FlickWindowSeconds, deltaTime);
    }
}
