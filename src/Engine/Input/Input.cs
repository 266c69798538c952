using System.Numerics;
using Engine.Hosting;

namespace Engine.Input;

/// <summary>Every key a desktop keyboard reports, by where it sits (the US layout's names); the keypad's
/// Enter is <see cref="Enter"/>. What a key types on the user's layout comes as text (<see cref="InputFrame.Typed"/>).</summary>
public enum Key
{
    None,
    Enter, Escape, Backspace, Delete, Insert, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Apostrophe, Comma, Minus, Period, Slash, Semicolon, Equal, LeftBracket, Backslash, RightBracket, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEqual,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,
}

/// <summary>One frame of input as read from the window (or injected by a test host).</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerDown, PointerPressed, PointerReleased;
    /// <summary>The right mouse button is held (it turns the simulated head).</summary>
    public bool SecondaryDown;
    /// <summary>The right mouse button went down this frame (a context click).</summary>
    public bool SecondaryPressed;
    /// <summary>The middle mouse button went down this frame.</summary>
    public bool MiddlePressed;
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
    static InputState S => SessionState.Current.Input;

    public static InputFrame Frame => S.Frame;
    public static Vector2 mousePosition => S.Frame.PointerPosition;
    public static Vector2 mouseDelta => S.MouseDelta;
    public static Vector2 mouseScrollDelta => S.Frame.Wheel;
    public static string inputString => S.Frame.Typed;
    public static bool GetMouseButton(int button) => button == 0 && S.Frame.PointerDown;
    public static bool GetMouseButtonDown(int button) => button switch { 0 => S.Frame.PointerPressed, 2 => S.Frame.MiddlePressed, _ => false };
    public static bool GetMouseButtonUp(int button) => button == 0 && S.Frame.PointerReleased;
    public static bool GetKeyDown(Key k) => S.Frame.KeysPressed.Contains(k);
    /// <summary>Pressed this frame or auto-repeated while held.</summary>
    public static bool GetKeyDownOrRepeat(Key k) => S.Frame.KeysPressed.Contains(k) || S.Frame.KeysRepeated.Contains(k);
    public static bool GetKey(Key k) => S.Frame.KeysHeld.Contains(k);
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Clipboard access, provided by the window host.</summary>
    public static Func<string>? GetClipboard { get => S.GetClipboard; set => S.GetClipboard = value; }
    public static Action<string>? SetClipboard { get => S.SetClipboard; set => S.SetClipboard = value; }

    public static void Begin(InputFrame f)
    {
        var s = S;
        s.MouseDelta = f.PointerPosition - s.LastPointer;
        s.LastPointer = f.PointerPosition;
        s.Frame = f;
    }

    /// <summary>The session's gyroscope (driven by the simulated head on the desktop, or by <see cref="headPoseSource"/>).</summary>
    public static Gyroscope gyro => S.Gyro;
    public static bool gyroscopePresent => true;

    /// <summary>A head tracker that drives the gyroscope instead of the mouse head; null for the mouse head
    /// (the default). The owner of the source disposes it.</summary>
    public static IHeadPoseSource? headPoseSource { get => S.PoseSource; set => S.PoseSource = value; }

    /// <summary>Forgets this session's input (frame, pointer, gyroscope).</summary>
    public static void Reset()
    {
        var s = S;
        s.Frame = new InputFrame(); s.LastPointer = Vector2.Zero; s.MouseDelta = Vector2.Zero; s.Gyro = new Gyroscope(); s.PoseSource = null;
    }
}

/// <summary>The input of one host session.</summary>
internal sealed class InputState
{
    public InputFrame Frame = new();
    public Vector2 LastPointer, MouseDelta;
    public Func<string>? GetClipboard;
    public Action<string>? SetClipboard;
    public Gyroscope Gyro = new();
    public readonly SimulatedHead Head = new();
    public IHeadPoseSource? PoseSource;
}
