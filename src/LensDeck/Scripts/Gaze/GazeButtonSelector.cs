/*
 * Casts a ray along its own transform every frame and turns a steady gaze into a press. The first
 * frame on a target only registers it; later frames add to the timer until gazeTime is reached. A
 * plain button is then pressed once and remembered in lastClickedTarget, while a target with a
 * LongTapButtonHandler starts a repeat that runs until StopHoldRepeat cancels it. Looking away,
 * disabling the component or the end of a video also ends that repeat.
 */
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>Presses the button looked at for <see cref="gazeTime"/>, or holds a hold button, with a filling ring meanwhile.</summary>
public sealed class GazeButtonSelector : Component
{
    public const string DummyColliderName = "dummyCollider";

    public float gazeTime = 1f;
    public float rayLength = 10f;
    public int targetLayer;
    public Image? gazeProgressImage;
    public GameObject? currentTarget;
    /// <summary>
    /// Blocks a second press while the gaze rests on the same button. A miss, the dummy collider or
    /// ForgetTarget clears it, and the next press replaces it.
    /// </summary>
    public GameObject? lastClickedTarget;
    public float timer;
    public bool hasFiredInitialHold;
    public GameObject? pointerObject;
    /// <summary>
    /// Not null while a repeat started here is running; cancelling it is how the repeat is stopped.
    /// </summary>
    CancellationTokenSource? holdRepeat;

    static GazeFollowCrosshair? Crosshair => GazeFollowCrosshair.Instance;

    protected override void Start()
    {
        // A hold that outlived its video would skip the next one (or run on behind the list screen).
        if (VideoController.Instance is { } controller) controller.videoEnded += (_, _) => ForgetTarget();
    }

    protected override void Update()
    {
        if (!GazeInput.Works)
        {
            // Nothing is looked at: a running hold ends, the rest waits as it was.
            if (holdRepeat != null) StopHoldRepeat();
            return;
        }
        if (!Physics.TryForward(transform, out var ray) || !Physics.Raycast(ray, out var hit, rayLength, targetLayer))
        {
            currentTarget = lastClickedTarget = null;
            StopHoldRepeat();
            timer = 0;
            ResetCrosshairAndRing();
            return;
        }
        var target = hit.gameObject;
        // Counts as looking at nothing, so the button pressed last can be pressed again
        // afterwards.
        if (target.name == DummyColliderName)
        {
            StopHoldRepeat();
            lastClickedTarget = null;
            Crosshair?.CrosshairSetting(false);
            timer = 0;
            ResetCrosshairAndRing();
            return;
        }
        if (target == lastClickedTarget)
        {
            StopHoldRepeat();
            timer = 0;
            ShowRing(false);
            return;
        }
        Crosshair?.CrosshairSetting(true);
        // The dwell starts from zero on a new target, so time spent on the previous one never
        // counts towards this press.
        if (target != currentTarget)
        {
            StopHoldRepeat();
            currentTarget = target;
            hasFiredInitialHold = false;
            timer = 0;
            ResetCrosshairAndRing();
            return;
        }
        timer += Time.deltaTime;
        // Share of the dwell done: 0.25 s of a gazeTime of 1 s fills a quarter of the ring.
        var e = Math.Clamp(timer / gazeTime, 0f, 1f);
        if (target.GetComponent<LongTapButtonHandler>() is { } hold)
        {
            if (target.GetComponent<Button>() is { } holdButton && !holdButton.IsInteractable())
            {
                StopHoldRepeat();
                ShowRing(false);
                return;
            }
            if (!hasFiredInitialHold) SetRing(e);
            else ShowRing(false);
            // The flag lets the start happen once per hold; without it the timer, which goes on
            // counting, would reach gazeTime again.
            if (e >= 1f && !hasFiredInitialHold)
            {
                hasFiredInitialHold = true;
                ShowRing(false);
                holdRepeat ??= hold.StartRepeat();
                timer = 0;
            }
            return;
        }
        // The timer has already advanced here, so a button that becomes interactable after being
        // looked at for gazeTime is pressed on the next frame.
        if (target.GetComponent<Button>() is not { interactable: true } button) return;
        if (e < 1f) { SetRing(e); return; }
        ShowRing(false);
        button.Press();
        lastClickedTarget = target;
    }

    /// <summary>
    /// Update no longer runs once disabled, so nothing else here would notice the gaze leaving and
    /// end the repeat.
    /// </summary>
    protected override void OnDisable() => StopHoldRepeat();

    void ForgetTarget()
    {
        StopHoldRepeat();
        currentTarget = lastClickedTarget = null;
        timer = 0;
        ResetCrosshairAndRing();
    }

    void StopHoldRepeat()
    {
        holdRepeat?.Cancel();
        holdRepeat = null;
        // Cleared along with the repeat, so a later hold can start a new one.
        hasFiredInitialHold = false;
    }

    void ResetCrosshairAndRing()
    {
        Crosshair?.CrosshairSetting(false);
        if (gazeProgressImage == null) return;
        gazeProgressImage.fillAmount = 0;
        ShowRing(false);
    }

    void SetRing(float fill)
    {
        if (gazeProgressImage == null) return;
        gazeProgressImage.fillAmount = fill;
        ShowRing(true);
    }

    void ShowRing(bool shown) => gazeProgressImage?.gameObject.SetActive(shown);
}
