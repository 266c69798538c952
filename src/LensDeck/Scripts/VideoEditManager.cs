using Engine.Core;

namespace LensDeck;

/// <summary>
/// The library store: owns the list of <see cref="VideoData"/> records, reads
/// "videoData.json" when created, rewrites the whole file after every change, keeps the favourites
/// list, and deletes a video's pictures and copy.
///
/// Writes are atomic and never replace a file that could not be read; a damaged file (or one without
/// the list) is kept aside as "videoData.json.damaged-&lt;UTC time&gt;" before anything can overwrite it.
/// Every writing operation returns a <see cref="StoreResult"/> and undoes its change in memory when the
/// write failed. Every path under the data folder comes from <see cref="DataLayout"/>.
/// </summary>
public class VideoEditManager : SingleInstance<VideoEditManager>
{
    const string What = "動画データファイル";

    List<VideoData> allVideoDataList = new();
    List<VideoData> favoriteVideoDataList = new();
    string jsonFilePath = "";
    StoreFile? file;
    readonly LibraryText text = new();
    internal LibraryText Text => text;
    /// <summary>The favourites as they are in the file last read or written here (separate records).</summary>
    List<VideoData>? favoritesOnDisk;

    /// <summary>The live list of every library video, in import order (callers may append to it).</summary>
    public List<VideoData> AllVideoDataList => allVideoDataList;

    /// <summary>The live favourites list: separate records read from the file when it was last loaded.</summary>
    public List<VideoData> FavoriteVideoDataList => favoriteVideoDataList;

    /// <summary>Full path of the library file: the private data folder + "/videoData.json".</summary>
    public string JsonFilePath => jsonFilePath;

    StoreFile File_ => file ??= new StoreFile(jsonFilePath = DataLayout.LibraryFile, What);

    /// <summary>A problem with the library file found while loading, for a message at start (taken once).</summary>
    public StoreNotice? TakeNotice() => File_.TakeNotice();

    protected override void OnAwake()
    {
        jsonFilePath = DataLayout.LibraryFile;
        file = new StoreFile(jsonFilePath, What);
        LoadVideoData();
        LoadFavoriteVideoData();
    }

    /// <summary>Replaces <see cref="AllVideoDataList"/> with the file's content.</summary>
    public void LoadVideoData()
    {
        var status = File_.Read<VideoDataList>(out var parsed, r => r.videos != null, "動画リストは読み込まずに続けます。");
        switch (status)
        {
            case StoreFile.ReadStatus.Missing:
                Log.Warning("JSONファイルが存在しません。新規作成します。");
                break;
            case StoreFile.ReadStatus.Blank:
                Log.Warning("JSONファイルが空です。新しいリストを作成します。");
                break;
            case StoreFile.ReadStatus.Refused:
            case StoreFile.ReadStatus.Damaged:
                // The list is left as it was (empty at creation) and the file as it is: a damaged
                // one has been kept aside, one that could not be read is never written over.
                favoritesOnDisk = null;
                return;
            case StoreFile.ReadStatus.Parsed:
                var duplicates = Normalise(parsed!.videos!);
                allVideoDataList = parsed.videos!;
                if (duplicates.Count > 0)
                {
                    // Keep the first of each; the whole original stays beside the file.
                    File_.KeepAside("同じ動画IDの項目を含んでいます", "最初の項目だけを使います。",
                        "同じ動画が重複していたため、元のファイルを {0} として残しました。");
                    Log.Warning("動画IDが重複しています。最初の項目だけを使います: " + string.Join(", ", duplicates));
                }
                favoritesOnDisk = duplicates.Count > 0 ? null : FavoritesOf(allVideoDataList);
                text.Prepare(allVideoDataList);
                Log.Info($"動画データ {allVideoDataList.Count} 件読み込み完了");
                return;
            default: // NoList: kept aside
                Log.Warning("JSONの内容が不正です。新しいリストを作成します。");
                break;
        }
        allVideoDataList = new List<VideoData>();
        SaveVideoData();
    }

