/*
 * Runs the video library store against files in a test data folder and checks what it loads,
 * writes, keeps aside, undoes and logs for good, empty, malformed and read-only libraries. A test
 * either writes raw library text and then starts a manager, or seeds a manager through
 * WithLibrary, and then compares the records in memory, the text on disk and the messages per log
 * level. Raw text has to be in place before NewVideoEditManager, because the manager has loaded
 * the file by the time that call returns. Expected texts and ids come from LibraryFixtures.
 */
using Engine.Core;
using Engine.Platform;
using static LensDeck.Tests.Stores.LibraryFixtures;

namespace LensDeck.Tests.Stores;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. That matters here because
/// VideoEditManager.Instance, PlaylistManager.Instance and the current Scene are reached through
/// static members, so two tests at once would see each other's managers.
/// </summary>
[Collection(SceneCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class VideoEditManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, including each InlineData row,
    /// so every case starts with its own host, and Dispose ends it.
    /// </summary>
    readonly StoreTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Starts a manager without a library file and puts the videos in through its own save path, so
    /// the file on disk matches the list when a test begins. The records passed in are the very
    /// objects in the list.
    /// </summary>
    VideoEditManager WithLibrary(params VideoData[] videos)
    {
        var m = host.NewVideoEditManager();
        foreach (var v in videos)
        {
            // Adding to the list does not touch the file. The update after it finds the entry by
            // id and saves the whole list, so two videos mean two writes.
            m.AllVideoDataList.Add(v);
            m.UpdateVideoData(v);
        }
        // Start-up logs a warning about the missing file. Tests that compare the complete message
        // list need it gone.
        host.ClearLogs();
        return m;
    }

    [Fact]
    public void First_start_writes_the_empty_library_and_no_playlist_file()
    {
        var m = host.NewVideoEditManager();
        var p = host.NewPlaylistManager();

        Assert.Same(m, VideoEditManager.Instance);
        Assert.Same(p, PlaylistManager.Instance);
        Assert.Equal(host.DataDir + "/videoData.json", m.JsonFilePath);
        Assert.Equal(EmptyLibrary, host.ReadLibrary());
        // Splitting on a bare line feed into exactly three parts pins the layout: no carriage
        // returns, four spaces of indent and no line break at the end.
        Assert.Equal(new[] { "{", "    \"videos\": []", "}" }, host.ReadLibrary().Split('\n'));
        Assert.False(File.Exists(host.PlaylistPath));
        Assert.Empty(m.AllVideoDataList);
        Assert.Empty(m.FavoriteVideoDataList);
        Assert.Empty(p.PlaylistDataList);
        // Comparing with a one-element array also proves that nothing else was logged at this
        // level.
        Assert.Equal(new[] { "JSONファイルが存在しません。新規作成します。" }, host.Messages(LogLevel.Warning));
        // The favourites load reads the new file; the playlist store logs nothing without a file.
        Assert.Equal(new[] { "お気に入り動画データ 0 件読み込み完了" }, host.Messages(LogLevel.Info));
        Assert.Empty(host.Messages(LogLevel.Error));
        // Only the library file is in the data folder (no temporary file is left behind).
        Assert.Equal(new[] { "videoData.json" }, Directory.GetFileSystemEntries(host.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void Writes_Japanese_titles_and_countdown_events_byte_for_byte()
    {
        var m = WithLibrary(JapaneseVideo(host.DataDir), PlainVideo(host.DataDir));
        // UTF8Encoding(false) emits no byte order mark, so the byte comparison also fails if the
        // store starts writing one.
        var expected = new System.Text.UTF8Encoding(false).GetBytes(JapaneseAndPlainText(host.DataDir));
        Assert.Equal(expected, File.ReadAllBytes(host.LibraryPath));
        Assert.DoesNotContain("\\u", host.ReadLibrary());
        Assert.False(host.ReadLibrary().EndsWith('\n'));

        // And reads it back as written.
        Scene.Unload();
        // A fresh scene is needed before the second start: while the first manager lives, a second
        // one destroys itself and Instance stays with the first.
        Scene.CreateAndMakeCurrent();
        var again = host.NewVideoEditManager();
        Assert.NotSame(m, again);
        Assert.Equal(2, again.AllVideoDataList.Count);
        var a = again.GetVideoDataById(IdA)!;
        Assert.Equal("夏の思い出「花火」😀", a.title);
        Assert.Equal(12.5f, a.countdownEvents![0].targetTime);
        Assert.Equal(59.9f, a.countdownEvents[1].targetTime);
        Assert.Equal(10f, a.countdownEvents[1].countFrom);
        Assert.True(a.countdownEvents[0].withEffect);
        Assert.Contains("動画データ 2 件読み込み完了", host.Messages(LogLevel.Info));
        Assert.Contains("お気に入り動画データ 1 件読み込み完了", host.Messages(LogLevel.Info));
        // Loading has to leave the file alone; only a save may write it.
        Assert.Equal(expected, File.ReadAllBytes(host.LibraryPath));
    }

    [Fact]
    public void An_empty_videos_array_loads_zero_videos_and_leaves_the_file_unchanged()
    {
        // The spacing differs from what the store writes, so a needless rewrite would show in the
        // text.
        const string compact = "{ \"videos\" : [ ] }";
        host.WriteLibrary(compact);
        // The write time also catches a rewrite that happens to produce the same text.
        var before = File.GetLastWriteTimeUtc(host.LibraryPath);
        var m = host.NewVideoEditManager();
        Assert.Empty(m.AllVideoDataList);
        Assert.Contains("動画データ 0 件読み込み完了", host.Messages(LogLevel.Info));
        Assert.Empty(host.Messages(LogLevel.Warning));
        Assert.Equal(compact, host.ReadLibrary());
        Assert.Equal(before, File.GetLastWriteTimeUtc(host.LibraryPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" \r\n\t \n")]
    public void An_empty_or_white_space_file_is_replaced_by_an_empty_library(string text)
    {
        host.WriteLibrary(text);
        var m = host.NewVideoEditManager();
        Assert.Empty(m.AllVideoDataList);
        // Exactly one warning: the favourites load that follows adds none of its own.
        Assert.Equal(new[] { "JSONファイルが空です。新しいリストを作成します。" }, host.Messages(LogLevel.Warning));
        Assert.Equal(EmptyLibrary, host.ReadLibrary());
        // White space holds nothing worth keeping, so the file is replaced without a copy being
        // set aside.
        Assert.Empty(host.DamagedCopies(host.LibraryPath));
    }

    /// <summary>
    /// Each row is valid JSON that yields no list: the member is absent, misspelt, capitalised or
    /// null, or the whole document is null. The capitalised row shows that member names are matched
    /// case-sensitively, since its one video is not loaded.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"video\": [{\"videoId\": \"x\"}]}")]
    [InlineData("{\"Videos\": [{\"videoId\": \"x\", \"title\": \"大文字の名前\"}]}")]
    [InlineData("{\"videos\": null}")]
    [InlineData("null")]
    public void A_file_without_a_videos_list_is_kept_aside_and_replaced_by_an_empty_library(string text)
    {
        host.WriteLibrary(text);
        var m = host.NewVideoEditManager();
        Assert.Empty(m.AllVideoDataList);
        Assert.Equal(new[] { "JSONの内容が不正です。新しいリストを作成します。" }, host.Messages(LogLevel.Warning));
        // The replacement happens during the load itself, so the copy checked next is the only
        // place where the old text survives.
        Assert.Equal(EmptyLibrary, host.ReadLibrary());
        var copy = Assert.Single(host.DamagedCopies(host.LibraryPath));
        Assert.Equal(text, StoreTestHost.Utf8(File.ReadAllBytes(copy)));
        // The single error has to name the copy, so that the user can find the old data.
        Assert.Contains(copy, Assert.Single(host.Messages(LogLevel.Error)));
        var notice = m.TakeNotice()!;
        Assert.Equal("動画データファイルを読み込めませんでした。", notice.Title);
        Assert.Contains(Path.GetFileName(copy), notice.Description);
        // Taking the notice clears it, so a second call returns null and the message is shown
        // once.
        Assert.Null(m.TakeNotice());
    }

    [Fact]
    public void Reading_is_tolerant_and_missing_members_stay_unset()
    {
        host.WriteLibrary(ThreeVideosTolerant);
        var m = host.NewVideoEditManager();
        Assert.Equal(new[] { "id1", "id2", "id3" }, m.AllVideoDataList.Select(v => v.videoId));
        var one = m.AllVideoDataList[0];
        Assert.Equal("一", one.title);
        Assert.True(one.isFavorite);
        // Members absent from the JSON stay null after a load. They become empty text or empty
        // arrays only once the record has been saved and read again, so callers must expect both
        // forms.
        Assert.Null(one.originalTitle);
        Assert.Null(one.thumbnailPaths);
        Assert.Equal(30.25f, one.countdownEvents![0].targetTime);
        Assert.Equal(5f, one.countdownEvents[0].countFrom);
        Assert.True(one.countdownEvents[0].withEffect);
        var two = m.AllVideoDataList[1];
        Assert.Null(two.title);
        Assert.Null(two.countdownEvents);
        Assert.Equal("00:00:10", two.playTime);
        Assert.Equal(4, m.AllVideoDataList[2].selectedThumbnailIndex);
        Assert.Contains("動画データ 3 件読み込み完了", host.Messages(LogLevel.Info));
        Assert.Contains("お気に入り動画データ 2 件読み込み完了", host.Messages(LogLevel.Info));
        // Loading a loosely formatted file does not tidy it; the text stays as written until a
        // save.
        Assert.Equal(ThreeVideosTolerant, host.ReadLibrary());
    }

    [Fact]
    public void A_byte_order_mark_is_tolerated_and_null_entries_are_skipped()
    {
        // The first three bytes are the UTF-8 byte order mark. The null array entry is dropped, so
        // the count logged is 1 and not 2.
        File.WriteAllBytes(host.LibraryPath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{\"videos\":[null,{\"videoId\":\"id1\",\"title\":\"題\"}]}")).ToArray());
        var m = host.NewVideoEditManager();
        Assert.Equal("題", m.AllVideoDataList.Single().title);
        Assert.Contains("動画データ 1 件読み込み完了", host.Messages(LogLevel.Info));
        Assert.Empty(host.DamagedCopies(host.LibraryPath));
        m.UpdateVideoData(m.AllVideoDataList[0]);
        Assert.Equal(0x7B, File.ReadAllBytes(host.LibraryPath)[0]); // written back without the mark
    }

    [Fact]
    public void A_video_without_countdown_events_is_saved_with_an_empty_array()
    {
        host.WriteLibrary("{\"videos\":[{\"videoId\":\"id2\",\"path\":\"/v/two.mp4\"}]}");
        var m = host.NewVideoEditManager();
        Assert.Null(m.AllVideoDataList[0].countdownEvents);
        m.UpdateVideoData(m.AllVideoDataList[0]);
        var text = host.ReadLibrary();
        // The line break and twelve spaces pin the nesting depth. This member ends without a comma
        // because it is the last of the record, whereas the two checked below end with one.
        Assert.Contains("\n            \"countdownEvents\": []\n", text);
        Assert.Contains("\n            \"thumbnailPaths\": [],\n", text);
        Assert.Contains("\n            \"title\": \"\",\n", text);
    }

    [Fact]
    public void Unset_texts_are_written_empty_and_read_back_as_empty_text()
    {
        // The record's id is null too, and the update in WithLibrary still writes it to the file.
        var m = WithLibrary(new VideoData());
        Assert.Equal(UnsetVideoText, host.ReadLibrary());
        m.LoadVideoData();
        var v = m.AllVideoDataList.Single();
        Assert.Equal("", v.videoId);
        Assert.Equal("", v.title);
        Assert.Equal("", v.playTime);
        Assert.Empty(v.thumbnailPaths!);
        Assert.Empty(v.countdownEvents!);
    }

    [Fact]
    public void Lookup_by_id_is_exact()
    {
        var m = WithLibrary(JapaneseVideo(host.DataDir), PlainVideo(host.DataDir));
        Assert.Same(m.AllVideoDataList[1], m.GetVideoDataById(IdB));
        // Only the letter case differs, which is enough for no match.
        Assert.Null(m.GetVideoDataById(IdB.ToUpperInvariant()));
        Assert.Null(m.GetVideoDataById("00000000000000000000000000000000"));
        // A null id is answered with null, not with an exception.
        Assert.Null(m.GetVideoDataById(null));
    }

    [Fact]
    public void Reloading_replaces_the_list_object_and_its_records()
    {
        var m = WithLibrary(JapaneseVideo(host.DataDir), PlainVideo(host.DataDir));
        var oldList = m.AllVideoDataList;
        var oldRecord = oldList[0];
        m.LoadVideoData();
        Assert.NotSame(oldList, m.AllVideoDataList);
        // Code that kept the old list still sees both records, but they are no longer the ones the
        // manager saves.
        Assert.Equal(2, oldList.Count); // dropped, not emptied
        Assert.NotSame(oldRecord, m.AllVideoDataList[0]);
        Assert.Equal(oldRecord.videoId, m.AllVideoDataList[0].videoId);
    }

    [Fact]
    public void Records_obtained_before_a_reload_still_address_their_entries()
    {
        var m = WithLibrary(JapaneseVideo(host.DataDir), PlainVideo(host.DataDir));
        var heldA = m.AllVideoDataList[0];
        var heldB = m.AllVideoDataList[1];
        m.LoadVideoData();

        // After the reload heldA is no longer in the list. The update matches by videoId and puts
        // the passed object itself into the list in place of the reloaded one, which is why the
        // identity check below holds.
        heldA.title = "改名";
        m.UpdateVideoData(heldA);
        Assert.Same(heldA, m.AllVideoDataList[0]);
        Assert.Contains("\"title\": \"改名\"", host.ReadLibrary());

        // Deleting matches by id as well, so a stale record is enough to remove the current entry.
        m.DeleteVideo(heldB);
        Assert.Single(m.AllVideoDataList);
        Assert.DoesNotContain(IdB, host.ReadLibrary());
        Assert.Contains("動画を削除しました: clip \"1\"", host.Messages(LogLevel.Info));
    }

    [Fact]
    public void Update_with_an_unknown_id_changes_no_entry_but_rewrites_the_file_from_memory()
    {
        var m = WithLibrary(PlainVideo(host.DataDir));
        // Changed in memory only. The save caused by the stranger's update writes the complete
        // list, so this pending edit reaches the file although the update itself matched nothing.
        m.AllVideoDataList[0].title = "メモリ上の変更";
        var stranger = JapaneseVideo(host.DataDir);
        stranger.videoId = "ffffffffffffffffffffffffffffffff";
        m.UpdateVideoData(stranger);
        Assert.Single(m.AllVideoDataList);
        Assert.Equal(IdB, m.AllVideoDataList[0].videoId);
        Assert.Contains("\"title\": \"メモリ上の変更\"", host.ReadLibrary());
        Assert.DoesNotContain("ffffffff", host.ReadLibrary());
    }

    [Fact]
    public void Shared_records_are_the_list_entries_and_the_file_changes_only_on_save()
    {
        var m = WithLibrary(PlainVideo(host.DataDir));
        var before = host.ReadLibrary();
        // The list hands out its live records, so this changes the manager's state at once while
        // the file keeps the old value until an update saves it.
        m.AllVideoDataList[0].isFavorite = true;
        Assert.Equal(before, host.ReadLibrary());
        m.UpdateVideoData(m.AllVideoDataList[0]);
        Assert.Contains("\"isFavorite\": true", host.ReadLibrary());
    }

    [Fact]
    public void Favourites_are_separate_records_read_from_the_file_in_file_order()
    {
        host.WriteLibrary(ThreeVideosTolerant);
        var m = host.NewVideoEditManager();
        // id2 is not a favourite in the file, so the favourites are entries one and three, in that
        // order.
        Assert.Equal(new[] { "id1", "id3" }, m.FavoriteVideoDataList.Select(v => v.videoId));
        Assert.DoesNotContain(m.FavoriteVideoDataList[0], m.AllVideoDataList);

        // Every save rebuilds the favourites as the file now holds them (still separate records).
        var favourites = m.FavoriteVideoDataList;
        // Marking id2 and saving takes the favourites from id1, id3 to id1, id2, id3: the new one
        // appears at its place in the file, not at the end.
        m.AllVideoDataList[1].isFavorite = true;
        m.UpdateVideoData(m.AllVideoDataList[1]);
        Assert.Equal(new[] { "id1", "id2", "id3" }, m.FavoriteVideoDataList.Select(v => v.videoId));
        Assert.DoesNotContain(m.FavoriteVideoDataList[1], m.AllVideoDataList);
        m.LoadFavoriteVideoData();
        // The variable still holds the list from before the save, so this shows that the property
        // was given a new list and the old one was not refilled.
        Assert.NotSame(favourites, m.FavoriteVideoDataList);
        Assert.Equal(new[] { "id1", "id2", "id3" }, m.FavoriteVideoDataList.Select(v => v.videoId));
        Assert.Contains("お気に入り動画データ 3 件読み込み完了", host.Messages(LogLevel.Info));
    }

    [Fact]
    public void Favourites_keep_their_content_when_the_file_is_missing_or_has_no_list()
    {
        host.WriteLibrary(ThreeVideosTolerant);
        var m = host.NewVideoEditManager();
        var favourites = m.FavoriteVideoDataList;
        File.Delete(host.LibraryPath);
        host.ClearLogs();
        // With no file the call returns without a message and leaves the current list object in
        // place, unlike a first start, which creates the file.
        m.LoadFavoriteVideoData();
        Assert.Same(favourites, m.FavoriteVideoDataList);
        Assert.Equal(2, favourites.Count);
        Assert.Empty(host.Logs);
        host.WriteLibrary("{}");
        m.LoadFavoriteVideoData();
        Assert.Same(favourites, m.FavoriteVideoDataList);
        // A file without the list is kept aside before a save could replace it.
        Assert.Single(host.DamagedCopies(host.LibraryPath));
    }

    [Fact]
    public void Deleting_a_video_of_the_all_files_mode_keeps_its_file_and_logs_no_copy()
    {
        // The path lies outside the data folder, so the video belongs to the user and only the
        // store's own thumbnails and entry may go.
        var external = Path.Combine(host.Root, "Movies", "外部の動画.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(external)!);
        File.WriteAllText(external, "video");
        var v = PlainVideo(host.DataDir);
        v.path = external;
        var m = WithLibrary(v, JapaneseVideo(host.DataDir));
        // The thumbnail folder is named after the video's file name without its extension, not
        // after the record's id.
        var thumbs = host.DataDir + "/thumbnails/外部の動画";
        Directory.CreateDirectory(thumbs);
        File.WriteAllText(thumbs + "/thumbnail_5.png", "png");
        var otherThumbs = host.DataDir + "/thumbnails/" + IdA;
        Directory.CreateDirectory(otherThumbs);

        // The order of the edit actions.
        m.DeleteThumbnailImages(v);
        m.DeleteDuplicateVideo(v);
        m.DeleteVideo(v);

        Assert.False(Directory.Exists(thumbs));
        Assert.True(Directory.Exists(otherThumbs));
        Assert.True(File.Exists(external));
        Assert.Equal(new[] { IdA }, m.AllVideoDataList.Select(x => x.videoId));
        Assert.DoesNotContain(IdB, host.ReadLibrary());
        Assert.Equal(new[]
        {
            "サムネイル画像を削除しました: " + thumbs,
            "動画を削除しました: clip \"1\"",
        }, host.Messages(LogLevel.Info));
        // The copy is looked up by id, as ImportedVideos/IdB.mp4, and not through v.path. That is
        // what keeps the external file from being deleted.
        Assert.Equal(new[] { "複製動画が存在しません: " + host.DataDir + "/ImportedVideos/" + IdB + ".mp4" }, host.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Deleting_a_copied_video_deletes_its_copy_and_warns_for_missing_pictures()
    {
        var v = JapaneseVideo(host.DataDir);
        var m = WithLibrary(v);
        Directory.CreateDirectory(host.DataDir + "/ImportedVideos");
        File.WriteAllText(v.path!, "video");
        // A second copy with another id shows that only the file of the given record is removed.
        var other = host.DataDir + "/ImportedVideos/" + IdB + ".mp4";
        File.WriteAllText(other, "video");

        m.DeleteThumbnailImages(v);
        m.DeleteDuplicateVideo(v);
        // A null record gives a warning and no exception.
        m.DeleteDuplicateVideo(null!);

        Assert.False(File.Exists(v.path));
        Assert.True(File.Exists(other));
        // The thumbnails folder was never created, so its removal warns. The messages are compared
        // in call order.
        Assert.Equal(new[]
        {
            "サムネイル画像のディレクトリが存在しません: " + host.DataDir + "/thumbnails/" + IdA,
            "videoDataがnullです。",
        }, host.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "複製動画を削除しました: " + v.path }, host.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_record_without_a_path_never_deletes_the_whole_thumbnails_folder()
    {
        // Without a path there is no file name to build the folder name from. An empty name would
        // resolve to the thumbnails folder itself, and deleting that would remove the pictures of
        // every video.
        var m = WithLibrary(new VideoData { videoId = "x" });
        Directory.CreateDirectory(host.DataDir + "/thumbnails/" + IdA);
        m.DeleteThumbnailImages(m.AllVideoDataList[0]);
        Assert.True(Directory.Exists(host.DataDir + "/thumbnails/" + IdA));
        Assert.Contains(host.Messages(LogLevel.Warning), l => l.StartsWith("サムネイル画像のディレクトリが存在しません: "));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays()
    {
        var first = host.NewVideoEditManager();
        var second = host.NewVideoEditManager();
        Assert.Same(first, VideoEditManager.Instance);
        // Either the component alone or its whole game object may be destroyed; the test accepts
        // both.
        Assert.True(second.IsDestroyed || second.gameObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_file_that_is_not_JSON_is_kept_aside_and_the_library_starts_empty()
    {
        // The text breaks off inside a string, as a half-written file would.
        const string damaged = "{\"videos\": [{\"videoId\": \"abc\", \"title\": \"途中で切れ";
        host.WriteLibrary(damaged);
        var m = host.NewVideoEditManager();

        Assert.Empty(m.AllVideoDataList);
        Assert.Empty(m.FavoriteVideoDataList);
        var copies = host.DamagedCopies(host.LibraryPath);
        var copy = Assert.Single(copies); // the favourites load does not copy it again
        Assert.Matches(@"/videoData\.json\.damaged-\d{8}T\d{9}Z$", copy);
        Assert.Equal(damaged, StoreTestHost.Utf8(File.ReadAllBytes(copy)));
        var errors = host.Messages(LogLevel.Error);
        Assert.NotEmpty(errors);
        // Every error has to name the library file, and the first one also the copy.
        Assert.All(errors, e => Assert.Contains(host.LibraryPath, e));
        Assert.Contains(copy, errors[0]);
        // The favourites load fails on the same text and must not report a count.
        Assert.DoesNotContain(host.Messages(LogLevel.Info), l => l.StartsWith("お気に入り"));
        // The file itself is left as it was until the next save replaces it.
        Assert.Equal(damaged, host.ReadLibrary());

        var v = PlainVideo(host.DataDir);
        m.AllVideoDataList.Add(v);
        // This save overwrites the damaged text. The copy made at load time has to survive it
        // unchanged, and no second copy may appear.
        m.UpdateVideoData(v);
        Assert.Contains(IdB, host.ReadLibrary());
        Assert.Equal(damaged, StoreTestHost.Utf8(File.ReadAllBytes(copy)));
        Assert.Single(host.DamagedCopies(host.LibraryPath));
    }

    /// <summary>
    /// The rows fail in different ways: numbers where records belong, text where a boolean belongs,
    /// an array at the top level, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"videos\": [1, 2]}")]
    [InlineData("{\"videos\": [{\"isFavorite\": \"yes\"}]}")]
    [InlineData("[]")]
    [InlineData("<html>")]
    public void Text_that_does_not_fit_the_records_is_kept_aside_too(string text)
    {
        host.WriteLibrary(text);
        var m = host.NewVideoEditManager();
        Assert.Empty(m.AllVideoDataList);
        Assert.Single(host.DamagedCopies(host.LibraryPath));
        // Text that cannot be read into records stays in place until the next save, whereas
        // readable JSON without a list is replaced during the load.
        Assert.Equal(text, host.ReadLibrary());
    }

    [Fact]
    public void A_file_that_is_not_UTF8_is_kept_aside_byte_for_byte()
    {
        // 0x83 is a UTF-8 continuation byte and cannot follow the ASCII quote, so decoding fails
        // before any JSON is parsed.
        var bytes = new byte[] { (byte)'{', (byte)'"', 0x83, 0x65, 0x83, 0x58, (byte)'"', (byte)'}' }; // Shift_JIS
        File.WriteAllBytes(host.LibraryPath, bytes);
        var m = host.NewVideoEditManager();
        Assert.Empty(m.AllVideoDataList);
        // Comparing bytes shows that the copy is made from the raw file; a copy of decoded text
        // would hold replacement characters.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(host.DamagedCopies(host.LibraryPath))));
        Assert.Equal(bytes, File.ReadAllBytes(host.LibraryPath));
    }

    [Fact]
    public void A_damaged_file_during_a_reload_keeps_the_list_in_memory()
    {
        var m = WithLibrary(PlainVideo(host.DataDir));
        var list = m.AllVideoDataList;
        host.WriteLibrary("{\"videos\": [");
        m.LoadVideoData();
        // At a first start the same kind of file gives an empty list. During a reload the records
        // already in memory are worth more, so the very same list object stays.
        Assert.Same(list, m.AllVideoDataList);
        Assert.Single(host.DamagedCopies(host.LibraryPath));
    }

    [Fact]
    public void A_failed_write_is_logged_undone_in_memory_and_reported()
    {
        var m = WithLibrary(PlainVideo(host.DataDir));
        var before = host.ReadLibrary();
        // A read-only library file is respected: never replaced.
        File.SetUnixFileMode(host.LibraryPath, UnixFileMode.UserRead);

        var v = JapaneseVideo(host.DataDir);
        // The record is added before the write is tried, so a failure has to take it out again;
        // the lookup by id below proves that.
        Assert.Equal(StoreResult.WriteFailed, m.AddVideoData(v));
        Assert.Null(m.GetVideoDataById(IdA));
        var error = Assert.Single(host.Messages(LogLevel.Error));
        Assert.StartsWith("動画データファイルを保存できませんでした: " + host.LibraryPath + ": ", error);
        // Some text has to follow the path, so that the log also gives a reason for the failure.
        Assert.True(error.Length > ("動画データファイルを保存できませんでした: " + host.LibraryPath + ": ").Length);

        var stored = m.AllVideoDataList[0];
        // A different object with the same id: the update would swap it into the list, and the
        // failed write has to put the stored object back.
        var renamed = PlainVideo(host.DataDir);
        renamed.title = "改名";
        Assert.Equal(StoreResult.WriteFailed, m.UpdateVideoData(renamed));
        Assert.Same(stored, m.GetVideoDataById(IdB));

        Assert.Equal(StoreResult.WriteFailed, m.DeleteVideo(stored));
        Assert.Same(stored, m.AllVideoDataList.Single());
        // The deletion message may appear only after a successful write.
        Assert.DoesNotContain(host.Messages(LogLevel.Info), l => l.StartsWith("動画を削除しました"));

        Assert.Equal(before, host.ReadLibrary());
        Assert.True((File.GetUnixFileMode(host.LibraryPath) & UnixFileMode.UserWrite) == 0);
        // No temporary file is left behind.
        Assert.Equal(new[] { "videoData.json" }, Directory.GetFiles(host.DataDir).Select(Path.GetFileName));

        // Writable again: the next good save holds none of the undone changes.
        File.SetUnixFileMode(host.LibraryPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Saving the whole list again must give the text from before the failures, which proves
        // that the add, the rename and the deletion all left no trace.
        Assert.Equal(StoreResult.Done, m.UpdateVideoData(stored));
        Assert.Equal(before, host.ReadLibrary());
        // The add of this record was undone, so its id is unknown and the result is NotFound.
        Assert.Equal(StoreResult.NotFound, m.UpdateVideoData(v));
    }
}
