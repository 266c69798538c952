namespace Engine.UI;

/// <summary>
/// Presses its button when Escape is pressed while its panel is the topmost one showing one
/// (the desktop's way to cancel a dialog).
/// </summary>
public sealed class EscapeAction : UIElement
{
    public Button? button;

    /// <summary>Whether the button can be pressed now (shown and interactive).</summary>
    public bool Ready => button != null && button.isActiveAndEnabled && button.IsInteractable();
}
