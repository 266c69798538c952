using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// Keeps one dimming and one card on screen while dialogs are stacked (a message over the loading
/// panel, a notice over a confirmation): the topmost shown dialog dims the screen and shows its card;
/// the ones below keep their state but show nothing and take no input until they are on top again.
/// A dialog is a child of this canvas with a scrim image and a child named "Card", as the modal panels are built.
/// </summary>
public sealed class DialogStack : Component
{
    public Color scrim;
    /// <summary>Objects on other canvases that belong to a dialog (the loading panel's spinner): shown exactly while it is on top.</summary>
    public readonly Dictionary<GameObject, GameObject[]> companions = new();

    protected override void LateUpdate()
    {
        var children = transform.Children;
        var top = -1;
        for (var i = children.Count - 1; i >= 0 && top < 0; i--)
            if (children[i].gameObject.activeSelf && IsDialog(children[i])) top = i;
        for (var i = 0; i < children.Count; i++)
        {
            if (!IsDialog(children[i])) continue;
            // A hidden dialog is kept ready to show itself whole.
            var onTop = i == top || !children[i].gameObject.activeSelf;
            foreach (var companion in companions.GetValueOrDefault(children[i].gameObject, []))
                if (companion.activeSelf != (i == top)) companion.SetActive(i == top);
            var shade = children[i].gameObject.GetComponent<Image>()!;
            var dim = onTop ? scrim : scrim.WithAlpha(0f);
            if (shade.color != dim) shade.color = dim;
            var card = Card(children[i]);
            card.Alpha = onTop ? 1f : 0f;
            card.Interactable = onTop;
            card.BlocksRaycasts = onTop;
        }
    }

    static bool IsDialog(Transform t) => t.gameObject.GetComponent<Image>() != null && t.Find("Card") != null;

    static CanvasGroup Card(Transform dialog)
    {
        var card = dialog.Find("Card")!.gameObject;
        return card.GetComponent<CanvasGroup>() ?? card.AddComponent<CanvasGroup>();
    }
}
