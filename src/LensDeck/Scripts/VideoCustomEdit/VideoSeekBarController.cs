using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The seek bar of the countdown editor's preview: follows its own decoder, previews thumbnails while
/// dragged, and lands a drag on the start of its 5 s slot. Driven by the bar's touch events.
/// </summary>
public sealed class VideoSeekBarController : Component
{
    public VideoPlayer videoPlayer = null!;
    public bool isDragging;
    public float updateInterval = 0.1f;
    public float timer;
    public double point;
    public VideoData? selectedVideoData;
    public Slider seekSlider = null!;
    public RectTransform handle = null!;
    public RectTransform fillImage = null!;
    public GameObject previewPanel = null!;
    public Image previewImage = null!;
    public RatioFitter? previewFitter;
    public readonly List<Sprite> cachedThumbnails = new();
    public bool wasPlaying = true;
    /// <summary>Raised after the bar has moved the decoder.</summary>
    public event Action? onSeek;
    CancellationTokenSource? endOfDrag;
    int taking;

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (isDragging || timer < updateInterval) return;
        PlaceHandle();
        timer = 0;
    }

    protected override void OnDestroy() => endOfDrag?.Cancel();

    // The pictures belong to the image cache (decoded once at the preview's size), so they are only let go.
    void ClearThumbnails() => cachedThumbnails.Clear();

    /// <summary>Loads the video's thumbnails for the drag preview, one a frame. The editor's own loading
    /// indicator covers this wait; the goggles screen's is left alone.</summary>
    public async Task SetVideoData(VideoData videoData, CancellationToken ct = default)
    {
        selectedVideoData = videoData;
        // A newer video taken meanwhile ends this load without touching its list.
        var mine = ++taking;
        ClearThumbnails();
        if (videoData.thumbnailPaths == null) return;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, destroyCancellationToken);
        foreach (var path in videoData.thumbnailPaths)
        {
            if (mine != taking) return;
            if (File.Exists(path) && ImageCache.Load(path, PreviewPixelsWide, PreviewPixelsHigh) is { } picture) cachedThumbnails.Add(picture);
            await Wait.NextFrame(linked.Token);
        }
    }

    /// <summary>Pixel box the drag preview's pictures are decoded into.</summary>
    public const int PreviewPixelsWide = 320, PreviewPixelsHigh = 180;

    public void OnStartDrag()
    {
        Log.Info("OnStartDrag called");
        // before the decoder is ready there is nothing to seek (and pausing would start preparing again)
        if (!videoPlayer.isPrepared) return;
        previewPanel.SetActive(true);
        wasPlaying = videoPlayer.isPlaying;
        endOfDrag?.Cancel();
        isDragging = true;
        videoPlayer.Pause();
    }

    public void OnChangeValue()
    {
        Log.Info("OnChangeValue called");
        if (!videoPlayer.isPrepared) return;
        var length = videoPlayer.length;
        point = length * seekSlider.value;
        if (isDragging)
        {
            PlaceHandle();
            ShowPreview();
        }
        else
        {
            videoPlayer.time = length * seekSlider.value;
            onSeek?.Invoke();
        }
    }

    public void OnEndDrag()
    {
        Log.Info("OnEndDrag called");
        if (!isDragging) return;
        previewPanel.SetActive(false);
        if (videoPlayer.isPrepared)
        {
            videoPlayer.time = VideoSeekBar.SlotStart(point);
            onSeek?.Invoke();
            if (wasPlaying) videoPlayer.Play();
        }
        PlaceHandle();
        endOfDrag?.Cancel();
        var cts = endOfDrag = new CancellationTokenSource();
        ClearDraggingLater(cts.Token).Forget(nameof(OnEndDrag));
    }

    async Task ClearDraggingLater(CancellationToken ct)
    {
        try { await Wait.Seconds(VideoSeekBar.EndOfDragSeconds, ct); }
        catch (OperationCanceledException) { return; }
        isDragging = false;
    }

    void PlaceHandle()
    {
        var t = isDragging ? point : videoPlayer.time;
        var length = videoPlayer.length;
        var w = seekSlider.rectTransform.Width;
        var fraction = length > 0 ? Math.Clamp(t / length, 0, 1) : 0;
        var x = (float)(w * fraction);
        fillImage.SizeDelta = fillImage.SizeDelta with { X = x };
        handle.AnchoredPosition = handle.AnchoredPosition with { X = x };
        // the slider follows too, so a later press at the same spot still counts as a change
        seekSlider.SetValueWithoutNotify((float)fraction);
        if (previewPanel.activeSelf)
        {
            var p = previewPanel.RT();
            p.AnchoredPosition = p.AnchoredPosition with { X = x };
        }
    }

    void ShowPreview()
    {
        if (cachedThumbnails.Count == 0) return;
        var picture = cachedThumbnails[VideoSeekBar.PreviewIndex(point, cachedThumbnails.Count)];
        previewImage.sprite = picture;
        if (previewFitter != null) previewFitter.aspectRatio = picture.Size.Width / picture.Size.Height;
    }
}
