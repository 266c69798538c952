using Engine.Core;
using Engine.Media;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Plays one library video at a time on the goggles screen and steps through the queue. It owns the video
/// now playing: when one has been prepared it reads the video's state once and hands a
/// <see cref="PlayingVideo"/> to the start handlers, step by step (<see cref="VideoStartStep"/>); when it is
/// left, finished, failed or replaced it tells <see cref="videoEnded"/>. Per-video features hook in there.
/// </summary>
public sealed class VideoController : SingleInstance<VideoController>
{
    public const double SkipSeconds = 30;

    public VideoPlayer videoPlayer = null!;
    public VideoData? currentVideoData;
    /// <summary>The picture the decoder draws into (the host gives it one the size the screen is shown at, and may replace it).</summary>
    public IVideoSurface? videoRenderTexture => videoPlayer.targetTexture;

    /// <summary>Set by "--hwdec=no": software decoding whatever the setting says.</summary>
    public bool softwareDecodingForThisRun;

    bool errorSubscribed;
    readonly List<(VideoStartStep step, string owner, Action<PlayingVideo> handler)> startHandlers = new();

    /// <summary>The video started and not yet ended; null while one prepares and on the list screen.</summary>
    public PlayingVideo? playing { get; private set; }

    /// <summary>The video handed to the start handlers has ended, with the reason.</summary>
    public event Action<PlayingVideo, VideoEndReason>? videoEnded;

    /// <summary>The start handlers in the order they run, each as "step owner".</summary>
    public IEnumerable<string> StartOrder => startHandlers.Select(h => $"{h.step} {h.owner}");

    protected override void OnAwake() => OnVideoStart(VideoStartStep.Play, nameof(VideoController), StartPlaying);

    protected override void Start() => ButtonResister();

    protected override void OnDestroyed() => EndPlaying(VideoEndReason.Left);

    /// <summary>Runs <paramref name="handler"/> at every prepared start, in its step (after the handlers already added to that step).</summary>
    public void OnVideoStart(VideoStartStep step, string owner, Action<PlayingVideo> handler)
    {
        var at = startHandlers.FindLastIndex(h => h.step <= step) + 1;
        startHandlers.Insert(at, (step, owner, handler));
    }

    /// <summary>
    /// Runs from Start, so the four singletons read here must already exist by then: their members
    /// are used at once.
    /// </summary>
    public void ButtonResister()
    {
        var ui = VideoUIManager.Instance!;
        var common = CommonUIManager.Instance!;
        var queue = PlayVideoQueue.Instance!;
        var transition = ScreenTransitionManager.Instance!;
        common.SetButtonAddListener(ui.bootMenuButton, ui.ShowMenuUI);
        common.SetButtonAddListener(ui.playPauseButton, PlayPauseToggle);
        common.SetButtonAddListener(ui.settingPOVButton, ui.ShowSettingPOV);
        common.SetButtonAddListener(ui.settingVolumeButton, ui.ShowSettingVolume);
        common.SetButtonAddListener(ui.settingTiltButton, ui.ShowSettingTilt);
        common.SetButtonAddListener(ui.resetRaycastButton, () => ui.ResetRaycast().Forget(nameof(ui.ResetRaycast)));
        common.SetButtonAddListener(ui.skip30SecondsButton, SkipForward30);
        common.SetButtonAddListener(ui.rewind30SecondsButton, SkipBackward30);
        common.SetButtonAddListener(ui.previousButton, PreviousVideo);
        common.SetButtonAddListener(ui.nextButton, NextVideo);
        common.SetButtonAddListener(ui.repeatButton, queue.ChangeRepeatOption);
        common.SetButtonAddListener(ui.stopButton, transition.BackToListButton);
        common.SetButtonAddListener(ui.closeMenuButton, ui.HideMenuUI);
        common.SetButtonAddListener(ui.playScreenButton, ui.OnScreenTap);
    }

