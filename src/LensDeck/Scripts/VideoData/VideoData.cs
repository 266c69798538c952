namespace LensDeck;

/// <summary>
/// One library video. A plain record; the field order is the member order in
/// "videoData.json". Fields read from a file stay null when the file lacks the member; every reader
/// treats a null list as empty, and the writer writes a null text as "" and a null list as [].
/// </summary>
[Serializable]
public class VideoData
{
    /// <summary>MD5 of the file's bytes at import, 32 lower-case hexadecimal digits; never changes.</summary>
    public string? videoId;
    /// <summary>Absolute path of the file that is played.</summary>
    public string? path;
    /// <summary>The name shown to the user.</summary>
    public string? title;
    /// <summary>The picked file's name without extension, as at import; never changes.</summary>
    public string? originalTitle;
    public bool isFavorite;
    /// <summary>Index into <see cref="thumbnailPaths"/>; readers check it against the bounds.</summary>
    public int selectedThumbnailIndex;
    /// <summary>Absolute paths ("/"-separated) of the preview pictures, in time order (5 s, 10 s, ...).</summary>
    public List<string>? thumbnailPaths;
    /// <summary>"{0:D2}:{1:D2}:{2:D2}" hours, minutes, seconds.</summary>
    public string? playTime;
    /// <summary>Width + " x " + height.</summary>
    public string? videoResolution;
    /// <summary>Countdown events in the order they were added; may be null (read as empty).</summary>
    public List<CountdownEvent>? countdownEvents;
}
