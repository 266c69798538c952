/*
 * Holds a colour as four floats and converts it to and from other forms; components are not
 * limited on construction, only when ToSK turns them into bytes.
 */
using SkiaSharp;

namespace Engine.UI;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8 || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"not a colour: {hex}");
        // Six digits gain an opaque alpha, so both lengths share one layout: FF8000 becomes
        // FF8000FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// t is not clamped, so progress beyond 1 from an overshooting curve extrapolates past y.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Rounds to the nearest byte, so 0.5 gives 128, and clamps first because a cast of an
    /// out-of-range value would not saturate.
    /// </summary>
    public SKColor ToSK(float alphaMultiplier = 1f) => new(
        (byte)Math.Clamp(MathF.Round(r * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(g * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(b * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(a * alphaMultiplier * 255f), 0, 255));

    public System.Numerics.Vector4 ToVector() => new(r, g, b, a);
    public static Color FromVector(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
