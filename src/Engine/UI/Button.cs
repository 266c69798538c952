using Engine.Input;

namespace Engine.UI;

/// <summary>A pressable widget whose click actions can be added, removed or replaced.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();
    /// <summary>Set by a hold handler that already acted on this press: the release then clicks nothing.</summary>
    public bool swallowNextClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (swallowNextClick) { swallowNextClick = false; return; }
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Presses the button as a tap would.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnFocusKey(Key key)
    {
        if (key is Key.Enter or Key.Space) Press();
    }
}
