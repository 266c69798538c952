using System.Globalization;
using Engine.Core;
using Engine.Media;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Adds video files to the library: through the platform's file picker or a drop onto the window (the
/// file is copied into "ImportedVideos", or used in place in the all-files mode) or from the in-app file
/// browser (used in place). Checks the length and the content digest, probes the video, makes its
/// preview pictures every 5 s, stores the record and appends its row. Imports run one after another
/// from one queue; a drop of several files runs as one batch with one summary at the end.
///
/// From the moment a file is taken the loading panel is up, with a cancel button (and Escape) until
/// the record is saved. Every wait is bounded: the decoder's by <see cref="decoderTimeoutSeconds"/>,
/// the reads of the whole file by <see cref="stallSeconds"/> without progress. An import that fails or
/// is cancelled shows a Japanese message, stores nothing and leaves no copy, picture or temporary file.
/// </summary>
public sealed class VideoImporter : SingleInstance<VideoImporter>
{
    public const double MinimumLengthSeconds = 6.0;
    internal const string BusyTitle = "インポート実行中";

    /// <summary>The list that the current thumbnail generation fills.</summary>
    public List<string> thumbnailPaths = new();

    /// <summary>Real-time limit of each probe and of each picture, in seconds.</summary>
    public double decoderTimeoutSeconds = 20;

    /// <summary>Seconds a read of the whole file (digest, copy) may go without progress.</summary>
    public double stallSeconds = 30;

    /// <summary>Opens a file for its digest; a test puts a stream that blocks here.</summary>
    internal Func<string, Stream> openForDigest = path =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    /// <summary>Writes the copy's temporary file; a test watches the copy here.</summary>
    internal Action<string, string, Action<long>, CancellationToken> copyFile = VideoCopy.CopyFile;

    TimeSpan DecoderTimeout => TimeSpan.FromSeconds(decoderTimeoutSeconds);

    /// <summary>The import the picker's answer, a drop or the browser started last, for callers that need to know when it ends.</summary>
    internal Task? LastImport { get; private set; }

    /// <summary>The removal of the temporaries a killed import left; the first import waits for it.</summary>
    internal Task LeftoversRemoved { get; private set; } = Task.CompletedTask;

    Task running = Task.CompletedTask;
    CancellationTokenSource? current;

    protected override void OnAwake()
    {
        var (copies, thumbnails) = (DataLayout.CopiesFolder, DataLayout.ThumbnailsFolder);
        LeftoversRemoved = Task.Run(() => ImportTemporaries.RemoveLeftovers(copies, thumbnails));
        running = LeftoversRemoved;
        FilePicker.FilesDropped += OnFilesDropped;
    }

    protected override void OnDestroyed()
    {
        FilePicker.FilesDropped -= OnFilesDropped;
        current?.Cancel();
    }

    /// <summary>Asks the file picker for a video; the import runs when it answers.</summary>
    public void ImportVideo() => FilePicker.PickFile("video/*", path => Enqueue(ct => ImportOne(path, copy: true, ct)));

    /// <summary>Imports a file chosen in the file browser, used where it lies; completes when that import has ended.</summary>
    public Task ImportVideoFromBrowser(string? path) => Enqueue(ct => ImportOne(path, copy: false, ct));

    /// <summary>Cancels the running import (all of a batch); what it wrote is removed.</summary>
    public void CancelImport()
    {
        if (current is not { IsCancellationRequested: false } c) return;
        Log.Info("インポートのキャンセルが選ばれました。");
        c.Cancel();
    }

    internal const string DropWaitsForMode = "権限の設定後に、ドロップされた動画をインポートします";

