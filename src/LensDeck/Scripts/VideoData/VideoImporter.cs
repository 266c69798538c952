using System.Globalization;
using Engine.Core;
using Engine.Media;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Adds one video file to the library: through the platform's file picker (the file is copied into
/// "ImportedVideos") or from the in-app file browser (the file is used where it lies). Checks the
/// length and the content digest, probes the video, makes its preview pictures every 5 s, stores the
/// record and appends its row.
///
/// Every decoder wait has a time limit, and every failure (a file that cannot be read,
/// opened or decoded, a copy refused, a full disk, a picture that cannot be written, a library that
/// cannot be saved) ends the import with the error icon and a message naming the file and the reason,
/// the loading panel hidden, nothing stored, and no copy or picture left behind. Pictures are written
/// beside their final names and put in place only once the library is saved, so a failed import never
/// replaces another video's pictures in a shared folder.
/// </summary>
public sealed class VideoImporter : SingleInstance<VideoImporter>
{
    public const double MinimumLengthSeconds = 6.0;
    const string FailedToOpenTitle = "動画を読み込めませんでした";

    /// <summary>The list that the current thumbnail generation fills.</summary>
    public List<string> thumbnailPaths = new();

    /// <summary>Real-time limit of each probe and of each picture, in seconds.</summary>
    public double decoderTimeoutSeconds = 20;

    TimeSpan DecoderTimeout => TimeSpan.FromSeconds(decoderTimeoutSeconds);

    /// <summary>Asks the file picker for a video; the import runs when it answers.</summary>
    public void ImportVideo() => FilePicker.PickFile("video/*", path => LastImport = Enqueue(path));

    /// <summary>The import the picker's answer or a drop started, for callers that need to know when it ends.</summary>
    internal Task? LastImport { get; private set; }

    Task running = Task.CompletedTask;

    protected override void OnAwake() => FilePicker.FilesDropped += OnFilesDropped;
    protected override void OnDestroyed() => FilePicker.FilesDropped -= OnFilesDropped;

