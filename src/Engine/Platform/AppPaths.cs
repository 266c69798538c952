using Engine.Hosting;

namespace Engine.Platform;

/// <summary>Where the app keeps its settings (config) and its private data, per XDG.</summary>
public static class AppPaths
{
    public const string AppFolderName = "LensDeck";
    static AppFolders S => SessionState.Current.Folders;

    public static string ConfigDir => S.Config ??= Path.Combine(XdgDir("XDG_CONFIG_HOME", ".config"), AppFolderName);

    /// <summary>The private data folder (the phone's persistent per-app data path).</summary>
    public static string DataDir => S.Data ??= Path.Combine(XdgDir("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);

    /// <summary>Root of the user's shared storage: the home folder on the desktop.</summary>
    public static string SharedStorageRoot => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Points both folders elsewhere (tests, hosts); null keeps the XDG default.</summary>
    public static void Configure(string? config, string? data)
    {
        S.Config = config;
        S.Data = data;
    }

    static string XdgDir(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(SharedStorageRoot, fallbackUnderHome);
    }
}

/// <summary>The folders of one host session; null until first asked (then the XDG default).</summary>
internal sealed class AppFolders
{
    public string? Config, Data;
}
