using System.Globalization;
using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The goggles screen's seek bar: follows playback, previews thumbnails while dragged (by gaze or touch),
/// lands on 5 s slots. Beside the bar, the time played and the video's length. Its preview hides the
/// button row (<see cref="group1"/>).
/// </summary>
public sealed class VideoSeekBar : SingleInstance<VideoSeekBar>
{
    public const float ThumbnailSpacing = SeekBarCore.ThumbnailSpacing;
    public const double EndOfDragSeconds = SeekBarCore.EndOfDragSeconds;

    public readonly SeekBarCore core = new();
    public VideoController videoController = null!;
    public GameObject group1 = null!;
    /// <summary>「12:34 / 1:02:03」: the handle's time and the length.</summary>
    public Label? timeText;
    /// <summary>The A-B loop on the bar: a mark at A, then the range from A to B.</summary>
    public RectTransform? loopRange;
    public const float LoopMarkWidth = 6;
    /// <summary>Where the chapter marks go (one per chapter after the first moment), made from <see cref="chapterMark"/>.</summary>
    public RectTransform? chapterMarks;
    public Template<RectTransform>? chapterMark;
    (long shown, long length) timeShown = (-1, -1);

    /// <summary>The controller's decoder, whose position the bar shows and which a drag pauses.</summary>
    public VideoPlayer videoPlayer { get => core.player; set => core.player = value; }
    public Slider seekSlider { get => core.seekSlider; set => core.seekSlider = value; }
    public RectTransform handle { get => core.handle; set => core.handle = value; }
    public RectTransform fillImage { get => core.fillImage; set => core.fillImage = value; }
    public GameObject previewPanel { get => core.previewPanel; set => core.previewPanel = value; }
    public Image previewImage { get => core.previewImage; set => core.previewImage = value; }
    public RatioFitter? previewFitter { get => core.previewFitter; set => core.previewFitter = value; }
    public bool isDragging => core.isDragging;
    public double point { get => core.point; set => core.point = value; }
    public VideoData? selectedVideoData => core.selectedVideoData;
    public PreviewPictures cachedThumbnails => core.pictures;

    protected override void OnAwake() => core.previewShown = shown => group1.SetActive(!shown);

    // The loading indicator covers the wait for the decoder, no longer one for the pictures. A video that
    // fails to prepare never starts: the way out covers the view and the next video shows the indicator anew.
    protected override void Start()
    {
        if (VideoController.Instance is not { } controller) return;
        controller.OnVideoStart(VideoStartStep.Play, nameof(VideoSeekBar), _ => VideoUIManager.Instance?.SetLoadingUIActive(false));
        // A drag belongs to its video: the next one's start closes the menu under it, and that end must not seek the next.
        controller.videoEnded += (_, _) => AbandonDrag();
        controller.OnVideoStart(VideoStartStep.Screen, nameof(VideoSeekBar), _ => AbandonDrag());
    }

    void AbandonDrag()
    {
        if (core.isDragging) core.CancelDrag();
    }

    protected override void Update()
    {
        core.Update(Time.deltaTime);
        // In step with the handle: when it has just been placed, and with the drag's point.
        if (core.timer == 0 || core.isDragging) ShowTime();
    }

    protected override void OnDestroyed() => core.Destroyed();

    /// <summary>
    /// Takes the video and starts loading its preview pictures; nothing waits for them: they arrive while
    /// the video prepares and plays. The returned task ends when all have arrived. The loading indicator
    /// shows until the decoder has prepared the video.
    /// </summary>
    public Task SetVideoData(VideoData videoData)
    {
        timeShown = (-1, -1);
        VideoUIManager.Instance?.SetLoadingUIActive(true);
        return core.SetVideoData(videoData, destroyCancellationToken);
    }

    public void OnStartDrag() => core.OnStartDrag();
    public void OnChangeValue() => core.OnChangeValue();
    public void OnEndDrag() => core.OnEndDrag();
    /// <summary>Ends a drag without seeking or resuming (its video was left): the bar shows its row and follows playback again.</summary>
    public void CancelDrag() => core.CancelDrag();

    /// <summary>Shows the A-B loop: nothing without A, a mark at A alone, else the range between them.</summary>
    public void ShowLoop(double? a, double? b)
    {
        if (loopRange == null) return;
        var length = videoPlayer.isPrepared ? videoPlayer.length : 0;
        if (a is not { } from || !(length > 0))
        {
            loopRange.gameObject.SetActive(false);
            return;
        }
        float At(double t) => (float)Math.Clamp(t / length, 0, 1);
        var to = b ?? from;
        loopRange.SetAnchors(new System.Numerics.Vector2(At(from), 0.5f), new System.Numerics.Vector2(At(to), 0.5f));
        loopRange.SizeDelta = loopRange.SizeDelta with { X = b == null ? LoopMarkWidth : 0 };
        loopRange.gameObject.SetActive(true);
    }

    /// <summary>A mark on the bar where each chapter starts (none at the very start, where the bar begins anyway).</summary>
    public void ShowChapters(IReadOnlyList<VideoChapter> chapters)
    {
        if (chapterMarks == null || chapterMark == null) return;
        foreach (var old in chapterMarks.Children.ToArray()) old.gameObject.Destroy();
        var length = videoPlayer.isPrepared ? videoPlayer.length : 0;
        if (!(length > 0)) return;
        foreach (var c in chapters)
        {
            if (c.Time <= 0 || c.Time >= length) continue;
            var mark = chapterMark.Instantiate(chapterMarks);
            var x = (float)(c.Time / length);
            mark.SetAnchors(new System.Numerics.Vector2(x, 0.5f), new System.Numerics.Vector2(x, 0.5f));
        }
    }

    public static double SlotStart(double point) => SeekBarCore.SlotStart(point);
    public static int PreviewIndex(double point, int count) => SeekBarCore.PreviewIndex(point, count);

    // Rewritten only when a whole second changes, so the menu repaints once a second for it.
    void ShowTime()
    {
        if (timeText == null || !timeText.gameObject.activeInHierarchy) return;
        var length = videoPlayer.isPrepared ? videoPlayer.length : 0;
        var now = (Seconds(Math.Min(core.Shown, length)), Seconds(length));
        if (now == timeShown) return;
        timeShown = now;
        timeText.text = $"{Clock(now.Item1)} / {Clock(now.Item2)}";
    }

    static long Seconds(double t) => double.IsFinite(t) && t > 0 ? (long)Math.Floor(t) : 0;

    /// <summary>m:ss under an hour, else h:mm:ss.</summary>
    public static string Clock(long seconds)
    {
        var (h, m, s) = (seconds / 3600, seconds / 60 % 60, seconds % 60);
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", m, s);
    }
}
