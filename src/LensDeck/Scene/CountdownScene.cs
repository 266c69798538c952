using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// The countdown over the video: a large number on a soft plate, floating just in front of the virtual
/// screen (so both eyes see it at one depth and it follows the screen-size setting), and the pink edges
/// shared by both eyes.
/// </summary>
public static class CountdownScene
{
    /// <summary>Canvas units and its scale in metres per unit: 1.5 m × 0.9 m, like the screen it sits on.</summary>
    static readonly Vector2 Units = new(1000, 600);
    const float Scale = 0.0015f;
    /// <summary>How far in front of the screen the number floats.</summary>
    const float InFront = 0.04f;

    public static readonly Color EdgePink = Color.FromHex("#FF5FA2");
    public const float EdgeSmoothness = 0.55f;
    public static readonly Color NormalColor = Theme.TextPrimary;
    public static readonly Color LimitColor = Color.FromHex("#FF8CC0");
    static readonly Color Plate = Theme.Background with { a = 0.7f };
    static readonly Vector2 PlateSize = new(320, 260);

    public static void Build(GameObject managers, GogglesScene.Built goggles, VideoPlayer player)
    {
        var vignette = new EdgeVignette { color = EdgePink, smoothness = EdgeSmoothness };
        goggles.LeftEye.postEffect = vignette;
        goggles.RightEye.postEffect = vignette;
        goggles.Mirror.postEffect = vignette;
        managers.AddComponent<CountDownPostProcess>(p => p.postProcessVolume.AddRange(new[] { goggles.LeftEye, goggles.RightEye, goggles.Mirror }));

        var canvas = Widgets.Canvas("CountdownCanvas", 20, parent: goggles.Screen.parent);
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.RT().SizeDelta = Units;
        canvas.dynamicPixelsPerUnit = 1;
        canvas.transform.localPosition = new Vector3(0, 0, -InFront);
        canvas.transform.localScale = new Vector3(Scale, Scale, Scale);

        // A soft plate keeps the number readable on bright pictures; the text is wider so long counts are never cut.
        var plate = Widgets.Image("CountdownPlate", canvas.transform, Plate, PlateSize.Y / 2);
        plate.raycastTarget = false;
        plate.RT().Place(new Vector2(0.5f, 0.5f), PlateSize);
        plate.RT().Pivot = new Vector2(0.5f, 0.5f);
        var text = Widgets.Label("CountdownText", canvas.transform, "", 200, NormalColor, TextAnchor.MiddleCenter, bold: true);
        text.overflow = TextOverflowMode.Overflow;
        text.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(Units.X, PlateSize.Y));
        text.RT().Pivot = new Vector2(0.5f, 0.5f);

        managers.AddComponent<CountdownRuntimeManager>(m =>
        {
            m.videoPlayer = player;
            m.countdownText = text;
            m.countdownDisplay = canvas.gameObject;
            (m.normalColor, m.limitColor) = (NormalColor, LimitColor);
        });
        canvas.gameObject.SetActive(false);
    }
}
