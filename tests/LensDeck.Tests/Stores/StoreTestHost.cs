/*
 * Gives each store test its own folders, a headless host and a record of the log. A test writes
 * raw file text first, then creates a manager that reads it, and finally reads the files, messages
 * and damaged copies back. Reading and writing go through bytes, so the encoding itself is under
 * test too.
 */
using System.Text;
using Engine.Core;
using Engine.Hosting;

namespace LensDeck.Tests.Stores;

/// <summary>
/// A headless host with private config and data folders in a temporary directory, and the log lines
/// written meanwhile. Dispose ends the host (destroying the managers) and removes the directory.
/// </summary>
public sealed class StoreTestHost : IDisposable
{
    public string Root { get; }
    public string ConfigDir { get; }
    public string DataDir { get; }
    public List<LogEntry> Logs { get; } = new();
    readonly HeadlessHost session;

    public string LibraryPath => DataDir + "/videoData.json";
    public string PlaylistPath => DataDir + "/playlistData.json";

    public StoreTestHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "lensdeck-stores-" + Guid.NewGuid().ToString("N"));
        ConfigDir = Path.Combine(Root, "config");
        DataDir = Path.Combine(Root, "data");
        session = new HeadlessHost(root: Root, identity: LensDeckIdentity.Identity);
        // Subscribed after the host is built, so lines logged while it is being set up are not
        // collected.
        Log.Written += OnLog;
    }

    void OnLog(LogEntry e)
    {
        // Every access in this class takes the same lock, because a line may be logged from
        // another thread while a test reads the list.
        lock (Logs) Logs.Add(e);
    }

    public VideoEditManager NewVideoEditManager() => new GameObject("VideoEditManager").AddComponent<VideoEditManager>();
    public PlaylistManager NewPlaylistManager() => new GameObject("PlaylistManager").AddComponent<PlaylistManager>();

    public void WriteLibrary(string text) => File.WriteAllBytes(LibraryPath, new UTF8Encoding(false).GetBytes(text));
    public void WritePlaylists(string text) => File.WriteAllBytes(PlaylistPath, new UTF8Encoding(false).GetBytes(text));
    public string ReadLibrary() => Utf8(File.ReadAllBytes(LibraryPath));
    public string ReadPlaylists() => Utf8(File.ReadAllBytes(PlaylistPath));

    /// <summary>Decodes strictly and fails on a byte-order mark.</summary>
    public static string Utf8(byte[] bytes)
    {
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the file starts with a byte-order mark");
        return new UTF8Encoding(false, true).GetString(bytes);
    }

    public List<string> Messages(LogLevel? level = null)
    {
        // Null means every level. The result is a copy, so callers can go through it without the
        // lock.
        lock (Logs) return Logs.Where(e => level == null || e.Level == level).Select(e => e.Message).ToList();
    }

    public void ClearLogs()
    {
        lock (Logs) Logs.Clear();
    }

    public string[] DamagedCopies(string path) =>
        Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*");

    public void Dispose()
    {
        // Comes first, so lines from the shutdown below, or from a later test, are not added here.
        Log.Written -= OnLog;
        session.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
