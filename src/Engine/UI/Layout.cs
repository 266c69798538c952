using System.Numerics;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Overrides the size a layout group gives an object.</summary>
public sealed class LayoutElement : UIElement
{
    public float preferredWidth = -1, preferredHeight = -1, minHeight = -1;
    public bool ignoreLayout;
    public float flexibleHeight = -1;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to the preferred size of its layout group.</summary>
public sealed class ContentSizeFitter : UIElement
{
    public FitMode horizontalFit = FitMode.Unconstrained, verticalFit = FitMode.PreferredSize;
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

    internal static IEnumerable<RectTransform> LaidOutChildren(Transform t)
    {
        foreach (var c in t.Children)
        {
            if (!c.gameObject.activeSelf || c is not RectTransform rt) continue;
            var le = c.gameObject.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            yield return rt;
        }
    }

    internal static float PreferredMain(RectTransform child, bool vertical)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        var pref = vertical ? le?.preferredHeight ?? -1 : le?.preferredWidth ?? -1;
        if (pref >= 0) return pref;
        var group = child.gameObject.GetComponent<LayoutGroup>();
        if (group != null && group.enabled && group.vertical == vertical) return group.PreferredSize(child).Y * (vertical ? 1 : 0) + group.PreferredSize(child).X * (vertical ? 0 : 1);
        return vertical ? child.SizeDelta.Y : child.SizeDelta.X;
    }

    public Vector2 PreferredSize(RectTransform self)
    {
        var kids = LaidOutChildren(self).ToList();
        var main = 0f;
        foreach (var k in kids) main += PreferredMain(k, vertical);
        main += spacing * Math.Max(0, kids.Count - 1);
        return vertical
            ? new Vector2(self.Width, main + paddingTop + paddingBottom)
            : new Vector2(main + paddingLeft + paddingRight, self.Height);
    }

    internal void Arrange(RectTransform self)
    {
        var r = self.CanvasRect;
        var x = r.Left + paddingLeft; var y = r.Top + paddingTop;
        var innerW = r.Width - paddingLeft - paddingRight;
        var innerH = r.Height - paddingTop - paddingBottom;
        foreach (var k in LaidOutChildren(self))
        {
            if (vertical)
            {
                var h = PreferredMain(k, true);
                var w = controlCrossSize ? innerW : k.SizeDelta.X;
                var left = controlCrossSize ? x : x + (innerW - w) * crossAlign;
                k.CanvasRect = SKRect.Create(left, y, w, h);
                y += h + spacing;
            }
            else
            {
                var w = PreferredMain(k, false);
                var h = controlCrossSize ? innerH : k.SizeDelta.Y;
                var top = controlCrossSize ? y : y + (innerH - h) * crossAlign;
                k.CanvasRect = SKRect.Create(x, top, w, h);
                x += w + spacing;
            }
        }
    }
}
