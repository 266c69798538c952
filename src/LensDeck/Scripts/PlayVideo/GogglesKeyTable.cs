using Engine.Input;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// What sets a key binding off: a press of <see cref="Key"/> (and its auto-repeat while held when
/// <see cref="Repeats"/>), a typed character (whatever key types it on the user's layout), or the
/// middle mouse button. <see cref="Shift"/> and <see cref="Alt"/>: null for either, else that state.
/// </summary>
public readonly record struct KeyTrigger(Key Key = Key.None, char Typed = '\0', bool Middle = false, bool Repeats = false, bool? Shift = null, bool? Alt = null)
{
    public static KeyTrigger Press(Key key, bool? shift = null, bool? alt = null) => new(key, Shift: shift, Alt: alt);
    /// <summary>A press, then again and again while the key is held.</summary>
    public static KeyTrigger Hold(Key key, bool? alt = null) => new(key, Repeats: true, Alt: alt);
    public static KeyTrigger Char(char c) => new(Typed: c);
    public static KeyTrigger MiddleButton => new(Middle: true);
}

/// <summary>One action of a row: its trigger and what it does on the goggles screen.</summary>
public sealed record KeyBinding(KeyTrigger Trigger, Action<GogglesKeys, VideoUIManager> Act);

/// <summary>
/// One row of the goggles screen's keys: the keys as the key list and the help page show them, what
/// they do, and the bindings behind it. A row without bindings tells of keys handled elsewhere (the
/// engine's head controls, the window's settings key, the wheel over a panel). <see cref="ReadmeKeys"/>:
/// the keys as the README's table writes them, where that differs.
/// </summary>
public sealed record GogglesKeyRow(string Keys, string Help, params KeyBinding[] Bindings)
{
    public string? ReadmeKeys { get; init; }
    public string DocumentedAs => ReadmeKeys ?? Keys;
}

/// <summary>
/// The goggles screen's keys, once: <see cref="GogglesKeys"/> binds them, the key list drawn for both
/// eyes and the help page show them in this order, and the README's key table is checked against it.
/// A new key is one row here.
/// </summary>
public static class GogglesKeyTable
{
    static KeyBinding On(KeyTrigger trigger, Action<GogglesKeys, VideoUIManager> act) => new(trigger, act);

