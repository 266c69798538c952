using System.Globalization;
using Engine.Core;

namespace LensDeck;

/// <summary>One import's steps and what it has written so far, so that a failure can take it back.</summary>
internal sealed class ImportRun(VideoImporter importer, string path, bool copy, (int Number, int Count)? batch, CancellationToken ct)
{
    readonly CommonUIManager ui = CommonUIManager.Instance!;
    readonly VideoEditManager library = VideoEditManager.Instance!;
    readonly string fileName = Path.GetFileName(path);
    bool Quiet => batch != null;

    // What the import wrote; removed again unless the record was saved.
    string? writtenCopy;
    readonly List<string> subtitleCopies = new();
    ThumbnailBatch? pictures;
    VideoData? record;
    bool saved;
    // From the first progress line of the import proper on, a failure's message shows over the loading panel.
    bool progressShown;

    public async Task<ImportOutcome> Execute()
    {
        library.LoadVideoData();
        ShowBusy("動画を確認中…");
        try
        {
            var length = await importer.GetVideoLengthInSeconds(path, ct);
            if (length < VideoImporter.MinimumLengthSeconds)
            {
                Log.Warning($"動画の長さが短すぎるためインポートしません: {path}（{length.ToString("0.###", CultureInfo.InvariantCulture)} 秒）");
                return await Refuse(ImportResult.Refused, "動画の長さが短すぎます。6秒以上の動画をインポートしてください。", "", "6秒未満");
            }
            var videoId = await importer.Digest(path, ShowDigestProgress, ct);
            if (library.AllVideoDataList.Exists(v => v != null && string.Equals(v.videoId, videoId, StringComparison.Ordinal)))
            {
                Log.Info($"既にインポート済みのためインポートしません: {path}（{videoId}）");
                var present = copy
                    ? await Refuse(ImportResult.AlreadyPresent, "この動画は既にインポート済みです", "", "")
                    : await Refuse(ImportResult.AlreadyPresent, "インポート済み", "この動画は既にインポート済みです。", "");
                return present with { VideoId = videoId };
            }
            var recordPath = copy ? DataLayout.CopyPathOf(videoId, path) : path;
            // Keyed by the content, not the file name: two files named alike in different folders get folders of their own.
            var folder = DataLayout.PictureFolderFor(videoId);
            if (recordPath == null || folder == null)
            {
                Log.Warning($"コピー先またはプレビュー画像のフォルダに使えない名前のためインポートしません: {path}");
                throw new ImportFailure("この名前のファイルはインポートできません", "ファイル名を変更してからインポートしてください");
            }

            progressShown = true;
            Line("インポート準備中…");
            await Pause(0.5);
            Line("動画を準備中…");
            await Pause(0.5);
            if (copy)
            {
                Line("動画をアプリ内にコピー中…");
                var placed = await importer.CopyVideoToAppStorage(path, recordPath, videoId, Quiet, ct);
                if (placed == null)
                {
                    ui.HideLoadingUI();
                    return new ImportOutcome(ImportResult.Refused, fileName, ImportFailure.CopyFailed);
                }
                if (placed.Value.Written) writtenCopy = placed.Value.Path;
                // the subtitles found beside the copy at playback are the ones beside the picked file
                await importer.CopySubtitles(path, videoId, subtitleCopies, ct);
            }
            record = NewRecord(videoId, recordPath);

            Line("動画情報取得中…");
            // The file's 3D boxes are read beside the probe, not after it: no frame of their own.
            var created = record;
            var spatialRead = Task.Run(() => VideoStereoSetting.ReadFile(created), ct);
            var probed = await importer.Probe(recordPath, ct);
            var info = VideoImporter.ExtraInfoOf(probed);
            record.playTime = info.playTime;
            record.videoResolution = info.width + " x " + info.height;
            var spatial = await spatialRead;

            Line("プレビューシーンを生成中…");
            pictures = await importer.GenerateThumbnailsStaged(recordPath, folder, 5, !Quiet, Line, ct, probed);
            record.thumbnailPaths = pictures.Paths;

            Store();
            if (!VideoStereoSetting.StoreGuesses(record, spatial))
                Log.Warning($"3D layout and projection of {record.videoId} not stored; they are guessed again at its first start");
            Line("インポート完了");
            await Pause(1.0);
            VideoListManager.Instance?.AddVideoToList(record);
            // A batch keeps the panel up into its next file, which shows it again at once; its summary takes it down.
            if (!Quiet) ui.HideLoadingUI();
            Log.Info($"動画をインポートしました: {path}");
            return new ImportOutcome(ImportResult.Imported, fileName, VideoId: record.videoId);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested && !saved)
        {
            RollBack();
            ui.HideLoadingUI();
            Log.Info($"インポートをキャンセルしました: {path}");
            if (!Quiet) await ui.ShowMessageUI("インポートをキャンセルしました", fileName, ui.messageIconSprite);
            return new ImportOutcome(ImportResult.Cancelled, fileName);
        }
        catch (Exception e)
        {
            var (title, description) = ImportFailure.MessageOf(e, fileName);
            Log.Error($"インポートに失敗: {path}: {ImportFailure.Detail(e)}");
            RollBack();
            if (!progressShown) ui.HideLoadingUI();
            ui.SetLoadingCancel(null);
            if (!Quiet) await ui.ShowMessageUI(title, description, ui.errorIconSprite);
            ui.HideLoadingUI();
            var reason = description.StartsWith(fileName + ": ", StringComparison.Ordinal) ? description[(fileName.Length + 2)..] : title;
            return new ImportOutcome(ImportResult.Refused, fileName, reason);
        }
    }

    VideoData NewRecord(string videoId, string recordPath)
    {
        var title = Path.GetFileNameWithoutExtension(path);
        return new VideoData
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
    }

    /// <summary>Appends and saves the record, then puts the pictures in place; past this the import cannot be cancelled.</summary>
    void Store()
    {
        ct.ThrowIfCancellationRequested();
        ui.SetLoadingCancel(null);
        library.AllVideoDataList.Add(record!);
        if (VideoEditController.Instance!.SaveVideoData(record!) != StoreResult.Done)
            throw new ImportFailure(ImportFailure.SaveFailed, $"{DataLayout.LibraryFile} に書き込めません");
        saved = true;
        pictures!.Commit();
        pictures = null;
    }

    void RollBack()
    {
        if (record != null && library.AllVideoDataList.Remove(record) && saved) library.UpdateVideoData(record);
        pictures?.Discard();
        if (writtenCopy != null && !saved) DataLayout.DeleteFile(writtenCopy);
        if (!saved) lock (subtitleCopies) foreach (var subtitles in subtitleCopies) DataLayout.DeleteFile(subtitles);
    }

    async Task<ImportOutcome> Refuse(ImportResult result, string title, string description, string reason)
    {
        ui.HideLoadingUI();
        if (!Quiet) await ui.ShowMessageUI(title, description, ui.errorIconSprite);
        return new ImportOutcome(result, fileName, reason);
    }

    void ShowBusy(string line)
    {
        ui.ShowLoadingUI(batch is var (n, count) ? $"{VideoImporter.BusyTitle} {n}/{count}" : VideoImporter.BusyTitle, line);
        ui.SetLoadingCancel(importer.CancelImport);
    }

    void Line(string line) => ui.UpdateDescriptionText(line);

    void ShowDigestProgress(long done, long size) =>
        Line(size > 0 ? $"動画を確認中… {Math.Min(100, done * 100 / size)}%" : $"動画を確認中… {done >> 20} MB");

    /// <summary>A pause that lets a single import's line be read; a batch only lets the frame show.</summary>
    Task Pause(double seconds) => Quiet ? Wait.NextFrame(ct) : Wait.Seconds(seconds, ct);
}
