using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The one place that knows the private data folder's layout: the store files, the copies folder (the
/// videos' copies and the subtitle files copied with them) and the picture folders. Every name taken
/// from outside (a file name, a <c>videoId</c>) goes through <see cref="Child"/>, which refuses names
/// that would leave or equal their parent, and every delete under the data folder goes through
/// <see cref="DeleteFile"/> or <see cref="DeleteFolder"/>, which check that the target lies strictly inside it.
/// </summary>
public static class DataLayout
{
    public const string LibraryFileName = "videoData.json";
    public const string PlaylistFileName = "playlistData.json";
    public const string CopiesFolderName = "ImportedVideos";
    public const string ThumbnailsFolderName = "thumbnails";
    public const string VideoStateFolderName = "videoState";
    public const string SubtitleTempFolderName = "subtitleTemp";

    /// <summary>The private data folder.</summary>
    public static string Root => AppPaths.DataDir;

    /// <summary>The library file, the private data folder + "/videoData.json".</summary>
    public static string LibraryFile => Root + "/" + LibraryFileName;

    /// <summary>The playlist file, the private data folder + "/playlistData.json".</summary>
    public static string PlaylistFile => Root + "/" + PlaylistFileName;

    /// <summary>"ImportedVideos", where copies of imported videos live.</summary>
    public static string CopiesFolder => Root + "/" + CopiesFolderName;

    /// <summary>"thumbnails", one folder per video beneath it.</summary>
    public static string ThumbnailsFolder => Root + "/" + ThumbnailsFolderName;

    /// <summary>"videoState": the desktop's per-video choices (resume point, 3D layout, tracks), one
    /// file per video, removed with the video and by the app reset.</summary>
    public static string VideoStateFolder => Root + "/" + VideoStateFolderName;

    /// <summary>"subtitleTemp": decoded subtitle text while the decoder reads it (each file removed right after).</summary>
    public static string SubtitleTempFolder => Root + "/" + SubtitleTempFolderName;

    /// <summary>The state file of a video: "videoState/" + <paramref name="videoId"/> + ".json"; null when
    /// the id is empty or the name would leave or equal the folder.</summary>
    public static string? VideoStateFileOf(string? videoId) =>
        string.IsNullOrEmpty(videoId) ? null : Child(VideoStateFolder, videoId + ".json");

    /// <summary>The picture folder of a video: "thumbnails/" + the file name of its path without the
    /// extension; null when that name is empty or would leave or equal "thumbnails" ("." and "..").</summary>
    public static string? ThumbnailFolderOf(string? videoPath) =>
        Child(ThumbnailsFolder, Path.GetFileNameWithoutExtension(videoPath ?? ""));

    /// <summary>The picture folder an import makes: "thumbnails/" + <paramref name="videoId"/>, so two files
    /// of one name in different folders never share one; null when the id is empty or not a plain name.</summary>
    public static string? PictureFolderFor(string? videoId) =>
        string.IsNullOrEmpty(videoId) ? null : Child(ThumbnailsFolder, videoId);

    /// <summary>
    /// The picture folder of a stored video: the folder under "thumbnails" its pictures lie in (a library
    /// from before the folders were keyed by id keeps its name-keyed folders), else its id's folder when
    /// that exists, else the name-keyed one of <see cref="ThumbnailFolderOf"/>.
    /// </summary>
    public static string? PictureFolderOf(VideoData video)
    {
        var thumbnails = Path.TrimEndingDirectorySeparator(Path.GetFullPath(ThumbnailsFolder));
        foreach (var picture in video.thumbnailPaths ?? [])
        {
            if (string.IsNullOrEmpty(picture)) continue;
            string? folder;
            try { folder = Path.GetDirectoryName(Path.GetFullPath(picture)); }
            catch (Exception e) when (e is ArgumentException or PathTooLongException) { continue; }
            if (folder == null || !string.Equals(Path.GetDirectoryName(folder), thumbnails, StringComparison.Ordinal)) continue;
            return Child(ThumbnailsFolder, Path.GetFileName(folder));
        }
        if (PictureFolderFor(video.videoId) is { } byId && Directory.Exists(byId)) return byId;
        return ThumbnailFolderOf(video.path);
    }

