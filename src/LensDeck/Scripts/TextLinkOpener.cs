using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>Opens the address of a link tapped inside the label on the same object.</summary>
public sealed class TextLinkOpener : Component, IPointerClickHandler
{
    Label? label;

    protected override void Awake() => label = GetComponent<Label>();

    public void OnPointerClick(PointerEventData e)
    {
        var link = label?.LinkAt(e.position);
        if (link == null) return;
        Application.OpenURL(link);
    }
}
