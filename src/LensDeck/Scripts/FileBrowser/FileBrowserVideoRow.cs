using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>A video file's row of the file browser: its name, its picture (with the picture's aspect) and the button that previews it.</summary>
public sealed class FileBrowserVideoRow : Component
{
    public Label text = null!;
    public Image picture = null!;
    public RatioFitter pictureFitter = null!;
    public Button button = null!;
    public Sprite? defaultPicture;
}
