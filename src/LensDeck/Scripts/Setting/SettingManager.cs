using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>The settings page's data: the store paths, the version line and the removals the resets use.</summary>
public sealed partial class SettingManager : SingleInstance<SettingManager>
{
    public const string VersionPrefix = "Application Version: ";

    public string VideoDataJsonPath = "";
    public string PlaylistDataJsonPath = "";
    public Label? versionText;

    /// <summary>The line the page shows: the prefix and the package version exactly as declared.</summary>
    public static string VersionLine => VersionPrefix + Application.version;

    // What the stores keep beside their files: damaged copies and the temporaries of a write cut short.
    [GeneratedRegex(@"^(videoData|playlistData)\.json\.damaged-.+$")]
    private static partial Regex StoreKeptName();

    [GeneratedRegex(@"^\.(videoData|playlistData)\.json\..+\.tmp$")]
    private static partial Regex StoreTemporaryName();

    [GeneratedRegex(@"^(prefs\.json\.damaged-.+|\.prefs\.json\..+\.tmp)$")]
    private static partial Regex PrefsKeptName();

    protected override void OnAwake()
    {
        VideoDataJsonPath = DataLayout.LibraryFile;
        PlaylistDataJsonPath = DataLayout.PlaylistFile;
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        if (versionText != null) versionText.text = VersionLine;
    }

    /// <summary>Removes "videoData.json" if it exists; false (logged) when it is still there.</summary>
    public bool DeleteVideoJson() =>
        VideoEditManager.Instance is { } library ? library.DeleteLibraryFile() : DataLayout.DeleteFile(VideoDataJsonPath);

    /// <summary>Removes "playlistData.json" if it exists; false (logged) when it is still there.</summary>
    public bool DeletePlaylistJson() =>
        PlaylistManager.Instance is { } playlists ? playlists.DeletePlaylistFile() : DataLayout.DeleteFile(PlaylistDataJsonPath);

    /// <summary>Removes the folder "thumbnails" with everything in it, except kept files.</summary>
    public void DeleteThumbnailImage(IReadOnlySet<string> keep, OwnFiles.Tally tally) => OwnFiles.RemoveTree(DataLayout.ThumbnailsFolder, keep, tally);

    /// <summary>Removes the per-video state folder with everything in it, except kept files.</summary>
    public void DeleteVideoStates(IReadOnlySet<string> keep, OwnFiles.Tally tally)
    {
        OwnFiles.RemoveTree(DataLayout.VideoStateFolder, keep, tally);
        // Decoded subtitle text left by a run that ended while the decoder read it.
        OwnFiles.RemoveTree(DataLayout.SubtitleTempFolder, keep, tally);
    }

    /// <summary>Removes the damaged copies the stores kept and the temporaries of writes cut short,
    /// beside the store files and beside the preferences.</summary>
    public void DeleteKeptFiles(OwnFiles.Tally tally)
    {
        OwnFiles.RemoveMatching(DataLayout.Root, StoreKeptName(), DataLayout.Root, tally);
        OwnFiles.RemoveMatching(DataLayout.Root, StoreTemporaryName(), DataLayout.Root, tally);
        var settingsFolder = Path.GetDirectoryName(Path.GetFullPath(PlayerPrefs.FilePath))!;
        OwnFiles.RemoveMatching(settingsFolder, PrefsKeptName(), settingsFolder, tally);
    }
}
