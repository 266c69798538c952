using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>Makes a button repeat its hold action while it is held, by touch or (through the gaze selector) by looking.</summary>
public sealed class LongTapButtonHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? onClickHold;
    public float initialDelay = 0.3f;
    public float repeatInterval = 0.05f;
    /// <summary>When 0 or more, a touch or mouse hold waits this long after its first run instead of
    /// <see cref="initialDelay"/>: a slow click must not repeat, while the gaze has already dwelt before its first run.</summary>
    public float touchInitialDelay = -1;
    public bool isHolding;
    CancellationTokenSource? holdRepeat;
    /// <summary>Ends every repeat of this button, touch or gaze, when it is hidden.</summary>
    CancellationTokenSource? whileShown;

    public void OnPointerDown(PointerEventData e)
    {
        var button = GetComponent<Button>();
        if (button != null && !button.IsInteractable()) return;
        // The hold action is the press: the release must not run the click actions as well.
        if (button != null) button.swallowNextClick = true;
        StopHold();
        isHolding = true;
        holdRepeat = StartRepeat(touchInitialDelay >= 0 ? touchInitialDelay : initialDelay);
    }

    public void OnPointerUp(PointerEventData e) => StopHold();
    public void OnPointerExit(PointerEventData e) => StopHold();

    protected override void OnDisable()
    {
        StopHold();
        whileShown?.Cancel();
        whileShown = null;
    }

    void StopHold()
    {
        isHolding = false;
        holdRepeat?.Cancel();
        holdRepeat = null;
    }

    /// <summary>Runs the hold action now, after <see cref="initialDelay"/>, then every <see cref="repeatInterval"/> until cancelled.</summary>
    public CancellationTokenSource StartRepeat() => StartRepeat(initialDelay);

    CancellationTokenSource StartRepeat(float firstWait)
    {
        whileShown ??= CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken);
        var cts = CancellationTokenSource.CreateLinkedTokenSource(whileShown.Token);
        Repeat(firstWait, cts.Token).Forget(nameof(LongTapButtonHandler));
        return cts;
    }

    async Task Repeat(float firstWait, CancellationToken ct)
    {
        try
        {
            onClickHold?.Invoke();
            await Wait.Seconds(firstWait, ct);
            while (!ct.IsCancellationRequested)
            {
                onClickHold?.Invoke();
                await Wait.Seconds(repeatInterval, ct);
            }
        }
        catch (OperationCanceledException) { }
    }
}
