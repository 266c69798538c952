using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Tests.Input;

public sealed class RaylibKeysTests
{
    [Fact]
    public void Every_key_a_desktop_window_reports_has_its_own_engine_key()
    {
        var desktop = Enum.GetValues<KeyboardKey>()
            .Where(k => k is not (KeyboardKey.Null or KeyboardKey.Back or KeyboardKey.Menu or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown)).ToList();
        Assert.Equal(desktop.Order(), RaylibKeys.Map.Select(m => m.raylib).Order());
        Assert.All(desktop, k => Assert.NotNull(RaylibKeys.Of((int)k)));
        // One engine key per raylib key, but for the keypad's Enter, which is Enter to everything.
        var shared = RaylibKeys.Map.GroupBy(m => m.key).Where(g => g.Count() > 1).ToList();
        Assert.Equal([Key.Enter], shared.Select(g => g.Key));
        Assert.Equal(Key.Digit7, RaylibKeys.Of((int)KeyboardKey.Seven));
        Assert.Equal(Key.Keypad7, RaylibKeys.Of((int)KeyboardKey.Kp7));
        Assert.Equal(Key.Menu, RaylibKeys.Of((int)KeyboardKey.KeyboardMenu));
        Assert.Null(RaylibKeys.Of((int)KeyboardKey.VolumeUp));
        // Every engine key but None comes from some raylib key.
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), RaylibKeys.Map.Select(m => m.key).Distinct().Order());
    }
}
