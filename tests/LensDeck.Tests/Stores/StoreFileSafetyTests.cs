/*
 * Puts damaged, unreadable, linked or odd files where the library and playlist stores look for
 * theirs, and gives the delete methods names that point elsewhere. Each test prepares the folder
 * first and creates the manager after that, because the manager reads its file when it is created.
 * The test then compares three things: the files on disk, the log lines that StoreTestHost
 * collects, and the notice the manager holds for the user. The oddity theories share PlaceOddity
 * to set up the file, Describe to compare it before and after, and WithFifoGuard so that a store
 * that blocks fails the test and does not hang it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Engine.Core;
using static LensDeck.Tests.Stores.LibraryFixtures;

namespace LensDeck.Tests.Stores;

/// <summary>Hostile and odd files where the stores expect theirs, and names that would leave the data
/// folder: nothing is lost, nothing hangs, nothing outside the data folder is touched.</summary>
[Collection(SceneCollection.Name)]
[SupportedOSPlatform("linux")]
public sealed class StoreFileSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees the files or
    /// log lines of another.
    /// </summary>
    readonly StoreTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Uses the mkfifo command and checks its exit code, so a failed setup stops the test here and
    /// the store is never tried against a missing file.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ------------------------------------------------------------------ paths and deletes

    [Theory]
    [InlineData("/movies/..mp4")]   // name without extension "."
    [InlineData("/movies/...mp4")]  // ".."
    [InlineData("/movies/")]
    [InlineData("")]
    public void Deleting_pictures_of_a_video_whose_name_is_a_dot_name_deletes_no_other_folder(string videoPath)
    {
        var m = host.NewVideoEditManager();
        // The bait sits at the two levels a dot name could reach: "thumbnails/." is the thumbnails
        // folder itself, and "thumbnails/.." is the data folder that holds keep.txt and the
        // library.
        var other = host.DataDir + "/thumbnails/other";
        Directory.CreateDirectory(other);
        File.WriteAllText(other + "/thumbnail_5.png", "png");
        File.WriteAllText(host.DataDir + "/keep.txt", "keep");

        m.DeleteThumbnailImages(new VideoData { videoId = IdA, path = videoPath });

        Assert.True(File.Exists(other + "/thumbnail_5.png"));
        Assert.True(File.Exists(host.DataDir + "/keep.txt"));
        Assert.True(File.Exists(host.LibraryPath));
        // The warning shows that the call ended at the missing folder branch. Without it, a call
        // that did nothing at all would pass too.
        Assert.Contains(host.Messages(LogLevel.Warning), l => l.StartsWith("サムネイル画像のディレクトリが存在しません: "));
        Assert.DoesNotContain(host.Messages(LogLevel.Info), l => l.StartsWith("サムネイル画像を削除しました"));
    }

    [Theory]
    [InlineData("../../outside/victim", "/movies/clip.mp4")]
    [InlineData("..", "/movies/clip")]
    [InlineData("../ImportedVideos", "/movies/clip")]
    public void A_tampered_video_id_never_deletes_a_file_outside_the_copies_folder(string videoId, string videoPath)
    {
        var m = host.NewVideoEditManager();
        // From data/ImportedVideos, the id "../../outside/victim" plus ".mp4" leads up two levels
        // to exactly this file. The other two ids come with a path without extension, so they name
        // folders: ".." is the data folder and "../ImportedVideos" the copies folder itself.
        var victim = Path.Combine(host.Root, "outside", "victim.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
        File.WriteAllText(victim, "precious");
        Directory.CreateDirectory(host.DataDir + "/ImportedVideos");
        File.WriteAllText(host.DataDir + "/ImportedVideos/" + IdB + ".mp4", "copy");

        m.DeleteDuplicateVideo(new VideoData { videoId = videoId, path = videoPath });

        Assert.True(File.Exists(victim));
        Assert.True(File.Exists(host.DataDir + "/ImportedVideos/" + IdB + ".mp4"));
        Assert.True(Directory.Exists(host.DataDir + "/ImportedVideos"));
        Assert.DoesNotContain(host.Messages(LogLevel.Info), l => l.StartsWith("複製動画を削除しました"));
    }

    // ------------------------------------------------------------------ damaged content kept once

    [Fact]
    public void The_same_damaged_content_is_kept_once_over_several_starts_and_new_damage_again()
    {
        const string damaged = "{\"videos\": [{\"videoId\": \"abc\"";
        for (var start = 0; start < 3; start++)
        {
            // The damaged text is written again before each start, so all three starts meet the
            // same bytes. Replacing the scene stands in for a restart within one process.
            host.WriteLibrary(damaged);
            Scene.Unload();
            Scene.CreateAndMakeCurrent();
            host.NewVideoEditManager();
            host.NewPlaylistManager();
        }
        Assert.Single(host.DamagedCopies(host.LibraryPath));
        // Still cut off, but with different content, so it must be kept as well: one copy from the
        // loop and one from here make two.
        host.WriteLibrary(damaged + ", \"title\": \"別の壊れ方\"");
        Scene.Unload();
        Scene.CreateAndMakeCurrent();
        host.NewVideoEditManager();
        Assert.Equal(2, host.DamagedCopies(host.LibraryPath).Length);
    }

    // ------------------------------------------------------------------ files that are not read

    public static TheoryData<string> Oddities => new() { "directory", "fifo", "link-loop", "too-large" };

    /// <summary>
    /// Creates one kind of unreadable file at the path. The path must still be free, so this has to
    /// run before a manager is created there.
    /// </summary>
    void PlaceOddity(string kind, string path)
    {
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                File.WriteAllText(path + "/inside.txt", "inside");
                break;
            case "fifo":
                MakeFifo(path);
                break;
            case "link-loop": // exists, but no one can open it (as no permission would for a user)
                // The target is the link's own file name, looked up in the link's own folder, so
                // following it only leads back to the link.
                File.CreateSymbolicLink(path, Path.GetFileName(path));
                break;
            case "too-large":
                using (var fs = new FileStream(path, FileMode.CreateNew))
                {
                    // The text names both "videos" and "playlists", so the same file serves the
                    // library and the playlist theory. Both lists are empty, so a store that did
                    // accept it would load nothing, and the error message and the refused write
                    // are what tell the cases apart.
                    fs.Write("{\"videos\": [], \"playlists\": [], \"pad\": \""u8);
                    fs.SetLength(65L * 1024 * 1024); // sparse: no disk space
                }
                break;
        }
    }

    /// <summary>
    /// Sums up what is at the path without opening it, so a FIFO cannot block the test. The order
    /// matters: a link is reported by its target before anything follows it, and a directory is
    /// caught before Length, which throws for one. Examples are "link:videoData.json",
    /// "dir:inside.txt" and, for 65 MiB, "file:68157440:" with the attributes.
    /// </summary>
    static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link:" + info.LinkTarget;
        if (Directory.Exists(path)) return "dir:" + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        return $"file:{info.Length}:{info.Attributes}";
    }

    /// <summary>
    /// Runs the body while a helper stands ready to unblock a reader that waits on a FIFO (a store that
    /// opened the FIFO for reading would otherwise wait for ever). Returns whether a reader had to be
    /// unblocked.
    /// </summary>
    static bool WithFifoGuard(string path, Action body)
    {
        var done = new ManualResetEventSlim();
        var unblocked = false;
        var guard = Task.Run(() =>
        {
            // A directory ends the guard at once, since File.Exists is false for it. Otherwise the
            // guard sleeps until the body is done, and only a body still running after 20 s counts
            // as a blocked reader.
            if (!File.Exists(path) || done.Wait(TimeSpan.FromSeconds(20))) return;
            // Opening for writing returns once a reader waits; then the reader sees the end at once.
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            unblocked = true;
        });
        try { body(); }
        finally
        {
            // Runs even when the body throws, so the guard is released in every case. Waiting for
            // the task makes its write to the flag visible before the flag is returned. The 30 s
            // limit outlasts the guard's own 20 s and also covers an open that finds no reader.
            done.Set();
            guard.Wait(TimeSpan.FromSeconds(30));
        }
        return unblocked;
    }

    [Theory]
    [MemberData(nameof(Oddities))]
    public void A_library_file_that_cannot_be_read_is_reported_left_alone_and_never_written(string kind)
    {
        PlaceOddity(kind, host.LibraryPath);
        var before = Describe(host.LibraryPath);
        VideoEditManager? m = null;
        // The manager is created inside the guard because its first read is the step that could
        // hang on a FIFO.
        var blocked = WithFifoGuard(host.LibraryPath, () => m = host.NewVideoEditManager());
        Assert.False(blocked, "the store waited on the FIFO");

        Assert.Empty(m!.AllVideoDataList);
        // An unreadable file must not be taken for a missing one, because the store creates a new
        // file when none exists.
        Assert.DoesNotContain("JSONファイルが存在しません。新規作成します。", host.Messages(LogLevel.Warning));
        Assert.Contains(host.Messages(LogLevel.Error), l => l.StartsWith("動画データファイルを読み込めません: " + host.LibraryPath));
        var notice = m.TakeNotice()!;
        Assert.Equal("動画データファイルを読み込めませんでした。", notice.Title);
        Assert.Contains("videoData.json", notice.Description);

        // Later changes fail (and are undone) instead of replacing what could not be read.
        var v = PlainVideo(host.DataDir);
        Assert.Equal(StoreResult.WriteFailed, m.AddVideoData(v));
        Assert.Empty(m.AllVideoDataList);
        Assert.Equal(before, Describe(host.LibraryPath));
        Assert.Empty(host.DamagedCopies(host.LibraryPath));
    }

    [Theory]
    [MemberData(nameof(Oddities))]
    public void A_playlist_file_that_cannot_be_read_is_reported_left_alone_and_never_written(string kind)
    {
        // Same steps as for the library: place the file, take its description, start the store
        // under the guard, then try a change.
        PlaceOddity(kind, host.PlaylistPath);
        var before = Describe(host.PlaylistPath);
        PlaylistManager? m = null;
        var blocked = WithFifoGuard(host.PlaylistPath, () => m = host.NewPlaylistManager());
        Assert.False(blocked, "the store waited on the FIFO");

        Assert.Empty(m!.PlaylistDataList);
        Assert.Contains(host.Messages(LogLevel.Error), l => l.StartsWith("プレイリストデータファイルを読み込めません: " + host.PlaylistPath));
        Assert.Equal("プレイリストデータファイルを読み込めませんでした。", m.TakeNotice()!.Title);
        // The new playlist must not stay in memory after the failed save, or the list would show
        // something that is not on disk.
        Assert.Equal(StoreResult.WriteFailed, m.CreatePlaylist(m.CreatePlaylistData("新規")));
        Assert.Empty(m.PlaylistDataList);
        Assert.Equal(before, Describe(host.PlaylistPath));
    }

    [Fact]
    public void A_file_the_user_may_not_read_is_never_overwritten()
    {
        if (geteuid() == 0) return; // permissions do not stop root; the link loop above stands in for it
        host.WriteLibrary(JapaneseAndPlainText(host.DataDir));
        File.SetUnixFileMode(host.LibraryPath, UnixFileMode.None);
        var m = host.NewVideoEditManager();
        Assert.Equal(StoreResult.WriteFailed, m.AddVideoData(PlainVideo(host.DataDir)));
        // The test itself needs read permission for the comparison below. The text must match
        // exactly, so even a rewrite with the same records in another layout would fail.
        File.SetUnixFileMode(host.LibraryPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(JapaneseAndPlainText(host.DataDir), host.ReadLibrary());
    }

    /// <summary>
    /// Returns the effective user id, which is 0 for root.
    /// </summary>
    [DllImport("libc")] static extern uint geteuid();

    // ------------------------------------------------------------------ links and permissions

    [Fact]
    public void Saving_writes_through_a_linked_library_file_and_keeps_the_link_and_its_mode()
    {
        // The real file lies outside the data folder but under the host's root, so it is removed
        // together with the rest.
        var real = Path.Combine(host.Root, "dotfiles", "videoData.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, JapaneseAndPlainText(host.DataDir));
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(host.LibraryPath, real);

        var m = host.NewVideoEditManager();
        Assert.Equal(2, m.AllVideoDataList.Count);
        m.AllVideoDataList[1].title = "リンク先へ";
        Assert.Equal(StoreResult.Done, m.UpdateVideoData(m.AllVideoDataList[1]));

        // A save that moved a new file over the library path would replace the link with a plain
        // file, and the real file would keep the old title.
        Assert.Equal(real, new FileInfo(host.LibraryPath).LinkTarget);
        Assert.Contains("リンク先へ", File.ReadAllText(real));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
        // The link is the only entry left, so the save leaves no temporary file and no damaged
        // copy beside it.
        Assert.Equal(new[] { "videoData.json" }, Directory.GetFileSystemEntries(host.DataDir).Select(Path.GetFileName));
    }

    // ------------------------------------------------------------------ duplicates and nulls

    [Fact]
    public void Duplicate_ids_keep_the_first_record_and_the_original_file_aside()
    {
        // The first and third records share an id but differ in path, title and favourite mark, so
        // the checks can tell which one was kept.
        var original = "{\"videos\":[" +
            "{\"videoId\":\"" + IdA + "\",\"path\":\"/v/a.mp4\",\"title\":\"最初\"}," +
            "{\"videoId\":\"" + IdB + "\",\"path\":\"/v/b.mp4\",\"title\":\"別\"}," +
            "{\"videoId\":\"" + IdA + "\",\"path\":\"/v/a2.mp4\",\"title\":\"二番目\",\"isFavorite\":true}]}";
        host.WriteLibrary(original);
        var m = host.NewVideoEditManager();

        Assert.Equal(new[] { "最初", "別" }, m.AllVideoDataList.Select(v => v.title));
        // Only the dropped third record was a favourite, so an entry here would mean that it had
        // slipped in through the favourites list.
        Assert.Empty(m.FavoriteVideoDataList);
        Assert.Contains(host.Messages(LogLevel.Warning), l => l.Contains("重複") && l.Contains(IdA) && !l.Contains(IdB));
        var copy = Assert.Single(host.DamagedCopies(host.LibraryPath));
        Assert.Equal(original, StoreTestHost.Utf8(File.ReadAllBytes(copy)));
        Assert.Contains(Path.GetFileName(copy), m.TakeNotice()!.Description);

        // A rename touches the first only; a delete removes the entry once and the file holds each id once.
        var first = m.GetVideoDataById(IdA)!;
        first.title = "改名";
        m.UpdateVideoData(first);
        Assert.Equal(StoreResult.Done, m.DeleteVideo(first));
        Assert.DoesNotContain(IdA, host.ReadLibrary());
        Assert.Contains("二番目", StoreTestHost.Utf8(File.ReadAllBytes(copy)));
    }

    [Fact]
    public void Null_entries_inside_records_are_dropped_or_kept_as_positions()
    {
        // Index 2 selects "/t/15.png". A null thumbnail therefore has to stay as an empty string:
        // if it were dropped, the list would have two entries and index 2 would point past its
        // end. Countdown events and playlist ids have no such index, so their nulls are removed.
        host.WriteLibrary("{\"videos\":[{\"videoId\":\"" + IdA + "\",\"selectedThumbnailIndex\":2," +
            "\"thumbnailPaths\":[\"/t/5.png\",null,\"/t/15.png\"]," +
            "\"countdownEvents\":[null,{\"targetTime\":30,\"countFrom\":5,\"withEffect\":true},null]}]}");
        host.WritePlaylists("{\"playlists\":[{\"playlistId\":\"p\",\"playlistName\":\"n\",\"videoIds\":[\"" + IdA + "\",null]}]}");
        var m = host.NewVideoEditManager();
        var p = host.NewPlaylistManager();

        var v = m.AllVideoDataList.Single();
        Assert.Equal(new[] { "/t/5.png", "", "/t/15.png" }, v.thumbnailPaths);
        Assert.Equal(30f, Assert.Single(v.countdownEvents!).targetTime);
        Assert.Equal(new[] { IdA }, p.GetPlaylistData("p")!.videoIds);
        Assert.Contains(host.Messages(LogLevel.Warning), l => l.StartsWith("カウントダウンに空の項目があります"));
        Assert.Contains(host.Messages(LogLevel.Warning), l => l.StartsWith("プレイリスト p に空の動画IDがあります"));

        // Both stores save now, so the checks below look at what reaches the files and not just at
        // the records in memory.
        m.UpdateVideoData(v);
        p.SavePlaylistData();
        // A zero target time would mean that a null event had been written back as an event with
        // default values.
        Assert.DoesNotContain("\"targetTime\": 0", host.ReadLibrary());
        Assert.Contains("\"thumbnailPaths\": [\n                \"/t/5.png\",\n                \"\",\n", host.ReadLibrary());
        Assert.DoesNotContain("null", host.ReadPlaylists());
        // Null entries are repaired with a warning only, so no copy of the file is put aside for
        // them.
        Assert.Empty(host.DamagedCopies(host.LibraryPath));
    }
}
