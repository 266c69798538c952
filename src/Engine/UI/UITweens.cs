/*
 * Animates widget properties by handing Tweens.To a getter, a setter, the target value, the
 * duration and the animated object. The tweens advance when UIRuntime's loop raises Animate.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of widget properties: opacity, colour, scale and anchored position.</summary>
public static class UITweens
{
    public static Tween Fade(this CanvasGroup g, float to, float seconds) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, to, seconds, g);

    /// <summary>
    /// Changes the alpha of whatever colour the graphic has at that step, so red, green and blue
    /// set meanwhile by other code survive.
    /// </summary>
    public static Tween Fade(this Graphic g, float to, float seconds) =>
        Tweens.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), to, seconds, g);

    public static Tween TweenColor(this Graphic g, Color to, float seconds) =>
        Tweens.To(() => g.color.ToVector(), v => g.color = Color.FromVector(v), to.ToVector(), seconds, g);

    public static Tween TweenScale(this Core.Transform t, Vector3 to, float seconds) =>
        Tweens.To(() => t.localScale, s => t.localScale = s, to, seconds, t);

    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float seconds) =>
        Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, seconds, rt);

    /// <summary>
    /// Rereads the position on each step and replaces X alone, so something else can move Y at the
    /// same time.
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float seconds) =>
        Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, to, seconds, rt);
}