    /// <summary>The copy of a video: "ImportedVideos/" + <paramref name="videoId"/> + the source's
    /// extension; null when the name would leave or equal the copies folder.</summary>
    public static string? CopyPathOf(string? videoId, string? sourcePath) =>
        string.IsNullOrEmpty(videoId) ? null : Child(CopiesFolder, videoId + Path.GetExtension(sourcePath ?? ""));

    /// <summary>The copy of a subtitle file <paramref name="subtitleFileName"/> of the video <paramref name="videoFileName"/>:
    /// "ImportedVideos/" + <paramref name="videoId"/> + the subtitle's name after the video's base name
    /// ("movie.ja.srt" → "&lt;videoId&gt;.ja.srt"), beside the video's copy; null when the name is not usable.</summary>
    public static string? SubtitleCopyPathOf(string? videoId, string videoFileName, string subtitleFileName)
    {
        var stem = Path.GetFileNameWithoutExtension(videoFileName);
        if (string.IsNullOrEmpty(videoId) || !subtitleFileName.StartsWith(stem, StringComparison.Ordinal)) return null;
        return Child(CopiesFolder, videoId + subtitleFileName[stem.Length..]);
    }

    /// <summary>
    /// <paramref name="parent"/> + "/" + <paramref name="name"/> when the name is one plain component:
    /// not empty, not "." or "..", without a "/" or a NUL. Otherwise null (logged as a warning).
    /// </summary>
    public static string? Child(string parent, string? name)
    {
        if (!IsPlainName(name))
        {
            Log.Warning($"使用できない名前です: \"{name}\"（{parent}）");
            return null;
        }
        return parent + "/" + name;
    }

    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\0']) < 0;

    /// <summary>True when <paramref name="path"/>, made absolute, lies below <paramref name="folder"/>
    /// (not equal to it).</summary>
    public static bool IsStrictlyInside(string path, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var parent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/";
        return full.Length > parent.Length && full.StartsWith(parent, StringComparison.Ordinal);
    }

    /// <summary>Deletes a file that lies strictly inside the data folder. Returns false, with a log
    /// line, when it lies elsewhere or the delete failed; a missing file is not a failure. A link is
    /// removed itself, never what it points at. <paramref name="onFailure"/>, when given, reports a failed
    /// delete instead of the log line.</summary>
    public static bool DeleteFile(string path, Action<Exception>? onFailure = null)
    {
        if (!Guard(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (onFailure != null) onFailure(e);
            else Log.Error($"ファイルを削除できませんでした: {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes a folder and its content when it lies strictly inside the data folder and is not
    /// a link. Returns false, with a log line, otherwise; a missing folder is not a failure.</summary>
    public static bool DeleteFolder(string path)
    {
        if (!Guard(path)) return false;
        try
        {
            var info = new DirectoryInfo(path);
            if (!info.Exists) return true;
            if (info.LinkTarget != null) info.Delete();
            else info.Delete(recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"フォルダを削除できませんでした: {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether a delete of the path would be allowed (strictly inside the data folder, not
    /// through a linked folder); logs the refusal.</summary>
    public static bool MayDelete(string path) => Guard(path);

    static bool Guard(string path)
    {
        if (IsStrictlyInside(path, Root) && !ThroughLink(path)) return true;
        Log.Error("アプリのデータフォルダの外は削除しません: " + path);
        return false;
    }

    /// <summary>True when a folder between the data folder and the target is a link: the target would
    /// then really lie wherever that link points. (The target itself may be a link: only the link goes.)</summary>
    static bool ThroughLink(string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Root));
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); dir != null && dir.Length > root.Length; dir = Path.GetDirectoryName(dir))
        {
            try
            {
                if (new DirectoryInfo(dir).LinkTarget != null) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
        return false;
    }
}
