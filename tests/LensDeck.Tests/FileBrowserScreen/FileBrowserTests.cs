/*
 * Drives the file browser by taps over a real folder tree on disk: walking folders, scrolling a
 * large list, folders that cannot be read or have vanished, the video preview and the import from
 * it. The constructor builds the app, the tree in its shared folder and then starts the app. A
 * test opens the browser with Open, moves with TapRow and Up, and compares Rows and Shown with
 * what it expects. Settle ends each test, so that no picture work is left running when Dispose
 * takes the app and the tree away.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Media;
using Engine.Platform;
using Engine.UI;
using LensDeck.Tests.Import;
using LensDeck.SceneBuilding;
using TestSupport;

namespace LensDeck.Tests.FileBrowserScreen;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FileBrowserTests : IDisposable
{
    /// <summary>
    /// The root as the browser shows it, used for expected paths on screen and in the log. The same
    /// place on disk is reached through tree.Local.
    /// </summary>
    const string Root = FileBrowser.RootDirectory;
    const string Panel = "App/FileBrowserCanvas/FileBrowserPanel";
    const string Preview = "App/FileBrowserCanvas/PreviewPanel";
    static readonly TestClips Clips = TestClips.Shared;

    readonly AppHarness app;
    readonly FolderTree tree;
    /// <summary>
    /// Read when the test object is created, before a test can put in its own factory. The property
    /// is static and outlives the test, so Dispose has to set it back.
    /// </summary>
    readonly Func<IVideoBackend> previousFactory = VideoPlayer.BackendFactory;

    /// <summary>
    /// The order matters: the tree is laid inside the harness's shared folder, so the harness comes
    /// first, and the files exist before the app starts. xunit makes a new object for each test, so
    /// changes to the tree do not reach the next one.
    /// </summary>
    public FileBrowserTests()
    {
        app = new AppHarness().Launched(true).DeviceGrants(true);
        tree = new FolderTree(app.Host.SharedDir, Clips.Six);
        app.Start();
        app.Host.Advance(2.2);
    }

    /// <summary>
    /// The app goes before the tree, since it may still have the tree's files open.
    /// </summary>
    public void Dispose()
    {
        VideoPlayer.BackendFactory = previousFactory;
        app.Dispose();
        tree.Dispose();
    }

    FileBrowser Browser => FileBrowser.Instance!;

    /// <summary>The rows that exist now, top to bottom: "folder name" or "video name".</summary>
    List<string> Rows() => Browser.rowList.BoundRows.Select(r => r.Row.GetComponent<FileBrowserFolderRow>() is { } f
        ? "folder " + f.text.text
        : "video " + r.Row.GetComponent<FileBrowserVideoRow>()!.text.text).ToList();

    /// <summary>
    /// Finds a row by its bare name, without the "folder" or "video" that Rows adds. Only rows
    /// bound at the moment are searched, so a name scrolled out of view makes First throw.
    /// </summary>
    GameObject Row(string name) => Browser.rowList.BoundRows.Select(r => r.Row)
        .First(r => (r.GetComponent<FileBrowserFolderRow>()?.text ?? r.GetComponent<FileBrowserVideoRow>()!.text).text == name);

    void Open()
    {
        app.Host.Tap("App/ListCanvas/MainScreen/Header/ImportButton");
        app.Host.RunFrames(1);
        Assert.True(app.Shown(Panel));
    }

    /// <summary>
    /// The frame after the tap lets the list show the new folder before a test reads Rows.
    /// </summary>
    void TapRow(string name)
    {
        app.Host.Tap(Row(name));
        app.Host.RunFrames(1);
    }

    void Up()
    {
        app.Host.Tap(Panel + "/Bar/BackButton");
        app.Host.RunFrames(1);
    }

    /// <summary>Closes the browser and lets its sequences end: xunit waits for every sequence a test started.</summary>
    void Settle()
    {
        Browser.HidePreview();
        Browser.HideFileBrowser();
        // The preview and the browser are closed first, and then the queue gets up to 60 seconds
        // to finish what it has begun.
        Assert.True(app.Host.RunUntil(() => !ThumbnailQueue.Instance!.isProcessing, 60), "the picture queue did not end");
    }

    string Shown => app.Text(Panel + "/Bar/DirectoryText");

    /// <summary>
    /// Makes listings comparable whatever order the file system gives. Folders come first, as false
    /// sorts before true, then names by character code: capitals precede small letters, so "folder
    /// Trips" stands before "folder loop".
    /// </summary>
    static IEnumerable<string> Sorted(IEnumerable<string> rows) => rows.OrderBy(r => r.StartsWith("video")).ThenBy(r => r, StringComparer.Ordinal);

    [Fact]
    public void Walks_folders_then_videos_of_any_letter_case_without_hidden_entries_and_stops_at_the_root()
    {
        Open();
        Assert.Equal(Root, Shown);
        Assert.Equal(new[] { "folder Locked", "folder Movies", "video six.mp4" }, Sorted(Rows()));
        // Already at the root, so going up must leave the path as it is.
        Up();
        Assert.Equal(Root, Shown);

        TapRow("Movies");
        Assert.Equal(Root + "/Movies", Shown);
        var rows = Rows();
        // Folders before files; the order within each is the file system's own.
        Assert.True(rows.FindLastIndex(r => r.StartsWith("folder")) < rows.FindIndex(r => r.StartsWith("video")));
        Assert.Equal(new[]
        {
            "folder Empty", "folder Trips", "folder loop",
            "video Beach.MP4", "video cam.M4V", "video clip.webm", "video night.Mkv", "video old.AVI", "video phone.mov",
        }, Sorted(rows));

        TapRow("Trips");
        TapRow("Winter");
        Assert.Equal(Root + "/Movies/Trips/Winter", Shown);
        // Winter holds nothing to list, so the hint takes the place of the rows.
        Assert.Empty(Rows());
        Assert.True(app.Shown(Panel + "/Scroll/EmptyHint"));
        Up();
        Up();
        Assert.Equal(Root + "/Movies", Shown);
        Assert.False(app.Shown(Panel + "/Scroll/EmptyHint"));
        Up();
        Assert.Equal(Root, Shown);

        // Closed and opened again: the folder shown last, read again.
        TapRow("Movies");
        app.Host.Tap(Panel + "/Bar/CancelButton");
        app.Host.RunFrames(1);
        Assert.False(app.Shown(Panel));
        Assert.Empty(Browser.rowList.BoundRows);
        // Written while the browser is closed, so it can appear below only if opening reads the
        // folder again.
        File.WriteAllText(tree.Local("Movies/added.mp4"), "");
        Open();
        Assert.Equal(Root + "/Movies", Shown);
        Assert.Contains("video added.mp4", Rows());
        Settle();
    }

    [Fact]
    public void A_folder_that_cannot_be_read_is_told_and_the_browser_stays_where_it_was()
    {
        Open();
        var before = Rows();
        // The using spans the tap and its frame, so the folder is read while it is in force and
        // the rest of the test runs without it.
        using (new WithoutReadOverride()) TapRow("Locked");
        Assert.Equal(Root, Shown);
        // A failed read changes neither the path nor the rows. The message names just the folder,
        // while the log gives its full path.
        Assert.Equal(before, Rows());
        Assert.True(app.Shown(AppHarness.Dialogs + "/MessageUI"));
        Assert.Equal(FileBrowser.UnreadableTitle, CommonUIManager.Instance!.messageText.text);
        Assert.Equal("Locked\nこのフォルダを読む権限がありません。", CommonUIManager.Instance.messageDescriptionText.text);
        Assert.Contains(app.Logs, l => l.StartsWith("フォルダを開けません: " + Root + "/Locked"));
        Settle();
    }

    [Fact]
    public void A_link_loop_and_folders_removed_while_shown_never_hang_and_leave_the_browser_usable()
    {
        Open();
        TapRow("Movies");
        // A link to its own folder opens one level deeper each time, as long as the path can grow.
        var clock = Stopwatch.StartNew();
        for (var depth = 1; depth <= 12; depth++)
        {
            // Each tap adds one "/loop" to the path: the link is not resolved to Movies, so after
            // twelve taps the path is twelve names longer.
            TapRow("loop");
            Assert.Equal(Root + "/Movies" + string.Concat(Enumerable.Repeat("/loop", depth)), Shown);
        }
        Assert.True(clock.Elapsed.TotalSeconds < 20, "twelve levels of the loop took " + clock.Elapsed);
        // Links that point at each other lead nowhere and are not listed.
        Assert.DoesNotContain(Rows(), r => r.Contains("ping") || r.Contains("pong"));
        // Going up takes off one name at a time, so it needs as many steps as there were taps.
        for (var depth = 0; depth < 12; depth++) Up();
        Assert.Equal(Root + "/Movies", Shown);

        // A folder removed after its row was listed.
        Directory.Delete(tree.Local("Movies/Trips"), recursive: true);
        // The row is still listed because the list is not read again when the disk changes. The
        // folder is found missing only on opening it.
        TapRow("Trips");
        Assert.Equal(Root + "/Movies", Shown);
        Assert.Equal(FileBrowser.UnreadableTitle, CommonUIManager.Instance!.messageText.text);
        Assert.Contains("フォルダが見つかりません", CommonUIManager.Instance.messageDescriptionText.text);
        // Closed here so that the message does not lie over the browser for the next taps.
        CommonUIManager.Instance.HideMessageUI();

        // The folder shown removed, then the browser reopened: the nearest folder above it.
        TapRow("Empty");
        app.Host.Tap(Panel + "/Bar/CancelButton");
        // Takes away both the folder last shown and its parent, so the browser has to climb two
        // levels to find one that exists.
        Directory.Delete(tree.Local("Movies"), recursive: true);
        Open();
        Assert.Equal(Root, Shown);
        Assert.Equal(new[] { "folder Locked", "video six.mp4" }, Sorted(Rows()));
        Settle();
    }

    [Fact]
    public void A_large_folder_keeps_only_the_rows_in_view_and_pictures_only_those()
    {
        // 200 folders and 5,000 empty files make 5,200 rows, with indexes 0 to 5199. The numbers
        // are padded with zeros so that the names all have the same length.
        var big = tree.Folder("Big");
        for (var i = 0; i < 200; i++) Directory.CreateDirectory(Path.Combine(big, $"folder{i:D3}"));
        for (var i = 0; i < 5000; i++) File.WriteAllText(Path.Combine(big, $"video{i:D4}.mp4"), "");
        Open();
        TapRow("Big");
        var view = app.Host.Find(Panel + "/Scroll").GetComponent<ScrollRect>()!;
        // The rows that fit into the view, each with its gap of 8, rounded up, and one more
        // because a row can be cut off at both the top and the bottom edge. The checks allow two
        // beyond that.
        var inView = (int)Math.Ceiling(view.rectTransform.Height / (FileBrowserScene.RowHeight + 8)) + 1;
        Assert.InRange(Browser.rowList.BoundRows.Count(), 1, inView + 2);
        // Folders come first and 200 of them fill far more than one view, so no video can be bound
        // yet.
        Assert.All(Rows(), r => Assert.StartsWith("folder", r));

        var asked = new HashSet<string>();
        for (var step = 0; step < 60; step++)
        {
            // Divided by 59, not 60, so that step 0 is the very top and step 59 the very end.
            view.Offset = view.ScrollRange * step / 59f;
            app.Host.RunFrames(1);
            foreach (var (path, _) in ThumbnailQueue.Instance!.queue) asked.Add(Path.GetFileName(path));
            Assert.InRange(Browser.rowList.BoundRows.Count(), 1, inView + 2);
            // Every waiting picture belongs to a row that exists and shows that file.
            Assert.All(ThumbnailQueue.Instance.queue, job => Assert.Contains(Browser.rowList.BoundRows,
                r => r.Row.GetComponent<FileBrowserVideoRow>() is { } v && v.picture == job.target && v.text.text == Path.GetFileName(job.path)));
        }
        // The last row is bound at the end of the scroll, so the whole list can be reached. "video
        // video" is the word from Rows followed by the start of the file's name.
        Assert.Equal(5199, Browser.rowList.BoundRows.Last().Index);
        Assert.StartsWith("video video", Rows()[^1]);
        // Each kind of row is made at most as often as a screenful needs, however far the list scrolls.
        Assert.True(Browser.rowList.RowsMade <= 2 * (inView + 2), $"{Browser.rowList.RowsMade} rows made");
        // Pictures are asked only for rows that came into view: a small share of the 5,000.
        Assert.InRange(asked.Count, 1, 60 * (inView + 2));
        // A fixed limit besides the one above, which grows with the height of the view.
        Assert.True(asked.Count < 1000);
        Settle();
    }

    [Fact]
    public void The_preview_without_a_picture_size_is_sixteen_by_nine_and_closing_it_stops_its_decoder()
    {
        // Collects every backend the factory makes, as there may be more than one. The one in use
        // is found below by its opened path.
        var fakes = new List<FakeVideoBackend>();
        VideoPlayer.BackendFactory = () =>
        {
            var f = new FakeVideoBackend { ScriptedWidth = 0, ScriptedHeight = 0 };
            fakes.Add(f);
            return f;
        };
        Open();
        TapRow("six.mp4");
        Assert.True(app.Shown(Preview));
        Assert.Equal("six", app.Text(Preview + "/Card/Title"));
        Assert.Equal(FileBrowser.PreparingText, app.Text(Preview + "/Card/VideoFrame/Status"));
        // Nothing can be imported while the preview is still preparing.
        Assert.False(app.Host.Find(Preview + "/Card/ImportButton").GetComponent<Button>()!.interactable);
        var fake = fakes.Single(f => f.OpenedPath != null);
        Assert.Equal(tree.Local("six.mp4"), fake.OpenedPath);
        Assert.Equal(VideoAudioOutputMode.None, fake.Options!.Audio);
        // The fake is prepared only when told to, which is why the preparing text and the disabled
        // button could be checked above.
        fake.CompletePrepare();
        app.Host.RunFrames(2);
        fake.Advance(0.1);
        app.Host.RunFrames(2);
        Assert.Contains("動画の縦横サイズが取得できませんでした。", app.Logs);
        // With a width and height of 0 there is no ratio to work out, so the log gets a line and
        // 16:9 is used.
        Assert.Equal(16f / 9f, app.Host.Find(Preview + "/Card/VideoFrame/PreviewImage").GetComponent<RatioFitter>()!.aspectRatio);
        Assert.True(Browser.previewPlayer.isPlaying);
        Assert.True(Browser.previewPlayer.isLooping);
        Assert.NotNull(app.Host.Find(Preview + "/Card/VideoFrame/PreviewImage").GetComponent<Image>()!.sprite);

        // Two ways to close: the button and the background around the card. The first round finds
        // the preview still open from above, the second opens it again.
        foreach (var close in new[] { Preview + "/Card/CloseButton", Preview })
        {
            if (!app.Shown(Preview)) TapRow("six.mp4");
            // Closing has ended the preparation, so a reopened preview must be prepared again
            // before it can play.
            if (!fake.IsPrepared) { fake.CompletePrepare(); app.Host.RunFrames(2); }
            var rows = Rows();
            if (close == Preview) app.Host.TapAt(AboveTheCard());
            else app.Host.Tap(close);
            app.Host.RunFrames(1);
            Assert.False(app.Shown(Preview));
            // Close must be the last call the decoder gets, with nothing asked of it afterwards.
            Assert.Equal("Close", fake.Calls[^1]);
            Assert.Null(Browser.previewPlayer.url);
            Assert.False(Browser.previewPlayer.isPlaying);
            Assert.Equal(rows, Rows());
        }
        Settle();
    }

    /// <summary>A point of the preview's background just above its card, in screen pixels.</summary>
    System.Numerics.Vector2 AboveTheCard()
    {
        var card = app.Host.Find(Preview + "/Card").RT().CanvasRect;
        var scale = app.Host.Find("App/FileBrowserCanvas").GetComponent<Canvas>()!.ScaleFactor;
        var point = new System.Numerics.Vector2(card.MidX, card.Top - 24) * scale;
        // Makes sure the point hits the background itself, so the tap does not land on the card or
        // on something over it.
        Assert.Equal(app.Host.Find(Preview), app.Host.HitAt(point));
        return point;
    }

    [Fact]
    public void A_preview_that_cannot_be_prepared_names_the_file_and_the_reason_and_offers_no_import()
    {
        // Written before the browser opens, so that the first reading of the root lists it.
        File.WriteAllBytes(tree.Local("broken.mp4"), File.ReadAllBytes(Clips.Corrupt));
        Open();
        TapRow("broken.mp4");
        // No fake here: the real decoder has to refuse the file, which takes a while, so the test
        // waits for the text to change.
        Assert.True(app.Host.RunUntil(() => app.Text(Preview + "/Card/VideoFrame/Status") != FileBrowser.PreparingText, 30));
        Assert.Equal("「broken.mp4」を再生できません。\n対応していない形式か、壊れたファイルです", app.Text(Preview + "/Card/VideoFrame/Status"));
        Assert.False(app.Host.Find(Preview + "/Card/ImportButton").GetComponent<Button>()!.interactable);
        Assert.Contains(app.Logs, l => l.StartsWith("プレビューを再生できません: " + Root + "/broken.mp4"));
        Settle();
    }

    [Fact]
    public void Importing_from_the_preview_stores_the_files_own_absolute_path()
    {
        Open();
        TapRow("six.mp4");
        // Waits until the preview plays and then until its picture is there, so the import is
        // tapped on a preview that is fully up.
        Assert.True(app.Host.RunUntil(() => Browser.previewPlayer.isPlaying && Browser.previewSurface.Source != null, 30));
        Assert.True(app.Host.RunUntil(() => app.Host.Find(Preview + "/Card/VideoFrame/PreviewImage").GetComponent<Image>()!.sprite != null, 30));
        app.Host.Tap(Preview + "/Card/ImportButton");
        Assert.False(app.Shown(Preview));
        Assert.False(app.Shown(Panel));
        // The tap starts the import and closes both panels at once, while the work goes on. Its
        // task has to be awaited before the library is looked at.
        var import = VideoImporter.Instance!.LastImport!;
        Assert.True(app.Host.RunUntil(() => import.IsCompleted, 60));
        var video = Assert.Single(VideoEditManager.Instance!.AllVideoDataList);
        // The library keeps the path on disk, not the one under the root that the browser
        // displays.
        Assert.Equal(tree.Local("six.mp4"), video.path);
        Assert.True(Path.IsPathRooted(video.path));
        Settle();
    }
}
