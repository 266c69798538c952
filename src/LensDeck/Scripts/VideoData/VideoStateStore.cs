namespace LensDeck;

/// <summary>
/// Reads and writes the per-video state files. A change is read-modify-write of the whole record, so
/// members written by other features survive it; the write is atomic, and a file that cannot be read
/// is kept aside (damaged) or left alone (refused) as the stores do.
/// </summary>
public static class VideoStateStore
{
    const string What = "動画の状態ファイル";

    /// <summary>The video's state; a fresh record when there is no file or it cannot be used.</summary>
    public static VideoState Load(string? videoId)
    {
        var path = DataLayout.VideoStateFileOf(videoId);
        if (path == null) return new VideoState();
        Read(new StoreFile(path, What), out var state);
        return state;
    }

    /// <summary>Applies the change to the stored record and writes it; false (logged) when it could not be stored.</summary>
    public static bool Update(string? videoId, Action<VideoState> change)
    {
        var path = DataLayout.VideoStateFileOf(videoId);
        if (path == null) return false;
        var file = new StoreFile(path, What);
        Read(file, out var state);
        change(state);
        return file.Write(state);
    }

    /// <summary>Removes the video's state file (when the video goes).</summary>
    public static bool Delete(string? videoId)
    {
        var path = DataLayout.VideoStateFileOf(videoId);
        return path != null && new StoreFile(path, What).Delete();
    }

    static StoreFile.ReadStatus Read(StoreFile file, out VideoState state)
    {
        var status = file.Read<VideoState>(out var read, _ => true, "初期の状態で続けます。");
        state = read ?? new VideoState();
        return status;
    }
}
