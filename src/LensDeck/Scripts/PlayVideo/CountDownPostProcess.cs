using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace LensDeck;

/// <summary>The countdown's pink screen edges: one vignette on both eyes, faded in and out by intensity.</summary>
public sealed class CountDownPostProcess : SingleInstance<CountDownPostProcess>
{
    /// <summary>The eyes whose pictures carry the vignette (the first one's effect is taken).</summary>
    public List<Camera> postProcessVolume = new();
    public EdgeVignette? vignette;
    public float postProcessStartTime = 10f;
    public float postProcessStartEmphasis = 3f;
    public float endPostProcessDuration = 5f;

    public float PostProcessStartTime => postProcessStartTime;
    public float PostProcessStartEmphasis => postProcessStartEmphasis;
    public float EndPostProcessDuration => endPostProcessDuration;

    protected override void OnAwake()
    {
        vignette ??= postProcessVolume.Select(c => c.postEffect).OfType<EdgeVignette>().FirstOrDefault();
        if (vignette == null)
        {
            Log.Warning("CountDownPostProcess: no edge vignette on the eyes; the countdown shows no edges");
            return;
        }
        // Both eyes share the one effect, so they always show the same edges.
        foreach (var eye in postProcessVolume) eye.postEffect = vignette;
        vignette.intensity = 0;
    }

    public float GetCurrentVignetteIntensity() => vignette?.intensity ?? 0;

    public void SetVignetteIntensity(float value)
    {
        if (vignette != null) vignette.intensity = Math.Clamp(value, 0f, 1f);
    }

    public void StartVignette(float value, float duration = 0.5f) =>
        Tweens.To(GetCurrentVignetteIntensity, SetVignetteIntensity, value, duration, this).SetEase(Ease.InOutSine);

    /// <summary>Keeps the edges for <see cref="EndPostProcessDuration"/>, then fades them out; nothing cancels it.</summary>
    public async Task StopVignette(float duration = 0.5f)
    {
        var ms = (int)(endPostProcessDuration * 1000);
        await Wait.Seconds(ms / 1000.0, destroyCancellationToken);
        StartVignette(0, duration);
    }
}
