using System.Numerics;

namespace Engine.Input;

public enum Key
{
    None, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown, Space,
    A, C, V, X, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>One frame of input as read from the window (or injected by a test host).</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerDown, PointerPressed, PointerReleased;
    /// <summary>The right mouse button is held (it turns the simulated head).</summary>
    public bool SecondaryDown;
    public Vector2 Wheel;
    public readonly List<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<Key> KeysRepeated = new();
    public string Typed = "";
    public readonly List<string> DroppedFiles = new();
}

/// <summary>The current frame's input, for components and the event system.</summary>
public static class Input
{
    static InputFrame frame = new();
    static Vector2 lastPointer;

    public static InputFrame Frame => frame;
    public static Vector2 mousePosition => frame.PointerPosition;
    public static Vector2 mouseDelta { get; private set; }
    public static Vector2 mouseScrollDelta => frame.Wheel;
    public static string inputString => frame.Typed;
    public static bool GetMouseButton(int button) => button == 0 && frame.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && frame.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && frame.PointerReleased;
    public static bool GetKeyDown(Key k) => frame.KeysPressed.Contains(k);
    /// <summary>Pressed this frame or auto-repeated while held.</summary>
    public static bool GetKeyDownOrRepeat(Key k) => frame.KeysPressed.Contains(k) || frame.KeysRepeated.Contains(k);
    public static bool GetKey(Key k) => frame.KeysHeld.Contains(k);
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Clipboard access, provided by the window host.</summary>
    public static Func<string>? GetClipboard;
    public static Action<string>? SetClipboard;

    public static void Begin(InputFrame f)
    {
        mouseDelta = f.PointerPosition - lastPointer;
        lastPointer = f.PointerPosition;
        frame = f;
    }

    /// <summary>The session's gyroscope (driven by the simulated head on the desktop).</summary>
    public static Gyroscope gyro { get; private set; } = new();
    public static bool gyroscopePresent => true;

    public static void Reset() { frame = new InputFrame(); lastPointer = Vector2.Zero; mouseDelta = Vector2.Zero; gyro = new Gyroscope(); }
}
