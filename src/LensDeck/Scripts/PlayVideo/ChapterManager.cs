using System.Globalization;
using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// The playing video's chapters, read from its file at the start: marks on the goggles seek bar, and the
/// keys to the previous and the next one. A video without chapters shows no marks and the keys do nothing.
/// </summary>
public sealed class ChapterManager : SingleInstance<ChapterManager>
{
    /// <summary>More than this far into a chapter, "previous" goes back to its start.</summary>
    public const double RestartSeconds = 2;
    public const string LastChapterText = "最後のチャプターです";
    public const string VideoStartText = "動画の先頭";

    public VideoPlayer videoPlayer = null!;
    public VideoSeekBar? seekBar;

    PlayingVideo? current;
    VideoChapter[] chapters = Array.Empty<VideoChapter>();

    /// <summary>The chapters of the video started, by start time.</summary>
    public IReadOnlyList<VideoChapter> Chapters => chapters;

    protected override void Start()
    {
        var controller = VideoController.Instance!;
        controller.OnVideoStart(VideoStartStep.Play, nameof(ChapterManager), OnStarted);
        controller.videoEnded += (ended, _) =>
        {
            if (!ReferenceEquals(ended, current)) return;
            current = null;
            chapters = Array.Empty<VideoChapter>();
            seekBar?.ShowChapters(chapters);
        };
    }

    void OnStarted(PlayingVideo started)
    {
        current = started;
        var length = started.player.length;
        // A chapter past the end (a file's stale table) could never be reached.
        chapters = started.player.chapters.Where(c => c.Time >= 0 && (length <= 0 || c.Time < length)).OrderBy(c => c.Time).ToArray();
        if (chapters.Length > 0) Log.Info($"chapters: {chapters.Length}");
        seekBar?.ShowChapters(chapters);
    }

    /// <summary>The chapter the position lies in; -1 before the first.</summary>
    public static int IndexAt(IReadOnlyList<VideoChapter> chapters, double t)
    {
        var index = -1;
        // A position a hair before a chapter's start (where a seek to it lands) is in it already.
        for (var i = 0; i < chapters.Count; i++)
            if (chapters[i].Time <= t + 0.01) index = i;
        return index;
    }

    /// <summary>The previous chapter (or the start of this one when more than 2 s into it); the mini message, or null when there are no chapters.</summary>
    public string? Previous()
    {
        if (!Ready) return null;
        var t = videoPlayer.time;
        var i = IndexAt(chapters, t);
        // Before the first chapter: back to the start of the video.
        if (i < 0) { videoPlayer.time = 0; return VideoStartText; }
        var target = t - chapters[i].Time > RestartSeconds || i == 0 ? i : i - 1;
        return GoTo(target);
    }

    /// <summary>The next chapter; the mini message, or null when there are no chapters.</summary>
    public string? Next()
    {
        if (!Ready) return null;
        var i = IndexAt(chapters, videoPlayer.time);
        return i + 1 < chapters.Length ? GoTo(i + 1) : LastChapterText;
    }

    bool Ready => current != null && chapters.Length > 0 && videoPlayer.isPrepared;

    string GoTo(int index)
    {
        videoPlayer.time = chapters[index].Time;
        Log.Info($"chapter {index + 1} at {chapters[index].Time.ToString("0.###", CultureInfo.InvariantCulture)} s");
        return ChapterText(index);
    }

    /// <summary>「チャプター 2/5：本編」; without a title only the number.</summary>
    string ChapterText(int index)
    {
        var number = $"チャプター {index + 1}/{chapters.Length}";
        return chapters[index].Title is { } title ? number + "：" + title : number;
    }
}
