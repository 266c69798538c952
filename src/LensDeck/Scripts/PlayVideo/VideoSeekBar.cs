using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>The goggles screen's seek bar: follows playback, previews thumbnails while dragged, lands on 5 s slots.</summary>
public sealed class VideoSeekBar : SingleInstance<VideoSeekBar>
{
    /// <summary>Spacing of the preview pictures taken at import.</summary>
    public const float ThumbnailSpacing = 5f;
    public const double EndOfDragSeconds = 0.5;

    public VideoController videoController = null!;
    public VideoPlayer videoPlayer = null!;
    public bool isDragging;
    public float updateInterval = 0.1f;
    public float timer;
    public double point;
    public VideoData? selectedVideoData;
    public GameObject group1 = null!;
    public Slider seekSlider = null!;
    public RectTransform handle = null!;
    public RectTransform fillImage = null!;
    public GameObject previewPanel = null!;
    public Image previewImage = null!;
    public RatioFitter? previewFitter;
    public readonly List<Sprite> cachedThumbnails = new();
    public bool wasPlaying = true;
    CancellationTokenSource? endOfDrag;
    int taking;

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (isDragging || timer < updateInterval) return;
        PlaceHandle();
        timer = 0;
    }

    protected override void OnDestroyed()
    {
        endOfDrag?.Cancel();
        ClearThumbnails();
    }

    void ClearThumbnails()
    {
        foreach (var t in cachedThumbnails) t.Dispose();
        cachedThumbnails.Clear();
    }

    public async Task SetVideoData(VideoData videoData)
    {
        selectedVideoData = videoData;
        // A newer video taken meanwhile (quick next presses) ends this load without touching its list.
        var mine = ++taking;
        ClearThumbnails();
        var ui = VideoUIManager.Instance;
        ui?.SetLoadingUIActive(true);
        if (videoData.thumbnailPaths != null)
        {
            foreach (var path in videoData.thumbnailPaths)
            {
                if (mine != taking) return;
                if (File.Exists(path) && Sprite.FromFile(path) is { } picture) cachedThumbnails.Add(picture);
                await Wait.NextFrame(destroyCancellationToken);
                if (mine != taking) return;
            }
        }
        ui?.SetLoadingUIActive(false);
    }

    public void OnStartDrag()
    {
        Log.Info("OnStartDrag called");
        group1.SetActive(false);
        previewPanel.SetActive(true);
        wasPlaying = videoController.videoPlayer.isPlaying;
        endOfDrag?.Cancel();
        isDragging = true;
        videoController.videoPlayer.Pause();
    }

    public void OnChangeValue()
    {
        Log.Info("OnChangeValue called");
        var length = videoController.videoPlayer.length;
        point = length * seekSlider.value;
        if (isDragging)
        {
            PlaceHandle();
            ShowPreview();
        }
        else videoController.videoPlayer.time = length * seekSlider.value;
    }

    public void OnEndDrag()
    {
        Log.Info("OnEndDrag called");
        group1.SetActive(true);
        previewPanel.SetActive(false);
        videoController.videoPlayer.time = SlotStart(point);
        PlaceHandle();
        if (wasPlaying) videoController.videoPlayer.Play();
        endOfDrag?.Cancel();
        var cts = endOfDrag = new CancellationTokenSource();
        ClearDraggingLater(cts.Token).Forget(nameof(OnEndDrag));
    }

    /// <summary>Ends a drag without seeking or resuming (its video was left): the bar shows its row and follows playback again.</summary>
    public void CancelDrag()
    {
        endOfDrag?.Cancel();
        endOfDrag = null;
        isDragging = false;
        group1.SetActive(true);
        previewPanel.SetActive(false);
        PlaceHandle();
    }

    async Task ClearDraggingLater(CancellationToken ct)
    {
        try { await Wait.Seconds(EndOfDragSeconds, ct); }
        catch (OperationCanceledException) { return; }
        isDragging = false;
    }

    /// <summary>The start of the 5 s thumbnail slot the point falls in.</summary>
    public static double SlotStart(double point) => MathF.Floor((float)point / ThumbnailSpacing) * ThumbnailSpacing;

    /// <summary>The thumbnail shown for a point: the one taken at the end of its slot, within the loaded ones.</summary>
    public static int PreviewIndex(double point, int count) => Math.Clamp((int)MathF.Floor((float)point / ThumbnailSpacing), 0, count - 1);

    void PlaceHandle()
    {
        var player = videoPlayer;
        var t = isDragging ? point : player.time;
        var length = player.length;
        var w = seekSlider.rectTransform.Width;
        var x = length > 0 ? (float)(w * (t / length)) : 0f;
        fillImage.SizeDelta = fillImage.SizeDelta with { X = x };
        handle.AnchoredPosition = handle.AnchoredPosition with { X = x };
        if (previewPanel.activeSelf)
        {
            var p = previewPanel.RT();
            p.AnchoredPosition = p.AnchoredPosition with { X = x };
        }
    }

    void ShowPreview()
    {
        if (cachedThumbnails.Count == 0) return;
        var picture = cachedThumbnails[PreviewIndex(point, cachedThumbnails.Count)];
        previewImage.sprite = picture;
        if (previewFitter != null) previewFitter.aspectRatio = picture.Size.Width / picture.Size.Height;
    }
}
