using System.Globalization;
using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// The A-B loop of the playing video: <see cref="Mark"/> sets A, then B (a B before A swaps them), then
/// clears. While both are set, playback that reaches B goes back to A, until the loop is cleared or the
/// video ends; a countdown inside the range plays on each pass, since its manager sees the position go back.
/// Nothing is stored. The goggles seek bar shows the range.
/// </summary>
public sealed class AbLoopManager : SingleInstance<AbLoopManager>
{
    public const string Prefix = "A-B ループ：";
    public const string ClearedText = Prefix + "解除";
    public const string TooShortText = Prefix + "A と B が近すぎます";
    /// <summary>The shortest loop: a B closer to A than this is not taken.</summary>
    public const double MinimumSeconds = 0.5;
    /// <summary>B stays this far before the end, so the loop turns before the decoder reports the end.</summary>
    public const double EndMargin = 0.25;

    public VideoPlayer videoPlayer = null!;
    public VideoSeekBar? seekBar;

    PlayingVideo? current;
    public double? pointA { get; private set; }
    public double? pointB { get; private set; }
    public bool IsLooping => pointA != null && pointB != null;

    protected override void Start()
    {
        var controller = VideoController.Instance!;
        controller.OnVideoStart(VideoStartStep.Play, nameof(AbLoopManager), started =>
        {
            Clear();
            current = started;
        });
        controller.videoEnded += (ended, _) =>
        {
            if (!ReferenceEquals(ended, current)) return;
            Clear();
            current = null;
        };
    }

    /// <summary>The key's step: A, then B, then clear. The mini message to show, or null when no video plays.</summary>
    public string? Mark()
    {
        if (current == null || !videoPlayer.isPrepared) return null;
        var length = videoPlayer.length;
        var t = Math.Clamp(videoPlayer.time, 0, Math.Max(0, length - EndMargin));
        if (pointA is not { } a)
        {
            pointA = t;
            Log.Info($"A-B loop: A at {t.ToString("0.###", CultureInfo.InvariantCulture)} s");
            ShowOnBar();
            return Prefix + "A " + Clock(t);
        }
        if (pointB == null)
        {
            var (from, to) = t < a ? (t, a) : (a, t);
            if (to - from < MinimumSeconds) return TooShortText;
            (pointA, pointB) = (from, to);
            Log.Info($"A-B loop: {from.ToString("0.###", CultureInfo.InvariantCulture)} s to {to.ToString("0.###", CultureInfo.InvariantCulture)} s");
            ShowOnBar();
            return Prefix + "A " + Clock(from) + " – B " + Clock(to);
        }
        Clear();
        Log.Info("A-B loop cleared");
        return ClearedText;
    }

    protected override void Update()
    {
        if (current == null || pointA is not { } a || pointB is not { } b || !videoPlayer.isPlaying) return;
        // The time of a seek still landing is its target, so the jump back is asked for once.
        if (videoPlayer.time >= b) videoPlayer.time = a;
    }

    void Clear()
    {
        (pointA, pointB) = (null, null);
        ShowOnBar();
    }

    void ShowOnBar() => seekBar?.ShowLoop(pointA, pointB);

    /// <summary>00:01:02</summary>
    public static string Clock(double seconds)
    {
        var s = (long)Math.Floor(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60);
    }
}
