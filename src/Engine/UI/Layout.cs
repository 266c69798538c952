using System.Numerics;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Overrides the size a layout group gives an object.</summary>
public sealed class LayoutElement : UIElement
{
    float width = -1, height = -1, min = -1, flexible = -1;
    bool ignore;

    // A canvas is laid out again only when something under it changed: every setting says so.
    public float preferredWidth { get => width; set => Set(ref width, value); }
    public float preferredHeight { get => height; set => Set(ref height, value); }
    public float minHeight { get => min; set => Set(ref min, value); }
    public bool ignoreLayout { get => ignore; set { if (ignore != value) { ignore = value; SetDirty(); } } }
    /// <summary>When above 0, the object gives up height (down to <see cref="minHeight"/>) when its vertical group is too short for all children; the most flexible first.</summary>
    public float flexibleHeight { get => flexible; set => Set(ref flexible, value); }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        if (gameObject != null) SetDirty();
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its own rectangle to the preferred size of its layout group, or of its label's text at the
/// rectangle's width (also when a vertical group places it).
/// </summary>
public sealed class ContentSizeFitter : UIElement
{
    public FitMode horizontalFit = FitMode.Unconstrained, verticalFit = FitMode.PreferredSize;
    /// <summary>When 0 or more, the fitted height stays within the parent's height less this margin above and below.</summary>
    public float parentMargin = -1;
    /// <summary>Above 0, with the horizontal fit: as wide as the text on one line (a vertical group's widest
    /// label plus its padding) up to this width, the text wrapping within it beyond.</summary>
    public float maxWidth = -1;
}

/// <summary>Places children one under another (or side by side) inside the padding.</summary>
public sealed class LayoutGroup : UIElement
{
    public bool vertical = true;
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    /// <summary>Children fill the cross axis (width of a vertical list).</summary>
    public bool controlCrossSize = true;
    /// <summary>Children along the main axis get their preferred size (else their own size delta).</summary>
    public bool controlMainSize;
    /// <summary>Cross-axis alignment when children keep their own size: 0 start, 0.5 centre, 1 end.</summary>
    public float crossAlign = 0f;

    public void SetPadding(float all) => paddingLeft = paddingRight = paddingTop = paddingBottom = all;

    // A label sized to its text takes no room, and no spacing, while it has no text.
    static bool IsEmptyFittedLabel(GameObject go)
    {
        var label = go.GetComponent<Label>();
        if (label == null || label.text.Length > 0) return false;
        var fitter = go.GetComponent<ContentSizeFitter>();
        return fitter != null && fitter.enabled && fitter.verticalFit == FitMode.PreferredSize;
    }

    internal static IEnumerable<RectTransform> LaidOutChildren(Transform t)
    {
        foreach (var c in t.children)
            if (IsLaidOut(c)) yield return (RectTransform)c;
    }

    /// <summary>Whether a group (or grid) places this child.</summary>
    internal static bool IsLaidOut(Transform c)
    {
        if (!c.gameObject.activeSelf || c is not RectTransform) return false;
        var le = c.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.ignoreLayout) return false;
        return !IsEmptyFittedLabel(c.gameObject);
    }

