/*
 * Checks screenshots at two levels. The first class calls the static ScreenshotFile helpers
 * directly for titles, names, free paths, grab sizes and failure texts, so it needs no running
 * app. The second drives the app through PlaybackHarness with the real decoder: a test writes a
 * one-video library, pauses at a known time, presses S, and waits for ScreenshotManager to have
 * nothing pending. It then reads the PNG back from the LensDeck folder under the host's pictures
 * folder and compares size, pixels, name and on-screen message.
 */
using Engine.Input;
using Engine.Media;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

public sealed class ScreenshotFileTests
{
    /// <summary>
    /// Each forbidden character, control character or direction override becomes one underscore,
    /// while leading dots and trailing dots or spaces are dropped. A title with nothing left after
    /// that, such as ".." or null, falls back to "video".
    /// </summary>
    [Theory]
    [InlineData("旅行/2024", "旅行_2024")]
    [InlineData("a:b*c?d\"e<f>g|h\\i", "a_b_c_d_e_f_g_h_i")]
    [InlineData("..隠し", "隠し")]
    [InlineData("末尾. ", "末尾")]
    [InlineData("tab\there\u0001", "tab_here_")]
    [InlineData("  ", "video")]
    [InlineData(null, "video")]
    [InlineData("..", "video")]
    [InlineData("右から左\u202Eへ", "右から左_へ")]
    public void A_title_becomes_a_name_every_file_system_takes(string? title, string safe) => Assert.Equal(safe, ScreenshotFile.SafeTitle(title));

