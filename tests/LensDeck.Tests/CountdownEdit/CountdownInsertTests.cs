/*
 * Exercises the changes a user can make in the countdown editor and where each must show up: the
 * record in memory, the library file, the editor's rows and the label on the video's row. An event
 * ends at its targetTime and starts countFrom seconds earlier, and the expected ranges and bar
 * widths follow from that. Most tests open the editor through EditorHarness with a few stored
 * events, insert or delete, and then compare these places with one another. Others make the save
 * fail by taking away write permission, open the editor from a playlist, or check the help text
 * and the list of lengths.
 */
using Engine.UI;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.CountdownEdit;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CountdownInsertTests
{
    /// <summary>
    /// An index into the dropdown's options, not a number of seconds: index 0 is 5 s and index 4 is
    /// 30 s.
    /// </summary>
    const int Ten = 1; // "10秒"

    static CountdownEvent Ev(float target, float from, bool effect = false) => new() { targetTime = target, countFrom = from, withEffect = effect };

    /// <summary>
    /// The float array is a flat pair of target and length, so { 30, 10 } is one stored event
    /// covering 20-30. Each case inserts 10 s ending at the position, so 39.0 asks for 29-39 and
    /// collides with 20-30, while 40.0 asks for 30-40 and shares just the end point, which is
    /// allowed.
    /// </summary>
    public static IEnumerable<object?[]> InsertCases() => new[]
    {
        // stored events, position, expected message (null: stored)
        new object?[] { "10 s at 10.0 starts at 0", Array.Empty<float>(), 10.0, null },
        new object?[] { "10 s at 9.9 would start before 0", Array.Empty<float>(), 9.9, CountdownEditManager.BeforeStartTitle },
        new object?[] { "30-40 only touches 20-30", new float[] { 30, 10 }, 40.0, null },
        new object?[] { "29-39 overlaps 20-30", new float[] { 30, 10 }, 39.0, CountdownEditManager.OverlapTitle },
        new object?[] { "10-20 only touches 20-30 from below", new float[] { 30, 10 }, 20.0, null },
        new object?[] { "-5-5 overlaps 0-10: the overlap is told first", new float[] { 10, 10 }, 5.0, CountdownEditManager.OverlapTitle },
        new object?[] { "a range inside an event overlaps", new float[] { 50, 30 }, 40.0, CountdownEditManager.OverlapTitle },
    };

    [Theory]
    [MemberData(nameof(InsertCases))]
    public void Insert_checks_overlap_before_the_start_and_stores_only_accepted_ranges(string because, float[] stored, double at, string? message)
    {
        // No stored numbers means a null list rather than an empty one, so the first two cases
        // also cover a video that has had no list yet.
        var events = stored.Length == 0 ? null : new List<CountdownEvent> { Ev(stored[0], stored[1]) };
        using var h = new EditorHarness(Video("id0", "動画0", events: events));
        h.OpenPrepared();
        // Taken after opening, so the comparison at the end sees just what the insert did.
        var fileBefore = File.ReadAllText(h.LibraryFile);

        h.InsertAt(at, Ten);

        var video = h.Library[0];
        if (message == null)
        {
            Assert.False(h.MessageShown, because);
            var added = video.countdownEvents!.Last();
            Assert.Equal((float)at, added.targetTime);
            Assert.Equal(10f, added.countFrom);
            // Two floats make one stored event, so Length / 2 is the count before the insert: 0 or
            // 1.
            Assert.Equal(stored.Length / 2 + 1, video.countdownEvents!.Count);
            // The invariant culture keeps the expected text in the file's number format whatever
            // the machine's locale.
            Assert.Contains($"\"targetTime\": {((float)at).ToString(System.Globalization.CultureInfo.InvariantCulture)}", File.ReadAllText(h.LibraryFile));
            Assert.Equal(video.countdownEvents.Count, h.Entries().Count);
            return;
        }
        Assert.True(h.MessageShown, because);
        Assert.Equal(message, h.Common.messageText.text);
        Assert.Equal(message == CountdownEditManager.OverlapTitle ? CountdownEditManager.OverlapDescription : CountdownEditManager.BeforeStartDescription,
            h.Common.messageDescriptionText.text);
        Assert.Same(h.Common.errorIconSprite, h.Common.messageIconImage.sprite);
        // After a refusal the list may still be null, which counts as no events here.
        Assert.Equal(stored.Length / 2, video.countdownEvents?.Count ?? 0);
        Assert.Equal(fileBefore, File.ReadAllText(h.LibraryFile));
        // the message goes by itself after 2 s and the editor did not wait for it
        h.Host.Advance(2.1);
        Assert.False(h.MessageShown);
    }

    /// <summary>
    /// The three ranges 40-50, 7-12 and 20-30 are apart, so all are accepted, and their targets are
    /// neither ascending nor descending: sorting at any stage would change the sequence 50, 12, 30.
    /// </summary>
    [Fact]
    public void Events_keep_their_insertion_order_in_the_record_the_file_and_the_rows()
    {
        using var h = new EditorHarness();
        h.OpenPrepared();
        h.InsertAt(50, Ten, effect: true);
        h.InsertAt(12, 0);   // 5 s, 7-12
        h.InsertAt(30, Ten); // 20-30

        Assert.Equal(new[] { 50f, 12f, 30f }, h.Library[0].countdownEvents!.Select(e => e.targetTime));
        Assert.Equal(new[] { 10f, 5f, 10f }, h.Library[0].countdownEvents!.Select(e => e.countFrom));
        Assert.Equal(new[] { true, false, false }, h.Library[0].countdownEvents!.Select(e => e.withEffect));
        Assert.Equal(new[] { 50f, 12f, 30f }, h.Entries().Select(e => e.targetTime));
        var reread = Engine.Platform.JsonUtility.FromJson<VideoDataList>(File.ReadAllText(h.LibraryFile))!;
        Assert.Equal(new[] { 50f, 12f, 30f }, reread.videos![0].countdownEvents!.Select(e => e.targetTime));
    }

    /// <summary>
    /// On a 60 s timeline of width w, the event 20-30 needs a left spacer of 20/60 w, a bar of
    /// 10/60 w and a right spacer of 30/60 w, which add up to w. The last event, 55-65, runs over
    /// the end, so its bar is cut to 5/60 w and its right spacer is 0.
    /// </summary>
    [Fact]
    public void Each_bar_spans_its_range_on_the_timeline_and_only_an_effect_bar_is_magenta()
    {
        using var h = new EditorHarness(Video("id0", "動画0", events: new() { Ev(30, 10, effect: true), Ev(60, 15), Ev(65, 10) }));
        h.OpenPrepared(); // the decoder says 60 s
        var w = CountdownListRenderer.Instance!.seekbarReference.Width;
        // Guards the comparisons below: with a width of 0 every expected value would be 0 and
        // collapsed bars would pass.
        Assert.True(w > 100, $"timeline width {w}");
        var rows = h.Entries();
        var widths = rows.Select(r => (r.leftSpacer.SizeDelta.X, r.bar.SizeDelta.X, r.rightSpacer.SizeDelta.X)).ToList();
        Assert.Equal((w * 20 / 60, w * 10 / 60, w * 30 / 60), widths[0], new Close());
        Assert.Equal((w * 45 / 60, w * 15 / 60, 0f), widths[1], new Close());
        // past the end: drawn up to the timeline's edge and no further
        Assert.Equal((w * 55 / 60, w * 5 / 60, 0f), widths[2], new Close());
        Assert.Equal(CountdownListRenderer.EffectColor, rows[0].barImage.color);
        Assert.Equal(new Color(1, 0, 1, 1), rows[0].barImage.color);
        Assert.Equal(Theme.Accent, rows[1].barImage.color);
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.effectBadge!.activeSelf));
        Assert.Equal("0:20.0 → 0:30.0", rows[0].timeText!.text);

        // laid out side by side inside the row, the bar sits where its range is
        h.Host.RunFrames(1);
        var timeline = rows[0].leftSpacer.parent as RectTransform;
        // The spacer's size alone does not prove the position, so the bar's left edge is also
        // measured on the canvas from the left edge of the row's timeline.
        Assert.Equal(timeline!.CanvasRect.Left + w * 20 / 60, rows[0].bar.CanvasRect.Left, 1);
    }

    /// <summary>
    /// Compares three widths with a tolerance of 0.01 each, since the expected fractions of w and
    /// the computed ones may round differently.
    /// </summary>
    sealed class Close : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 0.01 && Math.Abs(a.Item2 - b.Item2) < 0.01 && Math.Abs(a.Item3 - b.Item3) < 0.01;
        /// <summary>
        /// Values that count as equal must share a hash code, and nearly equal floats would not, so
        /// all triples get the same one.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    /// <summary>
    /// Starts from a playing preview, so the pause after the jump is an effect of the jump itself.
    /// </summary>
    [Fact]
    public void Jump_moves_the_paused_preview_to_the_target_and_delete_saves_down_to_an_empty_list()
    {
        using var h = new EditorHarness(Video("id0", "動画0", events: new() { Ev(30, 10), Ev(50, 5) }));
        h.OpenPrepared();
        Assert.True(h.Player.isPlaying);
        h.Host.Tap(h.Entries()[1].checkButton.gameObject);
        Assert.Equal(50, h.Decoder.Position, 3);
        Assert.False(h.Player.isPlaying);
        Assert.Same(PlayerIcons.Play, h.Edit.playAndPauseImage.sprite);

        // The rows are fetched anew for each tap: once the event at 30 is gone, index 0 is the one
        // at 50.
        h.Host.Tap(h.Entries()[0].deleteButton.gameObject);
        Assert.Equal(new[] { 50f }, h.Library[0].countdownEvents!.Select(e => e.targetTime));
        Assert.Equal(new[] { 50f }, h.Entries().Select(e => e.targetTime));
        h.Host.Tap(h.Entries()[0].deleteButton.gameObject);
        // Deleting the last event leaves an empty list, not null, and the file keeps the member as
        // [].
        Assert.NotNull(h.Library[0].countdownEvents);
        Assert.Empty(h.Library[0].countdownEvents!);
        Assert.Empty(h.Entries());
        Assert.Contains("\"countdownEvents\": []", File.ReadAllText(h.LibraryFile));
        Assert.False(h.MessageShown);
    }

    /// <summary>
    /// A failed save must undo the change in memory as well, or the record and the rows would show
    /// an event that the file lacks. Insert and delete are both tried on the same read-only file,
    /// each with its own title.
    /// </summary>
    [Fact]
    public void A_change_whose_save_failed_is_told_and_not_shown_as_made()
    {
        using var h = new EditorHarness(Video("id0", "動画0", events: new() { Ev(30, 10) }));
        h.OpenPrepared();
        var before = File.ReadAllText(h.LibraryFile);
        // Set after the app has loaded the library and the editor is open, so the saves that
        // follow are the first thing to meet the missing write permission.
        File.SetUnixFileMode(h.LibraryFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        h.InsertAt(50, Ten);
        Assert.True(h.MessageShown);
        Assert.Equal(CountdownEditManager.InsertFailedTitle, h.Common.messageText.text);
        Assert.Equal(VideoEditController.SaveFailedDescription, h.Common.messageDescriptionText.text);
        Assert.Equal(new[] { 30f }, h.Library[0].countdownEvents!.Select(e => e.targetTime));
        Assert.Equal(new[] { 30f }, h.Entries().Select(e => e.targetTime));
        // Lets the insert's message run out before the delete raises its own.
        h.Host.Advance(2.1);

        h.Host.Tap(h.Entries()[0].deleteButton.gameObject);
        Assert.Equal(CountdownEditManager.DeleteFailedTitle, h.Common.messageText.text);
        Assert.Equal(new[] { 30f }, h.Library[0].countdownEvents!.Select(e => e.targetTime));
        Assert.Single(h.Entries());
        Assert.Equal(before, File.ReadAllText(h.LibraryFile));

        // closing shows the row as stored: it still has its countdown
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.Equal("カウントダウン", h.VideoRows()[0].customText.text);
    }

    /// <summary>
    /// The range 10-20 passes both checks, so the save is the step that fails. The list created for
    /// the first event has to go back to null, not stay behind empty.
    /// </summary>
    [Fact]
    public void A_first_insert_whose_save_failed_leaves_the_list_missing_as_it_was()
    {
        using var h = new EditorHarness();
        h.Library[0].countdownEvents = null; // a record without the list, as a file without the member reads
        h.OpenPrepared();
        File.SetUnixFileMode(h.LibraryFile, UnixFileMode.UserRead);
        h.InsertAt(20, Ten);
        Assert.Null(h.Library[0].countdownEvents);
        Assert.Empty(h.Entries());
    }

    /// <summary>
    /// The label is read three times: before the insert, after it while the editor is still open,
    /// and after closing. It changes at the last point, so the refresh belongs to closing and not
    /// to the insert.
    /// </summary>
    [Fact]
    public void Closing_refreshes_the_rows_countdown_label_and_leaves_the_edit_menu_open()
    {
        using var h = new EditorHarness(Video("id0", "動画0"), Video("id1", "動画1"));
        Assert.Equal("設定なし", h.VideoRows()[1].customText.text);
        h.Open(1);
        Assert.True(h.Custom.IsOpen);
        Assert.Equal("動画1", h.Edit.videoTitleText.text);
        // Does by hand what OpenPrepared does, because the title is checked before the decoder is
        // prepared.
        h.Host.RunFrames(2);
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        h.InsertAt(30, Ten);
        Assert.Equal("設定なし", h.VideoRows()[1].customText.text);

        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.False(h.Custom.IsOpen);
        Assert.Equal("カウントダウン", h.VideoRows()[1].customText.text);
        Assert.Equal("設定なし", h.VideoRows()[0].customText.text);
        Assert.Null(h.Custom.GetCurrentVideoItemUI());
        Assert.Empty(h.Entries());
        Assert.True(EditMenuController.Instance!.IsShown);
    }

    /// <summary>
    /// The same video has a row in the playlist and another in the video list. The editor remembers
    /// the playlist's row as its current item, yet closing must bring both labels up to date.
    /// </summary>
    [Fact]
    public void Opened_from_a_playlists_row_closing_refreshes_that_row_and_the_video_lists_row()
    {
        using var app = new LensDeck.Tests.Playlist.PlaylistApp(2, LensDeck.Tests.Playlist.PlaylistApp.List("p1", "旅行", "id1"));
        app.Tab(LensDeck.Tests.Playlist.PlaylistApp.PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        app.Host.Advance(0.7);
        var playlistRow = app.VideoRows().Single();
        VideoEditManager.Instance!.AllVideoDataList[1].countdownEvents = new() { Ev(30, 10) }; // stored meanwhile: both rows still say none
        Assert.Equal("設定なし", playlistRow.customText.text);
        app.Host.Tap(playlistRow.editButton.gameObject);
        // Waits slightly longer than the menu's slide, so the entry is in place when it is tapped.
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        var entry = EditMenuManager.Instance!.menuParentContent.Children
            .Select(c => c.gameObject.GetComponent<EditMenuItem>()!).Single(e => e.label.text == "動画カスタム編集");
        app.Host.Tap(entry.gameObject);
        Assert.Same(playlistRow, VideoCustomEditManager.Instance!.GetCurrentVideoItemUI());
        app.Host.RunFrames(3);
        VideoCustomEditManager.Instance.CloseCustomEditPanel();

        Assert.Equal("カウントダウン", playlistRow.customText.text);
        var listRow = VideoListManager.Instance!.contentParent.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).Single(r => r.videoId == "id1");
        Assert.Equal("カウントダウン", listRow.customText.text);
    }

    [Fact]
    public void Help_shows_the_three_steps_until_closed()
    {
        using var h = new EditorHarness();
        h.OpenPrepared();
        h.Host.Tap(h.Edit.helpButton.gameObject);
        Assert.True(h.Common.messageUI2.activeSelf);
        Assert.Equal("カウントダウンの挿入", h.Common.messageText2.text);
        Assert.Equal(
            "1. カウントダウンで0秒にしたい位置に再生位置を合わせます。\n2. 演出(残り10秒以下で画面端をピンクにする)をつけるか選択します。\n3. カウントダウンの時間を選択し、挿入ボタンをタップします。\n",
            h.Common.messageDescriptionText2.text);
        // Longer than the 2 s after which the insert messages vanish: this second message panel
        // stays until its button is tapped.
        h.Host.Advance(3);
        Assert.True(h.Common.messageUI2.activeSelf);
        h.Host.Tap(h.Common.messageCloseButton2.gameObject);
        Assert.False(h.Common.messageUI2.activeSelf);
    }

    /// <summary>
    /// The other characters are dropped before parsing: "残り 30 sec" leaves 30 and "1.5 秒" leaves
    /// 1.5. "秒" leaves nothing and "1.2.3秒" leaves 1.2.3, which is no number, so both are refused.
    /// </summary>
    [Theory]
    [InlineData("10秒", true, 10f)]
    [InlineData("1.5 秒", true, 1.5f)]
    [InlineData("残り 30 sec", true, 30f)]
    [InlineData("秒", false, 0f)]
    [InlineData("1.2.3秒", false, 0f)]
    public void The_length_is_read_from_the_digits_and_full_stops_of_the_option(string text, bool readable, float expected)
    {
        Assert.Equal(readable, CountdownEditManager.TryReadCountFrom(text, out var value));
        // For unreadable text the out value is not checked; callers have just the returned flag to
        // go by.
        if (readable) Assert.Equal(expected, value);
    }

    [Fact]
    public void Every_option_of_the_length_list_holds_its_seconds_and_the_list_picks_by_tap()
    {
        using var h = new EditorHarness();
        h.OpenPrepared();
        var dropdown = h.Edit.countdownTypeDropdown;
        // Ties the option texts to the parser: an added option without a readable positive number
        // fails here.
        Assert.All(dropdown.options, o => Assert.True(CountdownEditManager.TryReadCountFrom(o, out var s) && s > 0, o));
        Assert.Equal("10秒", dropdown.SelectedText);
        h.Host.Tap(dropdown.gameObject);
        Assert.True(dropdown.IsOpen);
        var rows = dropdown.popup!.transform.Children.ToList();
        Assert.Equal(dropdown.options, rows.Select(r => r.gameObject.GetComponentInChildren<Label>()!.text));
        h.Host.Tap(rows[4].gameObject);
        Assert.False(dropdown.IsOpen);
        Assert.Equal("30秒", dropdown.captionText!.text);
        // A 30 s countdown ending at 45 covers 15-45, so it starts after 0 and gets stored.
        h.Decoder.Seek(45);
        h.Host.Tap(h.Edit.insertCountdownButton.gameObject);
        Assert.Equal(30f, h.Library[0].countdownEvents!.Single().countFrom);
    }
}
