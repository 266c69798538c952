namespace LensDeck;

/// <summary>
/// The desktop's own state of one video, kept in its file under "videoState/" (one record per video,
/// all members always written, unknown members of a newer build ignored on reading).
/// </summary>
[Serializable]
public sealed class VideoState
{
    /// <summary>Where playback was left, in seconds; 0 when there is nothing to resume.</summary>
    public double resumePosition;
    /// <summary>The 3D layout chosen or guessed at import ("2d", "sbs", "rl", "tb", ...); "" when none is stored.</summary>
    public string stereoLayout = "";
    /// <summary>Who set <see cref="stereoLayout"/>: "user" (the edit menu), "file" (the file's own metadata), "name"
    /// (its file name's words); "" in files written before this was kept, whose stored layout counts as chosen.</summary>
    public string stereoLayoutFrom = "";

    /// <summary>The projection ("flat", "180", "360") chosen or guessed; "" when none is stored (shown flat, guessed at the next start).</summary>
    public string projection = "";
    /// <summary>Who set <see cref="projection"/>, as <see cref="stereoLayoutFrom"/>.</summary>
    public string projectionFrom = "";

    /// <summary>The decoder's id of the sound track chosen for this video; 0 when none was chosen (the default plays).</summary>
    public long audioTrack;

    /// <summary>The subtitles chosen for this video: "" never chosen (the default shows), "off", a file beside
    /// the video as "file:" + its name, or one of the video's own tracks as "track:" + the decoder's id.</summary>
    public string subtitleTrack = "";
}
