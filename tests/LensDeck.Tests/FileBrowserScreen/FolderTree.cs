using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace LensDeck.Tests.FileBrowserScreen;

/// <summary>
/// A temporary stand-in for the phone's shared storage: nested folders, mixed-case names, hidden
/// entries, a folder nobody may read, a link that points at its own folder and two links that
/// point at each other.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class FolderTree : IDisposable
{
    public string Root { get; }

    public FolderTree(string root, string sixSecondClip)
    {
        Root = root;
        Directory.CreateDirectory(Root);
        Folder("Movies/Trips/Winter");
        Folder("Movies/Empty");
        Folder(".cache");
        Folder("Locked");
        File.WriteAllText(Path.Combine(Root, "Locked", "secret.mp4"), "x");
        File.Copy(sixSecondClip, Path.Combine(Root, "six.mp4"));
        foreach (var name in new[] { "Beach.MP4", "night.Mkv", "clip.webm", "old.AVI", "phone.mov", "cam.M4V", "notes.txt", "song.mp3", ".draft.mp4", "mp4" })
            File.WriteAllText(Path.Combine(Root, "Movies", name), "not really a video");
        File.CreateSymbolicLink(Path.Combine(Root, "Movies", "loop"), ".");
        File.CreateSymbolicLink(Path.Combine(Root, "Movies", "ping.mp4"), Path.Combine(Root, "Movies", "pong.mp4"));
        File.CreateSymbolicLink(Path.Combine(Root, "Movies", "pong.mp4"), Path.Combine(Root, "Movies", "ping.mp4"));
        File.SetUnixFileMode(Path.Combine(Root, "Locked"), UnixFileMode.None);
    }

    public string Folder(string relative) => Directory.CreateDirectory(Path.Combine(Root, relative)).FullName;

    public string Local(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        try
        {
            File.SetUnixFileMode(Path.Combine(Root, "Locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Takes away, from the calling thread only and until disposed, the power to read past folder
/// permissions, so a folder without permissions is unreadable even when the tests run as root.
/// </summary>
public sealed class WithoutReadOverride : IDisposable
{
    const uint Version3 = 0x20080522;
    const int DacOverride = 1, DacReadSearch = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct Header { public uint version; public int pid; }

    [StructLayout(LayoutKind.Sequential)]
    struct Data { public uint effective, permitted, inheritable; }

    [DllImport("libc", SetLastError = true)] static extern int capget(ref Header header, [Out] Data[] data);
    [DllImport("libc", SetLastError = true)] static extern int capset(ref Header header, Data[] data);

    readonly Data[]? saved;

    public WithoutReadOverride()
    {
        var header = new Header { version = Version3 };
        var data = new Data[2];
        if (capget(ref header, data) != 0 || (data[0].effective & ((1u << DacOverride) | (1u << DacReadSearch))) == 0) return;
        saved = (Data[])data.Clone();
        data[0].effective &= ~((1u << DacOverride) | (1u << DacReadSearch));
        header = new Header { version = Version3 };
        if (capset(ref header, data) != 0) throw new InvalidOperationException($"capset failed: {Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        if (saved == null) return;
        var header = new Header { version = Version3 };
        capset(ref header, saved);
    }
}
