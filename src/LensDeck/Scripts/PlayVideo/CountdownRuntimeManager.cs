using System.Globalization;
using Engine.Core;
using Engine.Media;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// Counts down to the playing video's countdown events: each frame it picks the event whose window holds
/// the position, shows the whole seconds left and drives the pink edges in the last seconds.
/// </summary>
public sealed class CountdownRuntimeManager : SingleInstance<CountdownRuntimeManager>
{
    public const float SeekJumpThreshold = 0.5f;
    public const float EPS = 0.001f;
    public const string VignetteTweenId = "vignetteTween";
    /// <summary>With this many whole seconds left or fewer the number takes the limit colour and size.</summary>
    public const int LimitSeconds = 10;
    public const float EffectIntensity = 0.3f, EmphasisIntensity = 0.4f;
    public const float VignetteEaseSeconds = 0.2f;

    public VideoPlayer? videoPlayer;
    public Label? countdownText;
    public GameObject? countdownDisplay;
    public List<CountdownEvent> countdownEvents = new();
    public Color normalColor = Color.white, limitColor = Color.white;
    public float fontSize = 157.6f, limitFontSize = 200f;
    public CountdownEvent? currentEvent;
    public bool isCountdownActive;
    public bool withEffect;
    public CancellationTokenSource? hideCountdownCts;
    public float lastVideoTime;

    Tween? vignetteTween;
    float vignetteTweenEnd;

    /// <summary>The events playback walks (showable ones, sorted).</summary>
    public IReadOnlyList<CountdownEvent> Events => countdownEvents;

    /// <summary>Takes a prepared video's events; the record's own list is read, never reordered or changed.</summary>
    public void SetCountdowns(List<CountdownEvent>? list)
    {
        list ??= new List<CountdownEvent>();
        countdownEvents = CountdownSchedule.ForPlayback(list);
        Log.Info($"countdown events taken: {list.Count}");
        var skipped = list.Count - countdownEvents.Count;
        if (skipped == 0) return;
        var first = list.Where(e => !CountdownSchedule.IsShowable(e)).Take(3)
            .Select(e => e == null ? "null" : $"targetTime {e.targetTime.ToString(CultureInfo.InvariantCulture)}, countFrom {e.countFrom.ToString(CultureInfo.InvariantCulture)}");
        Log.Warning($"countdown events not shown (no usable target or count): {skipped}, e.g. {string.Join("; ", first)}");
    }

    /// <summary>The event whose window holds t; of several, the one with the earliest target, the first one walked on a tie.</summary>
    public CountdownEvent? PickActiveEventAt(float t)
    {
        CountdownEvent? best = null;
        foreach (var e in countdownEvents)
        {
            if (!(e.countFrom > 0)) continue;
            if (!(t + EPS >= CountdownSchedule.StartOf(e))) continue;
            if (!(t < e.targetTime - EPS)) continue;
            if (best == null || e.targetTime < best.targetTime) best = e;
        }
        return best;
    }

    protected override void Update()
    {
        if (videoPlayer == null || videoPlayer.IsDestroyed) return;
        var t = (float)videoPlayer.time;
        var prev = lastVideoTime;
        lastVideoTime = t;
        var e = PickActiveEventAt(t);
        if (prev > t || MathF.Abs(t - prev) > SeekJumpThreshold || e != currentEvent) TakeEvent(e);
        if (!isCountdownActive || currentEvent == null) return;

        var left = currentEvent.targetTime - t;
        if (left <= 0)
        {
            if (withEffect) StopEffect();
            HideCountdownText(true).Forget(nameof(HideCountdownText));
            isCountdownActive = false;
            currentEvent = null;
            withEffect = false;
            return;
        }
        var n = (int)MathF.Ceiling(left);
        var limit = n <= LimitSeconds;
        if (countdownText != null)
        {
            countdownText.text = n.ToString(CultureInfo.InvariantCulture);
            countdownText.color = limit ? limitColor : normalColor;
            countdownText.fontSize = limit ? limitFontSize : fontSize;
        }
        if (withEffect) EaseVignetteTo(TargetIntensity(n));
    }

    /// <summary>The position entered another window, left one, or jumped: the countdown starts over for e.</summary>
    void TakeEvent(CountdownEvent? e)
    {
        if (isCountdownActive && withEffect) StopEffect();
        var was = currentEvent;
        currentEvent = e;
        if (e != null)
        {
            isCountdownActive = true;
            withEffect = e.withEffect;
            if (countdownText != null) countdownText.text = "";
            countdownDisplay?.SetActive(true);
            hideCountdownCts?.Cancel();
            hideCountdownCts = null;
            if (e != was) Log.Info($"countdown shown: target {e.targetTime.ToString(CultureInfo.InvariantCulture)} s");
        }
        else
        {
            HideCountdownText(true).Forget(nameof(HideCountdownText));
            if (isCountdownActive) Log.Info("countdown hidden");
            isCountdownActive = false;
            withEffect = false;
        }
    }

    static float TargetIntensity(int n)
    {
        var post = CountDownPostProcess.Instance;
        var emphasis = post?.PostProcessStartEmphasis ?? 3f;
        var start = post?.PostProcessStartTime ?? 10f;
        return n <= emphasis ? EmphasisIntensity : n <= start ? EffectIntensity : 0f;
    }

    /// <summary>
    /// Eases the edges to the target in 0.2 s. The named tween is only restarted when the target changes or
    /// something else moved the intensity (the fade-out of an earlier countdown): restarting it every frame
    /// would creep towards the target at a pace set by the frame rate instead.
    /// </summary>
    void EaseVignetteTo(float target)
    {
        var post = CountDownPostProcess.Instance;
        if (post == null) return;
        var running = vignetteTween is { IsComplete: false, IsKilled: false };
        if (running && vignetteTweenEnd == target) return;
        if (!running && MathF.Abs(post.GetCurrentVignetteIntensity() - target) < 1e-4f) return;
        Tweens.Kill(VignetteTweenId);
        vignetteTweenEnd = target;
        vignetteTween = Tweens.To(post.GetCurrentVignetteIntensity, post.SetVignetteIntensity, target, VignetteEaseSeconds, post)
            .SetEase(Ease.InOutSine).SetId(VignetteTweenId);
    }

    /// <summary>The edges keep their colour where they are, linger, then fade.</summary>
    void StopEffect()
    {
        Tweens.Kill(VignetteTweenId);
        vignetteTween = null;
        CountDownPostProcess.Instance?.StopVignette(0.5f).Forget(nameof(CountDownPostProcess.StopVignette));
    }

    public Task HideCountdownText(bool immediate = false)
    {
        hideCountdownCts?.Cancel();
        hideCountdownCts = null;
        if (immediate)
        {
            Hide();
            return Task.CompletedTask;
        }
        return HideLater(hideCountdownCts = CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken));
    }

    async Task HideLater(CancellationTokenSource cts)
    {
        try { await Wait.Seconds(CountDownPostProcess.Instance?.EndPostProcessDuration ?? 5f, cts.Token); }
        catch (OperationCanceledException)
        {
            Log.Info("HideCountdownText cancelled");
            return;
        }
        if (hideCountdownCts == cts) hideCountdownCts = null;
        Hide();
    }

    void Hide()
    {
        if (countdownText != null) countdownText.text = "";
        countdownDisplay?.SetActive(false);
    }

    protected override void OnDestroyed() => hideCountdownCts?.Cancel();
}
