using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The library store: owns the list of <see cref="VideoData"/> records, reads
/// "videoData.json" when created, rewrites the whole file after every change, keeps the favourites
/// list, and deletes a video's pictures and copy.
///
/// Writes are atomic (a crash never leaves a truncated file); a file that is not
/// well-formed JSON is kept beside itself as "videoData.json.damaged-&lt;UTC time&gt;" before anything
/// can overwrite it; a failed write, read or deletion is logged with the path and the reason and the
/// in-memory state stays.
/// </summary>
public class VideoEditManager : SingleInstance<VideoEditManager>
{
    List<VideoData> allVideoDataList = new();
    List<VideoData> favoriteVideoDataList = new();
    string jsonFilePath = "";
    StoreFile? file;

    /// <summary>The live list of every library video, in import order (callers may append to it).</summary>
    public List<VideoData> AllVideoDataList => allVideoDataList;

    /// <summary>The live favourites list: separate records read from the file when it was last loaded.</summary>
    public List<VideoData> FavoriteVideoDataList => favoriteVideoDataList;

    /// <summary>Full path of the library file: the private data folder + "/videoData.json".</summary>
    public string JsonFilePath => jsonFilePath;

    StoreFile File_ => file ??= new StoreFile(jsonFilePath, "動画データファイル");

    protected override void OnAwake()
    {
        jsonFilePath = AppPaths.DataDir + "/videoData.json";
        file = new StoreFile(jsonFilePath, "動画データファイル");
        LoadVideoData();
        LoadFavoriteVideoData();
    }

    /// <summary>Replaces <see cref="AllVideoDataList"/> with the file's content.</summary>
    public void LoadVideoData()
    {
        var status = File_.Read<VideoDataList>(out var parsed, "動画リストは読み込まずに続けます。");
        switch (status)
        {
            case StoreFile.ReadStatus.Missing:
                Log.Warning("JSONファイルが存在しません。新規作成します。");
                break;
            case StoreFile.ReadStatus.Blank:
                Log.Warning("JSONファイルが空です。新しいリストを作成します。");
                break;
            case StoreFile.ReadStatus.Unreadable:
            case StoreFile.ReadStatus.Damaged:
                // A parse error: the list is left as it was (empty at creation), the file is
                // left unchanged (a damaged one has been kept aside) and the next save replaces it.
                return;
            case StoreFile.ReadStatus.Parsed when parsed?.videos != null:
                allVideoDataList = WithoutNulls(parsed.videos);
                Log.Info($"動画データ {allVideoDataList.Count} 件読み込み完了");
                return;
            default:
                Log.Warning("JSONの内容が不正です。新しいリストを作成します。");
                break;
        }
        allVideoDataList = new List<VideoData>();
        SaveVideoData();
    }

    /// <summary>Rebuilds <see cref="FavoriteVideoDataList"/> from the file.</summary>
    public void LoadFavoriteVideoData()
    {
        var status = File_.Read<VideoDataList>(out var parsed, "お気に入りリストはそのままにします。");
        if (status != StoreFile.ReadStatus.Parsed || parsed?.videos == null) return;
        var favorites = new List<VideoData>();
        foreach (var v in parsed.videos)
            if (v != null && v.isFavorite) favorites.Add(v);
        favoriteVideoDataList = favorites;
        Log.Info($"お気に入り動画データ {favorites.Count} 件読み込み完了");
    }

    /// <summary>The first record whose <c>videoId</c> equals the argument (ordinal), or null.</summary>
    public VideoData? GetVideoDataById(string? videoId)
    {
        foreach (var v in allVideoDataList)
            if (v != null && string.Equals(v.videoId, videoId, StringComparison.Ordinal)) return v;
        return null;
    }

    /// <summary>Replaces the entry with the same <c>videoId</c> by the given record, then saves (also when no
    /// entry has that id).</summary>
    /// <returns>whether the library file was written (a failure is logged and the change stays in memory)</returns>
    public bool UpdateVideoData(VideoData newVideoData)
    {
        if (newVideoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return false;
        }
        var index = IndexOf(newVideoData.videoId);
        if (index >= 0) allVideoDataList[index] = newVideoData;
        return SaveVideoData();
    }

