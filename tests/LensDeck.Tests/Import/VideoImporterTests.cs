/*
 * Runs whole video imports through the app and checks both what the screen showed and what was
 * left on disk. Each test builds its own ImportHarness, imports a clip the browser way (the record
 * keeps the chosen path) or the picker way (the file is copied into h.Imported under its MD5 id),
 * and then reads the trace, the library, the log and the folders. In the trace "-" is an idle
 * screen, "L " starts a loading panel and "M " a message. Failure tests also check that no record,
 * copy or picture of the refused video stays behind.
 */
using Engine.Media;
using Engine.Platform;
using TestSupport;
using static LensDeck.Tests.Import.ImportHarness;

namespace LensDeck.Tests.Import;

/// <summary>
/// Tests in one xUnit collection run one after another. That matters here because they reach the
/// app through static members such as VideoEditManager.Instance and PlayerPrefs, which two running
/// apps would share.
/// </summary>
[Collection("App")]
public sealed class VideoImporterTests
{
    const string Loading = "L インポート実行中 | ";
    /// <summary>The loading panel from the moment a file is taken, while its length and digest are checked.</summary>
    const string Busy = Loading + "動画を確認中…";

    /// <summary>
    /// Gets the frame number a generated clip carries in its own pixels, so a test can tell exactly
    /// which frame was saved. The decoded buffer is RGBA without padding, hence a row length of
    /// Width * 4, although the PNG itself is stored without alpha.
    /// </summary>
    static int FrameIn(string png)
    {
        var img = ImageCodec.DecodeFile(png);
        return TestClips.ReadFrameNumber(img.Rgba, img.Width, img.Height, img.Width * 4, 4);
    }

