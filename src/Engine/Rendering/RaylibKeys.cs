using Raylib_cs;
using Key = Engine.Input.Key;

namespace Engine.Rendering;

/// <summary>raylib's key codes onto the engine's keys: every key a desktop window can report.</summary>
public static class RaylibKeys
{
    /// <summary>Android's Back, Menu and volume keys, which a desktop window never reports.</summary>
    static readonly KeyboardKey[] NotOnDesktop = [KeyboardKey.Null, KeyboardKey.Back, KeyboardKey.Menu, KeyboardKey.VolumeUp, KeyboardKey.VolumeDown];

    /// <summary>Where raylib's name differs from the engine's.</summary>
    static readonly Dictionary<KeyboardKey, Key> Renamed = new()
    {
        [KeyboardKey.Zero] = Key.Digit0, [KeyboardKey.One] = Key.Digit1, [KeyboardKey.Two] = Key.Digit2,
        [KeyboardKey.Three] = Key.Digit3, [KeyboardKey.Four] = Key.Digit4, [KeyboardKey.Five] = Key.Digit5,
        [KeyboardKey.Six] = Key.Digit6, [KeyboardKey.Seven] = Key.Digit7, [KeyboardKey.Eight] = Key.Digit8,
        [KeyboardKey.Nine] = Key.Digit9,
        [KeyboardKey.Kp0] = Key.Keypad0, [KeyboardKey.Kp1] = Key.Keypad1, [KeyboardKey.Kp2] = Key.Keypad2,
        [KeyboardKey.Kp3] = Key.Keypad3, [KeyboardKey.Kp4] = Key.Keypad4, [KeyboardKey.Kp5] = Key.Keypad5,
        [KeyboardKey.Kp6] = Key.Keypad6, [KeyboardKey.Kp7] = Key.Keypad7, [KeyboardKey.Kp8] = Key.Keypad8,
        [KeyboardKey.Kp9] = Key.Keypad9,
        [KeyboardKey.KpDecimal] = Key.KeypadDecimal, [KeyboardKey.KpDivide] = Key.KeypadDivide,
        [KeyboardKey.KpMultiply] = Key.KeypadMultiply, [KeyboardKey.KpSubtract] = Key.KeypadSubtract,
        [KeyboardKey.KpAdd] = Key.KeypadAdd, [KeyboardKey.KpEqual] = Key.KeypadEqual,
        [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.KeyboardMenu] = Key.Menu,
    };

    /// <summary>Each raylib key with the engine's key it is (the rest share the engine's name).</summary>
    public static IReadOnlyList<(KeyboardKey raylib, Key key)> Map { get; } = Enum.GetValues<KeyboardKey>()
        .Where(k => !NotOnDesktop.Contains(k))
        .Select(k => (k, Renamed.TryGetValue(k, out var key) ? key : Enum.Parse<Key>(k.ToString())))
        .ToList();

    static readonly Dictionary<int, Key> ByCode = Map.ToDictionary(m => (int)m.raylib, m => m.key);

    /// <summary>The engine's key for a code from raylib's key queue; null for one a desktop never sends.</summary>
    public static Key? Of(int code) => ByCode.TryGetValue(code, out var k) ? k : null;
}
