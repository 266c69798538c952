/*
 * Places the crosshair where the line of sight hits the canvas layer, and tweens its size and
 * colour between a resting and a hover look. Update does the placing each frame on its own. The
 * look changes on request: GazeButtonSelector calls CrosshairSetting, which passes only real
 * changes on to the tweens.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Color = Engine.UI.Color;

namespace LensDeck;

/// <summary>Keeps the crosshair where the line of sight meets the menu, and gives it its hover look.</summary>
public sealed class GazeFollowCrosshair : SingleInstance<GazeFollowCrosshair>
{
    public const float HoverSeconds = 1f;

    public GameObject? crosshairGroup;
    public Image? crosshairImage;
    /// <summary>Its position and forward direction are the line of sight.</summary>
    public Camera? rayCamera;
    public float maxDistance = 10f;
    public int canvasLayer;
    public bool isCrosshairHover;
    public Vector3 defaultScale = new(2.45f, 2.45f, 2.45f);
    public Vector3 hoverScale = new(4f, 4f, 4f);
    public Color defaultColor = new(1f, 1f, 1f, 0.4f);
    public Color hoverColor = new(1f, 231f / 255f, 1f, 1f);
    /// <summary>In world units: smaller moves of the hit point (head tremor) leave the crosshair still.</summary>
    public float deadZoneThreshold = 0.005f;
    /// <summary>
    /// Holds the last accepted hit.point, so it is in the same units as deadZoneThreshold; it is
    /// not the anchored position set from it.
    /// </summary>
    public Vector3 previousLocalPos;

    Tween? scaleTween, colorTween;

    /// <summary>
    /// Sets the resting look at once, without a tween, to match isCrosshairHover being false at
    /// first.
    /// </summary>
    protected override void Start()
    {
        if (crosshairImage == null) return;
        crosshairImage.transform.localScale = defaultScale;
        crosshairImage.color = defaultColor;
    }

    public void ShowCrosshair() => crosshairGroup?.SetActive(true);
    public void HideCrosshair() => crosshairGroup?.SetActive(false);

    protected override void Update()
    {
        if (GyroCamera.Instance?.IsGyroEnabled() != true || rayCamera == null || crosshairImage == null) return;
        if (!Physics.TryForward(rayCamera.transform, out var ray) || !Physics.Raycast(ray, out var hit, maxDistance, canvasLayer)) return;
        // Measured from the last accepted point, not from the last frame, so a slow drift adds up:
        // at 0.002 a frame the distances are 0.002, 0.004 and 0.006, and the third moves the
        // crosshair.
        if (Vector3.Distance(hit.point, previousLocalPos) < deadZoneThreshold) return;
        previousLocalPos = hit.point;
        // The anchored position is relative to the parent, so the hit is converted into the
        // parent's space; that parent must be a RectTransform, or the cast throws.
        var frame = (RectTransform)crosshairImage.transform.parent!;
        var local = frame.CanvasToLocal(hit.canvasPoint);
        // A NaN result is dropped and the crosshair keeps its last place.
        if (!float.IsNaN(local.X)) crosshairImage.rectTransform.AnchoredPosition = local;
    }

    public void CrosshairSetting(bool isHovering)
    {
        // The selector reports its state frame after frame; without this check each call would
        // restart the one-second tweens.
        if (isHovering == isCrosshairHover) return;
        isCrosshairHover = isHovering;
        if (isHovering) CrosshairHover();
        else CrosshairReset();
    }

    public void CrosshairHover()
    {
        Log.Info("CrosshairHover called");
        Animate(hoverScale, hoverColor);
    }

    public void CrosshairReset()
    {
        Log.Info("CrosshairReset called");
        Animate(defaultScale, defaultColor);
    }

    void Animate(Vector3 scale, Color color)
    {
        if (crosshairImage == null) return;
        // A change in the middle of a tween ends the old pair first, or both would write the same
        // scale and colour.
        scaleTween?.Kill();
        colorTween?.Kill();
        scaleTween = crosshairImage.transform.TweenScale(scale, HoverSeconds).SetEase(Ease.OutBack);
        colorTween = crosshairImage.TweenColor(color, HoverSeconds).SetEase(Ease.OutBack);
    }
}
