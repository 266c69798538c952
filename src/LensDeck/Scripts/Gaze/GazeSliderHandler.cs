using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck;

/// <summary>A slider that follows the line of sight from the first frame on it, over its own range, while the ray stays on its layer.</summary>
public sealed class GazeSliderHandler : Component
{
    public Slider? slider;
    public Transform? rayOrigin;
    public float rayLength = 10f;
    public int sliderLayer;
    /// <summary>Kept for the scene; the hit already carries its point in the slider's rectangle.</summary>
    public Camera? gyroCamera;
    public bool isDragging;
    public RectTransform? sliderHandle;
    GameObject? lastLogged;

    protected override void Update()
    {
        if (slider == null || rayOrigin == null) return;
        if (!Physics.TryForward(rayOrigin, out var ray) || !Physics.Raycast(ray, out var hit, rayLength, sliderLayer))
        {
            isDragging = false;
            lastLogged = null;
            return;
        }
        if (hit.gameObject != lastLogged) Log.Info("Hit: " + hit.name);
        lastLogged = hit.gameObject;
        if (hit.gameObject == slider.gameObject) isDragging = true;
        else if (!isDragging) return;
        if (GazeFraction.Of(hit, slider.rectTransform) is { } f) slider.value = slider.minValue + f * (slider.maxValue - slider.minValue);
    }
}
