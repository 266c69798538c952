/*
 * Exercises the playlist store through its public calls and checks what each leaves behind:
 * results, the list in memory, the file, the log and the raised hooks. Many tests start from
 * WithTwoPlaylists, which loads a known file and clears the loading messages, so later log checks
 * see only the calls under test. Mark and Rewritten work as a pair around a call to tell whether
 * it saved. To reload within a test, the scene must be unloaded and a new one made current first,
 * because a second manager in the same scene destroys itself without loading.
 */
using System.Text.RegularExpressions;
using Engine.Core;

namespace LensDeck.Tests.Stores;

[Collection(SceneCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlaylistManagerTests : IDisposable
{
    const string EmptyPlaylists = "{\n    \"playlists\": []\n}";
    const string Id1 = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
    const string Id2 = "9b1deb4d-3b7d-4bad-9bdd-2b0d7b3dcb6d";
    const string V1 = "0123456789abcdef0123456789abcdef";
    const string V2 = "fedcba9876543210fedcba9876543210";
    const string V3 = "00000000000000000000000000000003";

    /// <summary>
    /// The third group must start with 4, the version, and the fourth with 8, 9, a or b, the
    /// variant. Id1 fits with 41d3 and 9a0c; upper-case digits do not match.
    /// </summary>
    static readonly Regex GuidV4 = new("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");

    readonly StoreTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Used both ways: as input for WithTwoPlaylists and as the exact output expected from saving.
    /// The first playlist holds V1 and V2 and the second is empty, and tests rely on both facts.
    /// </summary>
    const string TwoPlaylistsText =
        "{\n" +
        "    \"playlists\": [\n" +
        "        {\n" +
        "            \"playlistId\": \"" + Id1 + "\",\n" +
        "            \"playlistName\": \"お気に入り 🎵\",\n" +
        "            \"videoIds\": [\n" +
        "                \"" + V1 + "\",\n" +
        "                \"" + V2 + "\"\n" +
        "            ]\n" +
        "        },\n" +
        "        {\n" +
        "            \"playlistId\": \"" + Id2 + "\",\n" +
        "            \"playlistName\": \"空\",\n" +
        "            \"videoIds\": []\n" +
        "        }\n" +
        "    ]\n" +
        "}";

    /// <summary>
    /// The file has to exist before the manager is made, since the manager loads it while being
    /// created. Loading logs a count, which is cleared so that tests can compare the whole log.
    /// </summary>
    PlaylistManager WithTwoPlaylists()
    {
        host.WritePlaylists(TwoPlaylistsText);
        var m = host.NewPlaylistManager();
        host.ClearLogs();
        return m;
    }

    /// <summary>Replaces the file with a marker so that a test can tell whether the store rewrote it.</summary>
    void Mark() => host.WritePlaylists("{\"playlists\":[],\"marker\":true}");
    /// <summary>
    /// A save writes the manager's own list, which knows nothing of the marker, so the word is gone
    /// after any save. Call Mark first, after the manager has loaded, or the result says nothing.
    /// </summary>
    bool Rewritten() => !host.ReadPlaylists().Contains("marker");

    [Fact]
    public void First_start_without_a_file_has_no_playlists_logs_nothing_and_writes_nothing()
    {
        var m = host.NewPlaylistManager();
        Assert.Same(m, PlaylistManager.Instance);
        Assert.Equal(host.DataDir + "/playlistData.json", m.JsonFilePath);
        Assert.Empty(m.PlaylistDataList);
        Assert.False(m.HasPlaylist());
        Assert.False(m.IsPlaylistSelected());
        Assert.Empty(m.selectedVideoIds);
        Assert.Empty(host.Logs);
        Assert.False(File.Exists(host.PlaylistPath));

        // The first change creates the file, which shows that its absence above was not due to a
        // wrong path.
        m.CreatePlaylist(m.CreatePlaylistData("最初"));
        Assert.True(File.Exists(host.PlaylistPath));
    }

    [Fact]
    public void An_empty_playlist_file_is_written_exactly_and_loads_back_as_zero_playlists()
    {
        var m = host.NewPlaylistManager();
        // CreatePlaylistData only builds the object; CreatePlaylist adds and saves it. Deleting it
        // again leaves a file with an empty list rather than no file.
        var p = m.CreatePlaylistData("一時");
        m.CreatePlaylist(p);
        m.DeletePlaylist(p.playlistId);
        // Comparing bytes instead of text also catches a byte order mark or other line endings.
        Assert.Equal(new System.Text.UTF8Encoding(false).GetBytes(EmptyPlaylists), File.ReadAllBytes(host.PlaylistPath));

        // Without a fresh scene the next manager would find the first one still in place and
        // destroy itself instead of loading.
        Scene.Unload();
        Scene.CreateAndMakeCurrent();
        host.ClearLogs();
        var again = host.NewPlaylistManager();
        Assert.Empty(again.PlaylistDataList);
        Assert.Equal(new[] { "プレイリストデータをロードしました。 0 件のプレイリストが読み込まれました。" }, host.Messages());
    }

    [Fact]
    public void Playlists_with_ids_are_written_byte_for_byte()
    {
        var m = host.NewPlaylistManager();
        // The ids are set by hand because CreatePlaylistData gives random ones, which could not
        // match a fixed text.
        m.CreatePlaylist(new PlaylistData { playlistId = Id1, playlistName = "お気に入り 🎵", videoIds = new() { V1, V2 } });
        m.CreatePlaylist(new PlaylistData { playlistId = Id2, playlistName = "空", videoIds = new() });
        Assert.Equal(new System.Text.UTF8Encoding(false).GetBytes(TwoPlaylistsText), File.ReadAllBytes(host.PlaylistPath));
        Assert.Empty(host.Logs); // saving logs nothing
    }

    [Fact]
    public void Loading_reads_the_playlists_in_order_and_logs_the_count()
    {
        var m = WithTwoPlaylists();
        Assert.Equal(new[] { Id1, Id2 }, m.PlaylistDataList.Select(p => p.playlistId));
        Assert.Equal(new[] { V1, V2 }, m.PlaylistDataList[0].videoIds);
        Assert.Equal("お気に入り 🎵", m.PlaylistDataList[0].playlistName);
        // WithTwoPlaylists has cleared the first loading messages, so the file is loaded again to
        // see the count.
        Scene.Unload();
        Scene.CreateAndMakeCurrent();
        host.NewPlaylistManager();
        Assert.Contains("プレイリストデータをロードしました。 2 件のプレイリストが読み込まれました。", host.Messages(LogLevel.Info));
    }

    [Fact]
    public void Reading_is_tolerant()
    {
        // Members come in another order, "meta" and "extra" are unknown, and the second playlist
        // lacks videoIds. None of this may stop the load.
        host.WritePlaylists(
            "{\"meta\":{\"v\":[1]},\"playlists\":[" +
            "{\"videoIds\":[\"b\",\"a\"],\"extra\":null,\"playlistName\":\"逆順\",\"playlistId\":\"" + Id1 + "\"}," +
            "{\"playlistId\":\"" + Id2 + "\",\"playlistName\":\"動画なし\"}" +
            "]}");
        var m = host.NewPlaylistManager();
        Assert.Equal(new[] { "b", "a" }, m.PlaylistDataList[0].videoIds);
        Assert.Equal("逆順", m.PlaylistDataList[0].playlistName);
        // A playlist without videoIds reads as a playlist without videos.
        Assert.NotNull(m.PlaylistDataList[1].videoIds);
        Assert.Empty(m.PlaylistDataList[1].videoIds!);
        Assert.False(m.HasVideoInPlaylist(Id2));
        // Saving writes the missing list out as an explicit [], so the file gains a member it did
        // not have.
        m.SavePlaylistData();
        Assert.Contains("\"videoIds\": []", host.ReadPlaylists());
    }

    [Fact]
    public void New_ids_are_random_version_4_guids_in_lower_case()
    {
        var m = host.NewPlaylistManager();
        var ids = new HashSet<string>();
        // The name is the same in all 500 rounds, so the differing ids cannot come from it.
        // HashSet.Add returns false for a repeated id and would fail the test.
        for (var i = 0; i < 500; i++)
        {
            var p = m.CreatePlaylistData("同じ名前");
            Assert.Matches(GuidV4, p.playlistId!);
            Assert.Equal(36, p.playlistId!.Length);
            Assert.Equal("同じ名前", p.playlistName);
            Assert.Empty(p.videoIds!);
            Assert.True(ids.Add(p.playlistId));
        }
        Assert.Empty(m.PlaylistDataList); // not added
    }

    [Fact]
    public void Create_appends_saves_and_then_raises_the_hook()
    {
        var m = WithTwoPlaylists();
        string? fileWhenRaised = null;
        var raised = 0;
        // The handler reads the file at the moment it is called. Finding the new playlist in that
        // text proves that the save came before the hook.
        m.PlaylistCreated += () => { raised++; fileWhenRaised = host.ReadPlaylists(); };
        // The spaces around the name must reach the file, so names are not trimmed.
        var p = m.CreatePlaylistData(" 前後に空白 ");
        m.CreatePlaylist(p);
        Assert.Equal(1, raised);
        Assert.Same(p, m.PlaylistDataList[^1]);
        Assert.Contains("\"playlistName\": \" 前後に空白 \"", fileWhenRaised);
        Assert.Contains(p.playlistId!, fileWhenRaised);
    }

    [Fact]
    public void Two_playlists_may_carry_the_same_name()
    {
        var m = host.NewPlaylistManager();
        var a = m.CreatePlaylistData("同名");
        var b = m.CreatePlaylistData("同名");
        m.CreatePlaylist(a);
        m.CreatePlaylist(b);
        Assert.NotEqual(a.playlistId, b.playlistId);
        // Lookup and deletion go by id, so the shared name never decides which playlist is meant.
        Assert.Same(a, m.GetPlaylistData(a.playlistId));
        Assert.Same(b, m.GetPlaylistData(b.playlistId));
        Assert.Equal(StoreResult.Done, m.DeletePlaylist(a.playlistId));
        Assert.Same(b, m.PlaylistDataList.Single());
    }

    [Fact]
    public void Lookup_is_exact_and_case_sensitive()
    {
        var m = WithTwoPlaylists();
        Assert.Same(m.PlaylistDataList[1], m.GetPlaylistData(Id2));
        // Id2 contains letters, so its upper-case form is a different string and must not be
        // found.
        Assert.Null(m.GetPlaylistData(Id2.ToUpperInvariant()));
        Assert.Null(m.GetPlaylistData(null));
        Assert.Null(m.GetPlaylistData(""));
    }

    [Fact]
    public void Update_takes_over_name_and_list_saves_and_logs()
    {
        var m = WithTwoPlaylists();
        var newIds = new List<string> { V2, V1 };
        // The id inside the passed object plays no part: the first argument picks the playlist,
        // and the stored id stays Id1.
        m.UpdatePlaylist(Id1, new PlaylistData { playlistId = "ignored", playlistName = "改名", videoIds = newIds });
        var stored = m.GetPlaylistData(Id1)!;
        Assert.Equal("改名", stored.playlistName);
        // The store keeps the caller's list object itself, not a copy, so a later change to newIds
        // would also change the playlist.
        Assert.Same(newIds, stored.videoIds);
        Assert.Equal(Id1, stored.playlistId);
        Assert.Contains("\"playlistName\": \"改名\"", host.ReadPlaylists());
        Assert.Equal(new[] { "プレイリスト " + Id1 + " を更新しました。" }, host.Messages());
    }

    [Fact]
    public void Reordering_replaces_the_whole_list_and_drops_ids_that_were_not_shown()
    {
        var m = WithTwoPlaylists();
        var stored = m.GetPlaylistData(Id1)!;
        // The unknown id is saved first, so that its absence at the end is the work of the update.
        stored.videoIds!.Add("no-such-video");
        m.SavePlaylistData();
        stored.videoIds = new List<string> { V2, V1 }; // the edit list's rows, without the id that has no video
        // The object passed in is the stored one, already changed. The update must cope with
        // taking over its own name and list.
        m.UpdatePlaylist(Id1, stored);
        Assert.Equal(new[] { V2, V1 }, m.GetPlaylistData(Id1)!.videoIds);
        Assert.DoesNotContain("no-such-video", host.ReadPlaylists());
    }

    [Fact]
    public void Update_of_an_unknown_playlist_warns_and_saves_nothing()
    {
        var m = WithTwoPlaylists();
        Mark();
        m.UpdatePlaylist("nope", new PlaylistData { playlistName = "x", videoIds = new() });
        Assert.False(Rewritten());
        Assert.Equal(new[] { "プレイリスト nope が見つかりません。" }, host.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Delete_removes_saves_and_logs_or_warns()
    {
        var m = WithTwoPlaylists();
        Assert.Equal(StoreResult.Done, m.DeletePlaylist(Id1));
        Assert.Equal(new[] { Id2 }, m.PlaylistDataList.Select(p => p.playlistId));
        Assert.DoesNotContain(Id1, host.ReadPlaylists());
        Assert.Equal(new[] { "プレイリスト " + Id1 + " を削除しました。" }, host.Messages(LogLevel.Info));
        // Marking after the successful delete makes Rewritten speak only for the second, failing
        // one.
        Mark();
        Assert.Equal(StoreResult.NotFound, m.DeletePlaylist(Id1));
        Assert.False(Rewritten());
        Assert.Equal(new[] { "プレイリスト " + Id1 + " が見つかりません。" }, host.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Deleting_videos_from_a_playlist_logs_each_removed_id_and_keeps_the_order()
    {
        var m = WithTwoPlaylists();
        // This adds to the live list in memory, giving V1, V2, V3. Taking out the middle one shows
        // that the others keep their order.
        m.GetPlaylistData(Id1)!.videoIds!.Add(V3);
        // The id that is not in the playlist is passed over without a log line, so one message is
        // expected for two ids.
        m.DeleteVideoFromPlaylist(Id1, new List<string> { V2, "not-there" });
        Assert.Equal(new[] { V1, V3 }, m.GetPlaylistData(Id1)!.videoIds);
        Assert.Equal(new[] { "動画ID " + V2 + " をプレイリスト お気に入り 🎵 から削除しました" }, host.Messages());
        Assert.DoesNotContain(V2, host.ReadPlaylists());
    }

    [Fact]
    public void Removing_an_id_that_the_playlist_does_not_hold_logs_nothing_and_still_rewrites()
    {
        var m = WithTwoPlaylists();
        Mark();
        m.DeleteVideoFromPlaylist(Id1, new List<string> { V3 });
        // A known playlist is saved even when nothing was removed, unlike the unknown playlist in
        // the next test.
        Assert.True(Rewritten());
        Assert.Empty(host.Logs);
        Assert.Equal(new[] { V1, V2 }, m.GetPlaylistData(Id1)!.videoIds);
    }

    [Fact]
    public void Deleting_videos_from_an_unknown_playlist_does_nothing()
    {
        var m = WithTwoPlaylists();
        Mark();
        m.DeleteVideoFromPlaylist("nope", new List<string> { V1 });
        Assert.False(Rewritten());
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void Passing_the_playlists_own_list_removes_every_id()
    {
        var m = WithTwoPlaylists();
        var p = m.GetPlaylistData(Id1)!;
        // The list of ids to remove is the very list being emptied. Removing while enumerating it
        // would throw, and stepping through it by index could skip ids; both must go, with one
        // message each.
        m.DeleteVideoFromPlaylist(Id1, p.videoIds!);
        Assert.Empty(p.videoIds!);
        Assert.Equal(2, host.Messages().Count);
    }

    [Fact]
    public void Deleting_a_video_from_all_playlists_logs_with_a_full_stop_and_keeps_empty_playlists()
    {
        var m = WithTwoPlaylists();
        // V2 is now in both playlists, and is the only video of the second, which must stay in the
        // list once empty.
        m.GetPlaylistData(Id2)!.videoIds!.Add(V2);
        m.DeleteVideoFromAllPlaylist(V2);
        Assert.Equal(new[] { V1 }, m.GetPlaylistData(Id1)!.videoIds);
        Assert.Empty(m.GetPlaylistData(Id2)!.videoIds!);
        Assert.Equal(2, m.PlaylistDataList.Count);
        // These lines end in "。", while DeleteVideoFromPlaylist logs the same sentence without it.
        // They follow the order of the playlists.
        Assert.Equal(new[]
        {
            "動画ID " + V2 + " をプレイリスト お気に入り 🎵 から削除しました。",
            "動画ID " + V2 + " をプレイリスト 空 から削除しました。",
        }, host.Messages());
        Assert.DoesNotContain(V2, host.ReadPlaylists());
    }

    [Fact]
    public void Deleting_a_video_that_is_in_no_playlist_still_rewrites_the_file()
    {
        var m = WithTwoPlaylists();
        Mark();
        m.DeleteVideoFromAllPlaylist(V3);
        Assert.True(Rewritten());
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void Adding_the_selection_appends_new_ids_saves_logs_empties_and_reshows()
    {
        var m = WithTwoPlaylists();
        // The selected playlist differs from the one that is added to, so the test can tell which
        // id the hook carries: it is the selected one.
        m.SetSelectedPlaylistId(Id2);
        var shown = new List<string?>();
        m.PlaylistSelectedShown += id => shown.Add(id);
        // V1 is already in the playlist and V3 is selected twice, so only one id is appended. The
        // message still says 3, because it counts the selection and not the additions.
        m.selectedVideoIds.AddRange(new[] { V3, V1, V3 });
        m.AddSelectedVideosToPlaylist(Id1);
        Assert.Equal(new[] { V1, V2, V3 }, m.GetPlaylistData(Id1)!.videoIds);
        Assert.Contains(V3, host.ReadPlaylists());
        Assert.Equal(new[] { "プレイリスト「お気に入り 🎵」に 3 件の動画を追加しました。" }, host.Messages());
        Assert.Empty(m.selectedVideoIds);
        Assert.Equal(new string?[] { Id2 }, shown); // the selected playlist is shown again
    }

    [Fact]
    public void Adding_a_selection_already_in_the_playlist_changes_nothing_but_rewrites_and_logs()
    {
        var m = WithTwoPlaylists();
        m.SetSelectedPlaylistId(Id1);
        Mark();
        // The selection is in reverse order, so the check also shows that ids already present are
        // not moved.
        m.selectedVideoIds.AddRange(new[] { V2, V1 });
        m.AddSelectedVideosToPlaylist(Id1);
        Assert.Equal(new[] { V1, V2 }, m.GetPlaylistData(Id1)!.videoIds);
        Assert.True(Rewritten());
        Assert.Equal(new[] { "プレイリスト「お気に入り 🎵」に 2 件の動画を追加しました。" }, host.Messages());
        Assert.Empty(m.selectedVideoIds);
    }

    [Fact]
    public void Adding_to_an_unknown_playlist_does_nothing()
    {
        var m = WithTwoPlaylists();
        Mark();
        var shown = 0;
        m.PlaylistSelectedShown += _ => shown++;
        m.selectedVideoIds.Add(V3);
        m.AddSelectedVideosToPlaylist("nope");
        Assert.False(Rewritten());
        // The selection is emptied only after a successful add; here it stays for the user to
        // choose another playlist.
        Assert.Equal(new[] { V3 }, m.selectedVideoIds);
        Assert.Equal(0, shown);
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void Queries_and_the_selected_id()
    {
        var m = WithTwoPlaylists();
        Assert.True(m.HasPlaylist());
        Assert.True(m.HasVideoInPlaylist(Id1));
        Assert.False(m.HasVideoInPlaylist(Id2));
        Assert.False(m.HasVideoInPlaylist("nope"));
        Assert.False(m.IsPlaylistSelected());
        m.SetSelectedPlaylistId(Id1);
        Assert.Equal(Id1, m.SelectedPlaylistId);
        Assert.True(m.IsPlaylistSelected());
        // Called without an argument, the method stores "", whereas an explicit null is stored as
        // null.
        m.SetSelectedPlaylistId();
        Assert.Equal("", m.SelectedPlaylistId);
        Assert.False(m.IsPlaylistSelected());
        m.SetSelectedPlaylistId(null);
        Assert.Null(m.SelectedPlaylistId);
    }

    [Fact]
    public void Ids_without_a_library_video_survive_loading_and_saving()
    {
        host.WritePlaylists("{\"playlists\":[{\"playlistId\":\"" + Id1 + "\",\"playlistName\":\"残る\",\"videoIds\":[\"gone-1\",\"" + V1 + "\",\"gone-2\"]}]}");
        // The library is empty, so none of the three ids has a video. Loading and saving must keep
        // them all and in order.
        var videos = host.NewVideoEditManager();
        var m = host.NewPlaylistManager();
        Assert.Empty(videos.AllVideoDataList);
        Assert.Equal(new[] { "gone-1", V1, "gone-2" }, m.GetPlaylistData(Id1)!.videoIds);
        m.SavePlaylistData();
        // The second manager has to read the ids back from the file, which shows that the save
        // kept them too.
        Scene.Unload();
        Scene.CreateAndMakeCurrent();
        var again = host.NewPlaylistManager();
        Assert.Equal(new[] { "gone-1", V1, "gone-2" }, again.GetPlaylistData(Id1)!.videoIds);
    }

    [Fact]
    public void A_file_that_is_not_JSON_is_kept_aside_and_the_store_starts_without_playlists()
    {
        // The text breaks off inside a string, so it cannot be parsed as JSON.
        const string damaged = "{\"playlists\":[{\"playlistId\":\"" + Id1 + "\",\"playlistName\":\"途中";
        host.WritePlaylists(damaged);
        var m = host.NewPlaylistManager();
        Assert.Empty(m.PlaylistDataList);
        var copy = Assert.Single(host.DamagedCopies(host.PlaylistPath));
        // The copy sits beside the file under the same name, followed by ".damaged-", eight
        // digits, T, nine digits and Z.
        Assert.Matches(@"/playlistData\.json\.damaged-\d{8}T\d{9}Z$", copy);
        Assert.Equal(damaged, StoreTestHost.Utf8(File.ReadAllBytes(copy)));
        var error = Assert.Single(host.Messages(LogLevel.Error));
        Assert.Contains(host.PlaylistPath, error);
        Assert.Contains(copy, error);
        // Loading leaves the damaged file itself alone; the first save below replaces it, and only
        // the copy still holds the old text.
        Assert.Equal(damaged, host.ReadPlaylists()); // unchanged until the next change

        m.CreatePlaylist(m.CreatePlaylistData("新しい"));
        Assert.Contains("新しい", host.ReadPlaylists());
        Assert.Equal(damaged, StoreTestHost.Utf8(File.ReadAllBytes(copy)));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(" \n ", false)]
    [InlineData("{}", true)]
    [InlineData("null", true)]
    [InlineData("{\"playlists\": null}", true)]
    [InlineData("{\"Playlists\": [{\"playlistId\": \"x\"}]}", true)]
    public void An_empty_file_or_one_without_playlists_starts_without_playlists(string text, bool keptAside)
    {
        // Member names are case-sensitive, so "Playlists" counts as a missing list even though it
        // holds an entry. Blank text has nothing worth keeping: it logs an error but gets no copy.
        host.WritePlaylists(text);
        var m = host.NewPlaylistManager();
        Assert.NotNull(m.PlaylistDataList);
        Assert.Empty(m.PlaylistDataList);
        Assert.False(m.HasPlaylist());
        Assert.Single(host.Messages(LogLevel.Error));
        // Well-formed text without the list is kept before the next change can replace it.
        var copies = host.DamagedCopies(host.PlaylistPath);
        Assert.Equal(keptAside ? 1 : 0, copies.Length);
        if (keptAside) Assert.Equal(text, StoreTestHost.Utf8(File.ReadAllBytes(copies[0])));
        // A copy must come with a notice that names it. For blank text TakeNotice has to return
        // null, since a notice would lead on to copies[0] of an empty array and throw.
        Assert.Equal(keptAside, m.TakeNotice() is { } n && n.Description.Contains(Path.GetFileName(copies[0])));
        Assert.Equal(StoreResult.Done, m.CreatePlaylist(m.CreatePlaylistData("a")));
        Assert.Single(m.PlaylistDataList);
    }

    [Fact]
    public void A_failed_write_is_logged_undone_in_memory_and_reported()
    {
        var m = WithTwoPlaylists();
        var before = host.ReadPlaylists();
        // With no write permission left, each save fails. Run this as an ordinary user, because
        // root is not held back by file modes.
        File.SetUnixFileMode(host.PlaylistPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var raised = 0;
        m.PlaylistCreated += () => raised++;
        var shown = 0;
        m.PlaylistSelectedShown += _ => shown++;
        host.ClearLogs();

        var p = m.CreatePlaylistData("保存できない");
        Assert.Equal(StoreResult.WriteFailed, m.CreatePlaylist(p));
        // The playlist was taken back out of memory after the failed save, and the hook stays
        // silent because nothing was created.
        Assert.Null(m.GetPlaylistData(p.playlistId));
        Assert.Equal(0, raised);
        var error = Assert.Single(host.Messages(LogLevel.Error));
        Assert.StartsWith("プレイリストデータファイルを保存できませんでした: " + host.PlaylistPath + ": ", error);

        Assert.Equal(StoreResult.WriteFailed, m.DeletePlaylist(Id1));
        // Id1 is back in first place, so the undo restores the position and not just the entry.
        Assert.Equal(new[] { Id1, Id2 }, m.PlaylistDataList.Select(x => x.playlistId));

        Assert.Equal(StoreResult.WriteFailed, m.UpdatePlaylist(Id1, new PlaylistData { playlistName = "改名", videoIds = new() { V2 } }));
        // Both the list and the name must return to their old values, or memory and file would
        // disagree.
        Assert.Equal(new[] { V1, V2 }, m.GetPlaylistData(Id1)!.videoIds);
        Assert.NotEqual("改名", m.GetPlaylistData(Id1)!.playlistName);

        Assert.Equal(StoreResult.WriteFailed, m.DeleteVideoFromPlaylist(Id1, new() { V1 }));
        Assert.Equal(StoreResult.WriteFailed, m.DeleteVideoFromAllPlaylist(V2));
        Assert.Equal(new[] { V1, V2 }, m.GetPlaylistData(Id1)!.videoIds);

        // Neither id is in the second playlist, so an add that was not undone would leave it with
        // two videos.
        m.selectedVideoIds.Add(V1);
        m.selectedVideoIds.Add("new-video");
        Assert.Equal(StoreResult.WriteFailed, m.AddSelectedVideosToPlaylist(Id2));
        Assert.DoesNotContain("new-video", m.GetPlaylistData(Id2)!.videoIds!);
        Assert.Equal(2, m.selectedVideoIds.Count); // kept for another try
        Assert.Equal(0, shown);

        // No success line after a failed write, and the file is as it was.
        Assert.Empty(host.Messages(LogLevel.Info));
        // All the failed calls together have left the old text whole, not cut short or half
        // written.
        Assert.Equal(before, host.ReadPlaylists());
        Assert.Equal(StoreResult.WriteFailed, m.SavePlaylistData());
        // A failed write leaves no temporary file or spare copy behind.
        Assert.Equal(new[] { "playlistData.json" }, Directory.GetFiles(host.DataDir).Select(Path.GetFileName));

        // Once the file can be written again, the next good save does not carry the undone changes.
        File.SetUnixFileMode(host.PlaylistPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(StoreResult.Done, m.SavePlaylistData());
        // Any change still left in memory would now reach the file, so equal text proves that each
        // undo was complete.
        Assert.Equal(before, host.ReadPlaylists());
    }

    [Fact]
    public void The_reset_deletes_the_file_clears_the_selection_and_empties_the_list_in_place()
    {
        var m = WithTwoPlaylists();
        m.SetSelectedPlaylistId(Id1);
        // The list is held across the reset to show that it is emptied and not replaced; code that
        // keeps a reference to it sees the change.
        var list = m.PlaylistDataList;
        m.ResetPlaylistData();
        Assert.False(File.Exists(host.PlaylistPath));
        Assert.Null(m.SelectedPlaylistId);
        Assert.Same(list, m.PlaylistDataList);
        Assert.Empty(list);
        Assert.False(File.Exists(host.PlaylistPath)); // nothing written
        // Resetting again with no file to delete must neither throw nor log.
        m.ResetPlaylistData(); // without a file
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        var first = WithTwoPlaylists();
        // The scene still holds the first manager, so the new one gives way and Instance does not
        // change.
        var second = host.NewPlaylistManager();
        Assert.Same(first, PlaylistManager.Instance);
        Assert.True(second.IsDestroyed);
        // Loading would have logged the count of playlists, so an empty log shows that it never
        // happened.
        Assert.Empty(host.Logs); // the second one did not load
    }
}
