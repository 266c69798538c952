using Engine.Platform;

namespace LensDeck;

/// <summary>The app's name as the engine shows and stores it.</summary>
public static class LensDeckIdentity
{
    public static readonly FileRule Videos = new("video/*", "動画",
        new[] { ".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi", ".wmv", ".mpg", ".mpeg", ".ts", ".3gp", ".flv" });

    public static readonly AppIdentity Identity = new("LensDeck", "LensDeck", "動画を選択", Videos);
}