    /// <summary>Removes the entry with the record's <c>videoId</c>, saves and logs.</summary>
    public void DeleteVideo(VideoData videoData)
    {
        if (videoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return;
        }
        var index = IndexOf(videoData.videoId);
        if (index >= 0) allVideoDataList.RemoveAt(index);
        SaveVideoData();
        Log.Info("動画を削除しました: " + videoData.title);
    }

    /// <summary>Deletes the video's thumbnail folder, "thumbnails/&lt;file name of path without extension&gt;".</summary>
    public void DeleteThumbnailImages(VideoData videoData)
    {
        if (videoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return;
        }
        var name = Path.GetFileNameWithoutExtension(videoData.path ?? "");
        var folder = AppPaths.DataDir + "/thumbnails/" + name;
        if (string.IsNullOrEmpty(name))
        {
            // Without a file name the folder would be "thumbnails/" itself: never delete every video's pictures.
            Log.Warning("サムネイル画像のディレクトリが存在しません: " + folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            Log.Warning("サムネイル画像のディレクトリが存在しません: " + folder);
            return;
        }
        try
        {
            Directory.Delete(folder, recursive: true);
            Log.Info("サムネイル画像を削除しました: " + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"サムネイル画像を削除できませんでした: {folder}: {e.Message}");
        }
    }

    /// <summary>Deletes the video's copy "ImportedVideos/&lt;videoId&gt;&lt;extension of path&gt;", if any.</summary>
    public void DeleteDuplicateVideo(VideoData videoData)
    {
        if (videoData == null)
        {
            Log.Warning("videoDataがnullです。");
            return;
        }
        var copy = AppPaths.DataDir + "/ImportedVideos/" + videoData.videoId + Path.GetExtension(videoData.path ?? "");
        if (!File.Exists(copy))
        {
            Log.Warning("複製動画が存在しません: " + copy);
            return;
        }
        try
        {
            File.Delete(copy);
            Log.Info("複製動画を削除しました: " + copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"複製動画を削除できませんでした: {copy}: {e.Message}");
        }
    }

    /// <summary>
    /// The library part of the settings screen's app reset: deletes
    /// "videoData.json", the folder "thumbnails" with everything in it and every file directly inside
    /// "ImportedVideos" (the folder and its sub-folders stay), and empties both lists in place, without
    /// saving. A deletion that fails is logged and the reset goes on.
    /// </summary>
    public void ResetAllData()
    {
        File_.Delete();
        var thumbnails = AppPaths.DataDir + "/thumbnails/";
        try
        {
            if (Directory.Exists(thumbnails)) Directory.Delete(thumbnails, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ファイル削除失敗: " + thumbnails + " → " + e.Message);
        }
        DeleteAllImportedVideos();
        allVideoDataList.Clear();
        favoriteVideoDataList.Clear();
    }

    /// <summary>Deletes each file directly inside "ImportedVideos", one by one.</summary>
    public static void DeleteAllImportedVideos()
    {
        var folder = AppPaths.DataDir + "/ImportedVideos";
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ファイル削除失敗: " + folder + " → " + e.Message);
            return;
        }
        foreach (var f in files)
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ファイル削除失敗: " + f + " → " + e.Message);
            }
        }
    }

    /// <summary>Writes the whole list. A failure is logged with the path and the reason and
    /// returns false; the in-memory list stays.</summary>
    bool SaveVideoData() => File_.Write(new VideoDataList { videos = allVideoDataList });

    int IndexOf(string? videoId)
    {
        for (var i = 0; i < allVideoDataList.Count; i++)
            if (allVideoDataList[i] != null && string.Equals(allVideoDataList[i].videoId, videoId, StringComparison.Ordinal)) return i;
        return -1;
    }

    static List<VideoData> WithoutNulls(List<VideoData> list)
    {
        if (!list.Contains(null!)) return list;
        Log.Warning("動画データに空の項目があります。読み飛ばします。");
        list.RemoveAll(v => v == null);
        return list;
    }
}
