/*
 * Runs whole imports in the real app scene and checks which files, library entries and dialogs
 * remain after a cancel, a stall, a failure or a restart. A test builds an ImportHarness, may swap
 * the importer's copyFile or openForDigest for a version that blocks, crawls or throws, then runs
 * frames until the import's task ends. Afterwards it reads Trace for the dialogs, Library for the
 * entries and Written for files left in the data folder. The swap has to come before the import
 * starts. The scene sits behind static instances, so the tests share the "App" collection, which
 * xUnit does not run in parallel within itself.
 */
using System.Text.RegularExpressions;
using Engine.Input;
using static LensDeck.Tests.Import.ImportHarness;

namespace LensDeck.Tests.Import;

/// <summary>Imports that are cancelled, stall, fail unexpectedly or meet what an earlier one left: nothing is left behind.</summary>
[Collection("App")]
public sealed class ImportSafetyTests : IDisposable
{
    /// <summary>
    /// These follow the form ImportHarness.Trace records: "L" or "M", the title, then the
    /// description. A trace entry is compared whole, so a changed word in a dialog breaks the
    /// tests.
    /// </summary>
    const string Loading = "L インポート実行中 | ";
    const string Busy = Loading + "動画を確認中…";
    /// <summary>
    /// A format string: {0} takes the file name with its extension, as in "six.mp4".
    /// </summary>
    const string Cancelled = "M インポートをキャンセルしました | {0} | other";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so source files made here are
    /// not seen by another case.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("lensdeck-import-").FullName;

    /// <summary>
    /// Runs after the test method has returned, and so after its "using" harness has been disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Every file under the data folder except the stores' own.</summary>
    static string[] Written(ImportHarness h) =>
        Directory.GetFileSystemEntries(h.DataDir, "*", SearchOption.AllDirectories)
            .Where(p => !Path.GetFileName(p).StartsWith("videoData.json", StringComparison.Ordinal)
                && !Path.GetFileName(p).StartsWith("playlistData.json", StringComparison.Ordinal))
            .Select(p => Path.GetRelativePath(h.DataDir, p))
            .Where(p => p is not "ImportedVideos" and not "thumbnails")
            .ToArray();

    /// <summary>
    /// Without the extension "..mp4" is "." and "...mp4" is "..". A picture folder named that way
    /// under "thumbnails" would be "thumbnails" itself or the data folder above it, hence the check
    /// that pictures go under the id.
    /// </summary>
    public static TheoryData<string, bool> DotNames => new()
    {
        { "..mp4", false },
        { "...mp4", false },
        { "..mp4", true },
        { "...mp4", true },
    };

    [Theory]
    [MemberData(nameof(DotNames))]
    public void A_file_named_dot_or_dot_dot_gets_its_pictures_under_its_id_either_way(string name, bool picker)
    {
        var path = Path.Combine(dir, name);
        File.Copy(Clips.Six, path);
        using var h = new ImportHarness();
        if (picker) h.ImportWithPicker(path);
        else h.ImportFromBrowser(path);
        var id = Md5(path);
        var v = Assert.Single(h.Library);
        // The picker way copies the video into the app under its id, while the browser way leaves
        // it in place and records the path as given. GetExtension starts at the last dot, so
        // "...mp4" still yields ".mp4".
        Assert.Equal(picker ? Path.Combine(h.Imported, id + Path.GetExtension(name)) : path, v.path);
        Assert.Equal(Path.Combine(h.Thumbs(id), "thumbnail_5.png"), Assert.Single(v.thumbnailPaths!));
        // nothing landed in "thumbnails" itself or beside it
        Assert.Equal(new[] { h.Thumbs(id) }, Directory.GetFileSystemEntries(Path.Combine(h.DataDir, "thumbnails")));
    }

