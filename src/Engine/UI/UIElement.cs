using Engine.Core;

namespace Engine.UI;

/// <summary>Base of widgets that live under a canvas: repaint requests and rect access.</summary>
public abstract class UIElement : Component
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Asks the canvas holding this element to repaint.</summary>
    public void SetDirty() => Invalidate(gameObject);

    public static void Invalidate(GameObject? go)
    {
        if (go == null) return;
        Canvas.Of(go)?.SetDirty();
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
}