    [Fact]
    public void Browser_import_shows_every_progress_line_in_order_and_stores_the_record_pictures_and_row()
    {
        using var h = new ImportHarness();
        h.ImportFromBrowser(Clips.Six);

        // The whole trace is compared, so an extra, missing or reordered line fails. The clip
        // gives one picture, at 5 s, and the counter runs to pictures + 1, hence 1/2 and 2/2.
        Assert.Equal(new[]
        {
            "-",
            Busy,
            Loading + "インポート準備中…",
            Loading + "動画を準備中…",
            Loading + "動画情報取得中…",
            Loading + "プレビューシーンを生成中…",
            Loading + "プレビューシーン生成中… 1/2",
            Loading + "プレビューシーン生成中… 2/2",
            Loading + "インポート完了",
            "-",
        }, h.Trace);

        var v = Assert.Single(h.Library);
        var picture = Path.Combine(h.Thumbs(Md5(Clips.Six)), "thumbnail_5.png");
        Assert.Equal(Md5(Clips.Six), v.videoId);
        Assert.Matches("^[0-9a-f]{32}$", v.videoId);
        // The path is the chosen file itself, since this way makes no copy; title and original
        // title both start as the file name without its extension.
        Assert.Equal((Clips.Six, "six", "six"), (v.path, v.title, v.originalTitle));
        Assert.Equal((false, 0), (v.isFavorite, v.selectedThumbnailIndex));
        Assert.Equal(("00:00:06", "320 x 180"), (v.playTime, v.videoResolution));
        Assert.Equal(new[] { picture }, v.thumbnailPaths);
        Assert.Empty(v.countdownEvents!);
        // The clip runs at 30 frames a second, so the picture at 5 s is frame 5 x 30 = 150.
        Assert.Equal(150, FrameIn(picture));
        // Neither a .tmp file at any depth nor a dot file beside the pictures may remain from
        // writing them.
        Assert.Empty(Directory.GetFiles(h.Thumbs(v.videoId!), "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(h.Thumbs(v.videoId!), ".*")));
        // A third of 320 x 180 with the fraction cut: 320 / 3 = 106.67 gives 106, and 180 / 3 =
        // 60.
        Assert.Contains("動画の幅: 106, 高さ: 60", h.App.Logs);

        // The file holds the record; a fresh load gives it back.
        VideoEditManager.Instance!.LoadVideoData();
        Assert.Equal(v.videoId, Assert.Single(h.Library).videoId);
        var rows = h.App.Host.Find("App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content").transform.Children;
        // The new video's row is the last child of the list.
        Assert.Equal(v.videoId, rows[^1].gameObject.GetComponent<VideoItemUI>()!.videoId);
        // The folder may be missing or empty; both count as no copy made.
        Assert.False(Directory.Exists(h.Imported) && Directory.GetFiles(h.Imported).Length > 0);
    }

    /// <summary>
    /// There is one picture for each multiple of 5 s the clip reaches, and at 30 frames a second
    /// its frame is seconds x 30. The ten-second clip has frames 0 to 299, so its picture at 10 s
    /// falls on the last frame, 299. Sizes are a third of the shown size with fractions cut: 1279 x
    /// 719 gives 426 x 239, and 853 x 480 gives 284 x 160.
    /// </summary>
    public static TheoryData<string, string, string, int[], int[], (int, int)> Pictures => new()
    {
        // clip, play time, resolution, picture seconds, frame numbers in them, picture size
        { nameof(TestClips.TwelvePointFour), "00:00:12", "320 x 180", new[] { 5, 10 }, new[] { 150, 300 }, (106, 60) },
        { nameof(TestClips.Ten), "00:00:10", "320 x 180", new[] { 5, 10 }, new[] { 150, 299 }, (106, 60) },
        { nameof(TestClips.Odd1279x719), "00:00:07", "1279 x 719", new[] { 5 }, new[] { 150 }, (426, 239) },
        { nameof(TestClips.Rotated), "00:00:06", "180 x 320", new[] { 5 }, new[] { 150 }, (60, 106) },
        // The stored size as text; pictures at the shape shown (853x480).
        { nameof(TestClips.Anamorphic), "00:00:06", "720 x 480", new[] { 5 }, new[] { 150 }, (284, 160) },
        { nameof(TestClips.TransportStream), "00:00:12", "320 x 180", new[] { 5, 10 }, new[] { 150, 300 }, (106, 60) },
        { nameof(TestClips.MkvStartsAtTen), "00:00:12", "320 x 180", new[] { 5, 10 }, new[] { 150, 300 }, (106, 60) },
        { nameof(TestClips.VariableRate), "00:00:11", "320 x 180", new[] { 5, 10 }, new[] { 120, 370 }, (106, 60) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_come_every_5_s_as_the_exact_frames_at_a_third_of_the_size(string clip, string playTime, string resolution, int[] seconds, int[] frames, (int W, int H) size)
    {
        using var h = new ImportHarness();
        // The clip arrives as a property name and is looked up here on the shared Clips object; a
        // name without a public property fails on this line with a null reference.
        h.ImportFromBrowser((string)typeof(TestClips).GetProperty(clip)!.GetValue(Clips)!);
        var v = Assert.Single(h.Library);
        Assert.Equal(playTime, v.playTime);
        Assert.Equal(resolution, v.videoResolution);
        // The number in a picture's file name is its second, not its index, and the record lists
        // the pictures in time order.
        Assert.Equal(seconds.Select(s => Path.Combine(h.Thumbs(v.videoId!), $"thumbnail_{s}.png")), v.thumbnailPaths);
        Assert.Equal(frames, v.thumbnailPaths!.Select(FrameIn));
        foreach (var p in v.thumbnailPaths!)
        {
            var img = ImageCodec.DecodeFile(p);
            Assert.Equal(size, (img.Width, img.Height));
            // Byte 25 follows the signature (8), the chunk length and type (8), width and height
            // (8) and the bit depth (1).
            Assert.Equal(2, File.ReadAllBytes(p)[25]); // PNG colour type RGB, no alpha
        }
        // Two pictures make three passes, shown as 1/3, 2/3 and 3/3.
        var passes = seconds.Length + 1;
        // The uncounted line before these reads シーンを生成中, with an を, so this filter does not pick
        // it up.
        Assert.Equal(Enumerable.Range(1, passes).Select(i => $"{Loading}プレビューシーン生成中… {i}/{passes}"),
            h.Trace.Where(t => t.Contains("プレビューシーン生成中…")));
    }

    [Fact]
    public void Picker_import_copies_under_the_id_keeping_an_upper_case_extension_and_appends_the_row_even_under_the_favourites_filter()
    {
        // The favourites filter is already on when the import runs. A new record is not a
        // favourite, so the filter alone would hide it, yet its row has to appear.
        using var h = new ImportHarness(a => PlayerPrefs.SetInt("showFavorites", 1));
        h.ImportWithPicker(Clips.UpperCase);
        var id = Md5(Clips.UpperCase);
        // The id is lower-case hex, while the extension keeps the case it had in the chosen file.
        var copy = Path.Combine(h.Imported, id + ".MP4");
        var v = Assert.Single(h.Library);
        Assert.Equal((copy, "upper", "upper"), (v.path, v.title, v.originalTitle));
        Assert.Equal(File.ReadAllBytes(Clips.UpperCase), File.ReadAllBytes(copy));
        Assert.Equal(new[] { Path.Combine(h.Thumbs(id), "thumbnail_5.png") }, v.thumbnailPaths);
        Assert.Contains(Loading + "動画をアプリ内にコピー中…", h.Trace);
        // Reading the video's details must come straight after the copy. The assertion before this
        // one makes sure that IndexOf finds the entry and does not return -1.
        Assert.Equal(Loading + "動画情報取得中…", h.Trace[h.Trace.IndexOf(Loading + "動画をアプリ内にコピー中…") + 1]);
        var rows = h.App.Host.Find("App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content").transform.Children;
        Assert.Equal(id, rows[^1].gameObject.GetComponent<VideoItemUI>()!.videoId);
    }

    /// <summary>
    /// The layout is read from the file name while the id comes from the content. Two different
    /// clips are therefore copied under new names; the same clip twice would be refused as already
    /// imported.
    /// </summary>
    [Fact]
    public void A_file_name_that_announces_a_3d_layout_stores_it_in_the_videos_state_and_a_plain_one_stores_nothing()
    {
        using var h = new ImportHarness();
        var folder = Path.Combine(h.DataDir, "..", "picked-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var stereo = Path.Combine(folder, "山の朝 RL HSBS.mp4");
        // LRTB with _final attached to it is not taken as a layout, although it looks like one.
        var plain = Path.Combine(folder, "山の朝 LRTB_final.mp4");
        File.Copy(Clips.Six, stereo);
        File.Copy(Clips.Ten, plain);
        h.ImportWithPicker(stereo);
        h.ImportWithPicker(plain);
        Assert.Equal(2, h.Library.Count);
        Assert.Equal("sbs-rl-half", VideoStateStore.Load(Md5(stereo)).stereoLayout);
        // A video without a layout gets no state file at all, and LayoutOf then answers Mono.
        Assert.False(File.Exists(Path.Combine(h.DataDir, "videoState", Md5(plain) + ".json")));
        Assert.Equal(StereoLayout.Mono, VideoStereoSetting.LayoutOf(h.Library[1]));
    }

    [Fact]
    public void Dropped_files_are_imported_as_picked_one_after_another_and_refused_while_the_screen_is_blocked()
    {
        using var h = new ImportHarness();
        h.App.Host.DropFiles(Clips.Six, Clips.Ten);
        // LastImport covers the whole drop, so both files are done when this returns.
        h.RunToEnd(h.Importer.LastImport!);
        Assert.Equal(new[] { "six", "ten" }, h.Library.Select(v => v.title));
        // A path under the import folder shows that dropped files are copied as picked ones are,
        // not used in place as in the browser way.
        Assert.All(h.Library, v => Assert.StartsWith(h.Imported, v.path));
        Assert.Equal(2, Directory.GetFiles(h.Imported).Length);

        // With the main screen blocked the drop starts nothing, so there is no import to wait for;
        // the log names the refused file.
        AppManager.Instance!.SetMainUIInteractable(false);
        h.App.Host.DropFiles(Clips.Portrait);
        Assert.Equal(2, h.Library.Count);
        Assert.Contains(h.App.Logs, l => l.Contains(Clips.Portrait));
    }

    [Fact]
    public void A_cancelled_picker_only_logs()
    {
        using var h = new ImportHarness();
        h.ImportWithPicker(null);
        Assert.Contains("動画選択がキャンセルされました。", h.App.Logs);
        // The trace holds just its first idle entry, so no panel or message was opened.
        Assert.Equal(new[] { "-" }, h.Trace);
    }

    /// <summary>
    /// The second row is both too short and already in the library, and the length message wins.
    /// The duplicate message is worded differently for the browser way and the picker way.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Refusals => new()
    {
        // clip, picker way, already in the library, the one message shown
        { nameof(TestClips.FiveNinetyNine), false, false, "M 動画の長さが短すぎます。6秒以上の動画をインポートしてください。 |  | error" },
        { nameof(TestClips.FiveNinetyNine), true, true, "M 動画の長さが短すぎます。6秒以上の動画をインポートしてください。 |  | error" },
        { nameof(TestClips.Six), false, true, "M インポート済み | この動画は既にインポート済みです。 | error" },
        { nameof(TestClips.Six), true, true, "M この動画は既にインポート済みです |  | error" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_show_one_message_for_2_s_and_change_nothing(string clip, bool picker, bool known, string message)
    {
        var path = (string)typeof(TestClips).GetProperty(clip)!.GetValue(Clips)!;
        // The planted record shares only the id with the clip, so the duplicate has to be found by
        // content and not by title or path.
        using var h = new ImportHarness(a =>
        {
            // The same content under another name and folder.
            if (known) VideoList.LibraryFixture.Write(a.Host.DataDir, VideoList.LibraryFixture.Video(Md5(path), "前の名前", "/elsewhere/other.mp4"));
        });
        // Null stands for no library file, so the comparison at the end also catches a file that
        // was newly created.
        var before = File.Exists(h.LibraryFile) ? File.ReadAllText(h.LibraryFile) : null;
        if (picker) h.ImportWithPicker(path); else h.ImportFromBrowser(path);
        // The message follows Busy directly: a refusal comes before the preparing step, and so
        // before a copy or picture is begun.
        Assert.Equal(new[] { "-", Busy, message, "-" }, h.Trace);
        // TraceTimes runs parallel to Trace: entry 2 is the message opening and entry 3 its
        // closing. The upper bound leaves a few frames of slack over 2 s.
        Assert.InRange(h.TraceTimes[3] - h.TraceTimes[2], 1.99, 2.05);
        // Each refusal says so in the log, naming the file.
        Assert.Contains(h.App.Logs, l => l.Contains(path) && (l.Contains("短すぎる") || l.Contains("インポート済み")));
        Assert.Equal(before, File.Exists(h.LibraryFile) ? File.ReadAllText(h.LibraryFile) : null);
        Assert.Equal(known ? 1 : 0, h.Library.Count);
        Assert.False(Directory.Exists(h.Imported) && Directory.GetFiles(h.Imported).Length > 0);
        Assert.False(Directory.Exists(Path.Combine(h.DataDir, "thumbnails")));
    }

    /// <summary>
    /// These files fail in the same checking step as the refusals, but the message adds the file
    /// name and a reason. A clip whose length cannot be found has a reason of its own and is not
    /// called too short.
    /// </summary>
    [Theory]
    [InlineData(nameof(TestClips.Corrupt), "対応していない形式か、壊れたファイルです")]
    [InlineData(nameof(TestClips.Truncated), "対応していない形式か、壊れたファイルです")]
    [InlineData(nameof(TestClips.Empty), "ファイルが空です")]
    [InlineData(nameof(TestClips.Missing), "ファイルが見つかりません")]
    [InlineData(nameof(TestClips.LiveWebm), "動画の長さが分かりません")]   // once refused as too short
    [InlineData(nameof(TestClips.RawH264), "動画の長さが分かりません")]
    public void A_file_that_cannot_be_opened_ends_with_an_error_naming_it_and_its_reason(string clip, string reason)
    {
        var path = (string)typeof(TestClips).GetProperty(clip)!.GetValue(Clips)!;
        using var h = new ImportHarness();
        h.ImportWithPicker(path);
        Assert.Equal(new[] { "-", Busy, $"M 動画を読み込めませんでした | {Path.GetFileName(path)}: {reason} | error", "-" }, h.Trace);
        Assert.Empty(h.Library);
        Assert.False(Directory.Exists(h.Imported) && Directory.GetFiles(h.Imported).Length > 0);
    }

    /// <summary>
    /// A file already sitting under the id's name is compared by content. Both cases must end with
    /// one record pointing at that path and one complete file there; they differ in whether the
    /// file is written again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_taken_copy_name_is_checked_the_same_content_adopted_a_half_copy_replaced(bool sameContent)
    {
        using var h = new ImportHarness();
        Directory.CreateDirectory(h.Imported);
        var content = File.ReadAllBytes(Clips.Six);
        var existing = Path.Combine(h.Imported, Md5(Clips.Six) + ".mp4");
        // The whole file (an earlier import's copy whose record was lost) or its first half (a killed copy).
        File.WriteAllBytes(existing, sameContent ? content : content[..(content.Length / 2)]);
        var before = File.GetLastWriteTimeUtc(existing);
        h.ImportWithPicker(Clips.Six);

        Assert.Equal((existing, "six"), (Assert.Single(h.Library).path, h.Library[0].title));
        Assert.Equal(content, File.ReadAllBytes(existing));
        // One entry means no temporary file and no second name beside the copy.
        Assert.Equal(new[] { existing }, Directory.GetFiles(h.Imported));
        Assert.DoesNotContain(h.Trace, t => t.StartsWith("M "));
        if (sameContent)
        {
            // An unchanged write time shows that the file was adopted as it stood and not written
            // again with equal bytes.
            Assert.Equal(before, File.GetLastWriteTimeUtc(existing));
            Assert.Contains(h.App.Logs, l => l.StartsWith("同じ内容のコピーが既にあるため、それを使います: ") && l.Contains(existing));
        }
        else Assert.Contains(h.App.Logs, l => l.StartsWith("コピー先に内容の異なるファイル") && l.Contains(existing));
    }

    [Fact]
    public void A_checked_half_copy_that_changes_while_the_new_copy_is_written_is_not_replaced()
    {
        using var h = new ImportHarness();
        Directory.CreateDirectory(h.Imported);
        var existing = Path.Combine(h.Imported, Md5(Clips.Six) + ".mp4");
        File.WriteAllText(existing, "half");
        // The wrapped copy step first does the real copy into the temporary file and then alters
        // the target. The change thus falls after the target was compared and before it would be
        // replaced.
        h.Importer.copyFile = (source, temp, report, ct) =>
        {
            VideoCopy.CopyFile(source, temp, report, ct);
            // Someone else writes there after the check.
            File.AppendAllText(existing, " and more");
        };
        h.ImportWithPicker(Clips.Six);
        // The appended text has survived, so the import gave up instead of overwriting content it
        // had not checked.
        Assert.Equal("half and more", File.ReadAllText(existing));
        Assert.Equal(new[] { existing }, Directory.GetFiles(h.Imported));
        Assert.Empty(h.Library);
        Assert.Contains(h.Trace, t => t.StartsWith("M 動画のコピーに失敗しました | "));
    }

    [Fact]
    public void A_folder_in_place_of_the_copy_gets_the_copy_failure_message_and_stays()
    {
        using var h = new ImportHarness();
        var taken = Path.Combine(h.Imported, Md5(Clips.Six) + ".mp4");
        Directory.CreateDirectory(taken);
        var cancelUnderMessage = false;
        // The callback is run during the import, and |= keeps a hit from any of its calls. Cancel
        // must not be on offer while the failure message lies over the loading panel.
        h.ImportWithPicker(Clips.Six, () => cancelUnderMessage |= h.Trace[^1].StartsWith("M ") && h.CancelOffered);
        Assert.False(cancelUnderMessage);
        Assert.Equal(new[]
        {
            "-",
            Busy,
            Loading + "インポート準備中…",
            Loading + "動画を準備中…",
            // The message over the loading panel for 2 s; both close together.
            "M 動画のコピーに失敗しました | すでにインポート済みの可能性があります | error + " + Loading + "動画をアプリ内にコピー中…",
            "-",
        }, h.Trace);
        Assert.True(Directory.Exists(taken));
        Assert.Empty(h.Library);
        // GetFileSystemEntries also lists folders, so this shows both that the folder is still
        // there and that no temporary file lies next to it.
        Assert.Equal(new[] { taken }, Directory.GetFileSystemEntries(h.Imported));
        Assert.Contains(h.App.Logs, l => l.StartsWith("動画コピーに失敗: "));
    }

    /// <summary>
    /// Saving pictures comes after the copy in the picker way, so this failure has a finished copy
    /// to take back.
    /// </summary>
    [Fact]
    public void Pictures_that_cannot_be_written_end_the_import_and_remove_the_copy()
    {
        using var h = new ImportHarness();
        // A file where the picture folder should go.
        File.WriteAllText(Path.Combine(h.DataDir, "thumbnails"), "not a folder");
        h.ImportWithPicker(Clips.Six);
        Assert.Contains(h.Trace, t => t.StartsWith("M プレビュー画像を保存できませんでした | six.mp4: "));
        Assert.Equal("-", h.Trace[^1]);
        Assert.Empty(h.Library);
        // GetFiles throws on a missing folder, so the import folder itself must remain, empty.
        Assert.Empty(Directory.GetFiles(h.Imported));
    }

    [Fact]
    public void A_library_that_cannot_be_saved_ends_the_import_leaving_no_copy_and_another_videos_pictures_untouched()
    {
        using var h = new ImportHarness();
        // Another video's pictures in the folder this import shares by name (browser way).
        var folder = h.Thumbs("six");
        Directory.CreateDirectory(folder);
        var other = Path.Combine(folder, "thumbnail_5.png");
        File.WriteAllText(other, "other video's picture");
        // A folder with the library file's name makes saving fail at the last step, when the
        // pictures have already been made.
        File.Delete(h.LibraryFile);
        Directory.CreateDirectory(h.LibraryFile);
        h.ImportFromBrowser(Clips.Six);
        Assert.Contains(h.Trace, t => t.StartsWith("M 動画ライブラリを保存できませんでした | six.mp4: "));
        Assert.Equal("-", h.Trace[^1]);
        Assert.Empty(h.Library);
        Assert.Equal(new[] { other }, Directory.GetFiles(folder));
        Assert.Equal("other video's picture", File.ReadAllText(other));
    }

    /// <summary>
    /// This relies on a system such as Linux, where a backslash is an ordinary character in a file
    /// name. Only the extension is cut from the title, and the picture folder is named by the id,
    /// so the backslash does not reach its path.
    /// </summary>
    [Fact]
    public void A_backslash_in_a_file_name_stays_part_of_the_title_and_the_pictures_go_under_the_id()
    {
        using var h = new ImportHarness();
        var dir = Directory.CreateTempSubdirectory("lensdeck-import-").FullName;
        try
        {
            var path = Path.Combine(dir, @"旅行\day1.mp4");
            File.Copy(Clips.Six, path);
            h.ImportFromBrowser(path);
            var v = Assert.Single(h.Library);
            Assert.Equal((path, @"旅行\day1"), (v.path, v.title));
            var picture = Assert.Single(v.thumbnailPaths!);
            Assert.Equal(Path.Combine(h.DataDir, "thumbnails", v.videoId!, "thumbnail_5.png"), picture);
            Assert.True(File.Exists(picture));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// 3725.9 s is 3600 + 120 + 5.9, giving 01:02:05. 3599.9 stays at 00:59:59 and is not rounded
    /// up to the hour, and hours may grow past two digits, as with 100:00:00.
    /// </summary>
    [Theory]
    [InlineData(3725.9, "01:02:05")]
    [InlineData(3599.9, "00:59:59")]
    [InlineData(6.0, "00:00:06")]
    [InlineData(360000.5, "100:00:00")]
    public void Play_time_cuts_each_part_toward_zero(double seconds, string text) =>
        Assert.Equal(text, VideoImporter.FormatPlayTime(seconds));
}
