/*
 * Checks easing curves as plain functions of a time from 0 to 1, then plays real tweens on a
 * headless host. The tween test creates the host first, starts its tweens, and moves time only
 * through Advance, reading the captured locals a and b between steps.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Core;

[Collection("Scene")]
public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Curves_match_their_formulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Back_curves_overshoot_on_their_side()
    {
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        // From the expected values, InBack is t²(2.70158t - 1.70158), lowest near t = 0.42 at
        // about -0.1, so hundredths come close enough to pass -0.09.
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.09f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.09f);
    }

    [Fact]
    public void A_tween_reaches_its_end_at_its_duration_and_can_be_killed_by_name()
    {
        using var host = new HeadlessHost();
        var a = 0f; var b = 0f; var done = 0;
        Tweens.To(() => a, v => a = v, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).SetId("slide");
        host.Advance(0.25);
        // Linear travel is 20 units a second, so the margin of 0.4 around 5 allows 0.02 s of frame
        // timing.
        Assert.InRange(a, 4.6f, 5.4f);
        host.Advance(0.25);
        Assert.Equal(10f, a);
        Assert.Equal(1, done);
        // The named tween is halfway through its 1 s, so it is still there to be counted.
        Assert.Equal(1, Tweens.Kill("slide"));
        var frozen = b;
        host.Advance(1);
        Assert.Equal(frozen, b);
        Assert.False(Tweens.IsTweening("slide"));
    }
}
