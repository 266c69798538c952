/*
 * Hands paths to CommandLineOpener.Open and follows them through the import, or straight to the
 * library's own video, until the first one plays. Open only queues the work: a test must then run
 * the app's frames until the opener is idle or the import task has ended. The harness's Trace
 * records what the user saw, with "L " for the loading panel and "M " for messages, and is cleared
 * before the step under test. Playback is judged by the current video's id, which equals the MD5
 * of the file's content.
 */
using Engine.Platform;
using LensDeck.Tests.Import;
using LensDeck.Tests.Playback;

namespace LensDeck.Tests.Startup;

/// <summary>Files named on the command line: imported as the import does it, then the first one plays.</summary>
[Collection("App")]
public sealed class OpenFromCommandLineTests : IDisposable
{
    const string Confirm = AppHarness.Dialogs + "/ConfirmUI";
    const string MessageClose = AppHarness.Dialogs + "/MessageUI/Card/CloseButton";
    static readonly TestSupport.TestClips Clips = ImportHarness.Clips;
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets an empty folder of its own
    /// for links and bad files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("lensdeck-open-").FullName;

    /// <summary>
    /// Deleting recursively removes the links themselves, not the shared clips they point to.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Looked up at each use, because every test starts its own app and a stored instance would
    /// belong to an earlier one.
    /// </summary>
    static CommandLineOpener Opener => CommandLineOpener.Instance!;
    static SelectPlayModeManager Panels => SelectPlayModeManager.Instance!;

    /// <summary>The play-mode question answered for good, so the files play as soon as they are opened.</summary>
    static AppHarness NoPanels(AppHarness a)
    {
        // Zero reads as false, so the play-mode question is not asked. It has to be stored before
        // a file is opened, which is why this is applied while the app is being set up.
        PlayerPrefs.SetInt("ShowSelectPlayModePanel", 0);
        return a;
    }
    /// <summary>
    /// Frames run far ahead of real time here (the stall bound counts frames' time): the digest's and the copy's
    /// workers must not look stalled when a busy machine starts them late.
    /// </summary>
    static ImportHarness Patient(ImportHarness h)
    {
        // One hour of frame time, far more than any test advances.
        h.Importer.stallSeconds = 3600;
        return h;
    }

    /// <summary>
    /// Null as long as no video has been chosen for playback, which is how the tests check that
    /// nothing plays yet.
    /// </summary>
    static string? Playing => VideoController.Instance!.currentVideoData?.videoId;

    /// <summary>Runs until every file has been opened and the way in to the first one has begun (or nothing is left to do).</summary>
    static void RunUntilOpened(ImportHarness h) =>
        h.RunToEnd(Task.Run(async () => { while (!Opener.Idle) await Task.Delay(5); }), realSeconds: 120);

    [Fact]
    public void On_a_first_start_the_files_wait_for_the_permission_dialog_then_import_and_the_first_plays()
    {
        using var app = new AppHarness().Start();
        VideoImporter.Instance!.stallSeconds = 3600;
        Opener.Open([Clips.Six]);
        app.Host.RunFrames(2);
        Assert.True(app.Shown(Confirm));
        // Five seconds with the dialog open: neither the import nor playback may start without an
        // answer.
        app.Host.Advance(5);
        Assert.Empty(VideoEditManager.Instance!.AllVideoDataList);
        Assert.Null(Playing);
        app.Host.Tap(Confirm + "/Card/CancelButton");
        Assert.True(app.Host.RunUntil(() => app.Shown(PlaybackHarness.SelectPanel), 120), string.Join("\n", app.Logs.TakeLast(20)));
        // The play-mode question was not switched off in this test, so playback needs this tap.
        app.Host.Tap(Panels.selectNextButton.gameObject);
        Assert.True(app.Host.RunUntil(() => Playing != null, 30));
        var video = Assert.Single(VideoEditManager.Instance!.AllVideoDataList);
        Assert.Equal(ImportHarness.Md5(Clips.Six), Playing);
        // Without the permission the import copies the file.
        Assert.StartsWith(Path.Combine(app.Host.DataDir, "ImportedVideos"), video.path);
    }