    /// <summary>The size the child asks for along the main axis, given the size it gets across.</summary>
    internal static float PreferredMain(RectTransform child, bool vertical, float cross)
    {
        var go = child.gameObject;
        var le = go.GetComponent<LayoutElement>();
        var pref = vertical ? le?.preferredHeight ?? -1 : le?.preferredWidth ?? -1;
        if (pref >= 0) return pref;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.enabled && group.vertical == vertical)
        {
            var size = group.PreferredSize(child, cross);
            return vertical ? size.Y : size.X;
        }
        var fitter = go.GetComponent<ContentSizeFitter>();
        var label = go.GetComponent<Label>();
        if (vertical && label != null && fitter != null && fitter.enabled && fitter.verticalFit == FitMode.PreferredSize)
            return Math.Max(label.PreferredHeightAt(cross), le?.minHeight ?? 0);
        return vertical ? child.SizeDelta.Y : child.SizeDelta.X;
    }

    /// <summary>The group's preferred size; <paramref name="cross"/> is its own size across the main axis (its current one when omitted).</summary>
    public Vector2 PreferredSize(RectTransform self, float cross = float.NaN)
    {
        if (float.IsNaN(cross)) cross = vertical ? self.Width : self.Height;
        var innerCross = cross - (vertical ? paddingLeft + paddingRight : paddingTop + paddingBottom);
        var kids = LaidOutChildren(self).ToList();
        var main = 0f;
        foreach (var k in kids) main += PreferredMain(k, vertical, ChildCross(k, innerCross));
        main += spacing * Math.Max(0, kids.Count - 1);
        return vertical
            ? new Vector2(cross, main + paddingTop + paddingBottom)
            : new Vector2(main + paddingLeft + paddingRight, cross);
    }

    /// <summary>A vertical group's width with each label's text on one line: the widest child and the padding.</summary>
    public float NaturalWidth(RectTransform self)
    {
        var widest = 0f;
        foreach (var k in LaidOutChildren(self))
            widest = Math.Max(widest, k.gameObject.GetComponent<Label>() is { } l ? MathF.Ceiling(l.PreferredWidth) : k.SizeDelta.X);
        return widest + paddingLeft + paddingRight;
    }

    // What a child gets across the main axis: the inner size when the group controls it, else its own.
    float ChildCross(RectTransform k, float innerCross) => controlCrossSize ? innerCross : vertical ? k.SizeDelta.X : k.SizeDelta.Y;

    internal void Arrange(RectTransform self)
    {
        var r = self.CanvasRect;
        var x = r.Left + paddingLeft; var y = r.Top + paddingTop;
        var innerW = r.Width - paddingLeft - paddingRight;
        var innerH = r.Height - paddingTop - paddingBottom;
        var kids = LaidOutChildren(self).ToList();
        var sizes = kids.Select(k => PreferredMain(k, vertical, ChildCross(k, vertical ? innerW : innerH))).ToArray();
        if (vertical) ShrinkFlexible(kids, sizes, innerH - spacing * Math.Max(0, kids.Count - 1));
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (vertical)
            {
                var h = sizes[i];
                var w = controlCrossSize ? innerW : k.SizeDelta.X;
                var left = controlCrossSize ? x : x + (innerW - w) * crossAlign;
                k.CanvasRect = SKRect.Create(left, y, w, h);
                y += h + spacing;
            }
            else
            {
                var w = sizes[i];
                var h = controlCrossSize ? innerH : k.SizeDelta.Y;
                var top = controlCrossSize ? y : y + (innerH - h) * crossAlign;
                k.CanvasRect = SKRect.Create(x, top, w, h);
                x += w + spacing;
            }
        }
    }

    // When the children want more height than there is, the flexible ones give up the excess: the most
    // flexible first, down to their minimum height, those of equal flexibility in proportion to it.
    static void ShrinkFlexible(List<RectTransform> kids, float[] sizes, float available)
    {
        var excess = sizes.Sum() - available;
        if (excess <= 0.01f) return;
        var weights = kids.Select(k => k.gameObject.GetComponent<LayoutElement>()).Select(le => le != null && le.flexibleHeight > 0 ? le.flexibleHeight : 0f).ToArray();
        foreach (var weight in weights.Where(w => w > 0).Distinct().OrderByDescending(w => w))
        {
            for (var pass = 0; pass < 3 && excess > 0.01f; pass++)
            {
                var room = Enumerable.Range(0, kids.Count).Where(i => weights[i] == weight && sizes[i] > Floor(kids[i])).ToList();
                if (room.Count == 0) break;
                var share = excess / room.Count;
                foreach (var i in room)
                {
                    var cut = Math.Min(share, sizes[i] - Floor(kids[i]));
                    sizes[i] -= cut;
                    excess -= cut;
                }
            }
            if (excess <= 0.01f) return;
        }
    }

    static float Floor(RectTransform k) => Math.Max(0, k.gameObject.GetComponent<LayoutElement>()?.minHeight ?? 0);
}
