using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck;

/// <summary>The goggles seek bar dragged by looking: after a short dwell the position follows the line of sight, and leaving it seeks.</summary>
public sealed class GazeSeekBarHandlerForVideo : Component
{
    public RectTransform? seekBarRect;
    public Slider? seekSlider;
    public int seekLayer;
    public Transform? rayOrigin;
    public float rayLength = 10f;
    /// <summary>Kept for the scene; the hit already carries its point in the bar's rectangle.</summary>
    public Camera? gyroCamera;
    public float gazeTriggerTime = 0.5f;
    public Image gazeProgressImage = null!;
    public float gazeTimer;
    public bool isGazeDragging, isLookingAtHandle, isGazeActive;
    GameObject? lastLogged;

    protected override void Start()
    {
        // A drag belongs to its video: one video's drag must not seek the next, nor outlive the goggles screen.
        if (VideoController.Instance is not { } controller) return;
        controller.videoEnded += (_, _) => AbandonDrag();
        controller.OnVideoStart(VideoStartStep.Screen, nameof(GazeSeekBarHandlerForVideo), _ => AbandonDrag());
    }

    protected override void Update()
    {
        if (!GazeInput.Works || seekSlider == null || rayOrigin == null) return;
        RaycastHit hit = default;
        var hitSomething = Physics.TryForward(rayOrigin, out var ray) && Physics.Raycast(ray, out hit, rayLength, seekLayer);
        // Logged when the hit changes, not every frame.
        if (hitSomething && hit.gameObject != lastLogged) Log.Info("Hit: " + hit.name);
        lastLogged = hitSomething ? hit.gameObject : null;
        if (!hitSomething || hit.name != seekSlider.gameObject.name)
        {
            if (isGazeActive) ResetGaze();
            return;
        }
        isGazeActive = true;
        GazeFollowCrosshair.Instance?.CrosshairSetting(true);
        var bar = VideoSeekBar.Instance;
        if (isGazeDragging)
        {
            if (bar == null || GazeFraction.Of(hit, seekBarRect ?? seekSlider.rectTransform) is not { } f) return;
            bar.seekSlider.SetValueWithoutNotify(f);
            bar.point = bar.videoPlayer.length * f;
            bar.OnChangeValue();
        }
        else if (isLookingAtHandle)
        {
            gazeTimer += Time.deltaTime;
            // The ring is shared with the button selector, which may have hidden it meanwhile.
            gazeProgressImage.fillAmount = Math.Clamp(gazeTimer / gazeTriggerTime, 0f, 1f);
            gazeProgressImage.gameObject.SetActive(true);
            if (gazeTimer < gazeTriggerTime) return;
            isGazeDragging = true;
            gazeProgressImage.gameObject.SetActive(false);
            bar?.OnStartDrag();
        }
        else
        {
            gazeTimer = 0;
            isLookingAtHandle = true;
            gazeProgressImage.fillAmount = 0;
            gazeProgressImage.gameObject.SetActive(true);
        }
    }

    /// <summary>Ends a drag without seeking: the video it was for is gone.</summary>
    void AbandonDrag()
    {
        var dragging = isGazeDragging;
        isGazeDragging = isLookingAtHandle = isGazeActive = false;
        gazeTimer = 0;
        gazeProgressImage.fillAmount = 0;
        gazeProgressImage.gameObject.SetActive(false);
        if (dragging) VideoSeekBar.Instance?.CancelDrag();
    }

    void ResetGaze()
    {
        isLookingAtHandle = isGazeActive = false;
        gazeTimer = 0;
        gazeProgressImage.fillAmount = 0;
        gazeProgressImage.gameObject.SetActive(false);
        if (!isGazeDragging) return;
        isGazeDragging = false;
        VideoSeekBar.Instance?.OnEndDrag();
    }
}
