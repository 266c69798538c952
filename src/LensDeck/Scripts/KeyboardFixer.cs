using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>Keeps an input field in step with the on-screen keyboard where the device has one.</summary>
public sealed class KeyboardFixer : Component
{
    public InputField inputField = null!;
    ScreenKeyboard? keyboard;

    protected override void Start() => inputField.onSelect.AddListener(OnSelected);

    void OnSelected(string _) => keyboard = ScreenKeyboard.Open(inputField.text);

    protected override void Update()
    {
        if (keyboard is { active: true }) inputField.text = keyboard.text;
    }
}