    /// <summary>Files dropped onto the window are imported as picked files, one after another.</summary>
    void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (AppManager.Instance is { } app && !app.mainCanvasGroup.Interactable)
        {
            Log.Warning("画面が操作できない間にドロップされたファイルは読み込みません: " + string.Join(", ", paths));
            return;
        }
        foreach (var path in paths) LastImport = Enqueue(path);
    }

    /// <summary>Runs the picker way's import after the ones already waiting.</summary>
    Task Enqueue(string? path)
    {
        var previous = running;
        async Task Next()
        {
            try { await previous; } catch (Exception) { }
            await RunImport(path, pickerWay: true);
        }
        running = Next();
        running.Forget("import");
        return running;
    }

    /// <summary>Imports a file chosen in the file browser, used where it lies.</summary>
    public Task ImportVideoFromBrowser(string? path) => RunImport(path, pickerWay: false);

    async Task RunImport(string? path, bool pickerWay)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("動画選択がキャンセルされました。");
            return;
        }
        var library = VideoEditManager.Instance!;
        var ui = CommonUIManager.Instance!;
        var fileName = Path.GetFileName(path);
        library.LoadVideoData();

        double length;
        try { length = await GetVideoLengthInSeconds(path); }
        catch (MediaException e)
        {
            Log.Error($"動画を読み込めません: {e.Error.Reason}");
            await ui.ShowMessageUI(FailedToOpenTitle, $"{fileName}: {Describe(e.Error)}", ui.errorIconSprite);
            return;
        }
        if (length < MinimumLengthSeconds)
        {
            await ui.ShowMessageUI("動画の長さが短すぎます。6秒以上の動画をインポートしてください。", "", ui.errorIconSprite);
            return;
        }

        string videoId;
        try { videoId = await Task.Run(() => GetFileMD5(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"動画を読み込めません: {path}: {e.Message}");
            await ui.ShowMessageUI(FailedToOpenTitle, $"{fileName}: {Describe(e)}", ui.errorIconSprite);
            return;
        }

        if (library.AllVideoDataList.Exists(v => v != null && string.Equals(v.videoId, videoId, StringComparison.Ordinal)))
        {
            if (pickerWay) await ui.ShowMessageUI("この動画は既にインポート済みです", "", ui.errorIconSprite);
            else await ui.ShowMessageUI("インポート済み", "この動画は既にインポート済みです。", ui.errorIconSprite);
            return;
        }

        ui.ShowLoadingUI("インポート実行中", "インポート準備中…");
        await Wait.Seconds(0.5);
        ui.UpdateDescriptionText("動画を準備中…");
        await Wait.Seconds(0.5);

        string? copyPath = null;
        ThumbnailBatch? pictures = null;
        VideoData? record = null;
        var saved = false;
        try
        {
            var recordPath = path;
            if (pickerWay)
            {
                ui.UpdateDescriptionText("動画をアプリ内にコピー中…");
                copyPath = await CopyVideoToAppStorage(path, videoId);
                if (copyPath == null)
                {
                    ui.HideLoadingUI();
                    return;
                }
                recordPath = copyPath;
            }

            var title = Path.GetFileNameWithoutExtension(path);
            record = new VideoData
            {
                videoId = videoId,
                path = recordPath,
                title = title,
                originalTitle = title,
                isFavorite = false,
                selectedThumbnailIndex = 0,
                thumbnailPaths = new List<string>(),
                countdownEvents = new List<CountdownEvent>(),
            };

            ui.UpdateDescriptionText("動画情報取得中…");
            var info = await GetVideoExtraInfoAsync(recordPath);
            record.playTime = info.playTime;
            record.videoResolution = info.width + " x " + info.height;

            ui.UpdateDescriptionText("プレビューシーンを生成中…");
            pictures = await GenerateThumbnailsStaged(recordPath, 5);
            record.thumbnailPaths = pictures.Paths;

            library.AllVideoDataList.Add(record);
            if (!VideoEditController.Instance!.SaveVideoData(record))
                throw new ImportFailure("動画ライブラリを保存できませんでした", $"{fileName}: {library.JsonFilePath} に書き込めません");
            saved = true;
            pictures.Commit();
            pictures = null;

            ui.UpdateDescriptionText("インポート完了");
            await Wait.Seconds(1.0);
            VideoListManager.Instance?.AddVideoToList(record);
            ui.HideLoadingUI();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var (title, description) = e switch
            {
                ImportFailure f => (f.Title, f.Description),
                MediaException m => (FailedToOpenTitle, $"{fileName}: {Describe(m.Error)}"),
                PictureWriteException p => ("プレビュー画像を保存できませんでした", $"{fileName}: {Describe(p.InnerException!)}"),
                IOException or UnauthorizedAccessException => ("インポートに失敗しました", $"{fileName}: {Describe(e)}"),
                _ => ("インポートに失敗しました", $"{fileName}: {e.Message}"),
            };
            Log.Error($"インポートに失敗: {path}: {(e is MediaException me ? me.Error.Reason : e.ToString())}");
            if (record != null && library.AllVideoDataList.Remove(record) && saved) library.UpdateVideoData(record);
            pictures?.Discard();
            if (copyPath != null) TryDelete(copyPath);
            await ui.ShowMessageUI(title, description, ui.errorIconSprite);
            ui.HideLoadingUI();
        }
    }

    /// <summary>MD5 of the whole file as 32 lower-case hexadecimal digits.</summary>
    public string GetFileMD5(string filePath) => FileDigest.Md5HexOfFile(filePath);

    /// <summary>The private data folder + "ImportedVideos" + videoId + the given path's extension (unchanged); creates the folder.</summary>
    public string GetCopyDestinationPath(string sourcePath, string videoId)
    {
        var folder = Path.Combine(AppPaths.DataDir, "ImportedVideos");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, videoId + Path.GetExtension(sourcePath));
    }

    /// <summary>
    /// Copies without ever replacing a file; returns the copy's path, or null after the copy-failure
    /// message for an input/output error (an existing copy included). Lack of rights and a full disk
    /// throw <see cref="ImportFailure"/> with their reason.
    /// </summary>
    public async Task<string?> CopyVideoToAppStorage(string sourcePath, string videoId)
    {
        string destination;
        try
        {
            destination = GetCopyDestinationPath(sourcePath, videoId);
            await FileCopy.CopyNewAsync(sourcePath, destination);
            return destination;
        }
        catch (Exception e) when (IsDiskFull(e) || e is UnauthorizedAccessException)
        {
            Log.Error("動画コピーに失敗: " + e.Message);
            throw new ImportFailure("動画のコピーに失敗しました", $"{Path.GetFileName(sourcePath)}: {Describe(e)}");
        }
        catch (IOException e)
        {
            Log.Error("動画コピーに失敗: " + e.Message);
            var ui = CommonUIManager.Instance!;
            await ui.ShowMessageUI("動画のコピーに失敗しました", "すでにインポート済みの可能性があります", ui.errorIconSprite);
            return null;
        }
    }

    /// <summary>The length in seconds. Throws <see cref="MediaException"/> when the file cannot be opened in time.</summary>
    public async Task<double> GetVideoLengthInSeconds(string videoPath)
    {
        var info = await Probe(videoPath);
        return info.Length;
    }

    /// <summary>Width, height and play time ("HH:MM:SS") as text.</summary>
    public async Task<VideoExtraInfo> GetVideoExtraInfoAsync(string videoPath)
    {
        var info = await Probe(videoPath);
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

    async Task<VideoInfo> Probe(string videoPath)
    {
        // The decoder is checked once a frame: the screen shows the current line for at least one.
        var probe = VideoProbe.ProbeAsync(videoPath, DecoderTimeout);
        await Wait.NextFrame();
        var info = await probe;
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
        var batch = await GenerateThumbnailsStaged(videoPath, intervalSeconds);
        batch.Commit();
        return batch.Paths;
    }

    async Task<ThumbnailBatch> GenerateThumbnailsStaged(string videoPath, int intervalSeconds)
    {
        await Wait.Seconds(1.0);
        var folder = ThumbnailFolder(videoPath);
        var batch = new ThumbnailBatch(folder, !Directory.Exists(folder));
        try
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PictureWriteException(e); }
            var info = await Probe(videoPath);
            // Pictures keep the video's shape as shown (a turn made, wide pixels widened).
            var w = Math.Max(1, info.DisplayWidth / 3);
            var h = Math.Max(1, info.DisplayHeight / 3);
            Log.Info(string.Format("動画の幅: {0}, 高さ: {1}", w, h));
            thumbnailPaths = batch.Paths;
            var totalFrames = (int)(info.Length / intervalSeconds);
            // Every position from the first interval on; pass 0 (position 0) keeps no picture, so it is not grabbed.
            var positions = Enumerable.Range(1, totalFrames).Select(i => (double)i * intervalSeconds).ToArray();
            var paths = positions.Select(p => StoredPath(Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "thumbnail_{0}.png", (long)p)))).ToArray();
            CommonUIManager.Instance?.UpdateDescriptionText(string.Format("プレビューシーン生成中… {0}/{1}", 1, totalFrames + 1));
            await Wait.NextFrame();
            // Each picture is encoded and written on its decoder's thread as soon as it is taken, so only a few wait in memory.
            var taken = new bool[positions.Length];
            var count = 0;
            await foreach (var picture in FrameGrabber.GrabEach(videoPath, positions, w, h,
                (i, frame) => { batch.Stage(paths[i], ImageCodec.EncodePng(frame)); return paths[i]; }, timeout: DecoderTimeout))
            {
                if (picture.Error is { } error) throw error;
                taken[picture.Index] = true;
                count++;
                CommonUIManager.Instance?.UpdateDescriptionText(string.Format("プレビューシーン生成中… {0}/{1}", count + 1, totalFrames + 1));
            }
            // Positions past the video's real end give no picture: the list ends with the last one taken.
            for (var i = 0; i < positions.Length && taken[i]; i++) batch.Paths.Add(paths[i]);
            return batch;
        }
        catch
        {
            batch.Discard();
            throw;
        }
    }

    /// <summary>"thumbnails/" + the file name of the path without its extension, in the private data folder.</summary>
    public static string ThumbnailFolder(string videoPath) =>
        StoredPath(Path.Combine(AppPaths.DataDir, "thumbnails", Path.GetFileNameWithoutExtension(videoPath)));

    /// <summary>
    /// Separators written as "/". Only where "\" is a separator: on Linux it is an ordinary character of a
    /// file name, and changing it would point the path at another folder.
    /// </summary>
    static string StoredPath(string path) => Path.DirectorySeparatorChar == '\\' ? path.Replace('\\', '/') : path;

    static bool IsDiskFull(Exception e) => e is IOException io && (io.HResult is 28 or 122 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"コピーを削除できませんでした: {path}: {e.Message}"); }
    }

    /// <summary>The reason of a decoder failure, in the user's words.</summary>
    static string Describe(VideoError error) => error.Kind switch
    {
        VideoErrorKind.FileMissing => "ファイルが見つかりません",
        VideoErrorKind.EmptyFile => "ファイルが空です",
        VideoErrorKind.Unreadable => "ファイルを読み込めません",
        VideoErrorKind.UnknownFormat => "対応していない形式か、壊れたファイルです",
        VideoErrorKind.LoadFailed => "ファイルを開けません",
        VideoErrorKind.NoVideo => "映像が含まれていません",
        VideoErrorKind.Timeout => "読み込みが時間内に終わりませんでした",
        VideoErrorKind.DecoderUnavailable => "動画デコーダーを利用できません",
        VideoErrorKind.LengthUnknown => "動画の長さが分かりません",
        _ => "デコードに失敗しました",
    };

    static string Describe(Exception e) => e switch
    {
        _ when IsDiskFull(e) => "ストレージの空き容量が不足しています",
        UnauthorizedAccessException => "アクセスが拒否されました",
        FileNotFoundException or DirectoryNotFoundException => "ファイルが見つかりません",
        _ => e.Message,
    };

    sealed class ImportFailure(string title, string description) : Exception($"{title}: {description}")
    {
        public string Title { get; } = title;
        public string Description { get; } = description;
    }

    sealed class PictureWriteException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>
    /// Pictures of one generation, each written beside its final name until <see cref="Commit"/> puts them
    /// in place; <see cref="Discard"/> removes them (and the folder when this generation made it).
    /// </summary>
    sealed class ThumbnailBatch(string folder, bool createdFolder)
    {
        readonly List<(string Temp, string Final)> staged = new();
        public List<string> Paths { get; } = new();

        public void Stage(string finalPath, byte[] png)
        {
            var temp = Path.Combine(Path.GetDirectoryName(finalPath)!, $".{Path.GetFileName(finalPath)}.{Guid.NewGuid():N}.tmp");
            lock (staged) staged.Add((temp, finalPath));
            try { File.WriteAllBytes(temp, png); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PictureWriteException(e); }
        }

        public void Commit()
        {
            foreach (var (temp, final) in staged)
            {
                try { File.Move(temp, final, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"プレビュー画像を置けませんでした: {final}: {e.Message}"); }
            }
            staged.Clear();
        }

        public void Discard()
        {
            foreach (var (temp, _) in staged)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            staged.Clear();
            if (!createdFolder) return;
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"プレビュー画像のフォルダを削除できませんでした: {folder}: {e.Message}"); }
        }
    }
}