    /// <summary>Rebuilds <see cref="FavoriteVideoDataList"/> from the file. When the file is the one this
    /// store last read or wrote, the favourites come from that state without reading it again.</summary>
    public void LoadFavoriteVideoData()
    {
        List<VideoData> favorites;
        if (favoritesOnDisk != null && File_.IsAsKnown())
        {
            favorites = new List<VideoData>(favoritesOnDisk.Count);
            foreach (var v in favoritesOnDisk) favorites.Add(Clone(v));
        }
        else
        {
            var status = File_.Read<VideoDataList>(out var parsed, r => r.videos != null, "お気に入りリストはそのままにします。");
            if (status != StoreFile.ReadStatus.Parsed) return;
            Normalise(parsed!.videos!);
            favorites = new List<VideoData>();
            foreach (var v in parsed.videos!)
                if (v.isFavorite) favorites.Add(v);
        }
        favoriteVideoDataList = favorites;
        Log.Info($"お気に入り動画データ {favorites.Count} 件読み込み完了");
    }

    /// <summary>The first record whose <c>videoId</c> equals the argument (ordinal), or null.</summary>
    public VideoData? GetVideoDataById(string? videoId)
    {
        var i = IndexOf(videoId);
        return i >= 0 ? allVideoDataList[i] : null;
    }

    /// <summary>Replaces the entry with the same <c>videoId</c> by the given record, then saves (also when no
    /// entry has that id: then <see cref="StoreResult.NotFound"/> once the file is written). When the
    /// write fails, the entry that was there before is put back.</summary>
    public StoreResult UpdateVideoData(VideoData newVideoData)
    {
        if (newVideoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return StoreResult.NotFound;
        }
        var index = IndexOf(newVideoData.videoId);
        VideoData? previous = null;
        if (index >= 0)
        {
            previous = allVideoDataList[index];
            allVideoDataList[index] = newVideoData;
        }
        if (!SaveVideoData())
        {
            if (index >= 0) allVideoDataList[index] = previous!;
            return StoreResult.WriteFailed;
        }
        return index >= 0 ? StoreResult.Done : StoreResult.NotFound;
    }

    /// <summary>Appends a new record and saves; when the write fails the record is taken out again.</summary>
    public StoreResult AddVideoData(VideoData videoData)
    {
        allVideoDataList.Add(videoData);
        if (SaveVideoData()) return StoreResult.Done;
        allVideoDataList.RemoveAt(allVideoDataList.Count - 1);
        return StoreResult.WriteFailed;
    }

    /// <summary>Removes the entry with the record's <c>videoId</c>, saves and logs; when the write fails the
    /// entry is put back and nothing is logged as deleted.</summary>
    public StoreResult DeleteVideo(VideoData videoData)
    {
        if (videoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return StoreResult.NotFound;
        }
        var index = IndexOf(videoData.videoId);
        VideoData? removed = null;
        if (index >= 0)
        {
            removed = allVideoDataList[index];
            allVideoDataList.RemoveAt(index);
        }
        if (!SaveVideoData())
        {
            if (index >= 0) allVideoDataList.Insert(index, removed!);
            return StoreResult.WriteFailed;
        }
        Log.Info("動画を削除しました: " + videoData.title);
        return index >= 0 ? StoreResult.Done : StoreResult.NotFound;
    }

    /// <summary>Deletes the video's picture folder (<see cref="DataLayout.PictureFolderOf"/>). A name that
    /// would leave or equal "thumbnails" is refused.</summary>
    public void DeleteThumbnailImages(VideoData videoData)
    {
        if (videoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return;
        }
        var folder = DataLayout.PictureFolderOf(videoData);
        if (folder == null || !Directory.Exists(folder))
        {
            Log.Warning("サムネイル画像のディレクトリが存在しません: " + (folder ?? DataLayout.ThumbnailsFolder + "/" + Path.GetFileNameWithoutExtension(videoData.path ?? "")));
            return;
        }
        if (DataLayout.DeleteFolder(folder)) Log.Info("サムネイル画像を削除しました: " + folder);
    }

