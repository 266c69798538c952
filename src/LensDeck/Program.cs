using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using LensDeck.SceneBuilding;

namespace LensDeck;

public static class Program
{
    /// <summary>The window's size and place, kept in the settings folder between runs.</summary>
    public const string WindowFileName = "window.json";

    public static int Main(string[] args)
    {
        var app = LensDeckIdentity.Identity;
        Log.OpenFile(Path.Combine(AppPaths.DefaultDataDir(app), "lensdeck.log"));
        Log.Info($"LensDeck {Application.version} starting");
        var options = CommandLine.Parse(args);
        foreach (var problem in options.Problems)
        {
            Log.Warning("command line: " + problem);
            Console.Error.WriteLine("LensDeck: " + problem);
        }
        var window = new WindowOptions
        {
            FullScreen = options.FullScreen,
            Monitor = options.Monitor,
            PlacementFile = Path.Combine(AppPaths.DefaultConfigDir(app), WindowFileName),
        };
        using (var host = new WindowHost(app, options: window))
        {
            // for scripts and window tests: the visible widgets, as documented in the README
            if (Environment.GetEnvironmentVariable("LENSDECK_UI_DUMP") is { Length: > 0 } dump) host.DumpWidgetsTo(dump);
            LensDeckScene.Build();
            host.Run();
        }
        Log.Info("LensDeck stopped");
        Log.CloseFile();
        return 0;
    }
}
