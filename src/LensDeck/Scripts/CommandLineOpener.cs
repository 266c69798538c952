using System.Collections.Concurrent;
using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// Opens the files named on the command line (this start's, or a later start's handed over): each file
/// not yet in the library goes through the import, then the first of them that is in the library plays, as
/// its row's play button would play it (the play-mode panels first, when they are to be shown).
/// A file the library already plays from (the same real path) is not imported again. The files wait
/// until the list screen can be used: past the first-start dialog or the lock panel, with no import,
/// dialog or playback in the way.
/// </summary>
public sealed class CommandLineOpener : SingleInstance<CommandLineOpener>
{
    readonly ConcurrentQueue<IReadOnlyList<string>> requests = new();
    /// <summary>A video to play once the list screen is free again (after the import's summary is closed).</summary>
    VideoData? toPlay;
    bool working;
    Func<IReadOnlyList<string>?>? handedOver;

    /// <summary>Files to open, from any thread; the loop opens them when the list screen is free.</summary>
    public void Open(IReadOnlyList<string> files)
    {
        if (files.Count > 0) requests.Enqueue(files.ToArray());
    }

    /// <summary>Where files handed over by later starts come from; asked once a frame.</summary>
    public void TakeFrom(Func<IReadOnlyList<string>?> source) => handedOver = source;

    /// <summary>Whether nothing waits to be opened or played and no opening runs.</summary>
    public bool Idle => requests.IsEmpty && toPlay == null && !working;

    protected override void Update()
    {
        while (handedOver?.Invoke() is { } handed) Open(handed);
        if (working || (toPlay == null && requests.IsEmpty) || !ListScreenFree()) return;
        if (toPlay is { } video)
        {
            toPlay = null;
            Log.Info($"opening from the command line: playing {video.path}");
            // as the row's play button in the video list: the play-mode panels come first when they are to be shown
            SelectPlayModeManager.Instance!.PlayFromList(video, FromWhere.AllVideo).Forget(nameof(SelectPlayModeManager.PlayFromList));
            return;
        }
        if (!requests.TryDequeue(out var files)) return;
        working = true;
        async Task Run()
        {
            try { await OpenFiles(files); }
            finally { working = false; }
        }
        Run().Forget(nameof(OpenFiles));
    }

    /// <summary>The list screen is shown and usable, and nothing of the app is busy over it.</summary>
    static bool ListScreenFree()
    {
        if (AppManager.Instance is not { } app || !app.mainCanvasGroup.Interactable) return false;
        // The first start's permission mode decides whether a file is copied: wait until it is settled.
        if (InitialSetupManager.Instance is { ModeChosen.IsCompleted: false }) return false;
        if (CommonUIManager.Instance is not { } ui) return false;
        if (ui.loadingUI.activeSelf || ui.confirmUI.activeSelf || ui.messageUI.activeSelf || ui.messageUI2.activeSelf) return false;
        if (ScreenTransitionManager.Instance is { IsBusy: true }) return false;
        if (SelectPlayModeManager.Instance is { IsShown: true }) return false;
        return VideoImporter.Instance?.LastImport is null or { IsCompleted: true };
    }

    async Task OpenFiles(IReadOnlyList<string> files)
    {
        Log.Info($"opening from the command line: {string.Join(", ", files)}");
        var library = VideoEditManager.Instance!;
        var byRealPath = new Dictionary<string, VideoData>(StringComparer.Ordinal);
        foreach (var v in library.AllVideoDataList)
            if (v?.path is { Length: > 0 } p) byRealPath.TryAdd(RealPath.Of(p), v);

        // One entry per distinct file, in the order given; the ones the library lacks are imported together.
        // The others (a second name of a file given before, a file the library plays from) are listed in the
        // batch's summary with the ones it finds already present.
        var wanted = new List<(string Path, string Real)>();
        var present = new List<string>();
        foreach (var f in files)
        {
            var real = RealPath.Of(f);
            var again = wanted.Exists(w => w.Real == real);
            if (!again) wanted.Add((f, real));
            if (again || byRealPath.ContainsKey(real)) present.Add(f);
        }
        var missing = wanted.Where(w => !byRealPath.ContainsKey(w.Real)).Select(w => w.Path).ToList();
        var imported = new Dictionary<string, string>(StringComparer.Ordinal);
        if (missing.Count > 0)
        {
            var outcomes = await VideoImporter.Instance!.ImportFiles(missing, present);
            for (var i = 0; i < outcomes.Count && i < missing.Count; i++)
                if (outcomes[i].VideoId is { } id) imported[missing[i]] = id;
        }
        foreach (var (path, real) in wanted)
        {
            // The import reloads the library, so a record is looked up again by its id.
            var id = byRealPath.GetValueOrDefault(real)?.videoId ?? imported.GetValueOrDefault(path);
            var video = library.GetVideoDataById(id);
            if (video == null) continue;
            toPlay = video;
            return;
        }
        Log.Info("opening from the command line: none of the files is in the library, nothing to play");
    }
}
