using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>A sub-folder's row of the file browser: its name and the button that opens it.</summary>
public sealed class FileBrowserFolderRow : Component
{
    public Label text = null!;
    public Button button = null!;
}
