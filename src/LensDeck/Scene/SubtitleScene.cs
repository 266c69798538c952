using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// The subtitles over the virtual screen: a world-space canvas under the screen's parent (so the screen
/// size and tilt carry it; around a sphere video under an anchor of its own that turns after the head), a dark translucent backing fitted to the text, and the text in the app's fonts.
/// </summary>
public static class SubtitleScene
{
    public static readonly Color Backing = Color.FromHex("#0B0D12") with { a = 0.72f };
    public static readonly Color TextColor = Color.FromHex("#F4F5F7");

    public static void Build(GameObject managers, GogglesScene.Built goggles, VideoPlayer player, VideoScreenScaler screenScaler)
    {
        var canvas = Widgets.Canvas("SubtitleCanvas", 15, parent: goggles.Screen.parent);
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.dynamicPixelsPerUnit = 0.9f;

        var backing = Widgets.Image("SubtitleBacking", canvas.transform, Backing, 16);
        backing.raycastTarget = false;
        var text = Widgets.Label("SubtitleText", backing.transform, "", SubtitlePlacement.BaseFontSize, TextColor, TextAnchor.MiddleCenter, bold: true);
        text.raycastTarget = false;
        text.wrap = true;
        text.balanceLines = true;
        text.maxLines = 5;
        text.lineSpacing = 1.1f;

        managers.AddComponent<SubtitleDisplay>(d =>
        {
            d.videoPlayer = player;
            d.screenScaler = screenScaler;
            d.videoScreen = goggles.Screen;
            (d.canvas, d.backing, d.text) = (canvas, backing, text);
            d.eye = goggles.LeftEye;
            d.viewer = goggles.Root.transform;
            d.sphereAnchor = new GameObject("SphereSubtitleAnchor", goggles.Root.transform).transform;
            (d.screenDistance, d.eyeOffset) = (GogglesScene.ScreenDistance, GogglesScene.EyeOffset);
        });
        canvas.gameObject.SetActive(false);
    }
}
