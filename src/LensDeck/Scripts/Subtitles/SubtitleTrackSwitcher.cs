using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The goggles menu's subtitle button: shown only for a video with text subtitles (its own tracks or files
/// beside it), it steps off → track 1 → track 2 … → off and names the choice in the mini message. The
/// choice is kept in the video's state file and shown again at the next start. Never chosen, a file beside
/// the video shows (a Japanese one first), else a track the video marks as default, else none. Picture
/// subtitles are not offered.
/// </summary>
public sealed class SubtitleTrackSwitcher : SingleInstance<SubtitleTrackSwitcher>
{
    public const float MessageSeconds = 2f;
    public const string OffChoice = "off", FilePrefix = "file:", TrackPrefix = "track:";

    public VideoPlayer videoPlayer = null!;
    public Button? cycleButton;

    /// <summary>The video whose subtitles the button switches, from its start until it ends.</summary>
    PlayingVideo? current;
    /// <summary>The files beside the video, by the track id the decoder gave them.</summary>
    Dictionary<long, SubtitleFile> files = new();
    /// <summary>The user chose while the files were still being read: the start's choice does not override it.</summary>
    bool chosenByUser;

    protected override void Start()
    {
        SubtitleLoader.ClearTemporaries();
        var controller = VideoController.Instance!;
        controller.OnVideoStart(VideoStartStep.Subtitles, nameof(SubtitleTrackSwitcher), OnStarted);
        controller.videoEnded += (_, _) => Forget();
        cycleButton?.onClick.AddListener(Cycle);
        ShowButton(false);
    }

    /// <summary>The text tracks offered, in the decoder's order.</summary>
    public IReadOnlyList<SubtitleTrack> Offered => videoPlayer.subtitleTracks.Where(t => !t.Bitmap).ToList();

    /// <summary>The file a track was added from; null for the video's own tracks.</summary>
    public SubtitleFile? FileOf(long id) => files.GetValueOrDefault(id);

    void OnStarted(PlayingVideo started)
    {
        Forget();
        current = started;
        var loading = files;
        ShowButton(Offered.Count > 0);
        // The files arrive while the video starts; the kept or default choice is made once all are in.
        SubtitleLoader.AddBeside(started.player, started.video.path!, (id, file) => loading[id] = file, () =>
        {
            if (!ReferenceEquals(files, loading) || !ReferenceEquals(current, started)) return;
            ShowButton(Offered.Count > 0);
            if (!chosenByUser) ChooseAtStart(started);
        });
    }

    /// <summary>The video has ended: its files and their pending temporaries go, and the button with them.</summary>
    void Forget()
    {
        current = null;
        files = new();
        chosenByUser = false;
        SubtitleLoader.DropPending();
        ShowButton(false);
    }

    /// <summary>The kept choice, or the default when none was made (or the kept one is gone).</summary>
    void ChooseAtStart(PlayingVideo started)
    {
        var video = started.video;
        var tracks = Offered;
        if (tracks.Count == 0) return;
        var stored = started.state.subtitleTrack ?? "";
        if (stored == OffChoice) return;
        var chosen = stored.Length == 0 ? null : tracks.FirstOrDefault(t => ChoiceOf(t) == stored);
        if (stored.Length > 0 && chosen == null)
        {
            Log.Warning($"subtitles \"{stored}\" stored for {video.videoId} are not there any more; the default is shown");
            started.UpdateState(s => s.subtitleTrack = "");
        }
        var beside = tracks.Where(t => files.ContainsKey(t.Id)).ToList();
        chosen ??= beside.FirstOrDefault(t => IsJapanese(t.Language)) ?? beside.FirstOrDefault() ?? tracks.FirstOrDefault(t => t.Default);
        if (chosen != null && !videoPlayer.SelectSubtitleTrack(chosen.Id))
            Log.Warning($"subtitle track {chosen.Id} of {video.videoId} could not be shown");
    }

    static bool IsJapanese(string? language) =>
        language != null && (language.Equals("ja", StringComparison.OrdinalIgnoreCase) || language.Equals("jpn", StringComparison.OrdinalIgnoreCase)
            || language.StartsWith("ja-", StringComparison.OrdinalIgnoreCase));

    /// <summary>How a track is kept in the state file: by file name for a file beside the video (its id may change), else by id.</summary>
    string ChoiceOf(SubtitleTrack track) => files.TryGetValue(track.Id, out var file) ? FilePrefix + file.Name : TrackPrefix + track.Id;

    void ShowButton(bool shown)
    {
        if (cycleButton != null && cycleButton.gameObject.activeSelf != shown) cycleButton.gameObject.SetActive(shown);
    }

    /// <summary>Shows the next track (after the last, none; after none, the first), stores the choice and names it.</summary>
    public void Cycle()
    {
        if (current == null) return;
        var tracks = Offered;
        if (tracks.Count == 0) return;
        var at = tracks.ToList().FindIndex(t => t.Id == videoPlayer.subtitleTrackId);
        var next = at + 1;
        var track = next < tracks.Count ? tracks[next] : null;
        if (!videoPlayer.SelectSubtitleTrack(track?.Id))
        {
            Log.Warning($"subtitle track {track?.Id.ToString() ?? "off"} of {current.video.videoId} could not be selected");
            return;
        }
        chosenByUser = true;
        var choice = track == null ? OffChoice : ChoiceOf(track);
        var stored = current.UpdateState(s => s.subtitleTrack = choice);
        var text = track == null ? SubtitleTrackText.Off : SubtitleTrackText.Of(track, next, tracks.Count, files.GetValueOrDefault(track.Id)?.Name);
        CommonUIManager.Instance?.ShowMiniMessageFor(text + (stored ? "" : AudioTrackSwitcher.SaveFailedSuffix), MessageSeconds);
    }
}