    /// <summary>Deletes the video's copy "ImportedVideos/&lt;videoId&gt;&lt;extension of path&gt;", if any. An id
    /// that would leave the copies folder is refused.</summary>
    public void DeleteDuplicateVideo(VideoData videoData)
    {
        if (videoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return;
        }
        var copy = DataLayout.CopyPathOf(videoData.videoId, videoData.path);
        if (copy == null || !File.Exists(copy))
        {
            Log.Warning("複製動画が存在しません: " + (copy ?? DataLayout.CopiesFolder + "/" + videoData.videoId + Path.GetExtension(videoData.path ?? "")));
            return;
        }
        if (DataLayout.DeleteFile(copy)) Log.Info("複製動画を削除しました: " + copy);
    }

    /// <summary>Deletes "videoData.json" if it exists (the app reset); false, logged, when it could not be
    /// removed. The lists stay as they are.</summary>
    public bool DeleteLibraryFile()
    {
        favoritesOnDisk = null;
        return File_.Delete();
    }

    /// <summary>Empties both lists in place, without saving (the app reset, after the file is gone).</summary>
    public void ClearVideoData()
    {
        allVideoDataList.Clear();
        favoriteVideoDataList.Clear();
    }

    /// <summary>Writes the whole list. A failure is logged with the path and the reason and returns false.
    /// After a write the favourites list is rebuilt, so it never holds a video the library lost.</summary>
    bool SaveVideoData()
    {
        if (!File_.WriteText(() => text.Of(allVideoDataList)))
        {
            favoritesOnDisk = null;
            return false;
        }
        favoritesOnDisk = FavoritesOf(allVideoDataList);
        favoriteVideoDataList = FavoritesOf(allVideoDataList);
        return true;
    }

    /// <summary>
    /// Removes a video in order: its pictures, its copy in app storage with the subtitle files the import
    /// copied beside it, its entry. The pictures and the copies are first moved aside, so a failed save of
    /// the library puts them back and nothing is lost; once the entry is gone they are deleted. Pictures
    /// that another entry also uses are kept. Only what lies inside the data folder is touched, so a video
    /// used in place is never removed.
    /// </summary>
    public StoreResult RemoveVideo(VideoData videoData)
    {
        var aside = new List<(string staged, string original, bool folder)>();
        var folder = DataLayout.PictureFolderOf(videoData);
        if (folder == null || !Directory.Exists(folder))
            Log.Warning("サムネイル画像のディレクトリが存在しません: " + (folder ?? DataLayout.ThumbnailsFolder + "/" + Path.GetFileNameWithoutExtension(videoData.path ?? "")));
        else if (allVideoDataList.Any(v => v != null && v.videoId != videoData.videoId && DataLayout.PictureFolderOf(v) == folder))
            Log.Warning("サムネイル画像のディレクトリは他の動画も使っているため残します: " + folder);
        else MoveAside(folder, true, aside);
        var copy = DataLayout.CopyPathOf(videoData.videoId, videoData.path);
        if (copy == null || (!File.Exists(copy) && new FileInfo(copy).LinkTarget == null))
            Log.Warning("複製動画が存在しません: " + (copy ?? DataLayout.CopiesFolder + "/" + videoData.videoId + Path.GetExtension(videoData.path ?? "")));
        else MoveAside(copy, false, aside);
        // the subtitle files the import copied with it
        if (copy != null) foreach (var subtitles in SubtitleCopies.Of(copy)) MoveAside(subtitles, false, aside);

        var result = DeleteVideo(videoData);
        if (result == StoreResult.WriteFailed)
        {
            foreach (var (staged, original, isFolder) in aside) PutBack(staged, original, isFolder);
            return result;
        }
        foreach (var (staged, original, isFolder) in aside)
        {
            if (isFolder ? DataLayout.DeleteFolder(staged) : DataLayout.DeleteFile(staged))
                Log.Info((isFolder ? "サムネイル画像を削除しました: " : original == copy ? "複製動画を削除しました: " : "複製字幕を削除しました: ") + original);
        }
        if (DataLayout.VideoStateFileOf(videoData.videoId) is { } state) DataLayout.DeleteFile(state);
        return result;
    }

