/*
 * Checks the path from a video's title, file and stored state to what the two eye surfaces show.
 * Each test writes the library, and where needed a videoState file, in the harness's prepare
 * callback, then plays row 0 and reads the surfaces, the screen scaler or the stored state. The
 * first two tests script the decoder and compare crop rectangles, scale and projection; the last
 * decodes a real clip and looks at pixels. State files must exist before the row is played,
 * because the layout under test is the one chosen during that start.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>A 3D video on the goggles screen: each eye's own surface shows its part of the one decoded frame.</summary>
[Collection("App")]
public sealed class StereoPlaybackTests
{
    /// <summary>
    /// Each vector is x, y, width and height as fractions of the frame, with y counted from the
    /// top, so Right begins at 0.5 and is 0.5 wide.
    /// </summary>
    static readonly Vector4 Whole = new(0, 0, 1, 1), Left = new(0, 0, 0.5f, 1), Right = new(0.5f, 0, 0.5f, 1);
    static readonly Vector4 Top = new(0, 0, 1, 0.5f), Bottom = new(0, 0.5f, 1, 0.5f);

    /// <summary>
    /// Writes the raw JSON under the video's id, which must match the id given to Video. Taking
    /// text rather than an object lets a case store words that the app does not know.
    /// </summary>
    static void StoreState(string dataDir, string id, string json)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "videoState"));
        File.WriteAllText(Path.Combine(dataDir, "videoState", id + ".json"), json);
    }

    /// <summary>
    /// Climbs three parents from the left camera to the root it shares with the panels, then finds
    /// the screen by name. Moving the camera in the scene or renaming these objects breaks the
    /// lookup.
    /// </summary>
    static (VideoQuad left, VideoQuad right, Transform screen) Surfaces(PlaybackHarness h)
    {
        var screen = h.Transition.cameraLeft.transform.parent!.parent!.parent!.Find("VideoPanels/VideoScreen")!;
        return (screen.Find("LeftEyeVideo")!.gameObject.GetComponent<VideoQuad>()!, screen.Find("RightEyeVideo")!.gameObject.GetComponent<VideoQuad>()!, screen);
    }

    /// <summary>
    /// The width follows from one eye's aspect times the fixed height of 0.9. Side by side at
    /// 3840x1080 leaves 1920x1080 for each eye, so 16/9 * 0.9 = 1.6. The stored "2d" beats the SBS
    /// in the title, so the whole frame counts and the width is 3840/1080 * 0.9 = 3.2.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // title, stored state (null: none), decoded size, left eye's part, right eye's part, screen width
        new object[] { "旅 SBS", null!, 3840, 1080, Left, Right, 1.6f },
        new object[] { "旅 HSBS", null!, 1920, 1080, Left, Right, 1.6f },
        new object[] { "旅 RL", null!, 3840, 1080, Right, Left, 1.6f },
        new object[] { "旅 SBS", "{\"resumePosition\": 0, \"stereoLayout\": \"2d\"}", 3840, 1080, Whole, Whole, 3840f / 1080 * 0.9f },
        new object[] { "旅", "{\"stereoLayout\": \"tb\"}", 1920, 2160, Top, Bottom, 1.6f },
        new object[] { "旅", null!, 1920, 1080, Whole, Whole, 1.6f },
        // an unknown word falls back to the file name's guess
        new object[] { "旅 SBS", "{\"stereoLayout\": \"hologram\"}", 3840, 1080, Left, Right, 1.6f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stored_or_guessed_layout_crops_each_eye_and_sizes_the_screen(string title, string? state, int width, int height, Vector4 left, Vector4 right, float screenWidth)
    {
        using var h = new PlaybackHarness(prepare: a =>
        {
            Write(a.Host.DataDir, Video("id0", title, path: "/videos/clip0.mp4"));
            if (state != null) StoreState(a.Host.DataDir, "id0", state);
        });
        // The scripted size has to be set before the row is played, since the start fits the
        // screen to it.
        h.Scripted = (width, height, 60);
        h.PlayRow(0);
        var (l, r, screen) = Surfaces(h);
        Assert.Equal(left, l.uvRect);
        Assert.Equal(right, r.uvRect);
        Assert.Equal(screenWidth, screen.localScale.X, 3);
        Assert.Equal(0.9f, screen.localScale.Y, 3);
        // Each eye draws its own surface only, both fed by the one player.
        Assert.Same(l.player, r.player);
        // Checked in both directions: a surface visible to both cameras would pass a test of its
        // own eye alone and still mix the two pictures.
        Assert.True(h.Transition.cameraLeft.Sees(l.gameObject) && !h.Transition.cameraLeft.Sees(r.gameObject));
        Assert.True(h.Transition.cameraRight.Sees(r.gameObject) && !h.Transition.cameraRight.Sees(l.gameObject));
    }

    /// <summary>
    /// The stored result joins the projection and where it came from. Without a stored projection
    /// the file is read and "180 file" is kept; a projection marked "user" is not replaced by the
    /// file's. An unknown word is shown as flat, yet stays in the store as it was written.
    /// </summary>
    [Theory]
    // stored state (null: imported before projections were kept), layout and projection shown, projection stored after
    [InlineData(null, "2d", VideoProjection.Sphere180, "180 file")]
    [InlineData("{\"stereoLayout\": \"2d\"}", "2d", VideoProjection.Sphere180, "180 file")]
    [InlineData("{\"stereoLayout\": \"sbs\"}", "sbs", VideoProjection.Sphere180, "180 file")] // the layout of an old file stays
    [InlineData("{\"projection\": \"flat\", \"projectionFrom\": \"user\"}", "2d", VideoProjection.Flat, "flat user")]
    [InlineData("{\"projection\": \"tetrahedron\", \"projectionFrom\": \"user\"}", "2d", VideoProjection.Flat, "tetrahedron user")]
    public void The_first_start_of_an_earlier_import_reads_its_file_and_a_choice_stays(string? state, string layout, VideoProjection shown, string storedAfter)
    {
        // The clip itself carries the 180 degree projection, so a flat result can only come from
        // the stored state.
        var clip = SpatialFixtures.Mp4("spatial_180.mp4", SpatialClips.Sv3d(left: 0x40000000, right: 0x40000000));
        using var h = new PlaybackHarness(prepare: a =>
        {
            Write(a.Host.DataDir, Video("id0", "旅", path: clip));
            if (state != null) StoreState(a.Host.DataDir, "id0", state);
        });
        h.Scripted = (320, 160, 60);
        h.PlayRow(0);
        var scaler = h.Controller.gameObject.GetComponent<VideoScreenScaler>()!;
        Assert.Equal(shown, scaler.currentProjection);
        Assert.Equal(layout, VideoStereoSetting.StoredName(scaler.currentLayout));
        var stored = VideoStateStore.Load("id0");
        Assert.Equal(storedAfter, stored.projection + " " + stored.projectionFrom);
    }

    [Fact]
    public void A_side_by_side_clip_shows_its_left_half_to_the_left_eye_and_its_right_half_to_the_right()
    {
        // The title ends in SBS, so the layout comes from the name; the clip is red on its left
        // half and blue on its right.
        var clip = TestClips.Shared.SideBySide;
        using var h = new PlaybackHarness(realDecoder: true, prepare: a => Write(a.Host.DataDir, Video("sbs0", "赤と青 SBS", path: clip)));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        // Waits until a few frames have been decoded, so that the screenshot does not catch an
        // empty surface. The wait gives up after 30 and fails the assertion.
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && h.Player.frame > 2, 30));
        var (l, r, _) = Surfaces(h);
        var shot = Path.Combine(Screens.ScreenSizeTests.ShotDir, "goggles-sbs-headless.png");
        h.Host.SaveScreenshot(shot);
        using var bmp = SKBitmap.Decode(shot);
        SKColor At(Camera eye, VideoQuad q)
        {
            // Projects the middle of the eye's surface through that eye's own camera, which gives
            // the pixel where this eye's picture lies in the shared screenshot.
            var p = eye.WorldToScreenPoint(q.Quad.PointAt(0.5f, 0.5f), h.Host.ScreenSize);
            return bmp.GetPixel((int)p.X, (int)p.Y);
        }
        var leftEye = At(h.Transition.cameraLeft, l);
        var rightEye = At(h.Transition.cameraRight, r);
        // The limits are loose because video coding and scaling shift colours a little; swapped or
        // uncropped halves would still fail.
        Assert.True(leftEye.Red > 180 && leftEye.Blue < 80, $"left eye {leftEye}");
        Assert.True(rightEye.Blue > 180 && rightEye.Red < 80, $"right eye {rightEye}");
    }
}
