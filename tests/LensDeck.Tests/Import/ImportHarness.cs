using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Platform;
using TestSupport;

namespace LensDeck.Tests.Import;

/// <summary>The app scene with an importer, and a trace of what the dialogs showed frame by frame.</summary>
public sealed class ImportHarness : IDisposable
{
    public static readonly TestClips Clips = TestClips.Shared;
    public AppHarness App { get; }
    public VideoImporter Importer { get; }
    /// <summary>
    /// Each change of the dialogs: "L タイトル | 説明" while loading, "M タイトル | 説明 | icon", "-" when nothing
    /// shows. The digest's percentages depend on the machine's speed, so they go to <see cref="DigestProgress"/> instead.
    /// </summary>
    public List<string> Trace { get; } = new();
    public List<string> DigestProgress { get; } = new();
    /// <summary>Virtual time at which each entry of <see cref="Trace"/> began.</summary>
    public List<double> TraceTimes { get; } = new();
    public string DataDir => App.Host.DataDir;

    readonly Action<string, Action<string?>>? previousDialog = FilePicker.EngineDialog;

    public ImportHarness(Action<AppHarness>? prepare = null)
    {
        App = new AppHarness().Launched(false);
        prepare?.Invoke(App);
        App.Start();
        App.Host.Advance(2.2);
        Importer = VideoImporter.Instance!;
    }

    public static string Md5(string path) => FileDigest.Md5HexOfFile(path);

    string State()
    {
        var ui = CommonUIManager.Instance!;
        var parts = new List<string>();
        if (ui.messageUI.activeInHierarchy)
            parts.Add($"M {ui.messageText.text} | {ui.messageDescriptionText.text} | {(ui.messageIconImage.sprite == ui.errorIconSprite ? "error" : "other")}");
        if (ui.loadingUI.activeInHierarchy) parts.Add($"L {ui.loadingText.text} | {ui.loadingDescriptionText.text}");
        return parts.Count == 0 ? "-" : string.Join(" + ", parts);
    }

    /// <summary>
    /// Starts what <paramref name="start"/> starts and runs frames until it ends (real time given to the
    /// worker threads), tracing the dialogs; <paramref name="eachFrame"/> may act on the screen meanwhile.
    /// </summary>
    public void RunToEnd(Func<Task?> start, double realSeconds = 60, Action? eachFrame = null)
    {
        Record();
        var task = start() ?? Task.CompletedTask;
        RunToEnd(task, realSeconds, eachFrame);
    }

    /// <summary>Runs frames until the sequence ends, tracing the dialogs.</summary>
    public void RunToEnd(Task task, double realSeconds = 60, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        Record();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("the import did not end; trace: " + string.Join(" / ", Trace));
            App.Host.RunFrames(1);
            Record();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
        task.GetAwaiter().GetResult();
        Record();
    }

    void Record()
    {
        var s = State();
        if (Regex.IsMatch(s, @"動画を確認中… [0-9]+(%| MB)"))
        {
            if (DigestProgress.Count == 0 || DigestProgress[^1] != s) DigestProgress.Add(s);
            return;
        }
        if (Trace.Count > 0 && s == Trace[^1]) return;
        Trace.Add(s);
        TraceTimes.Add(App.Host.Now);
    }

    public void ImportFromBrowser(string path, Action? eachFrame = null) => RunToEnd(() => Importer.ImportVideoFromBrowser(path), eachFrame: eachFrame);

    /// <summary>The picker way, with the engine's picker answering the given path.</summary>
    public void ImportWithPicker(string? path, Action? eachFrame = null)
    {
        FilePicker.EngineDialog = (mime, onPicked) => onPicked(path);
        RunToEnd(() =>
        {
            Importer.ImportVideo();
            return Importer.LastImport;
        }, eachFrame: eachFrame);
    }

    /// <summary>Drops the files onto the window and runs until their import (or batch) has ended.</summary>
    public void Drop(params string[] paths) => RunToEnd(() =>
    {
        App.Host.DropFiles(paths);
        return Importer.LastImport;
    });

    public const string LoadingCancel = AppHarness.LoadingCard + "/CancelButton";

    /// <summary>Whether the loading panel offers its cancel button now.</summary>
    public bool CancelOffered => App.Shown(LoadingCancel);

    public List<VideoData> Library => VideoEditManager.Instance!.AllVideoDataList;
    public string LibraryFile => Path.Combine(DataDir, "videoData.json");
    public string Thumbs(string name) => Path.Combine(DataDir, "thumbnails", name);
    public string Imported => Path.Combine(DataDir, "ImportedVideos");

    public void Dispose()
    {
        FilePicker.EngineDialog = previousDialog;
        App.Dispose();
    }
}
