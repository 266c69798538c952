/*
 * Turns linear progress into eased progress, without keeping state: Tween asks for the curve value
 * at each step and hands it to its callback, and the curves run from 0 to 1, though the two Back
 * curves leave that range on the way when the overshoot is positive.
 */
namespace Engine.Tweening;

public enum Ease { Linear, InOutSine, InOutQuad, OutQuad, InQuad, OutCubic, InOutCubic, InBack, OutBack }

public static class Easing
{
    public const float BackOvershoot = 1.70158f;

    /// <summary>Maps linear progress t in [0,1] through the curve.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = BackOvershoot)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Both halves give 0.5 at t = 0.5 (2 * 0.25 and 1 - 1 / 2), so the curve has no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            // Dips below 0 first: t = 0.5 with the default overshoot gives about -0.09.
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
                }
            default: return t;
        }
    }
}
