using Engine.Core;
using Engine.Media;
using TestSupport;
using static TestSupport.SpatialClips;

namespace LensDeck.Tests.Playback;

/// <summary>The layout and projection guessed for what the user has not chosen: the file's own metadata, then its name's words and frame shape.</summary>
public sealed class ProjectionGuessTests
{
    const uint Quarter = 0x40000000;

    static SpatialMetadata File(string file) => file switch
    {
        "" => SpatialMetadata.None,
        "sv3d-180.mp4" => SpatialMetadata.Read(SpatialFixtures.Mp4("spatial_180.mp4", Sv3d(left: Quarter, right: Quarter))),
        "st3d-lr+sv3d.mp4" => SpatialMetadata.Read(SpatialFixtures.Mp4("spatial_lr_360.mp4", St3d(2).Concat(Sv3d()).ToArray())),
        "equi-absurd.mp4" => SpatialMetadata.Read(SpatialFixtures.Mp4("spatial_absurd.mp4", Sv3d(left: 0xC0000000, right: 0xC0000000))),
        "top_bottom.mkv" => SpatialMetadata.Read(SpatialFixtures.Mkv("spatial_tb.mkv", SpatialFixtures.Plain, "-metadata:s:v", "stereo_mode=top_bottom")),
        "copy of sv3d-180.mkv" => SpatialMetadata.Read(SpatialFixtures.Mkv("spatial_180.mkv", SpatialFixtures.Mp4("spatial_180.mp4", Sv3d(left: Quarter, right: Quarter)))),
        _ => throw new ArgumentException(file),
    };

    [Theory]
    // file name, frame, file with metadata ("": none), stored layout, stored projection, who the projection is from
    [InlineData("xbox 360 review", "1920 x 1080", "", "2d", "flat", "name")]
    [InlineData("Alps 360", "3840 x 1920", "", "2d", "360", "name")]
    [InlineData("Alps.VR360", "4096 x 2048", "", "2d", "360", "name")]
    [InlineData("Alps 360", "3840 x 1940", "", "2d", "360", "name")]      // 1 % short of 2:1
    [InlineData("Alps 360", "3840 x 1980", "", "2d", "flat", "name")]     // just over 3 %
    [InlineData("Alps 360", "3900 x 1920", "", "2d", "360", "name")]
    [InlineData("Alps 360", "", "", "2d", "flat", "name")]               // no size known
    [InlineData("Alps 360 TB", "3840 x 3840", "", "tb", "360", "name")]   // two 2:1 pictures stacked
    [InlineData("Alps_360_TB", "3840 x 1920", "", "tb", "360", "name")]   // squeezed to one picture's shape
    [InlineData("Alps 360 SBS", "7680 x 1920", "", "sbs", "360", "name")]
    [InlineData("Alps 360 SBS", "3840 x 1920", "", "sbs", "360", "name")]
    [InlineData("Alps 360 FSBS", "3840 x 1920", "", "sbs-full", "flat", "name")]
    [InlineData("Alps 360 HTB", "3840 x 3840", "", "tb-half", "flat", "name")]
    [InlineData("Alps RL 360 SBS", "7680 x 1920", "", "sbs-rl", "360", "name")]
    [InlineData("Alps 180", "2048 x 2048", "", "2d", "180", "name")]
    [InlineData("Alps 180", "3840 x 2160", "", "2d", "flat", "name")]
    [InlineData("Alps_VR180", "5760 x 2880", "", "sbs", "180", "name")]   // VR180 is side by side
    [InlineData("Alps VR180", "2880 x 2880", "", "sbs", "180", "name")]
    [InlineData("Alps VR180 TB", "2880 x 5760", "", "tb", "180", "name")]
    [InlineData("Alps 180 TB", "2048 x 4096", "", "tb", "180", "name")]
    [InlineData("Alps 180 SBS", "4096 x 2048", "", "sbs", "180", "name")]
    [InlineData("Alps180", "2048 x 2048", "", "2d", "flat", "name")]       // inside a word
    [InlineData("VR3600", "3840 x 1920", "", "2d", "flat", "name")]
    [InlineData("360度の山", "3840 x 1920", "", "2d", "360", "name")]       // Japanese does not run into the number
    [InlineData("Top 180 moments", "1920 x 1080", "", "2d", "flat", "name")]
    [InlineData("Alps 180 360", "3840 x 1920", "", "2d", "flat", "name")] // the first word named decides
    // the file's own metadata wins over the name
    [InlineData("holiday", "320 x 160", "sv3d-180.mp4", "2d", "180", "file")]
    [InlineData("holiday 360", "320 x 160", "sv3d-180.mp4", "2d", "180", "file")]
    [InlineData("holiday TB", "320 x 160", "st3d-lr+sv3d.mp4", "sbs", "360", "file")]
    [InlineData("Alps 360", "1920 x 1080", "copy of sv3d-180.mkv", "2d", "180", "file")]
    [InlineData("holiday 360", "320 x 160", "top_bottom.mkv", "tb", "360", "name")] // layout from the file, projection from the name
    [InlineData("holiday SBS", "320 x 160", "top_bottom.mkv", "tb", "flat", "name")]
    // bounds that leave no picture say nothing: the name decides
    [InlineData("holiday 360", "320 x 160", "equi-absurd.mp4", "2d", "360", "name")]
    [InlineData("holiday", "320 x 160", "equi-absurd.mp4", "2d", "flat", "name")]
    public void A_guess_takes_the_file_then_the_name_and_a_sphere_needs_its_shape(string name, string frame, string file, string layout, string projection, string from)
    {
        var video = new VideoData { videoId = "v", originalTitle = name, title = name, videoResolution = frame };
        var s = new VideoState();
        VideoStereoSetting.ApplyGuesses(s, video, File(file));
        Assert.Equal((layout, projection, from), (s.stereoLayout, s.projection, s.projectionFrom));
    }

