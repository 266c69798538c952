using System.Numerics;

namespace LensDeck;

/// <summary>
/// Where the subtitle canvas lies under the virtual screen's parent. It covers the screen as the eyes
/// see it: a flat video's subtitles lie on the screen itself; a 3D video's float nearer by the depth
/// setting, shrunk by the distance so that they cover the same part of the view and both eyes see
/// the same whole line with the parallax of that nearer plane. The line's width is also kept inside
/// what one eye sees, so a large screen never cuts it at the sides. Around a sphere video, which has no
/// screen, the line is laid out as on a 16:9 screen of the flat screen's height, floating at the depth
/// setting like a 3D video's.
/// </summary>
public readonly record struct SubtitlePlacement(Vector3 LocalPosition, float LocalScale, Vector2 CanvasUnits, float FontSize, float MaxTextWidth)
{
    /// <summary>Canvas units for the screen's height.</summary>
    public const float UnitsHigh = 1000f;
    /// <summary>Text height in units at size 1 (about 6 % of the screen's height, as players set it).</summary>
    public const float BaseFontSize = 60f;
    /// <summary>How far a flat video's subtitles lie in front of its screen (clear of it, behind a countdown).</summary>
    public const float FlatInFront = 0.02f;
    /// <summary>Share of the screen's width and of an eye's view the line may take.</summary>
    const float ScreenShare = 0.9f, ViewShare = 0.9f;

    /// <summary>The screen a sphere video's line is laid out on, for a flat screen <paramref name="height"/> high.</summary>
    public static Vector2 SphereScreen(float height) => new(height * 16f / 9f, height);

    /// <param name="floating">Whether the line floats at the depth setting (a 3D or a sphere video) rather than on the screen.</param>
    /// <param name="screen">The screen's size under its parent (its local scale).</param>
    /// <param name="screenDistance">How far the screen lies from the viewer.</param>
    /// <param name="depth">How far in front of the screen a 3D video's subtitles float.</param>
    /// <param name="size">The text size setting (1 is the base size).</param>
    /// <param name="parentScale">The screen-size setting's scale of the parent.</param>
    /// <param name="tanHalfView">Tangent of half the eye's horizontal field of view.</param>
    /// <param name="eyeOffset">How far each eye sits beside the middle.</param>
    public static SubtitlePlacement For(bool floating, Vector2 screen, float screenDistance, float depth, float size, float parentScale, float tanHalfView, float eyeOffset)
    {
        var inFront = floating ? Math.Clamp(depth, 0f, screenDistance * 0.5f) : FlatInFront;
        var nearer = (screenDistance - inFront) / screenDistance;
        var scale = screen.Y / UnitsHigh * nearer;
        var units = new Vector2(UnitsHigh * screen.X / Math.Max(screen.Y, 1e-6f), UnitsHigh);
        // Half the width an eye sees at that distance, less the eye's own offset, back in canvas units.
        var seenHalf = (screenDistance - inFront) * tanHalfView * ViewShare - eyeOffset;
        var seenUnits = 2f * seenHalf / (scale * Math.Max(parentScale, 1e-3f));
        var maxWidth = Math.Max(0f, Math.Min(units.X * ScreenShare, seenUnits));
        return new SubtitlePlacement(new Vector3(0, 0, -inFront), scale, units, BaseFontSize * size, maxWidth);
    }
}