    static void MoveAside(string path, bool folder, List<(string, string, bool)> aside)
    {
        if (!DataLayout.MayDelete(path)) return;
        var staged = path + ".deleting";
        try
        {
            // left over from a removal that was cut short
            if (folder) DataLayout.DeleteFolder(staged); else DataLayout.DeleteFile(staged);
            if (folder) Directory.Move(path, staged); else File.Move(path, staged);
            aside.Add((staged, path, folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{(folder ? "フォルダ" : "ファイル")}を削除できませんでした: {path}: {e.Message}");
        }
    }

    static void PutBack(string staged, string original, bool folder)
    {
        try
        {
            if (folder) Directory.Move(staged, original); else File.Move(staged, original);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"元に戻せませんでした: {staged} → {original}: {e.Message}");
        }
    }

    int IndexOf(string? videoId)
    {
        for (var i = 0; i < allVideoDataList.Count; i++)
            if (allVideoDataList[i] != null && string.Equals(allVideoDataList[i].videoId, videoId, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Copies of the favourite records, as they would read back from the file.</summary>
    static List<VideoData> FavoritesOf(List<VideoData> list)
    {
        var favorites = new List<VideoData>();
        foreach (var v in list)
            if (v != null && v.isFavorite) favorites.Add(Clone(v));
        return favorites;
    }

    /// <summary>A record as it reads back from the file: texts never null, lists never null.</summary>
    static VideoData Clone(VideoData v)
    {
        var events = new List<CountdownEvent>(v.countdownEvents?.Count ?? 0);
        if (v.countdownEvents != null)
            foreach (var e in v.countdownEvents)
                events.Add(e == null ? new CountdownEvent() : new CountdownEvent { targetTime = e.targetTime, countFrom = e.countFrom, withEffect = e.withEffect });
        var paths = new List<string>(v.thumbnailPaths?.Count ?? 0);
        if (v.thumbnailPaths != null)
            foreach (var p in v.thumbnailPaths) paths.Add(p ?? "");
        return new VideoData
        {
            videoId = v.videoId ?? "",
            path = v.path ?? "",
            title = v.title ?? "",
            originalTitle = v.originalTitle ?? "",
            isFavorite = v.isFavorite,
            selectedThumbnailIndex = v.selectedThumbnailIndex,
            thumbnailPaths = paths,
            playTime = v.playTime ?? "",
            videoResolution = v.videoResolution ?? "",
            countdownEvents = events,
        };
    }

    /// <summary>
    /// Drops null videos and null countdown entries (with a warning each), turns null picture paths into
    /// "" (positions in that list count), and keeps the first of several records with one id. Returns the
    /// ids that occurred more than once.
    /// </summary>
    static List<string> Normalise(List<VideoData> list)
    {
        if (list.RemoveAll(v => v == null) > 0) Log.Warning("動画データに空の項目があります。読み飛ばします。");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.countdownEvents != null && v.countdownEvents.RemoveAll(e => e == null) > 0)
                Log.Warning("カウントダウンに空の項目があります。読み飛ばします: " + v.videoId);
            if (v.thumbnailPaths != null)
                for (var p = 0; p < v.thumbnailPaths.Count; p++) v.thumbnailPaths[p] ??= "";
            if (v.videoId == null || seen.Add(v.videoId)) continue;
            if (!duplicates.Contains(v.videoId)) duplicates.Add(v.videoId);
            list.RemoveAt(i--);
        }
        return duplicates;
    }
}