    public static TheoryData<string, string, string, string, string, string, string, string> Stored => new()
    {
        // stored before (layout, its marker, projection, its marker), file, layout after, its marker, projection after
        { "sbs", "", "", "", "st3d-lr+sv3d.mp4", "sbs", "", "360" },          // written before markers: the layout reads as it did
        { "tb", "", "", "", "st3d-lr+sv3d.mp4", "tb", "", "360" },
        { "tb", "name", "flat", "name", "st3d-lr+sv3d.mp4", "sbs", "file", "360" }, // guesses give way to the file
        { "2d", "user", "flat", "user", "st3d-lr+sv3d.mp4", "2d", "user", "flat" },   // choices never do
        { "sbs", "user", "360", "file", "sv3d-180.mp4", "sbs", "user", "180" },
        { "", "", "", "", "", "2d", "name", "flat" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_users_choice_wins_over_the_file_and_old_files_read_as_before(string layout, string layoutFrom, string projection, string projectionFrom, string file, string layoutAfter, string layoutFromAfter, string projectionAfter)
    {
        var video = new VideoData { videoId = "v", originalTitle = "holiday", videoResolution = "320 x 160" };
        var s = new VideoState { stereoLayout = layout, stereoLayoutFrom = layoutFrom, projection = projection, projectionFrom = projectionFrom };
        VideoStereoSetting.ApplyGuesses(s, video, File(file));
        Assert.Equal((layoutAfter, layoutFromAfter, projectionAfter), (s.stereoLayout, s.stereoLayoutFrom, s.projection));
    }

    [Theory]
    [InlineData("", VideoProjection.Flat, false)]
    [InlineData("flat", VideoProjection.Flat, false)]
    [InlineData("180", VideoProjection.Sphere180, false)]
    [InlineData("360", VideoProjection.Sphere360, false)]
    [InlineData("cubemap", VideoProjection.Flat, true)]
    [InlineData("360°", VideoProjection.Flat, true)]
    public void A_stored_projection_that_is_unknown_is_logged_and_shown_flat(string stored, VideoProjection shown, bool logged)
    {
        var lines = new List<string>();
        void Listen(LogEntry e) { lock (lines) lines.Add(e.Message); }
        Log.Written += Listen;
        try
        {
            Assert.Equal(shown, VideoStereoSetting.ProjectionOf(new VideoData { videoId = "vp" }, new VideoState { projection = stored }));
        }
        finally { Log.Written -= Listen; }
        lock (lines) Assert.Equal(logged, lines.Any(l => l.Contains("vp") && l.Contains("projection")));
    }
}