    /// <summary>Starts playback from the all-videos list.</summary>
    public async Task PlayVideo(VideoData videoData)
    {
        var transition = ScreenTransitionManager.Instance!;
        if (transition.IsBusy) { Log.Info("playback is already starting or running"); return; }
        // The queue finds its position by reference, so the record must be the one in the shown
        // list; another record with the same id would give index -1.
        videoData = PlayVideoQueue.ShownRecordOf(videoData);
        var queue = PlayVideoQueue.Instance!;
        if (queue.playOption == PlayOption.normal) queue.SetNormalPlaylist();
        else queue.SetShufflePlaylist(videoData);
        queue.GetCurrentVideoIndex(videoData);
        await transition.ShowMiddleScreen(ScreenTransitionManager.WayInText, videoData.path ?? "");
        // The user may ask to leave while the middle screen is showing; playback then ends here,
        // before the player screen is opened.
        if (transition.ConsumeLeaveRequest()) return;
        transition.SwitchToVideoPlayerUI();
        GyroCamera.Instance?.SetGyroEnabled(UserSettingManager.IsSightModeEnabled()).Forget(nameof(GyroCamera.SetGyroEnabled));
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        await Play(videoData);
    }

    /// <summary>Plays one video: the decoder starts preparing at once; the way out makes a call during it give up.</summary>
    public Task Play(VideoData videoData)
    {
        EndPlaying(VideoEndReason.Replaced);
        currentVideoData = videoData;
        videoPlayer.enabled = true;
        // The video being left stops first, so it draws no frame over the cleared picture.
        videoPlayer.Stop();
        ResetRenderTexture();
        var ui = VideoUIManager.Instance!;
        ui.ResetPlayPauseButtonIcon();
        ui.CheckDisableButtons();
        videoPlayer.loopPointReached -= SetActionVideoPlayerWhenEnd;
        // A video that is still preparing must not hand its prepared notice to the next one too.
        videoPlayer.prepareCompleted -= OnPrepareCompleted;
        // The seek bar's preview pictures arrive while the video prepares and plays: a long video has
        // over a thousand, and the decoder does not wait for them.
        VideoSeekBar.Instance!.SetVideoData(videoData).Forget(nameof(VideoSeekBar.SetVideoData));
        if (ScreenTransitionManager.Instance!.IsLeaving) return Task.CompletedTask;
        if (!errorSubscribed)
        {
            videoPlayer.errorReceived += OnVideoPlayerError;
            errorSubscribed = true;
        }
        videoPlayer.Stop();
        videoPlayer.url = videoData.path;
        videoPlayer.hardwareDecoding = !softwareDecodingForThisRun && UserSettingManager.IsHardwareDecodingEnabled();
        videoPlayer.prepareCompleted += OnPrepareCompleted;
        videoPlayer.Prepare();
        return Task.CompletedTask;
    }

    public void PlayPauseToggle()
    {
        var pause = videoPlayer.isPlaying;
        if (pause) videoPlayer.Pause();
        else videoPlayer.Play();
        Log.Info(pause ? "playback: pause requested" : "playback: play requested");
        // The icon follows what the player reports after the request, not the request itself.
        VideoUIManager.Instance!.UpdatePlayPauseButtonIcon(videoPlayer.isPlaying);
    }

    public void SkipForward30() => SkipBy(SkipSeconds);

    public void SkipBackward30() => SkipBy(-SkipSeconds);

    /// <summary>Moves the position by the seconds given: forward without a bound, backward not below the start.</summary>
    public void SkipBy(double seconds)
    {
        // The player's time is the target of a seek still landing, so quick skips add up.
        var target = videoPlayer.time + seconds;
        // At 12 s, skipping back 30 gives -18, which becomes 0.
        videoPlayer.time = seconds < 0 ? Math.Max(0, target) : target;
    }

    /// <summary>The video playing is not in the queue (opened on its own, hidden by the list's filter): it is a queue of one.</summary>
    public static bool PlaysAlone(PlayVideoQueue queue) => queue.CurrentVideoIndex < 0 || queue.CurrentVideoIndex >= queue.CurrentPlaylist.Count;

    public void NextVideo()
    {
        var queue = PlayVideoQueue.Instance!;
        if (PlaysAlone(queue)) { LeaveAlone(); return; }
        var index = queue.CurrentVideoIndex + 1;
        queue.SetCurrentVideoIndex(index);
        if (index < queue.CurrentPlaylist.Count) Play(queue.CurrentPlaylist[index]).Forget(nameof(Play));
        else ScreenTransitionManager.Instance!.BackToList().Forget(nameof(ScreenTransitionManager.BackToList));
    }

    public void PreviousVideo()
    {
        var queue = PlayVideoQueue.Instance!;
        if (PlaysAlone(queue)) { LeaveAlone(); return; }
        var index = queue.CurrentVideoIndex - 1;
        queue.SetCurrentVideoIndex(index);
        if (index < 0) ScreenTransitionManager.Instance!.BackToList().Forget(nameof(ScreenTransitionManager.BackToList));
        else Play(queue.CurrentPlaylist[index]).Forget(nameof(Play));
    }