    [Fact]
    public void A_file_the_library_already_plays_from_is_played_at_once_even_through_a_link()
    {
        // With the permission granted, the import leaves the file where it is and the library's
        // path is the clip itself. That is what the link can be matched to.
        using var h = Patient(new ImportHarness(a => NoPanels(a).Launched(true).DeviceGrants(true)));
        h.ImportFromBrowser(Clips.Ten);
        var link = Path.Combine(dir, "link-to-ten.mp4");
        File.CreateSymbolicLink(link, Clips.Ten);
        // The first import showed the loading panel too; without clearing, the final check would
        // find those entries.
        h.Trace.Clear();

        Opener.Open([link]);
        RunUntilOpened(h);
        Assert.True(h.App.Host.RunUntil(() => Playing != null));
        Assert.Equal(ImportHarness.Md5(Clips.Ten), Playing);
        Assert.Single(h.Library);
        // No import ran: the loading panel never showed.
        Assert.DoesNotContain(h.Trace, t => t.StartsWith("L "));
    }

    [Fact]
    public void A_file_whose_copy_the_library_holds_gets_the_imports_already_imported_message_and_its_video_plays()
    {
        // No permission here, so the library holds a copy under another path. The given file
        // cannot be matched by path and goes through the import, which recognises it and reports
        // it as an error, yet its video still plays.
        using var h = Patient(new ImportHarness(a => NoPanels(a)));
        h.Drop(Clips.Six);
        h.App.Host.Advance(3);
        h.Trace.Clear();

        Opener.Open([Clips.Six]);
        RunUntilOpened(h);
        Assert.Contains("M この動画は既にインポート済みです |  | error", h.Trace);
        Assert.True(h.App.Host.RunUntil(() => Playing != null));
        Assert.Equal(ImportHarness.Md5(Clips.Six), Playing);
        Assert.Single(h.Library);
    }

    [Fact]
    public void Bad_paths_get_the_imports_own_message_nothing_plays_and_the_app_stays_up()
    {
        using var h = Patient(new ImportHarness(a => NoPanels(a)));
        var text = Path.Combine(dir, "notes.mp4");
        File.WriteAllText(text, "not a video at all");
        // Three kinds of bad path: a missing file, text with a video's extension, and a folder.
        // The trace is cleared for each, so one message cannot pass for the next.
        foreach (var bad in new[] { Path.Combine(dir, "missing.mp4"), text, dir })
        {
            h.Trace.Clear();
            Opener.Open([bad]);
            RunUntilOpened(h);
            Assert.Contains(h.Trace, t => t.StartsWith("M ") && t.EndsWith("| error"));
            h.App.Host.Advance(3);
            Assert.Empty(h.Library);
            Assert.Null(Playing);
        }
        // Still usable: a good file after them imports and plays.
        Opener.Open([Clips.Six]);
        RunUntilOpened(h);
        Assert.True(h.App.Host.RunUntil(() => Playing != null));
    }

    [Fact]
    public void Several_files_import_as_one_batch_and_the_first_that_made_it_plays_once_the_summary_is_closed()
    {
        using var h = Patient(new ImportHarness(a => NoPanels(a)));
        var missing = Path.Combine(dir, "missing.mp4");
        // Clips.Ten is named twice and counted once, so the progress runs to 3. The missing file
        // fails, which leaves two imported and makes Clips.Ten the first that can play.
        Opener.Open([missing, Clips.Ten, Clips.Six, Clips.Ten]);
        // The import task appears only some time after Open returns, so the test waits for it to
        // exist before waiting for it to end.
        h.RunToEnd(Task.Run(async () => { while (h.Importer.LastImport == null) await Task.Delay(5); }));
        h.RunToEnd(h.Importer.LastImport!, realSeconds: 120);
        Assert.Equal(new[] { "ten", "six" }, h.Library.Select(v => v.title));
        Assert.StartsWith("M インポートが終わりました | インポートしました: 2件", h.Trace[^1]);
        Assert.Contains(h.Trace, t => t.StartsWith("L インポート実行中 1/3"));
        // The summary waits for the user; playback only starts once it is closed.
        h.App.Host.Advance(3);
        Assert.Null(Playing);
        h.App.Host.Tap(MessageClose);
        Assert.True(h.App.Host.RunUntil(() => Playing != null));
        Assert.Equal(ImportHarness.Md5(Clips.Ten), Playing);
    }

