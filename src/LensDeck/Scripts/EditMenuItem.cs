using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>One row of the edit menu: its button and label (the icon sits at "Layout_Group/Image_Icon").</summary>
public sealed class EditMenuItem : Component
{
    public Button button = null!;
    public Label label = null!;
}