    [Fact]
    public void A_long_title_is_cut_by_bytes_without_splitting_a_character()
    {
        // One pair is 3 + 4 = 7 bytes in UTF-8, so the title is 700 bytes. Whole-character cuts
        // inside the range below fall at 171, 175 or 178 bytes.
        var safe = ScreenshotFile.SafeTitle(string.Concat(Enumerable.Repeat("あ😀", 100)));
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(safe), 170, 180);
        // Half a surrogate pair encodes as U+FFFD, so the round trip exposes an emoji cut in the
        // middle.
        Assert.DoesNotContain('\uFFFD', System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(safe)));
        // The position and extension add 17 bytes, as in " 99-00-00.000.png", so even a 180-byte
        // title stays at 197.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(ScreenshotFile.NameFor(safe, 3600 * 99)) < 255);
    }

    /// <summary>
    /// 3725.0004 s is 1 h, 2 min and 5 s, with the rest below a millisecond. NaN, which has no
    /// position to format, is named as zero.
    /// </summary>
    [Theory]
    [InlineData(62.5, "旅行 00-01-02.500.png")]
    [InlineData(3725.0004, "旅行 01-02-05.000.png")]
    [InlineData(0.0, "旅行 00-00-00.000.png")]
    [InlineData(double.NaN, "旅行 00-00-00.000.png")]
    public void The_name_carries_the_position(double seconds, string name) => Assert.Equal(name, ScreenshotFile.NameFor("旅行", seconds));

    [Fact]
    public void A_name_that_is_taken_gets_a_number_and_a_dangling_link_counts_as_taken()
    {
        // The three entries made below block the plain name, (2) and (3) in turn, each by a
        // different kind of entry, so the first free number is 4.
        var dir = Directory.CreateTempSubdirectory("lensdeck-shots-").FullName;
        try
        {
            Assert.Equal(Path.Combine(dir, "a 00.png"), ScreenshotFile.FreePath(dir, "a 00.png"));
            File.WriteAllText(Path.Combine(dir, "a 00.png"), "");
            // The link's target is never created, so a check that looked only at the target would
            // hand out a name that is in use.
            File.CreateSymbolicLink(Path.Combine(dir, "a 00 (2).png"), Path.Combine(dir, "nowhere"));
            Directory.CreateDirectory(Path.Combine(dir, "a 00 (3).png"));
            Assert.Equal(Path.Combine(dir, "a 00 (4).png"), ScreenshotFile.FreePath(dir, "a 00.png"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The kept part must end up with the crop's aspect, and the whole frame is scaled to allow it.
    /// Half of 1920x1080 is 960x1080; widening it to 1920 for 16:9 makes the grabbed frame 1920 /
    /// 0.5 = 3840 wide. Half of 640x180 is 320x180, already 16:9, so nothing is stretched.
    /// </summary>
    public static IEnumerable<object[]> Crops() => new[]
    {
        // shown size, crop (x, y, w, h, aspect) => frame grabbed, part kept
        new object[] { 1920, 1080, new ScreenshotCrop(0, 0, 1, 1, 16f / 9), (1920, 1080, (0, 0, 1920, 1080)) },
        // A squeezed side-by-side eye is widened back to the frame's aspect.
        new object[] { 1920, 1080, new ScreenshotCrop(0, 0, 0.5f, 1, 16f / 9), (3840, 1080, (0, 0, 1920, 1080)) },
        // Full-width side by side, eyes swapped: the left eye's picture is the right half.
        new object[] { 640, 180, new ScreenshotCrop(0.5f, 0, 0.5f, 1, 16f / 9), (640, 180, (320, 0, 320, 180)) },
        // Squeezed top and bottom, eyes swapped: the bottom half, stretched back to full height.
        new object[] { 1920, 1080, new ScreenshotCrop(0, 0.5f, 1, 0.5f, 16f / 9), (1920, 2160, (0, 1080, 1920, 1080)) },
        // Wide pixels (720x480 shown 16:9 is 853x480): the shown width.
        new object[] { 853, 480, new ScreenshotCrop(0, 0, 1, 1, 853f / 480), (853, 480, (0, 0, 853, 480)) },
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void The_frame_is_grabbed_so_the_part_kept_is_what_the_eye_is_shown(int w, int h, ScreenshotCrop crop, (int, int, (int, int, int, int)) expected) =>
        Assert.Equal(expected, ScreenshotFile.SizeFor(w, h, crop));

    /// <summary>
    /// The second IOException argument becomes its HResult, which lets cases of the same exception
    /// type lead to different texts. An IOException with neither a disk-full nor a read-only code
    /// gets the general save text.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { new IOException("No space left on device", 28), ScreenshotFile.DiskFullText },
        new object[] { new IOException("Disk quota exceeded", 122), ScreenshotFile.DiskFullText },
        new object[] { new UnauthorizedAccessException("Access denied"), ScreenshotFile.ReadOnlyText },
        new object[] { new IOException("Read-only file system", 30), ScreenshotFile.ReadOnlyText },
        new object[] { new MediaException(new VideoError(VideoErrorKind.PastEnd, "past the end")), ScreenshotFile.GrabFailedText },
        new object[] { new IOException("File exists", 17), ScreenshotFile.SaveFailedText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_save_says_why(Exception e, string text) => Assert.Equal(text, ScreenshotFile.FailureText(e));
}

/// <summary>Screenshots of the real decoder's frames, compared pixel for pixel with the frame decoded on its own.</summary>
[Collection("App")]
public sealed class ScreenshotTests
{
    static readonly TestClips Clips = TestClips.Shared;

    /// <summary>
    /// The library is written in the prepare callback, so the single video, with id "shot0", is
    /// already in the data folder for the app to list.
    /// </summary>
    static PlaybackHarness Real(string clip, string title) =>
        new(realDecoder: true, prepare: a => Write(a.Host.DataDir, Video("shot0", title, path: clip)));

    /// <summary>
    /// Returns null when the message panel is hidden, so a stale text left in it cannot satisfy a
    /// test.
    /// </summary>
    static string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    /// <summary>Plays the clip, pauses at the position, and waits until the picture there is shown.</summary>
    static void PausedAt(PlaybackHarness h, double seconds)
    {
        // The clip has to be playing before the toggle, since a toggle on a stopped player would
        // start it instead. Pausing before setting the time keeps playback from moving the
        // position on.
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying, 30));
        h.Controller.PlayPauseToggle();
        h.Player.time = seconds;
        Assert.True(h.Host.RunUntil(() => !h.Player.isPlaying && Math.Abs(h.Player.time - seconds) < 0.01, 10));
    }

    /// <summary>
    /// A missing folder counts as no shots, because the waits below poll before the first one is
    /// saved. Sorting gives the comparisons a fixed order.
    /// </summary>
    static string[] Shots(PlaybackHarness h) =>
        Directory.Exists(Path.Combine(h.Host.PicturesDir, "LensDeck"))
            ? Directory.GetFiles(Path.Combine(h.Host.PicturesDir, "LensDeck")).Select(f => Path.GetFileName(f)!).Order().ToArray()
            : [];

    static Engine.Media.DecodedImage Shot(PlaybackHarness h, string name) => ImageCodec.DecodeFile(Path.Combine(h.Host.PicturesDir, "LensDeck", name));

    [Fact]
    public void S_saves_the_frame_shown_with_the_pixels_the_decoder_gives_and_a_second_one_gets_a_number()
    {
        using var h = Real(Clips.Six, "夕焼け/海");
        PausedAt(h, 2.5);
        h.Host.PressKey(Key.S);
        // Both conditions are needed: Pending can be zero before the key press is handled, and a
        // file can be listed while it is still being written. The last log lines become the
        // failure message.
        Assert.True(h.Host.RunUntil(() => ScreenshotManager.Instance!.Pending == 0 && Shots(h).Length == 1, 30), string.Join("\n", h.App.Logs.TakeLast(5)));
        Assert.Equal(new[] { "夕焼け_海 00-00-02.500.png" }, Shots(h));
        Assert.Equal("スクリーンショット：夕焼け_海 00-00-02.500.png", MiniMessage());

        var png = Shot(h, "夕焼け_海 00-00-02.500.png");
        Assert.Equal((320, 180), (png.Width, png.Height));
        // The clip carries its frame number in the picture: at 30 frames a second, 2.5 s is frame
        // 75.
        Assert.Equal(75, TestClips.ReadFrameNumber(png.Rgba, png.Width, png.Height, png.Width * 4, 4));
        // A separate grabber decodes the same moment at the same size, giving a reference that did
        // not pass through the app.
        using (var grabber = FrameGrabber.Open(Clips.Six))
        {
            var frame = grabber.Grab(2.5, 320, 180);
            var worst = 0;
            // Every fourth byte is alpha and is left out; the largest difference in red, green or
            // blue must be zero.
            for (var i = 0; i < frame.Pixels.Length; i++)
                if (i % 4 != 3) worst = Math.Max(worst, Math.Abs(frame.Pixels[i] - png.Rgba[i]));
            Assert.Equal(0, worst);
        }

        // The video is still paused at the same position, so the second shot asks for the same
        // name and receives " (2)".
        h.Host.PressKey(Key.S);
        Assert.True(h.Host.RunUntil(() => ScreenshotManager.Instance!.Pending == 0 && Shots(h).Length == 2, 30));
        Assert.Equal(new[] { "夕焼け_海 00-00-02.500 (2).png", "夕焼け_海 00-00-02.500.png" }, Shots(h));
    }

    [Fact]
    public void For_a_side_by_side_video_S_keeps_the_left_eye_and_Shift_S_the_whole_frame()
    {
        using var h = Real(Clips.SideBySide, "sbs");
        PausedAt(h, 4);
        h.Host.PressKey(Key.S);
        Assert.True(h.Host.RunUntil(() => ScreenshotManager.Instance!.Pending == 0 && Shots(h).Length == 1, 30));
        h.Host.PressKey(Key.S, Key.LeftShift);
        Assert.True(h.Host.RunUntil(() => ScreenshotManager.Instance!.Pending == 0 && Shots(h).Length == 2, 30));
        // Both shots are of the same moment, so only the order of the key presses tells them
        // apart: the eye came first and the whole frame got the number.
        var (eye, whole) = (Shot(h, "sbs 00-00-04.000.png"), Shot(h, "sbs 00-00-04.000 (2).png"));
        Assert.Equal((320, 180), (eye.Width, eye.Height));
        Assert.Equal((640, 180), (whole.Width, whole.Height));
        (int r, int g, int b) At(Engine.Media.DecodedImage p, int x, int y) { var i = (y * p.Width + x) * 4; return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]); }
        // The limits are loose because lossy video does not return pure colours.
        bool Red((int r, int g, int b) c) => c.r > 200 && c.g < 60 && c.b < 60;
        bool Blue((int r, int g, int b) c) => c.b > 200 && c.r < 60 && c.g < 60;
        // Both side edges are sampled, 5 pixels in from each, so a crop that slipped into the blue
        // right half would show.
        Assert.True(Red(At(eye, 5, 90)) && Red(At(eye, 314, 90)), $"{At(eye, 5, 90)} {At(eye, 314, 90)}");
        Assert.True(Red(At(whole, 5, 90)) && Blue(At(whole, 634, 90)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_told_and_nothing_is_written()
    {
        using var h = Real(Clips.Six, "clip");
        Directory.CreateDirectory(h.Host.PicturesDir);
        // A plain file takes the folder's name, which makes creating the folder fail.
        File.WriteAllText(Path.Combine(h.Host.PicturesDir, "LensDeck"), "not a folder");
        PausedAt(h, 1);
        h.Host.PressKey(Key.S);
        Assert.True(h.Host.RunUntil(() => ScreenshotManager.Instance!.Pending == 0, 30));
        Assert.Equal(ScreenshotFile.SaveFailedText, MiniMessage());
        // The blocking file must keep its content and remain the only entry, so no picture was put
        // beside it instead.
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(h.Host.PicturesDir, "LensDeck")));
        Assert.Single(Directory.GetFileSystemEntries(h.Host.PicturesDir));
    }

    [Fact]
    public void S_does_nothing_while_no_video_plays()
    {
        // With PrepareOnOpen off the video is opened but never becomes ready, so S is pressed with
        // no picture to save.
        using var h = new PlaybackHarness { PrepareOnOpen = false };
        h.PlayRow(0);
        h.Host.PressKey(Key.S);
        h.Host.RunFrames(2);
        Assert.Equal(0, ScreenshotManager.Instance!.Pending);
        Assert.False(Directory.Exists(Path.Combine(h.Host.PicturesDir, "LensDeck")));
    }
}
