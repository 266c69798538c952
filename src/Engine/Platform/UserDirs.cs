namespace Engine.Platform;

/// <summary>
/// The desktop's named folders from "user-dirs.dirs" (freedesktop xdg-user-dirs): lines of
/// <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>, each value either under "$HOME/" or an absolute path.
/// </summary>
public static class UserDirs
{
    /// <summary>The user's pictures folder: user-dirs.dirs' entry, else "Pictures" in the home folder.</summary>
    public static string Pictures(string? userDirsText, string home) => Read(userDirsText, "XDG_PICTURES_DIR", home) ?? Path.Combine(home, "Pictures");

    /// <summary>The folder a key names; null when the text has no usable entry for it (the last one counts, as in a shell).</summary>
    public static string? Read(string? userDirsText, string key, string home)
    {
        if (string.IsNullOrEmpty(userDirsText)) return null;
        string? found = null;
        foreach (var raw in userDirsText.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = value[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\");
            string path;
            if (value == "$HOME" || value == "$HOME/") path = home;
            else if (value.StartsWith("$HOME/", StringComparison.Ordinal)) path = Path.Combine(home, value[6..]);
            else if (value.StartsWith('/')) path = value;
            else continue;
            // The home folder itself means "no such folder" to xdg-user-dirs.
            found = Path.TrimEndingDirectorySeparator(path) == Path.TrimEndingDirectorySeparator(home) ? null : path;
        }
        return found;
    }

    /// <summary>Where user-dirs.dirs lies: in the user's config home.</summary>
    public static string FilePath() => Path.Combine(AppPaths.XdgDir("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
}
