using System.Text;

namespace Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>Process-wide log: stderr, an optional log file and any number of listeners.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    public static event Action<LogEntry>? Written;

    /// <summary>A log file larger than this is moved to "name.old" when it is opened.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Starts appending to the given file (its folder is created). Failures are reported on stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[E] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        var tag = level switch { LogLevel.Info => "I", LogLevel.Warning => "W", _ => "E" };
        var line = $"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}";
        lock (Gate)
        {
            Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(entry);
    }
}