    /// <summary>
    /// Dropped files are imported like picked ones (in place in the all-files mode); several at once as a
    /// batch. A drop while the first start's permission mode is still being chosen waits for that choice,
    /// so it is imported in the mode the user ends with.
    /// </summary>
    void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (InitialSetupManager.Instance?.ModeChosen is { IsCompleted: false } choice)
        {
            var waiting = paths.ToArray();
            Log.Info("権限の設定が終わってからインポートします: " + string.Join(", ", waiting));
            CommonUIManager.Instance?.ShowMiniMessageFor(DropWaitsForMode, 3f);
            ImportOnceModeChosen(choice, waiting).Forget("drop during the permission choice");
            return;
        }
        ImportDropped(paths);
    }

    async Task ImportOnceModeChosen(Task choice, string[] paths)
    {
        await choice;
        // The choice's own message ("権限が付与されました" and the like) closes first.
        await Wait.Until(() => CommonUIManager.Instance is not { messageUI.activeSelf: true }, destroyCancellationToken);
        ImportDropped(paths);
    }

    void ImportDropped(IReadOnlyList<string> paths)
    {
        if (AppManager.Instance is { } app && !app.mainCanvasGroup.Interactable)
        {
            Log.Warning("画面が操作できない間にドロップされたファイルは読み込みません: " + string.Join(", ", paths));
            return;
        }
        var copy = !UserSettingManager.IsFilePermissionGranted();
        var taken = paths.ToArray();
        if (taken.Length == 1) Enqueue(ct => ImportOne(taken[0], copy, ct));
        else Enqueue(ct => ImportBatch(taken, copy, ct));
    }

    /// <summary>
    /// Imports files named outside the app (the command line) as a drop would: copied or in place by the
    /// permission mode, several as one batch. Completes with each file's outcome once its import has ended.
    /// <paramref name="present"/> names files the caller found in the library without importing them; a
    /// batch's summary lists them with the ones already imported.
    /// </summary>
    public async Task<IReadOnlyList<ImportOutcome>> ImportFiles(IReadOnlyList<string> paths, IReadOnlyList<string>? present = null)
    {
        var copy = !UserSettingManager.IsFilePermissionGranted();
        var taken = paths.ToArray();
        var found = (present ?? []).Select(p => new ImportOutcome(ImportResult.AlreadyPresent, Path.GetFileName(p))).ToArray();
        var outcomes = new List<ImportOutcome>();
        if (taken.Length == 1) await Enqueue(async ct => outcomes.Add(await Import(taken[0], copy, null, ct)));
        else if (taken.Length > 1) await Enqueue(async ct => outcomes.AddRange(await ImportBatch(taken, copy, ct, found)));
        return outcomes;
    }

    /// <summary>Runs a job after the ones already waiting, with a cancellation of its own.</summary>
    Task Enqueue(Func<CancellationToken, Task> job)
    {
        var previous = running;
        async Task Next()
        {
            try { await previous; } catch (Exception) { }
            using var cancel = new CancellationTokenSource();
            current = cancel;
            try { await job(cancel.Token); }
            finally { current = null; }
        }
        running = Next();
        running.Forget("import");
        LastImport = running;
        return running;
    }

    async Task ImportOne(string? path, bool copy, CancellationToken ct) => await Import(path, copy, null, ct);

    /// <summary>Imports the files one after another, then shows one summary of them and of <paramref name="found"/>
    /// (files given with them that were not imported, being in the library already); returns the files' outcomes.</summary>
    async Task<List<ImportOutcome>> ImportBatch(IReadOnlyList<string> paths, bool copy, CancellationToken ct, IReadOnlyList<ImportOutcome>? found = null)
    {
        Log.Info($"{paths.Count} 個のファイルをまとめてインポートします。");
        var outcomes = new List<ImportOutcome>();
        for (var i = 0; i < paths.Count && !ct.IsCancellationRequested; i++)
        {
            var outcome = await Import(paths[i], copy, (i + 1, paths.Count), ct);
            outcomes.Add(outcome);
        }
        var ui = CommonUIManager.Instance!;
        ui.HideLoadingUI();
        var told = outcomes.Concat(found ?? []).ToList();
        var title = ImportSummary.Title(told, paths.Count + (found?.Count ?? 0));
        var description = ImportSummary.Description(told, paths.Count + (found?.Count ?? 0));
        Log.Info($"{title}: {description.Replace('\n', ' ')}");
        var icon = outcomes.Any(o => o.Result == ImportResult.Refused) ? ui.errorIconSprite : ui.messageIconSprite;
        await ui.ShowMessageUI(title, description, icon, isWait: true);
        return outcomes;
    }

    /// <summary>
    /// The import of one file. <paramref name="batch"/> (number, count) marks a file of a batch: it shows
    /// no message of its own and skips the pauses that only let a single import's lines be read.
    /// </summary>
    async Task<ImportOutcome> Import(string? path, bool copy, (int Number, int Count)? batch, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("動画選択がキャンセルされました。");
            return new ImportOutcome(ImportResult.Cancelled, "");
        }
        var run = new ImportRun(this, path, copy, batch, ct);
        return await run.Execute();
    }

    /// <summary>MD5 of the whole file as 32 lower-case hexadecimal digits.</summary>
    public string GetFileMD5(string filePath) => FileDigest.Md5HexOfFile(filePath);

    /// <summary>The digest on a watched worker: progress once a frame, cancellable, bounded without progress.</summary>
    internal async Task<string> Digest(string path, Action<long, long> progress, CancellationToken ct)
    {
        long size = 0;
        try { size = new FileInfo(path).Length; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try
        {
            return await WatchedWork.Run("MD5", (report, token) =>
            {
                using var stream = openForDigest(path);
                return FileDigest.Md5Hex(stream, token, report);
            }, done => progress(done, size), stallSeconds, ct);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"動画を読み込めません: {path}: {e.Message}");
            throw new ImportFailure(ImportFailure.FailedToOpen, ImportFailure.Describe(e));
        }
    }

    /// <summary>The copy of a video: "ImportedVideos/" + <paramref name="videoId"/> + the source's extension; creates the folder.</summary>
    public string GetCopyDestinationPath(string sourcePath, string videoId)
    {
        var destination = DataLayout.CopyPathOf(videoId, sourcePath)
            ?? throw new ImportFailure("この名前のファイルはインポートできません", "ファイル名を変更してからインポートしてください");
        Directory.CreateDirectory(DataLayout.CopiesFolder);
        return destination;
    }

    /// <summary>
    /// Copies the file into the app's storage; returns the copy's path, or null after the copy-failure
    /// message for an input/output error. Lack of rights and a full disk throw <see cref="ImportFailure"/>.
    /// </summary>
    public async Task<string?> CopyVideoToAppStorage(string sourcePath, string videoId) =>
        (await CopyVideoToAppStorage(sourcePath, GetCopyDestinationPath(sourcePath, videoId), videoId, false, default))?.Path;

    internal async Task<VideoCopy.Placed?> CopyVideoToAppStorage(string sourcePath, string destination, string videoId, bool quiet, CancellationToken ct)
    {
        try
        {
            Directory.CreateDirectory(DataLayout.CopiesFolder);
            return await VideoCopy.Place(sourcePath, destination, videoId,
                existing => Digest(existing, (_, _) => { }, ct),
                (source, temp) => WatchedWork.Run("copy", (report, token) =>
                {
                    copyFile(source, temp, report, token);
                    return true;
                }, null, stallSeconds, ct));
        }
        catch (Exception e) when (ImportFailure.IsDiskFull(e) || e is UnauthorizedAccessException)
        {
            Log.Error("動画コピーに失敗: " + e.Message);
            throw new ImportFailure(ImportFailure.CopyFailed, ImportFailure.Describe(e));
        }
        catch (IOException e)
        {
            Log.Error("動画コピーに失敗: " + e.Message);
            if (quiet) return null;
            var ui = CommonUIManager.Instance!;
            ui.SetLoadingCancel(null);
            await ui.ShowMessageUI(ImportFailure.CopyFailed, "すでにインポート済みの可能性があります", ui.errorIconSprite);
            return null;
        }
    }

    /// <summary>
    /// Copies the subtitle files beside the picked video with its copy (<see cref="SubtitleCopies"/>) on a
    /// watched worker; each one in place is added to <paramref name="written"/>. A read that stalls ends the
    /// subtitles, not the import. Throws <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    internal async Task CopySubtitles(string sourcePath, string videoId, List<string> written, CancellationToken ct)
    {
        try
        {
            await WatchedWork.Run("subtitles", (report, token) =>
            {
                SubtitleCopies.Copy(sourcePath, videoId, written, report, token);
                return true;
            }, null, stallSeconds, ct);
        }
        catch (StalledException e)
        {
            Log.Warning($"subtitles: {e.Message}; the video is imported without the rest of its subtitle files");
        }
    }

    /// <summary>The length in seconds. Throws <see cref="MediaException"/> when the file cannot be opened in time.</summary>
    public Task<double> GetVideoLengthInSeconds(string videoPath) => GetVideoLengthInSeconds(videoPath, default);

    internal async Task<double> GetVideoLengthInSeconds(string videoPath, CancellationToken ct) => (await Probe(videoPath, ct)).Length;

    /// <summary>Width, height and play time ("HH:MM:SS") as text.</summary>
    public Task<VideoExtraInfo> GetVideoExtraInfoAsync(string videoPath) => GetVideoExtraInfoAsync(videoPath, default);

    internal async Task<VideoExtraInfo> GetVideoExtraInfoAsync(string videoPath, CancellationToken ct) => ExtraInfoOf(await Probe(videoPath, ct));

    internal static VideoExtraInfo ExtraInfoOf(VideoInfo info)
    {
        return new VideoExtraInfo
        {
            width = info.Width.ToString(CultureInfo.InvariantCulture),
            height = info.Height.ToString(CultureInfo.InvariantCulture),
            playTime = FormatPlayTime(info.Length),
        };
    }

    public static string FormatPlayTime(double seconds)
    {
        var hours = (long)(seconds / 3600);
        var minutes = (long)(seconds % 3600 / 60);
        var secs = (long)(seconds % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, secs);
    }

    /// <summary>Probes the file. Throws <see cref="MediaException"/> when it cannot be opened in time or has no picture or length.</summary>
    internal async Task<VideoInfo> Probe(string videoPath, CancellationToken ct)
    {
        // The decoder is checked once a frame: the screen shows the current line for at least one.
        var probe = VideoProbe.ProbeAsync(videoPath, DecoderTimeout, ct);
        await Wait.NextFrame();
        VideoInfo info;
        // The probe keeps its own limit; this one also bounds an open that blocks before the decoder starts.
        try { info = await probe.WaitAsync(DecoderTimeout + TimeSpan.FromSeconds(10), ct); }
        catch (TimeoutException) { throw new MediaException(VideoError.TimedOut("probing", videoPath, DecoderTimeout)); }
        ct.ThrowIfCancellationRequested();
        if (!info.HasPicture) throw new MediaException(new VideoError(VideoErrorKind.NoVideo, $"no picture in {videoPath}"));
        if (info.LengthUnknown) throw new MediaException(VideoError.UnknownLength(videoPath));
        return info;
    }

    /// <summary>
    /// Makes the preview pictures: one every <paramref name="intervalSeconds"/> s, a third of the video's
    /// size, PNG, into "thumbnails/&lt;file name&gt;"; returns their paths (also in <see cref="thumbnailPaths"/>).
    /// </summary>
    public async Task<List<string>> GenerateThumbnails(string videoPath, int intervalSeconds = 5)
    {
        var folder = DataLayout.ThumbnailFolderOf(videoPath)
            ?? throw new ImportFailure("この名前のファイルはインポートできません", "ファイル名を変更してからインポートしてください");
        var batch = await GenerateThumbnailsStaged(videoPath, folder, intervalSeconds, true, CommonUIManager.Instance!.UpdateDescriptionText, default);
        batch.Commit();
        return batch.Paths;
    }

    /// <param name="probed">what a probe of the file already told (the import's own), else it is probed here</param>
    internal async Task<ThumbnailBatch> GenerateThumbnailsStaged(string videoPath, string folder, int intervalSeconds, bool pause,
        Action<string> line, CancellationToken ct, VideoInfo? probed = null)
    {
        if (pause) await Wait.Seconds(1.0, ct);
        var batch = new ThumbnailBatch(folder, !Directory.Exists(folder));
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        try
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw ThumbnailBatch.Failure(e, folder); }
            var info = probed ?? await Probe(videoPath, ct);
            // Pictures keep the video's shape as shown (a turn made, wide pixels widened).
            var w = Math.Max(1, info.DisplayWidth / 3);
            var h = Math.Max(1, info.DisplayHeight / 3);
            Log.Info(string.Format("動画の幅: {0}, 高さ: {1}", w, h));
            thumbnailPaths = batch.Paths;
            var positions = await Task.Run(() => PlanPictures(videoPath, info.Length, intervalSeconds, stop.Token), ct);
            var totalFrames = positions.Length;
            var paths = positions.Select(p => StoredPath(Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "thumbnail_{0}.png", (long)p)))).ToArray();
            // Pass 0 (position 0) shows its line and keeps no picture; each later pass shows its line while its picture is made.
            line(string.Format("プレビューシーン生成中… {0}/{1}", 1, totalFrames + 1));
            await Wait.NextFrame(ct);
            if (totalFrames > 0) line(string.Format("プレビューシーン生成中… {0}/{1}", 2, totalFrames + 1));
            var taken = new bool[positions.Length];
            var count = 0;
            await foreach (var picture in GrabPictures(videoPath, info, positions, w, h, (i, png) => batch.Stage(paths[i], png), stop.Token))
            {
                if (picture.Error is { } error) throw error;
                taken[picture.Index] = true;
                if (++count < totalFrames) line(string.Format("プレビューシーン生成中… {0}/{1}", count + 2, totalFrames + 1));
            }
            // Positions past the video's real end give no picture: the list ends with the last one taken.
            for (var i = 0; i < positions.Length && taken[i]; i++) batch.Paths.Add(paths[i]);
            return batch;
        }
        catch
        {
            // The grabbers stop before their pictures' temporaries are removed.
            stop.Cancel();
            batch.Discard();
            throw;
        }
    }

    /// <summary>
    /// The positions of the pictures, off the main loop: every interval from the first on (pass 0, at
    /// position 0, keeps no picture, so it is not grabbed), up to the length, or up to the last frame
    /// when the header claims more than the file holds.
    /// </summary>
    const double LastFrameShown = 0.1;

    double[] PlanPictures(string videoPath, double length, int intervalSeconds, CancellationToken ct)
    {
        var end = VideoEnd.LastFrame(videoPath, length, DecoderTimeout, ct);
        // A real file ends within a frame of its stated length; a second of slack keeps every honest one as it is.
        if (end + 1.0 < length)
        {
            Log.Warning($"動画の長さ（{length.ToString("0.###", CultureInfo.InvariantCulture)} 秒）が実際の映像（{end.ToString("0.###", CultureInfo.InvariantCulture)} 秒）より長いため、実際の終わりまでプレビュー画像を作ります: {videoPath}");
            // The last frame is shown for a frame's time beyond its start, as in an honest file's length.
            length = end + LastFrameShown;
        }
        var count = (int)Math.Min(int.MaxValue - 1, Math.Floor(length / intervalSeconds));
        return Enumerable.Range(1, count).Select(i => (double)i * intervalSeconds).ToArray();
    }

    /// <summary>
    /// The pictures at the given positions as they are taken, each encoded and handed to <paramref name="store"/>
    /// on its decoder's thread, so only a few wait in memory. Positions past the last frame give none. The one
    /// place that calls the frame grabber.
    /// </summary>
    IAsyncEnumerable<GrabResult<int>> GrabPictures(string videoPath, VideoInfo info, double[] positions, int width, int height,
        Action<int, byte[]> store, CancellationToken ct) =>
        FrameGrabber.GrabEach(videoPath, positions, width, height, (i, frame) => { store(i, ImageCodec.EncodePng(frame)); return i; },
            timeout: DecoderTimeout, ct: ct, probed: info);

    /// <summary>
    /// Separators written as "/". Only where "\" is a separator: on Linux it is an ordinary character of a
    /// file name, and changing it would point the path at another folder.
    /// </summary>
    static string StoredPath(string path) => Path.DirectorySeparatorChar == '\\' ? path.Replace('\\', '/') : path;
}
