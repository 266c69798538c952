using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using LensDeck.SceneBuilding;

namespace LensDeck;

public static class Program
{
    public static int Main()
    {
        var app = LensDeckIdentity.Identity;
        Log.OpenFile(Path.Combine(AppPaths.DefaultDataDir(app), "lensdeck.log"));
        Log.Info($"LensDeck {Application.version} starting");
        using (var host = new WindowHost(app))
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
