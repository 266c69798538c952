using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The seek bar of the countdown editor's preview: the goggles bar's behaviour on its own decoder,
/// one per preview and driven by the bar's touch events. Its preview opens over the controls without
/// hiding them, and it tells the editor when it moved the decoder.
/// </summary>
public sealed class VideoSeekBarController : Component
{
    public readonly SeekBarCore core = new();
    /// <summary>Raised after the bar has moved the decoder.</summary>
    public event Action? onSeek;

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

    protected override void Awake() => core.seeked = () => onSeek?.Invoke();

    protected override void Update() => core.Update(Time.deltaTime);

    protected override void OnDestroy() => core.Destroyed();

    /// <summary>Loads the video's thumbnails for the drag preview; the editor's own loading indicator covers this wait.</summary>
    public async Task SetVideoData(VideoData videoData, CancellationToken ct = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, destroyCancellationToken);
        await core.SetVideoData(videoData, linked.Token);
    }

    public void OnStartDrag() => core.OnStartDrag();
    public void OnChangeValue() => core.OnChangeValue();
    public void OnEndDrag() => core.OnEndDrag();
}
