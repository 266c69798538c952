using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// What the goggles seek bar and the countdown editor's share: the bar follows its decoder every
/// <see cref="updateInterval"/>, a drag pauses the decoder and previews the video's pictures, the release
/// lands on the start of the point's 5 s slot and resumes, and for half a second after it the handle stays
/// where the drag left it. Each bar adds its own parts through <see cref="previewShown"/> and <see cref="seeked"/>.
/// </summary>
public sealed class SeekBarCore
{
    /// <summary>Spacing of the preview pictures taken at import.</summary>
    public const float ThumbnailSpacing = 5f;
    public const double EndOfDragSeconds = 0.5;

    public VideoPlayer player = null!;
    public Slider seekSlider = null!;
    public RectTransform handle = null!;
    public RectTransform fillImage = null!;
    public GameObject previewPanel = null!;
    public Image previewImage = null!;
    public RatioFitter? previewFitter;
    public bool isDragging;
    public float updateInterval = 0.1f;
    public float timer;
    public double point;
    public VideoData? selectedVideoData;
    public bool wasPlaying = true;
    public readonly PreviewPictures pictures = new();
    /// <summary>The preview opened (true) or closed (false).</summary>
    public Action<bool>? previewShown;
    /// <summary>The bar has moved the decoder.</summary>
    public Action? seeked;
    CancellationTokenSource? endOfDrag;

    /// <summary>Where the handle stands, in seconds: the drag's point while dragging, else the decoder's position.</summary>
    public double Shown => isDragging ? point : player.time;

    public void Update(float deltaTime)
    {
        timer += deltaTime;
        if (isDragging || timer < updateInterval) return;
        PlaceHandle();
        timer = 0;
    }

    public void Destroyed()
    {
        endOfDrag?.Cancel();
        pictures.Clear();
    }

    /// <summary>Takes the video and starts loading its preview pictures; the task ends when they have all arrived.</summary>
    public Task SetVideoData(VideoData videoData, CancellationToken ct)
    {
        selectedVideoData = videoData;
        return pictures.Load(videoData.thumbnailPaths, ct);
    }

    public void OnStartDrag()
    {
        Log.Info("OnStartDrag called");
        // Before the decoder is ready there is nothing to seek, and pausing would start preparing again.
        if (!player.isPrepared) return;
        previewPanel.SetActive(true);
        previewShown?.Invoke(true);
        wasPlaying = player.isPlaying;
        endOfDrag?.Cancel();
        isDragging = true;
        player.Pause();
    }

    public void OnChangeValue()
    {
        Log.Info("OnChangeValue called");
        if (!player.isPrepared) return;
        var length = player.length;
        point = length * seekSlider.value;
        if (isDragging)
        {
            PlaceHandle();
            ShowPreview();
        }
        else
        {
            player.time = point;
            seeked?.Invoke();
        }
    }

    public void OnEndDrag()
    {
        Log.Info("OnEndDrag called");
        if (!isDragging) return;
        previewPanel.SetActive(false);
        previewShown?.Invoke(false);
        if (player.isPrepared)
        {
            player.time = SlotStart(point);
            seeked?.Invoke();
            if (wasPlaying) player.Play();
        }
        PlaceHandle();
        endOfDrag?.Cancel();
        var cts = endOfDrag = new CancellationTokenSource();
        ClearDraggingLater(cts.Token).Forget(nameof(OnEndDrag));
    }

    /// <summary>Ends a drag without seeking or resuming: the preview closes and the bar follows its decoder again.</summary>
    public void CancelDrag()
    {
        endOfDrag?.Cancel();
        endOfDrag = null;
        isDragging = false;
        previewPanel.SetActive(false);
        previewShown?.Invoke(false);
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

    public void PlaceHandle()
    {
        var length = player.length;
        var w = seekSlider.rectTransform.Width;
        var fraction = length > 0 ? Math.Clamp(Shown / length, 0, 1) : 0;
        var x = (float)(w * fraction);
        fillImage.SizeDelta = fillImage.SizeDelta with { X = x };
        handle.AnchoredPosition = handle.AnchoredPosition with { X = x };
        // The slider follows too, so a later press at the same spot still counts as a change.
        seekSlider.SetValueWithoutNotify((float)fraction);
        if (previewPanel.activeSelf)
        {
            var p = previewPanel.RT();
            p.AnchoredPosition = p.AnchoredPosition with { X = x };
        }
    }

    void ShowPreview()
    {
        if (pictures.Count == 0) return;
        if (pictures[PreviewIndex(point, pictures.Count)] is not { } picture) return;
        previewImage.sprite = picture;
        if (previewFitter != null) previewFitter.aspectRatio = picture.Size.Width / picture.Size.Height;
    }
}
