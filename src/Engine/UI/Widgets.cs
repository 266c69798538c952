using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Small constructors for widget objects (a rect transform with the usual components).</summary>
public static class Widgets
{
    public static GameObject Rect(string name, Transform? parent) => new(name, new RectTransform(), parent);

    /// <summary>
    /// The cast throws for an object with a plain Transform; objects made by Rect have the right
    /// kind.
    /// </summary>
    public static RectTransform RT(this GameObject go) => (RectTransform)go.transform;
    public static RectTransform RT(this Component c) => (RectTransform)c.transform;

    public static Canvas Canvas(string name, int sortingOrder, Vector2? reference = null, Transform? parent = null)
    {
        var go = Rect(name, parent);
        return go.AddComponent<Canvas>(c =>
        {
            c.sortingOrder = sortingOrder;
            // Without a reference the canvas keeps its default resolution.
            if (reference is { } r) c.ReferenceResolution = r;
        });
    }

    public static Image Image(string name, Transform parent, Color color, float cornerRadius = 0, Sprite? sprite = null)
    {
        var go = Rect(name, parent);
        return go.AddComponent<Image>(i => { i.color = color; i.cornerRadius = cornerRadius; i.sprite = sprite; });
    }

    public static Label Label(string name, Transform parent, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft, bool bold = false)
    {
        var go = Rect(name, parent);
        return go.AddComponent<Label>(l =>
        {
            // A label is no pointer target, so a tap on a button's caption goes to the button's
            // image behind it.
            l.text = text; l.fontSize = size; l.color = color; l.alignment = anchor; l.bold = bold; l.raycastTarget = false;
        });
    }

    /// <summary>A rounded button with a centred caption child named "Text".</summary>
    public static Button Button(string name, Transform parent, string caption, Color background, Color textColor, float fontSize = 16, float cornerRadius = 8, bool bold = false)
    {
        var img = Image(name, parent, background, cornerRadius);
        var b = img.gameObject.AddComponent<Button>(x =>
        {
            x.targetGraphic = img;
            x.normalColor = background;
            x.highlightedColor = Color.Lerp(background, Color.white, 0.12f) with { a = background.a };
            x.pressedColor = Color.Lerp(background, Color.black, 0.15f) with { a = background.a };
            x.disabledColor = background with { a = background.a * 0.45f };
        });
        if (caption.Length > 0)
            Label("Text", img.transform, caption, fontSize, textColor, TextAnchor.MiddleCenter, bold: bold).RT().Stretch(6, 0, 6, 0);
        return b;
    }

    /// <summary>
    /// A scroll view filling the parent between <paramref name="top"/> and <paramref name="bottom"/>: a clipped
    /// viewport and a content object as wide as it that grows to fit the layout the caller puts on it.
    /// Returns the view and the content.
    /// </summary>
    public static (ScrollRect view, RectTransform content) ScrollView(string name, Transform parent, float top, float bottom = 0)
    {
        var view = Rect(name, parent).RT();
        view.Stretch(0, top, 0, bottom);
        view.gameObject.AddComponent<Image>(i => i.color = Color.clear);
        view.gameObject.AddComponent<RectMask>();
        var content = Rect("Content", view).RT();
        content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        content.gameObject.AddComponent<ContentSizeFitter>();
        var scroll = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
        return (scroll, content);
    }

    /// <summary>A <see cref="ScrollView"/> below <paramref name="top"/> whose content stacks its children.</summary>
    public static (ScrollRect view, RectTransform content) VerticalScrollList(string name, Transform parent, float top, float spacing, float sidePadding, float paddingTop = 4)
    {
        var (scroll, content) = ScrollView(name, parent, top);
        content.gameObject.AddComponent<LayoutGroup>(g =>
        {
            g.spacing = spacing; g.paddingLeft = sidePadding; g.paddingRight = sidePadding; g.paddingTop = paddingTop; g.paddingBottom = sidePadding;
        });
        return (scroll, content);
    }

    /// <summary>A full-screen dimming layer that swallows taps (under modal panels).</summary>
    public static Image Blocker(string name, Transform parent, float dim = 0.55f)
    {
        var i = Image(name, parent, new Color(0, 0, 0, dim));
        // Children are drawn in order, so create the blocker before the panel it should lie under.
        i.RT().Stretch();
        return i;
    }

    /// <summary>Makes a box (a pill, a badge) as large as the label inside it plus <paramref name="sides"/> left and
    /// right and <paramref name="ends"/> above and below, at most <paramref name="maxWidth"/> wide; the label wraps beyond.
    /// The label needs a <see cref="ContentSizeFitter"/> of its own for its height.</summary>
    public static void FitToText(GameObject box, float maxWidth, float sides, float ends)
    {
        box.AddComponent<LayoutGroup>(g => { (g.paddingLeft, g.paddingRight, g.paddingTop, g.paddingBottom) = (sides, sides, ends, ends); });
        box.AddComponent<ContentSizeFitter>(f => { f.horizontalFit = FitMode.PreferredSize; f.maxWidth = maxWidth; });
    }
}
