using Engine.Hosting;

namespace Engine.Platform;

/// <summary>One folder's listing: its sub-folders and its matching files, as full paths, in the order the file system gives them.</summary>
public sealed record FolderListing(IReadOnlyList<string> Folders, IReadOnlyList<string> Files);

/// <summary>
/// The phone's shared storage on the desktop. Paths under the phone's root spelling map onto a local
/// folder (the user's home folder unless a host points it elsewhere); any other path is used as it is.
/// Listings never follow more than the one folder asked for, so a symlink loop costs one listing a step.
/// </summary>
public static class SharedStorage
{
    /// <summary>The phone's root of its shared storage, as the phone spells it.</summary>
    public const string PhoneRoot = "/storage/emulated/0";

    static AppFolders S => SessionState.Current.Folders;

    /// <summary>The local folder that stands for <see cref="PhoneRoot"/>.</summary>
    public static string Root
    {
        get => S.SharedStorage ?? AppPaths.SharedStorageRoot;
        set => S.SharedStorage = value;
    }

    /// <summary>The local path of a phone path ("/storage/emulated/0/…", with or without its leading slash); other paths unchanged.</summary>
    public static string ToLocalPath(string path)
    {
        var p = path.Replace('\\', '/');
        foreach (var root in new[] { PhoneRoot, PhoneRoot[1..] })
        {
            if (p == root) return Path.GetFullPath(Root);
            if (p.StartsWith(root + "/", StringComparison.Ordinal)) return Path.GetFullPath(Path.Combine(Root, p[(root.Length + 1)..]));
        }
        return p;
    }

    /// <summary>
    /// Lists the sub-folders of a folder and those of its files whose names end in one of the
    /// extensions (letter case ignored). A link counts as what it points to; a link that leads nowhere
    /// (broken, or a loop) is neither. Entries come back in the asked path's own spelling.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder cannot be read.
    /// </summary>
    public static FolderListing List(string path, IReadOnlyCollection<string> extensions)
    {
        var local = ToLocalPath(path);
        var spelled = path.Replace('\\', '/').TrimEnd('/');
        if (spelled.Length == 0) spelled = "/";
        var folders = new List<string>();
        var files = new List<string>();
        var options = new EnumerationOptions { IgnoreInaccessible = false, RecurseSubdirectories = false, AttributesToSkip = 0, ReturnSpecialDirectories = false };
        foreach (var entry in new DirectoryInfo(local).EnumerateFileSystemInfos("*", options))
        {
            var name = entry.Name;
            var full = spelled == "/" ? "/" + name : spelled + "/" + name;
            switch (KindOf(entry))
            {
                case EntryKind.Folder: folders.Add(full); break;
                case EntryKind.File when extensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase)): files.Add(full); break;
            }
        }
        return new FolderListing(folders, files);
    }

    enum EntryKind { Folder, File, Nothing }

    static EntryKind KindOf(FileSystemInfo entry)
    {
        if ((entry.Attributes & FileAttributes.ReparsePoint) == 0) return entry is DirectoryInfo ? EntryKind.Folder : EntryKind.File;
        // A link counts as what it finally leads to; a loop or a missing target is neither.
        if (Directory.Exists(entry.FullName)) return EntryKind.Folder;
        try { return entry.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } ? EntryKind.File : EntryKind.Nothing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return EntryKind.Nothing; }
    }

    /// <summary>The parent folder of a path, in its own spelling; null at the top of the file system.</summary>
    public static string? Parent(string path)
    {
        var p = path.Replace('\\', '/').TrimEnd('/');
        var cut = p.LastIndexOf('/');
        if (cut < 0) return null;
        if (cut == 0) return p.Length > 1 ? "/" : null;
        return p[..cut];
    }
}
