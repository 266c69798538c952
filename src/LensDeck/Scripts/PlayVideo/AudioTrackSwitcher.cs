using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The goggles menu's sound track button: shown only for a video with several tracks, it plays the
/// next track in the file's order and names it in the mini message. The choice is kept in the video's
/// state file and played again when the video next starts; a kept track the file no longer has gives
/// way to the decoder's default.
/// </summary>
public sealed class AudioTrackSwitcher : SingleInstance<AudioTrackSwitcher>
{
    public const float MessageSeconds = 2f;
    public const string SaveFailedSuffix = "（保存できませんでした）";

    public VideoPlayer videoPlayer = null!;
    public Button? cycleButton;

    /// <summary>The video whose tracks the button switches, from its start until it ends.</summary>
    PlayingVideo? current;

    protected override void Start()
    {
        var controller = VideoController.Instance!;
        controller.OnVideoStart(VideoStartStep.AudioTrack, nameof(AudioTrackSwitcher), OnStarted);
        controller.videoEnded += (_, _) => { current = null; ShowButton(false); };
        cycleButton?.onClick.AddListener(Cycle);
        ShowButton(false);
    }

    void OnStarted(PlayingVideo started)
    {
        current = started;
        var tracks = started.player.audioTracks;
        ShowButton(tracks.Count > 1);
        var stored = started.state.audioTrack;
        if (stored == 0) return;
        if (tracks.Any(t => t.Id == stored) && started.player.SelectAudioTrack(stored)) return;
        Log.Warning($"audio track {stored} stored for {started.video.videoId} is not in the file; the default track plays");
        started.UpdateState(s => s.audioTrack = 0);
    }

    void ShowButton(bool shown)
    {
        if (cycleButton != null && cycleButton.gameObject.activeSelf != shown) cycleButton.gameObject.SetActive(shown);
    }

    /// <summary>Plays the next track (after the last, the first again), stores it and names it.</summary>
    public void Cycle()
    {
        if (current == null) return;
        var tracks = videoPlayer.audioTracks;
        if (tracks.Count < 2) return;
        var at = tracks.ToList().FindIndex(t => t.Id == videoPlayer.audioTrackId);
        var next = (at + 1) % tracks.Count;
        var track = tracks[next];
        if (!videoPlayer.SelectAudioTrack(track.Id))
        {
            Log.Warning($"audio track {track.Id} of {current.video.videoId} could not be selected");
            return;
        }
        var stored = current.UpdateState(s => s.audioTrack = track.Id);
        CommonUIManager.Instance?.ShowMiniMessageFor(AudioTrackText.Of(track, next, tracks.Count) + (stored ? "" : SaveFailedSuffix), MessageSeconds);
    }
}