    public static readonly IReadOnlyList<GogglesKeyRow> Rows =
    [
        new("Space", "再生／一時停止", On(KeyTrigger.Press(Key.Space), (k, ui) => GogglesKeys.Click(ui.playPauseButton))),
        // Alt with the arrows turns the simulated head instead (the row of the head controls below).
        new("← / →", "5秒戻る／5秒進む",
            On(KeyTrigger.Hold(Key.Left, alt: false), (k, ui) => GogglesKeys.Skip(ui.rewind30SecondsButton, -GogglesKeys.StepSeconds)),
            On(KeyTrigger.Hold(Key.Right, alt: false), (k, ui) => GogglesKeys.Skip(ui.skip30SecondsButton, GogglesKeys.StepSeconds))),
        new("↓ / ↑", "60秒戻る／60秒進む",
            On(KeyTrigger.Hold(Key.Down, alt: false), (k, ui) => GogglesKeys.Skip(ui.rewind30SecondsButton, -GogglesKeys.JumpSeconds)),
            On(KeyTrigger.Hold(Key.Up, alt: false), (k, ui) => GogglesKeys.Skip(ui.skip30SecondsButton, GogglesKeys.JumpSeconds))),
        new("9 / 0", "音量を下げる／上げる",
            On(KeyTrigger.Hold(Key.Digit9), (k, ui) => GogglesKeys.StepVolume(ui, -1)),
            On(KeyTrigger.Hold(Key.Digit0), (k, ui) => GogglesKeys.StepVolume(ui, 1))),
        new("ホイール", "音量（音量パネルの上で）") { ReadmeKeys = "Wheel" },
        new("M", "ミュートの入り切り", On(KeyTrigger.Press(Key.M), (k, ui) => GogglesKeys.Mute())),
        new("PgUp / PgDn", "画面を上げる／下げる（寝転んで見るとき）",
            On(KeyTrigger.Hold(Key.PageUp), (k, ui) => GogglesKeys.StepTilt(ui, 1)),
            On(KeyTrigger.Hold(Key.PageDown), (k, ui) => GogglesKeys.StepTilt(ui, -1))),
        new("Home", "画面の傾きを正面に戻す", On(KeyTrigger.Press(Key.Home), (k, ui) => GogglesKeys.StepTilt(ui, 0, reset: true))),
        new("L", "追従モードの入り切り",
            On(KeyTrigger.Char('l'), (k, ui) => GogglesKeys.ToggleFollow(ui)),
            On(KeyTrigger.Char('L'), (k, ui) => GogglesKeys.ToggleFollow(ui))),
        // Typed, so that it is "#" on whatever layout the keyboard has.
        new("#", "音声トラックの切り替え（複数あるとき）", On(KeyTrigger.Char('#'), (k, ui) => GogglesKeys.ClickShown(AudioTrackSwitcher.Instance?.cycleButton))),
        new("J", "字幕：オフ→字幕1→字幕2…", On(KeyTrigger.Press(Key.J), (k, ui) => GogglesKeys.ClickShown(SubtitleTrackSwitcher.Instance?.cycleButton))),
        // Typed, as "#" is: "[" and "]" sit on different keys on other layouts.
        new("[ / ]", "再生速度を下げる／上げる（0.25刻み、0.5〜2倍）",
            On(KeyTrigger.Char('['), (k, ui) => GogglesKeys.StepSpeed(-1)),
            On(KeyTrigger.Char(']'), (k, ui) => GogglesKeys.StepSpeed(1))),
        new("Backspace", "再生速度を元に戻す（1倍）", On(KeyTrigger.Press(Key.Backspace), (k, ui) => GogglesKeys.StepSpeed(0, reset: true))),
        new(", / .", "前のチャプター／次のチャプター",
            On(KeyTrigger.Char(','), (k, ui) => GogglesKeys.Chapter(-1)),
            On(KeyTrigger.Char('.'), (k, ui) => GogglesKeys.Chapter(1))),
        new("K", "A-B ループ：Aを決める→Bを決める→解除", On(KeyTrigger.Press(Key.K), (k, ui) => GogglesKeys.MarkLoop())),
        new("S / Shift+S", "スクリーンショット（Shift：フレーム全体）",
            On(KeyTrigger.Press(Key.S, shift: false), (k, ui) => GogglesKeys.Screenshot(wholeFrame: false)),
            On(KeyTrigger.Press(Key.S, shift: true), (k, ui) => GogglesKeys.Screenshot(wholeFrame: true))) { ReadmeKeys = "S / Shift + S" },
        new("P / N", "前の動画／次の動画",
            On(KeyTrigger.Press(Key.P), (k, ui) => GogglesKeys.Click(ui.previousButton)),
            On(KeyTrigger.Press(Key.N), (k, ui) => GogglesKeys.Click(ui.nextButton))),
        new("R", "視点を正面に戻す（視点モード）", On(KeyTrigger.Press(Key.R), (k, ui) =>
        {
            if (GyroCamera.Instance?.IsGyroEnabled() == true) GogglesKeys.Click(ui.resetRaycastButton);
        })),
        new("Enter・中ボタン", "メニューを開く／閉じる",
            On(KeyTrigger.Press(Key.Enter), (k, ui) => GogglesKeys.ToggleMenu(ui)),
            On(KeyTrigger.MiddleButton, (k, ui) => GogglesKeys.ToggleMenu(ui))) { ReadmeKeys = "Enter or middle click" },
        new("Esc", "パネルを閉じる／一覧に戻る", On(KeyTrigger.Press(Key.Escape), (k, ui) => k.Escape(ui))),
        // The other key works on either screen (FullScreenKey).
        new($"F / {FullScreenKey.AnyScreenKey}", "全画面表示の切り替え", On(KeyTrigger.Press(Key.F), (k, ui) => FullScreenKey.Toggle())),
        new("?", "このキー一覧を表示／非表示", On(KeyTrigger.Char('?'), (k, ui) => k.ToggleHelp())),
        // The engine's own keys: the desktop's stand-ins for the head and the phone.
        // With a head tracker the engine leaves these two alone (HeadControls.MouseDrivesHead); F8 still shakes.
        new($"{HeadControls.FreeLookKey}", "マウスで見回す（トラッカー使用中は無効）"),
        new("Alt + 矢印", "頭の向きを動かす（トラッカー使用中は無効）") { ReadmeKeys = "Alt + arrows" },
        new($"{HeadControls.ShakeKey}", "頭を振る（メニューの開閉）"),
        new($"{Device.SettingsScreenKey}", "端末の設定画面を開く"),
    ];

    static readonly KeyBinding[] AllBindings = Rows.SelectMany(r => r.Bindings).ToArray();

    /// <summary>The bindings this frame's input sets off, in the order it came (two taps of a key in one
    /// frame set its binding off twice).</summary>
    public static IEnumerable<KeyBinding> FiredBy(InputFrame frame)
    {
        if (frame.KeysPressed.Count == 0 && frame.KeysRepeated.Count == 0 && frame.Typed.Length == 0 && !frame.MiddlePressed) yield break;
        var bindings = AllBindings;
        bool Held(Key a, Key b) => frame.KeysHeld.Contains(a) || frame.KeysHeld.Contains(b) || frame.KeysPressed.Contains(a) || frame.KeysPressed.Contains(b);
        var shift = Held(Key.LeftShift, Key.RightShift);
        var alt = Held(Key.LeftAlt, Key.RightAlt);
        bool Modifiers(KeyTrigger t) => (t.Shift is not { } s || s == shift) && (t.Alt is not { } a || a == alt);

        foreach (var key in frame.KeysPressed)
            foreach (var b in bindings)
                if (b.Trigger.Key == key && Modifiers(b.Trigger)) yield return b;
        foreach (var key in frame.KeysRepeated)
            foreach (var b in bindings)
                if (b.Trigger.Repeats && b.Trigger.Key == key && Modifiers(b.Trigger)) yield return b;
        foreach (var typed in frame.Typed)
        {
            // A full-width character (typed with a Japanese input method on) is its ASCII one.
            var c = typed is >= '\uFF01' and <= '\uFF5E' ? (char)(typed - 0xFEE0) : typed;
            foreach (var b in bindings)
                if (b.Trigger.Typed != '\0' && b.Trigger.Typed == c) yield return b;
        }
        if (frame.MiddlePressed)
            foreach (var b in bindings)
                if (b.Trigger.Middle) yield return b;
    }
}
