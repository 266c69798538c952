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
            LensDeckScene.Build();
            host.Run();
        }
        Log.Info("LensDeck stopped");
        Log.CloseFile();
        return 0;
    }
}
