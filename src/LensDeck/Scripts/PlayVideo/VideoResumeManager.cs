using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// Starts each video where the user left it. The position of the video playing is followed every frame
/// and stored in the video's state file when the video ends (another video, the way out, the window
/// closing, a failure) and otherwise at most every <see cref="SaveIntervalSeconds"/>; a position in the first 10 s
/// or the last 5 %, or a video played to its end, stores nothing to resume.
/// </summary>
public sealed class VideoResumeManager : SingleInstance<VideoResumeManager>
{
    public const string ResumedText = "前回の続きから再生します";
    public const string SaveFailedText = "再生位置を保存できませんでした";
    public const float SaveIntervalSeconds = 5f, MessageSeconds = 2f;
    /// <summary>Moves smaller than this since the last write are not written again.</summary>
    const double WriteTolerance = 0.5;

    public VideoPlayer videoPlayer = null!;

    /// <summary>The video whose position is followed, from its start until it ends.</summary>
    PlayingVideo? tracked;
    double position, length, written;
    float sinceWrite;
    bool failureTold;

    static bool Enabled => UserSettingManager.IsResumePlaybackEnabled();

    protected override void Start()
    {
        var controller = VideoController.Instance!;
        controller.OnVideoStart(VideoStartStep.Resume, nameof(VideoResumeManager), OnStarted);
        controller.videoEnded += OnEnded;
    }

    protected override void OnDestroyed() => Leave();

    void OnStarted(PlayingVideo started)
    {
        Leave();
        if (!Enabled) return;
        var source = started.player;
        var stored = started.state.resumePosition;
        if (ResumePoint.IsWorthKeeping(stored, source.length))
        {
            source.time = stored;
            Log.Info($"resuming {started.video.videoId} at {stored:0.#} s");
            CommonUIManager.Instance?.ShowMiniMessageFor(ResumedText, MessageSeconds);
        }
        (tracked, position, length, written, sinceWrite) = (started, source.time, source.length, stored, 0f);
    }

    void OnEnded(PlayingVideo ended, VideoEndReason reason)
    {
        if (!ReferenceEquals(ended, tracked)) return;
        // Played to its end: next time it starts from the beginning.
        if (reason == VideoEndReason.Finished) position = length;
        else Follow();
        Leave();
    }

    protected override void Update()
    {
        if (tracked == null) return;
        // Followed every frame: when the window closes the decoder has stopped before this manager hears of it.
        Follow();
        sinceWrite += Time.unscaledDeltaTime;
        if (sinceWrite < SaveIntervalSeconds) return;
        sinceWrite = 0;
        Write();
    }

    void Follow()
    {
        var player = tracked?.player;
        if (player == null || player.IsDestroyed || !player.isPrepared) return;
        (position, length) = (player.time, player.length);
    }

    /// <summary>Stores the last position seen and stops following the video.</summary>
    void Leave()
    {
        if (tracked == null) return;
        Write();
        tracked = null;
    }

    void Write()
    {
        if (tracked == null || !Enabled) return;
        var keep = ResumePoint.IsWorthKeeping(position, length) ? position : 0;
        if (Math.Abs(keep - written) < WriteTolerance) return;
        if (tracked.UpdateState(s => s.resumePosition = keep))
        {
            written = keep;
            failureTold = false;
            return;
        }
        // Told once until a write succeeds again, not at every attempt.
        if (failureTold) return;
        failureTold = true;
        CommonUIManager.Instance?.ShowMiniMessageFor(SaveFailedText, MessageSeconds);
    }
}