    [Fact]
    public void Files_of_one_name_in_two_folders_keep_their_own_pictures_and_a_delete_takes_only_its_own()
    {
        // Same name but different content, so the two MD5 ids differ while a folder keyed by name
        // would be shared.
        var first = Path.Combine(dir, "Movies", "clip.mp4");
        var second = Path.Combine(dir, "Downloads", "clip.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(first)!);
        Directory.CreateDirectory(Path.GetDirectoryName(second)!);
        File.Copy(Clips.Six, first);
        File.Copy(Clips.Odd1279x719, second);
        using var h = new ImportHarness();
        // A library from before picture folders were keyed by id: its video keeps the name-keyed folder.
        var legacyPicture = Path.Combine(h.Thumbs("clip"), "thumbnail_5.png");
        Directory.CreateDirectory(h.Thumbs("clip"));
        File.WriteAllText(legacyPicture, "legacy");
        var legacy = new VideoData
        {
            videoId = new string('a', 32), path = Path.Combine(dir, "Old", "clip.mp4"), title = "clip", originalTitle = "clip",
            thumbnailPaths = new() { legacyPicture }, playTime = "00:00:06", videoResolution = "320 x 180", countdownEvents = new(),
        };
        // The made-up entry goes into the list and is then stored, so the imports below meet it as
        // an ordinary video. Its id has the length of an MD5 but belongs to neither clip.
        h.Library.Add(legacy);
        Assert.Equal(StoreResult.Done, VideoEditManager.Instance!.UpdateVideoData(legacy));

        h.ImportFromBrowser(first);
        h.ImportFromBrowser(second);

        var (a, b) = (h.Library.Single(v => v.path == first), h.Library.Single(v => v.path == second));
        Assert.Equal(Path.Combine(h.Thumbs(a.videoId!), "thumbnail_5.png"), Assert.Single(a.thumbnailPaths!));
        Assert.Equal(Path.Combine(h.Thumbs(b.videoId!), "thumbnail_5.png"), Assert.Single(b.thumbnailPaths!));
        // The sizes tell which clip a picture was made from: 1279 x 719 divided by three and
        // rounded down is 426 x 239, so a mix-up of the two would show here.
        Assert.Equal((106, 60), SizeOf(a.thumbnailPaths![0]));
        Assert.Equal((426, 239), SizeOf(b.thumbnailPaths![0]));
        Assert.Equal("legacy", File.ReadAllText(legacyPicture));

        // Looks the entry up by id at the time of the call, and Single throws if it is missing or
        // doubled. Running frames until the task ends lets the checks below see the finished
        // deletion.
        void Delete(VideoData v) => h.RunToEnd(VideoEditController.Instance!.DeleteVideo(h.Library.Single(x => x.videoId == v.videoId)));
        // The newest goes first, with both other folders checked, then the name-keyed one, with
        // the remaining import checked again.
        Delete(b);
        Assert.False(Directory.Exists(h.Thumbs(b.videoId!)));
        Assert.True(File.Exists(a.thumbnailPaths[0]));
        Assert.True(File.Exists(legacyPicture));
        Delete(legacy);
        Assert.False(Directory.Exists(h.Thumbs("clip")));
        Assert.Equal((106, 60), SizeOf(a.thumbnailPaths[0]));
        // The video at "second" was deleted from the library above, yet its source file must stay:
        // a deletion takes the pictures, not a file imported in place.
        Assert.True(File.Exists(first) && File.Exists(second));
    }

    /// <summary>
    /// Decoding the file also proves that it is a complete picture, which its mere existence would
    /// not.
    /// </summary>
    static (int, int) SizeOf(string png)
    {
        var image = Engine.Media.ImageCodec.DecodeFile(png);
        return (image.Width, image.Height);
    }

    [Fact]
    public void Temporaries_a_killed_import_left_are_removed_at_the_next_start_and_copies_are_kept()
    {
        var id = Md5(Clips.Six);
        // The two hidden .tmp files here lack the 32 hex digits that the leftovers carry, so a
        // cleanup that took every dot file or every .tmp would fail.
        string[] kept = { $"ImportedVideos/{id}.mp4", "ImportedVideos/.hidden-note.tmp", $"thumbnails/{id}/thumbnail_5.png", $"thumbnails/{id}/.notes.tmp" };
        // The form is a dot, the final name, a GUID as 32 hex digits ("N") and the ending. The
        // last one lies in a folder that matches no id, so the cleanup has to look into each
        // picture folder.
        string[] leftovers = { $"ImportedVideos/.{id}.mp4.{Guid.NewGuid():N}.copy.tmp", $"thumbnails/{id}/.thumbnail_5.png.{Guid.NewGuid():N}.tmp", $"thumbnails/other/.thumbnail_120.png.{Guid.NewGuid():N}.tmp" };
        // The harness calls this before App.Start, so the files are already there when the cleanup
        // at start looks for them.
        using var h = new ImportHarness(a =>
        {
            foreach (var f in kept.Concat(leftovers))
            {
                var p = Path.Combine(a.Host.DataDir, f);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllText(p, "x");
            }
        });
        // The removal is a task of its own; checking files before it completes would be a race.
        Assert.True(h.App.Host.RunUntil(() => h.Importer.LeftoversRemoved.IsCompleted));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(h.DataDir, f)), f));
        Assert.All(leftovers, f => Assert.False(File.Exists(Path.Combine(h.DataDir, f)), f));
        // The 3 is the number of leftovers, so a kept file that was counted would fail here too.
        Assert.Contains("前回のインポートで残った一時ファイルを 3 個削除しました。", h.App.Logs);
    }

    [Fact]
    public void The_copy_is_written_under_a_temporary_name_and_a_cancel_during_it_leaves_nothing()
    {
        using var h = new ImportHarness();
        var final = Path.Combine(h.Imported, Md5(Clips.Six) + ".mp4");
        string? temp = null;
        // Stays null if the copy never runs, and Assert.False rejects null, so the check below
        // cannot pass by default.
        bool? finalDuringCopy = null;
        h.Importer.copyFile = (source, tempPath, report, ct) =>
        {
            // The real copy finishes first, so the temporary file exists in full when the cancel
            // comes and there is something to remove.
            LensDeck.VideoCopy.CopyFile(source, tempPath, report, ct);
            temp = tempPath;
            finalDuringCopy = File.Exists(final);
            // The rest of a long copy: until the user cancels.
            ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(60));
            // Turns the cancel into the exception a copy ends with. If the 60 seconds pass without
            // one, the copy returns normally and the import goes on, which the checks below
            // reject.
            ct.ThrowIfCancellationRequested();
        };
        var pressed = false;
        h.ImportWithPicker(Clips.Six, () =>
        {
            // Called after each frame: the tap waits until the copy has handed over its temporary
            // path, and is made once.
            if (pressed || temp == null) return;
            pressed = true;
            h.App.Host.Tap(LoadingCancel);
        });

        Assert.False(finalDuringCopy);
        Assert.Matches("^\\." + Md5(Clips.Six) + "\\.mp4\\.[0-9a-f]{32}\\.copy\\.tmp$", Path.GetFileName(temp!));
        // Trace drops repeats, so the last two entries are the cancel message and the empty screen
        // after it.
        Assert.Equal(string.Format(Cancelled, "six.mp4"), h.Trace[^2]);
        Assert.Equal("-", h.Trace[^1]);
        Assert.Empty(h.Library);
        Assert.Empty(Written(h));
        Assert.Contains(h.App.Logs, l => l.StartsWith("インポートをキャンセルしました: ") && l.Contains(Clips.Six));
    }

    [Fact]
    public void A_cancel_while_the_pictures_are_made_removes_the_copy_the_pictures_and_their_temporaries()
    {
        using var h = new ImportHarness();
        var pictures = h.Thumbs(Md5(Clips.TwelvePointFour));
        var staged = 0;
        var pressed = false;
        h.ImportWithPicker(Clips.TwelvePointFour, () =>
        {
            // Waits for the last step's text, by which time the copy is done and picture making is
            // under way, so the cancel has both to undo.
            if (pressed || !h.Trace[^1].Contains("プレビューシーン生成中… 3/3")) return;
            pressed = true;
            Assert.True(h.CancelOffered);
            // Counted before Escape is pressed, to prove that there were temporaries. Finished
            // pictures have no leading dot and do not match the pattern.
            staged = Directory.GetFiles(pictures, ".thumbnail_*.tmp").Length;
            h.App.Host.PressKey(Key.Escape);
        });
        Assert.True(pressed);
        // The first picture is staged when its count shows; the grabber's thread may have staged the second by the
        // time the loop reads the folder. Either way temporaries were there to be removed.
        Assert.InRange(staged, 1, 2);
        Assert.Equal(string.Format(Cancelled, "twelve_4.mp4"), h.Trace[^2]);
        Assert.Empty(h.Library);
        Assert.Empty(Written(h));
        // Reloads from the stored file, so an entry that had been saved but dropped from memory
        // would come back and fail the next check.
        VideoEditManager.Instance!.LoadVideoData();
        Assert.Empty(h.Library);
    }

    /// <summary>A read that never returns until released, like a stalled network or FUSE folder.</summary>
    sealed class StalledStream : Stream
    {
        public readonly ManualResetEventSlim Release = new();
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The limit is real time, so a reader thread ends even if nobody releases it. The 0
            // returned then means end of stream.
            Release.Wait(TimeSpan.FromSeconds(120));
            return 0;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// With no length to be had, the digest cannot work out a percentage from this stream.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A file read a few kilobytes at a time, slowly.</summary>
    sealed class SlowStream(string path) : FileStream(path, FileMode.Open, FileAccess.Read)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            // At most 2048 bytes per 3 ms: one megabyte takes 512 reads and at least 1.5 seconds,
            // which leaves frames in which progress can be seen and cancelled.
            Thread.Sleep(3);
            return base.Read(buffer, offset, Math.Min(count, 2048));
        }
    }

    [Fact]
    public void A_stalled_digest_fails_after_30_s_without_progress_and_the_next_import_goes_on()
    {
        using var h = new ImportHarness();
        var stalled = new StalledStream();
        var normal = h.Importer.openForDigest;
        // Only the six-second clip stalls; the other import reads its file through the normal
        // opener.
        h.Importer.openForDigest = p => p == Clips.Six ? stalled : normal(p);
        try
        {
            Task? first = null;
            h.RunToEnd(() =>
            {
                // Both imports start in the same frame, but the harness waits only for the second.
                // That the first has ended too is checked separately below.
                first = h.Importer.ImportVideoFromBrowser(Clips.Six);
                return h.Importer.ImportVideoFromBrowser(Clips.Ten);
            }, realSeconds: 90);
            Assert.True(first!.IsCompleted);

            var message = h.Trace.IndexOf("M 動画を読み込めませんでした | six.mp4: 読み込みが30秒以上進みません（ネットワークや外部のフォルダを確認してください） | error");
            // IndexOf gives -1 when the message is missing, and entry 0 is the "-" recorded before
            // the start, so a real hit is above 0.
            Assert.True(message > 0, string.Join(" / ", h.Trace));
            // the bound runs from the digest's start; what precedes it (leftovers removed on a worker) may take a while under load
            Assert.InRange(h.TraceTimes[message] - h.TraceTimes[h.Trace.IndexOf(Busy)], 30.0, 40.0);
            Assert.Equal("ten", Assert.Single(h.Library).title);
            Assert.Contains(h.App.Logs, l => l.StartsWith("インポートに失敗: " + Clips.Six));
        }
        finally { stalled.Release.Set(); }
    }

    [Fact]
    public void A_copy_that_stalls_fails_after_30_s_without_progress_and_leaves_no_temporary()
    {
        using var h = new ImportHarness();
        using var release = new ManualResetEventSlim();
        // Never reports progress and ignores the cancel token, so the import has to give up
        // without the copy's help. The 10 bytes give it a temporary file to remove.
        h.Importer.copyFile = (source, temp, report, ct) =>
        {
            File.WriteAllBytes(temp, new byte[10]);
            release.Wait(TimeSpan.FromSeconds(120));
        };
        try
        {
            h.ImportWithPicker(Clips.Six);
            var copying = h.TraceTimes[h.Trace.IndexOf(Loading + "動画をアプリ内にコピー中…")];
            var message = h.Trace.FindIndex(t => t.StartsWith("M 動画を読み込めませんでした | six.mp4: 読み込みが30秒以上進みません"));
            Assert.True(message > 0, string.Join(" / ", h.Trace));
            // Measured in virtual time between two trace entries, from the copy dialog to the
            // error, so the machine's speed hardly matters.
            Assert.InRange(h.TraceTimes[message] - copying, 30.0, 31.0);
            Assert.Empty(h.Library);
            // Checked while the copy is still blocked: the temporary has to be gone without
            // waiting for that thread to return.
            Assert.Empty(Written(h));
        }
        finally { release.Set(); }
    }

    [Fact]
    public void The_digest_shows_its_progress_and_escape_cancels_it()
    {
        using var h = new ImportHarness();
        h.Importer.openForDigest = p => new SlowStream(p);
        var pressed = false;
        h.ImportFromBrowser(Clips.Ten, () =>
        {
            // Two different entries mean that the progress has moved at least once before Escape
            // is pressed.
            if (pressed || h.DigestProgress.Count < 2) return;
            pressed = true;
            h.App.Host.PressKey(Key.Escape);
        });
        Assert.True(pressed);
        // The harness also accepts progress in MB, but such an entry has no percentage and
        // int.Parse would throw, so this demands percentages.
        var percents = h.DigestProgress.Select(t => int.Parse(Regex.Match(t, "([0-9]+)%").Groups[1].Value)).ToList();
        // Equal to its own sorted copy means that the percentage never went back.
        Assert.Equal(percents.Order(), percents);
        Assert.All(percents, p => Assert.InRange(p, 0, 99));
        // Entries with a percentage go to DigestProgress, so the trace holds just the text shown
        // before the first count.
        Assert.Equal(new[] { "-", Busy, string.Format(Cancelled, "ten.mp4"), "-" }, h.Trace);
        Assert.Empty(h.Library);
        Assert.Empty(Written(h));
    }

    [Fact]
    public void An_unexpected_failure_shows_a_short_japanese_reason_and_logs_the_detail()
    {
        using var h = new ImportHarness();
        // Thrown while opening, with an English message that must reach the log but not the
        // dialog.
        h.Importer.openForDigest = _ => throw new OutOfMemoryException("Array dimensions exceeded supported range.");
        h.ImportFromBrowser(Clips.Six);
        Assert.Equal(new[] { "-", Busy, "M インポートに失敗しました | six.mp4: 予期しないエラーが発生しました | error", "-" }, h.Trace);
        Assert.Contains(h.App.Logs, l => l.StartsWith("インポートに失敗: ") && l.Contains("Array dimensions exceeded supported range."));
    }

    /// <summary>The clip with its header's duration patched to 2³²−1 (MP4: movie time-scale units; MKV: ms).</summary>
    string PatchedLength(string container)
    {
        var path = Path.Combine(dir, "claims-forever." + container);
        if (container == "mkv")
        {
            // "-c copy" moves the streams into the new container without encoding them again, so
            // the frames match those of the MP4.
            var run = System.Diagnostics.Process.Start("ffmpeg", new[] { "-v", "error", "-y", "-nostdin", "-i", Clips.Ten, "-c", "copy", path })!;
            run.WaitForExit();
        }
        else File.Copy(Clips.Ten, path);
        var bytes = File.ReadAllBytes(path);
        if (container == "mkv")
        {
            // 0x44 0x89 is Matroska's Duration element. The next byte gives its size, 0x88 for an
            // 8-byte double or 0x84 for a 4-byte float, and the value starts at i + 3. Checking
            // that byte guards against a chance match elsewhere.
            var i = IndexOf(bytes, new byte[] { 0x44, 0x89 });
            Assert.True(bytes[i + 2] is 0x88 or 0x84);
            // The value is 4294967295 x 1000. A float cannot hold it exactly and stores
            // 4294967296000, which still begins with the "4294967" looked for in the log.
            if (bytes[i + 2] == 0x88) System.Buffers.Binary.BinaryPrimitives.WriteDoubleBigEndian(bytes.AsSpan(i + 3), 4294967295000.0);
            else System.Buffers.Binary.BinaryPrimitives.WriteSingleBigEndian(bytes.AsSpan(i + 3), 4294967295000.0f);
        }
        else
        {
            var i = IndexOf(bytes, "mvhd"u8.ToArray());
            // Version 0 has 32-bit fields. From the box type at i come 4 bytes each of type,
            // version with flags, creation time, modification time and time scale, which puts the
            // duration at i + 20. Version 1 has wider fields and would need another offset.
            Assert.Equal(0, bytes[i + 4]);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(i + 20), uint.MaxValue);
        }
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static int IndexOf(byte[] bytes, byte[] what)
    {
        var i = bytes.AsSpan().IndexOf(what);
        // A missing pattern stops the test here instead of letting the patch land at an offset
        // counted from -1.
        Assert.True(i >= 0);
        return i;
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("mkv")]
    public void A_header_that_claims_an_absurd_length_gets_pictures_up_to_its_last_frame(string container)
    {
        var path = PatchedLength(container);
        using var h = new ImportHarness();
        h.ImportFromBrowser(path);
        var v = Assert.Single(h.Library);
        Assert.Equal(new[] { "thumbnail_5.png", "thumbnail_10.png" }, v.thumbnailPaths!.Select(Path.GetFileName));
        // The second is the last frame, as for the honest file.
        Assert.Equal(new[] { 150, 299 }, v.thumbnailPaths!.Select(p =>
        {
            var img = Engine.Media.ImageCodec.DecodeFile(p);
            return TestSupport.TestClips.ReadFrameNumber(img.Rgba, img.Width, img.Height, img.Width * 4, 4);
        }));
        // An MP4's frame table gives the probe its real length; other files are planned up to their last frame.
        if (container == "mp4") Assert.Equal("00:00:10", v.playTime);
        else Assert.Contains(h.App.Logs, l => l.StartsWith("動画の長さ（4294967") && l.Contains(path));
        // The total stays at 3 and does not grow with the claimed length.
        Assert.Contains(h.Trace, t => t.EndsWith("プレビューシーン生成中… 3/3"));
    }
}