    static void LeaveAlone() => ScreenTransitionManager.Instance!.BackToList().Forget(nameof(ScreenTransitionManager.BackToList));

    public void OnPrepareCompleted(VideoPlayer source)
    {
        videoPlayer.prepareCompleted -= OnPrepareCompleted;
        if (ScreenTransitionManager.Instance!.IsLeaving) return;
        if (source.width <= 0 || source.height <= 0)
        {
            // Sound without a picture: nothing to show on the virtual screen.
            source.Stop();
            OnVideoPlayerError(source, "no video track");
            return;
        }
        if (currentVideoData is not { } video) return;
        var started = playing = new PlayingVideo(video, VideoStateStore.Load(video.videoId), source);
        foreach (var (step, owner, handler) in startHandlers.ToArray())
        {
            // A handler may end it (the decoder failing in its step): the later ones have nothing to start.
            if (started.hasEnded) break;
            try { handler(started); }
            catch (Exception e) { Log.Error($"video start: {step} of {owner} failed: {e}"); }
        }
    }

    /// <summary>The start's last step: the decoder plays, the menu closes, the view re-centres, the countdowns are taken.</summary>
    void StartPlaying(PlayingVideo started)
    {
        started.player.Play();
        Log.Info(started.player.hardwareDecoder is { } hw ? $"デコーダー: {hw}" : "デコーダー: ソフトウェア");
        VideoUIManager.Instance!.HideMenuUI();
        GyroCamera.Instance?.ImmediateReset();
        CountdownRuntimeManager.Instance?.SetCountdowns(started.video.countdownEvents);
        videoPlayer.loopPointReached += SetActionVideoPlayerWhenEnd;
    }

    /// <summary>The way out has begun: the video playing ends as left.</summary>
    public void LeaveVideo() => EndPlaying(VideoEndReason.Left);

    void EndPlaying(VideoEndReason reason)
    {
        if (playing is not { } ended) return;
        playing = null;
        ended.End(reason);
        if (videoEnded == null) return;
        foreach (var handler in videoEnded.GetInvocationList().Cast<Action<PlayingVideo, VideoEndReason>>())
        {
            try { handler(ended, reason); }
            catch (Exception e) { Log.Error($"video end ({reason}) handler failed: {e}"); }
        }
    }

    public void SetActionVideoPlayerWhenEnd(VideoPlayer source)
    {
        videoPlayer.loopPointReached -= SetActionVideoPlayerWhenEnd;
        EndPlaying(VideoEndReason.Finished);
        var queue = PlayVideoQueue.Instance!;
        if (PlaysAlone(queue))
        {
            // A queue of one: None leaves, All and One play it again.
            if (queue.repeatOption == RepeatOption.None || currentVideoData == null) LeaveAlone();
            else
            {
                videoPlayer.Stop();
                Play(currentVideoData).Forget(nameof(Play));
            }
            return;
        }
        switch (queue.repeatOption)
        {
            case RepeatOption.All:
                var next = queue.CurrentVideoIndex + 1;
                if (next >= queue.CurrentPlaylist.Count) next = 0;
                queue.SetCurrentVideoIndex(next);
                Play(queue.CurrentPlaylist[next]).Forget(nameof(Play));
                break;
            case RepeatOption.One:
                videoPlayer.Stop();
                Play(queue.CurrentPlaylist[queue.CurrentVideoIndex]).Forget(nameof(Play));
                break;
            default:
                NextVideo();
                break;
        }
    }

    public void OnVideoPlayerError(VideoPlayer source, string message)
    {
        Log.Warning($"playback failed: {message}");
        EndPlaying(VideoEndReason.Failed);
        ScreenTransitionManager.Instance!.BackToList().Forget(nameof(ScreenTransitionManager.BackToList));
        var common = CommonUIManager.Instance!;
        var title = Path.GetFileNameWithoutExtension(source.url ?? "");
        common.ShowMessageUI("動画を再生できませんでした。", "一度動画を削除してから再度インポートしてください。\nタイトル：" + title, common.errorIconSprite, true)
            .Forget(nameof(OnVideoPlayerError));
    }

    /// <summary>Opaque black, so no frame of the previous video shows while the next one prepares.</summary>
    public void ResetRenderTexture() => videoRenderTexture?.ClearToBlack();
}
