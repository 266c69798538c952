using System.Diagnostics;
using Engine.Platform;
using TestSupport;

namespace LensDeck.Tests.Import;

/// <summary>The app scene with an importer, and a trace of what the dialogs showed frame by frame.</summary>
public sealed class ImportHarness : IDisposable
{
    public static readonly TestClips Clips = TestClips.Shared;
    public AppHarness App { get; }
    public VideoImporter Importer { get; }
    /// <summary>Each change of the dialogs: "L タイトル | 説明" while loading, "M タイトル | 説明 | icon", "-" when nothing shows.</summary>
    public List<string> Trace { get; } = new();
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

    /// <summary>Runs frames until the sequence ends (real time given to the decoder threads), tracing the dialogs.</summary>
    public void RunToEnd(Task task, double realSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        Trace.Add(State());
        TraceTimes.Add(App.Host.Now);
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("the import did not end; trace: " + string.Join(" / ", Trace));
            App.Host.RunFrames(1);
            var s = State();
            if (s != Trace[^1])
            {
                Trace.Add(s);
                TraceTimes.Add(App.Host.Now);
            }
            Thread.Sleep(1);
        }
        task.GetAwaiter().GetResult();
    }

    public void ImportFromBrowser(string path) => RunToEnd(Importer.ImportVideoFromBrowser(path));

    /// <summary>The picker way, with the engine's picker answering the given path.</summary>
    public void ImportWithPicker(string? path)
    {
        FilePicker.EngineDialog = (mime, onPicked) => onPicked(path);
        Importer.ImportVideo();
        RunToEnd(Importer.LastImport ?? Task.CompletedTask);
    }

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
