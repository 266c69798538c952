using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using LensDeck.SceneBuilding;

namespace LensDeck;

public static class Program
{
    /// <summary>The window's size and place, kept in the settings folder between runs.</summary>
    public const string WindowFileName = "window.json";

    /// <summary>How long a second start tries to hand its files to the running app.</summary>
    static readonly TimeSpan HandOverLimit = TimeSpan.FromSeconds(10);

    public static int Main(string[] args)
    {
        var app = LensDeckIdentity.Identity;
        var options = CommandLine.Parse(args);
        foreach (var problem in options.Problems) Console.Error.WriteLine("LensDeck: " + problem);
        // Relative names are taken from this start's folder, which the running app does not share.
        var files = options.Files.Select(f => Path.GetFullPath(f)).ToList();

        var (lockPath, socketPath) = RunningInstance.PathsFor(AppPaths.DefaultDataDir(app),
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), AppPaths.DefaultConfigDir(app));
        RunningInstance? instance;
        var guarded = true;
        try { instance = RunningInstance.TryClaim(lockPath, socketPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            // Without its lock file the app still starts; it just cannot tell a second start apart.
            Console.Error.WriteLine($"LensDeck: cannot guard against a second start ({e.Message})");
            instance = null;
            guarded = false;
        }
        using var held = instance;
        if (instance == null && guarded)
        {
            if (RunningInstance.HandOver(socketPath, files, HandOverLimit, out var why))
            {
                Console.WriteLine(files.Count == 0 ? "LensDeck is already running." : $"LensDeck is already running: handed {files.Count} file(s) to it.");
                return 0;
            }
            Console.Error.WriteLine($"LensDeck is already running but did not take the files ({why}); not starting a second copy.");
            return 1;
        }

        Log.OpenFile(Path.Combine(AppPaths.DefaultDataDir(app), "lensdeck.log"));
        Log.Info($"LensDeck {Application.version} starting");
        NativeHeap.Tune();
        foreach (var problem in options.Problems) Log.Warning("command line: " + problem);
        var window = new WindowOptions
        {
            FullScreen = options.FullScreen,
            Monitor = options.Monitor,
            Mirror = options.Mirror,
            PlacementFile = Path.Combine(AppPaths.DefaultConfigDir(app), WindowFileName),
        };
        WindowHost opened;
        try { opened = new WindowHost(app, options: window); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            Console.Error.WriteLine("LensDeck: " + e.Message);
            Log.CloseFile();
            return 1;
        }
        using (var host = opened)
        {
            // for scripts and window tests: the visible widgets, as documented in the README
            if (Environment.GetEnvironmentVariable("LENSDECK_UI_DUMP") is { Length: > 0 } dump) host.DumpWidgetsTo(dump);
            // for benchmarks: one line per loop step with its time and input
            using var frameTimes = Environment.GetEnvironmentVariable("LENSDECK_FRAME_TIMES") is { Length: > 0 } times ? new FrameTimeLog(host, times) : null;
            LensDeckScene.Build();
            if (options.HeadTracker is { } tracker) HeadTrackerManager.Instance!.UseForThisRun(tracker);
            if (options.SoftwareDecoding) VideoController.Instance!.softwareDecodingForThisRun = true;
            var opener = CommandLineOpener.Instance!;
            opener.Open(files);
            if (instance != null)
            {
                opener.TakeFrom(() => instance.TryTake(out var handed) ? handed : null);
                instance.Listen();
            }
            host.Run();
        }
        Log.Info("LensDeck stopped");
        Log.CloseFile();
        return 0;
    }
}
