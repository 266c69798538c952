using Engine.Hosting;

namespace Engine.Platform;

/// <summary>Where the app keeps its settings (config) and its private data, per XDG.</summary>
public static class AppPaths
{
    static AppFolders S => SessionState.Current.Folders;

    /// <summary>The app the current host runs.</summary>
    public static AppIdentity Identity => SessionState.Current.Identity;

    public static string ConfigDir => S.Config ??= DefaultConfigDir(Identity);

    /// <summary>The private data folder (the phone's persistent per-app data path).</summary>
    public static string DataDir => S.Data ??= DefaultDataDir(Identity);

    /// <summary>The user's pictures folder (user-dirs.dirs, else ~/Pictures); a host may point it elsewhere.</summary>
    public static string PicturesDir
    {
        get => S.Pictures ??= DefaultPicturesDir();
        set => S.Pictures = value;
    }

    static string DefaultPicturesDir()
    {
        // A small text file; anything else in its place (a folder, a pipe, a huge file) is ignored.
        var read = StoredFile.Read(UserDirs.FilePath(), 64 * 1024);
        var text = read.Kind == StoredFileKind.Read ? System.Text.Encoding.UTF8.GetString(read.Bytes) : null;
        return UserDirs.Pictures(text, SharedStorageRoot);
    }

    /// <summary>Where an app keeps its settings by default (before a host runs it, e.g. for the log).</summary>
    public static string DefaultConfigDir(AppIdentity app) => Path.Combine(XdgDir("XDG_CONFIG_HOME", ".config"), app.FolderName);
    public static string DefaultDataDir(AppIdentity app) => Path.Combine(XdgDir("XDG_DATA_HOME", Path.Combine(".local", "share")), app.FolderName);

    /// <summary>Root of the user's shared storage: the home folder on the desktop.</summary>
    public static string SharedStorageRoot => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Points both folders elsewhere (tests, hosts); null keeps the XDG default.</summary>
    public static void Configure(string? config, string? data)
    {
        S.Config = config;
        S.Data = data;
    }

    /// <summary>An XDG base folder: the variable when it holds an absolute path, else the folder under the home.</summary>
    internal static string XdgDir(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(SharedStorageRoot, fallbackUnderHome);
    }
}

/// <summary>The folders of one host session; null until first asked (then the XDG default).</summary>
internal sealed class AppFolders
{
    public string? Config, Data, Pictures;
    /// <summary>Where the phone's shared storage lies for this session; null: the home folder.</summary>
    public string? SharedStorage;
}