    [Fact]
    public void The_file_plays_as_its_rows_play_button_would_through_the_play_mode_panels_and_later_files_wait_for_them()
    {
        using var h = Patient(new ImportHarness(a => a.Launched(true).DeviceGrants(true)));
        h.ImportFromBrowser(Clips.Ten);
        h.ImportFromBrowser(Clips.Six);

        Opener.Open([Clips.Ten]);
        RunUntilOpened(h);
        Assert.True(h.App.Shown(PlaybackHarness.SelectPanel));
        Assert.True(Panels.notShowSelectToggle.gameObject.activeSelf);
        h.App.Host.Advance(4);
        Assert.Null(Playing);
        // a later start's file waits while the question is open
        Opener.Open([Clips.Six]);
        h.App.Host.Advance(1);
        // Not idle means that the second file is still held back by the open question.
        Assert.False(Opener.Idle);

        // Choosing sight mode brings up the how-to panel, and playback starts only after that one
        // is passed as well.
        h.App.Host.Tap(Panels.sightModeToggle.gameObject);
        h.App.Host.Tap(Panels.selectNextButton.gameObject);
        Assert.True(h.App.Shown(PlaybackHarness.HowToPanel));
        h.App.Host.Tap(Panels.howToNextButton.gameObject);
        Assert.True(h.App.Host.RunUntil(() => Playing != null, 30));
        // Still the first file: the one that came later must not take its place. Sight mode then
        // shows as the gyro being on.
        Assert.Equal(ImportHarness.Md5(Clips.Ten), Playing);
        h.App.Host.Advance(3.5);
        Assert.True(GyroCamera.Instance!.IsGyroEnabled());
    }

    [Fact]
    public void A_batchs_summary_lists_the_files_it_skipped_as_another_name_of_one_given_or_in_the_library()
    {
        using var h = Patient(new ImportHarness(a => NoPanels(a).Launched(true).DeviceGrants(true)));
        h.ImportFromBrowser(Clips.TwelvePointFour);
        var symbolic = Path.Combine(dir, "link-to-ten.mp4");
        File.CreateSymbolicLink(symbolic, Clips.Ten);
        var six = Path.Combine(dir, "six.mp4");
        // A copy in the temporary folder, because a hard link has to be on the same file system as
        // its file.
        File.Copy(Clips.Six, six);
        var hard = Path.Combine(dir, "hard-six.mp4");
        using (var ln = System.Diagnostics.Process.Start("ln", [six, hard])) ln.WaitForExit();
        // The exit code of ln is not looked at; this check makes a failed link show up here and
        // not as a wrong summary.
        Assert.True(File.Exists(hard));
        var inLibrary = Path.Combine(dir, "link-to-twelve.mp4");
        File.CreateSymbolicLink(inLibrary, Clips.TwelvePointFour);
        h.Trace.Clear();
        // An earlier import may have left its task here, so the wait below is for a different
        // task, not for one that is not null.
        var before = h.Importer.LastImport;

        Opener.Open([Clips.Ten, symbolic, inLibrary, six, hard]);
        h.RunToEnd(Task.Run(async () => { while (h.Importer.LastImport == before) await Task.Delay(5); }));
        h.RunToEnd(h.Importer.LastImport!, realSeconds: 120);
        // Five paths, two imported. The symbolic link repeats ten.mp4, the hard link repeats
        // six.mp4, and the third link leads to the clip already in the library. The skipped names
        // are not expected in the order given.
        Assert.Equal("M インポートが終わりました | インポートしました: 2件（ten.mp4、six.mp4）\n"
            + "インポート済み: 3件（hard-six.mp4、link-to-ten.mp4、link-to-twelve.mp4） | other", h.Trace[^1]);
        // One video from the set-up and two from the batch.
        Assert.Equal(3, h.Library.Count);
    }
}
