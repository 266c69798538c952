/*
 * Fades a VideoPlayer's volume on a fake backend and compares what the player reports with what
 * reached the decoder, stepping time through the headless host.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Media;
using Engine.Tweening;

namespace Engine.Tests.Media;

[Collection("Scene")]
public sealed class VideoVolumeTests
{
    [Fact]
    public void A_volume_fade_reaches_the_decoder_and_a_later_set_restores_it()
    {
        using var host = new HeadlessHost();
        var fake = new FakeVideoBackend { PrepareOnOpen = true };
        var player = new GameObject("video").AddComponent<VideoPlayer>(v => { v.playOnAwake = false; v.url = "/v.mp4"; });
        player.UseBackend(fake);
        player.SetDirectAudioVolume(0, 0.4f);
        player.Play();
        host.RunFrames(1);
        var fade = player.FadeVolume(0, 1.5f).SetEase(Ease.OutCubic);
        host.Advance(0.75);
        // Halfway through 1.5 s the ease has covered 1 - 0.5³ = 0.875 of the fade, leaving about
        // 0.4 × 0.125 = 0.05.
        Assert.InRange(player.GetDirectAudioVolume(0), 0.01f, 0.1f); // out-cubic is nearly done by half time
        // 0.75 + 0.8 = 1.55 s, just past the end.
        host.Advance(0.8);
        Assert.True(fade.IsComplete);
        Assert.Equal(0f, fake.Volume);
        player.SetDirectAudioVolume(0, 0.4f);
        Assert.Equal(0.4f, fake.Volume);
        // Out of range values are held to 0..1.
        player.FadeVolume(3, 0.1f);
        host.Advance(0.2);
        Assert.Equal(1f, fake.Volume);
    }
}
