using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// Starts each video where the user left it. The position of the video playing is followed every frame
/// and stored in the video's state file when the video is left (another video, the way out, the window
/// closing) and otherwise at most every <see cref="SaveIntervalSeconds"/>; a position in the first 10 s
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

    /// <summary>The video whose position is followed, from its prepared start until it is left.</summary>
    VideoData? tracked;
    double position, length, written;
    float sinceWrite;
    bool failureTold;

    static bool Enabled => UserSettingManager.IsResumePlaybackEnabled();

    protected override void Start()
    {
        videoPlayer.prepareCompleted += OnPrepared;
        videoPlayer.loopPointReached += OnEnd;
    }

    protected override void OnDestroyed() => Leave();

    void OnPrepared(VideoPlayer source)
    {
        Leave();
        var video = VideoController.Instance?.currentVideoData;
        if (video == null || source.url != video.path || ScreenTransitionManager.Instance?.IsLeaving == true) return;
        if (source.width <= 0 || source.height <= 0 || !Enabled) return;
        var stored = VideoStateStore.Load(video.videoId).resumePosition;
        if (ResumePoint.IsWorthKeeping(stored, source.length))
        {
            source.time = stored;
            Log.Info($"resuming {video.videoId} at {stored:0.#} s");
            CommonUIManager.Instance?.ShowMiniMessageFor(ResumedText, MessageSeconds);
        }
        (tracked, position, length, written, sinceWrite) = (video, source.time, source.length, stored, 0f);
    }

    /// <summary>Played to its end: next time it starts from the beginning.</summary>
    void OnEnd(VideoPlayer source)
    {
        if (tracked == null) return;
        position = length;
        Leave();
    }

    protected override void Update()
    {
        if (tracked == null) return;
        var stillPlaying = ReferenceEquals(VideoController.Instance?.currentVideoData, tracked)
            && videoPlayer.enabled && videoPlayer.isPrepared && videoPlayer.url == tracked.path;
        if (!stillPlaying) { Leave(); return; }
        (position, length) = (videoPlayer.time, videoPlayer.length);
        sinceWrite += Time.unscaledDeltaTime;
        if (sinceWrite < SaveIntervalSeconds) return;
        sinceWrite = 0;
        Write();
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
        if (VideoStateStore.Update(tracked.videoId, s => s.resumePosition = keep))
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
