using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>One entry of the edit menu.</summary>
public sealed class EditMenuItem : Component
{
    public Button button = null!;
    public Label label = null!;

    public void SetUp(string text, Action action)
    {
        label.text = text;
        CommonUIManager.Instance!.SetButtonAddListener(button, action);
    }
}
