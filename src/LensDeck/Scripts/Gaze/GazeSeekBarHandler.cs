using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck;

/// <summary>A 0 … 1 slider moved by looking: after a short dwell its value follows the line of sight until the gaze leaves it.</summary>
public sealed class GazeSeekBarHandler : Component
{
    public RectTransform? sliderRect;
    public Slider? targetSlider;
    public int targetLayer;
    public Transform? rayOrigin;
    public float rayLength = 10f;
    /// <summary>Kept for the scene; the hit already carries its point in the slider's rectangle.</summary>
    public Camera? rayCamera;
    public float gazeTriggerTime = 0.5f;
    public Image? gazeProgressImage;
    public readonly UIEvent<float> onValueChanged = new();
    public float gazeTimer;
    public bool isDragging, isLooking, isActive;

    protected override void Update()
    {
        if (!GazeInput.Works || targetSlider == null || rayOrigin == null) return;
        RaycastHit hit = default;
        var onSlider = Physics.TryForward(rayOrigin, out var ray) && Physics.Raycast(ray, out hit, rayLength, targetLayer)
            && hit.gameObject == targetSlider.gameObject;
        if (!onSlider)
        {
            if (isActive) ResetGaze();
            return;
        }
        isActive = true;
        GazeFollowCrosshair.Instance?.CrosshairSetting(true);
        if (isDragging)
        {
            if (GazeFraction.Of(hit, sliderRect ?? targetSlider.rectTransform) is not { } f) return;
            targetSlider.value = f;
            onValueChanged.Invoke(f);
        }
        else if (isLooking)
        {
            gazeTimer += Time.deltaTime;
            // The ring is shared with the button selector, which may have hidden it meanwhile.
            if (gazeProgressImage != null)
            {
                gazeProgressImage.fillAmount = Math.Clamp(gazeTimer / gazeTriggerTime, 0f, 1f);
                gazeProgressImage.gameObject.SetActive(true);
            }
            if (gazeTimer < gazeTriggerTime) return;
            isDragging = true;
            gazeProgressImage?.gameObject.SetActive(false);
        }
        else
        {
            gazeTimer = 0;
            isLooking = true;
            if (gazeProgressImage == null) return;
            gazeProgressImage.fillAmount = 0;
            gazeProgressImage.gameObject.SetActive(true);
        }
    }

    void ResetGaze()
    {
        isLooking = isActive = isDragging = false;
        gazeTimer = 0;
        if (gazeProgressImage == null) return;
        gazeProgressImage.fillAmount = 0;
        gazeProgressImage.gameObject.SetActive(false);
    }
}
