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

    /// <summary>The video whose tracks the button switches, from its prepared start until it is left.</summary>
    VideoData? current;

    protected override void Start()
    {
        videoPlayer.prepareCompleted += OnPrepared;
        cycleButton?.onClick.AddListener(Cycle);
        ShowButton(false);
    }

    void OnPrepared(VideoPlayer source)
    {
        current = null;
        var video = VideoController.Instance?.currentVideoData;
        if (video == null || source.url != video.path) { ShowButton(false); return; }
        var tracks = source.audioTracks;
        current = video;
        ShowButton(tracks.Count > 1);
        var stored = VideoStateStore.Load(video.videoId).audioTrack;
        if (stored == 0) return;
        if (tracks.Any(t => t.Id == stored) && source.SelectAudioTrack(stored)) return;
        Log.Warning($"audio track {stored} stored for {video.videoId} is not in the file; the default track plays");
        VideoStateStore.Update(video.videoId, s => s.audioTrack = 0);
    }

    protected override void Update()
    {
        if (current == null) return;
        if (ReferenceEquals(VideoController.Instance?.currentVideoData, current) && videoPlayer.isPrepared && videoPlayer.url == current.path) return;
        current = null;
        ShowButton(false);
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
            Log.Warning($"audio track {track.Id} of {current.videoId} could not be selected");
            return;
        }
        var stored = VideoStateStore.Update(current.videoId, s => s.audioTrack = track.Id);
        CommonUIManager.Instance?.ShowMiniMessageFor(AudioTrackText.Of(track, next, tracks.Count) + (stored ? "" : SaveFailedSuffix), MessageSeconds);
    }
}
