using Engine.Media;

namespace LensDeck;

/// <summary>
/// One video on the goggles screen, from its prepared start until it is left: its library record, its
/// state file read once at the start, and the decoder that plays it. Handed to every start handler and
/// end handler of <see cref="VideoController"/>; a feature keeps the one it was given and compares by
/// reference to know whether a late answer (a file read, a decoder reply) still belongs to the video shown.
/// </summary>
public sealed class PlayingVideo
{
    public VideoData video { get; }
    /// <summary>The state as read at the start, with every change stored through <see cref="UpdateState"/> since.</summary>
    public VideoState state { get; }
    public VideoPlayer player { get; }
    /// <summary>Why it ended; null while it plays.</summary>
    public VideoEndReason? endReason { get; private set; }

    public PlayingVideo(VideoData video, VideoState state, VideoPlayer player) => (this.video, this.state, this.player) = (video, state, player);

    public bool hasEnded => endReason != null;

    /// <summary>
    /// Changes the video's state file read-modify-write (members of other features survive) and, once
    /// stored, the state in hand; false (logged by the store) when it could not be written, and then the
    /// state in hand stays as the file has it.
    /// </summary>
    public bool UpdateState(Action<VideoState> change)
    {
        if (!VideoStateStore.Update(video.videoId, change)) return false;
        change(state);
        return true;
    }

    internal void End(VideoEndReason reason) => endReason = reason;
}
