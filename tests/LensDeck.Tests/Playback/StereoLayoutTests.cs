using System.Numerics;

namespace LensDeck.Tests.Playback;

/// <summary>The 3D layout read from a file name, its stored word, and what each eye is shown of the frame.</summary>
public sealed class StereoLayoutTests
{
    [Theory]
    // file name, the layout it announces (its stored word)
    [InlineData("Alps.2019.SBS.1080p", "sbs")]
    [InlineData("alps_hsbs", "sbs-half")]
    [InlineData("Alps FSBS", "sbs-full")]
    [InlineData("Alps-LR", "sbs")]
    [InlineData("Alps [RL]", "sbs-rl")]
    [InlineData("alps.rl.hsbs", "sbs-rl-half")]
    [InlineData("Alps 3D", "sbs")]
    [InlineData("Alps.3d.RL", "sbs-rl")]
    [InlineData("Alps.3D.TB", "tb")]
    [InlineData("Alps (OU)", "tb")]
    [InlineData("Alps.HOU", "tb-half")]
    [InlineData("Alps_sbs.mp4", "sbs")]
    [InlineData("TB SBS", "tb")]
    // tokens inside other words, or no token at all
    [InlineData("LRTB_final", "2d")]
    [InlineData("my3Dprinter", "2d")]
    [InlineData("SBSdemo", "2d")]
    [InlineData("3DS_game", "2d")]
    [InlineData("world-of-colour", "2d")]
    [InlineData("山の動画 3D", "sbs")]
    [InlineData("山の動画3D", "sbs")] // Japanese text does not run into a Latin word
    [InlineData("", "2d")]
    [InlineData(null, "2d")]
    public void The_file_name_announces_the_layout_only_through_whole_words(string? name, string expected) =>
        Assert.Equal(expected, VideoStereoSetting.StoredName(StereoLayout.GuessFromFileName(name)));

    static readonly Vector4 Whole = new(0, 0, 1, 1), Left = new(0, 0, 0.5f, 1), Right = new(0.5f, 0, 0.5f, 1);
    static readonly Vector4 Top = new(0, 0, 1, 0.5f), Bottom = new(0, 0.5f, 1, 0.5f);

    public static IEnumerable<object[]> Crops() => new[]
    {
        // stored layout, frame width, frame height, left eye's part, right eye's part, one eye's aspect
        new object[] { "2d", 1920, 1080, Whole, Whole, 16f / 9 },
        new object[] { "sbs", 3840, 1080, Left, Right, 16f / 9 },        // full width: two 16:9 pictures
        new object[] { "sbs", 1920, 1080, Left, Right, 16f / 9 },        // half width: each half stretched back
        new object[] { "sbs", 2560, 1080, Left, Right, 2560f / 1080 },   // a squeezed scope film stays half width
        new object[] { "sbs", 2880, 1080, Left, Right, 1440f / 1080 },   // two 4:3 pictures
        new object[] { "sbs-half", 3840, 1080, Left, Right, 3840f / 1080 },
        new object[] { "sbs-full", 1920, 1080, Left, Right, 960f / 1080 },
        new object[] { "sbs-rl", 3840, 1080, Right, Left, 16f / 9 },
        new object[] { "tb", 1920, 2160, Top, Bottom, 16f / 9 },         // full height
        new object[] { "tb", 1920, 1080, Top, Bottom, 16f / 9 },         // half height
        new object[] { "tb-full", 1920, 1080, Top, Bottom, 3840f / 1080 },
        new object[] { "tb-rl", 1920, 2160, Bottom, Top, 16f / 9 },
        new object[] { "sbs", 0, 0, Left, Right, 16f / 9 },              // no size known yet: taken as 16:9, half width
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void Each_eye_sees_its_own_part_at_one_pictures_aspect(string stored, int width, int height, Vector4 left, Vector4 right, float aspect)
    {
        Assert.True(VideoStereoSetting.TryParse(stored, out var layout));
        var crop = layout.CropFor(height > 0 ? width / (float)height : 0);
        Assert.Equal(left, crop.left);
        Assert.Equal(right, crop.right);
        Assert.Equal(aspect, crop.eyeAspect, 3);
    }

    [Fact]
    public void Every_layout_reads_back_from_its_stored_word_and_unknown_words_are_refused()
    {
        foreach (var mode in new[] { StereoMode.SideBySide, StereoMode.TopBottom })
            foreach (var swapped in new[] { false, true })
                foreach (var packing in Enum.GetValues<StereoPacking>())
                {
                    var layout = new StereoLayout(mode, swapped, packing);
                    Assert.True(VideoStereoSetting.TryParse(VideoStereoSetting.StoredName(layout), out var back));
                    Assert.Equal(layout, back);
                }
        Assert.True(VideoStereoSetting.TryParse("2d", out var mono));
        Assert.Equal(StereoLayout.Mono, mono);
        foreach (var bad in new[] { "", "SBS", "3d", "sbs-", "sbs-left", "tb-half-x", "2d-rl" })
            Assert.False(VideoStereoSetting.TryParse(bad, out _), bad);
    }
}
