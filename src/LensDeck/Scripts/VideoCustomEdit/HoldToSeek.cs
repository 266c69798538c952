using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>A step button of the countdown editor's preview: a tap steps once, a hold keeps stepping.</summary>
public sealed class HoldToSeek : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool forward = true;
    /// <summary>Seconds moved by one step.</summary>
    public float skipAmount = 0.1f;
    /// <summary>A press longer than this is a hold.</summary>
    public float holdThreshold = 0.1f;
    /// <summary>Seconds between steps while held.</summary>
    public float interval = 0.1f;
    public bool isHolding;
    /// <summary>Receives each step; the editor when unset.</summary>
    public Action<float>? seekBy;

    // One source for the hold check and the step loop that follows it.
    CancellationTokenSource? press;

    public void OnPointerDown(PointerEventData e)
    {
        isHolding = false;
        press?.Cancel();
        press = CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken);
        HoldThenStep(press.Token).Forget(nameof(HoldToSeek));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (press == null) return;
        press.Cancel();
        press = null;
        if (!isHolding) Step();
        isHolding = false;
    }

    protected override void OnDisable()
    {
        press?.Cancel();
        press = null;
        isHolding = false;
    }

    async Task HoldThenStep(CancellationToken ct)
    {
        // Steps follow a fixed schedule from the press, so a hold keeps a constant rate whatever the frame times.
        var next = Time.timeAsDouble + holdThreshold;
        try
        {
            await Wait.Until(() => Time.timeAsDouble >= next - 1e-9, ct);
            isHolding = true;
            while (true)
            {
                for (var n = 0; n < MaxStepsPerFrame && Time.timeAsDouble >= next - 1e-9; n++)
                {
                    Step();
                    next += Math.Max(interval, 0.001f);
                }
                await Wait.NextFrame(ct);
            }
        }
        catch (OperationCanceledException) { }
    }

    // after a long stall the preview catches up a little, not all at once
    const int MaxStepsPerFrame = 5;

    void Step()
    {
        var amount = forward ? skipAmount : -skipAmount;
        if (seekBy != null) seekBy(amount);
        else CountdownEditManager.Instance?.SeekBy(amount);
    }
}
