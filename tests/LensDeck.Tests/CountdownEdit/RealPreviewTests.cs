using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.CountdownEdit;

/// <summary>The preview on libmpv, whose seeks are carried out a little later than they are asked for.</summary>
[Collection("App")]
public sealed class RealPreviewTests
{
    [Fact]
    public void Quick_steps_build_on_each_other_and_an_insert_right_after_takes_where_they_went()
    {
        using var h = new EditorHarness(true, null, Video("real0", "実映像", path: TestClips.Shared.TwelvePointFour));
        h.Open();
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 30), string.Join("\n", h.App.Logs.TakeLast(8)));
        Assert.Equal(12.4, h.Player.length, 1);

        h.Edit.ChangeVideoTime(6);
        Assert.True(h.Host.RunUntil(() => Math.Abs(h.Player.time - 6) < 0.02, 30), $"at {h.Player.time}");
        // three taps within one frame, then the insert at once: the decoder has not caught up yet
        h.Edit.SeekBy(0.1f);
        h.Edit.SeekBy(0.1f);
        h.Edit.SeekBy(0.1f);
        h.Edit.countdownTypeDropdown.value = 0; // 5 s
        h.Edit.insertCountdownButton.Press();
        var e = h.Library[0].countdownEvents!.Single();
        Assert.Equal(6.3f, e.targetTime, 3);
        Assert.Equal(5f, e.countFrom);
        Assert.True(h.Host.RunUntil(() => Math.Abs(h.Player.time - 6.3) < 0.02, 30), $"the decoder ended at {h.Player.time}");
        Assert.False(h.Player.isPlaying);

        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.False(h.Player.isPrepared);
    }
}
