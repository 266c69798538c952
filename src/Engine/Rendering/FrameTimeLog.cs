using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Writes one line per loop step of a window host, for benchmarks that time the app from outside:
/// "START WORK SHOWN INPUT", the step's start in seconds of the host's clock, its work and drawing in
/// milliseconds, 1 when it reached the window, and what input it carried ("down", "up", "wheel",
/// "key", or "-"). Written in blocks at most a quarter second apart; a failed write ends the record.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(250);

    StreamWriter? writer;
    readonly StringBuilder line = new();
    double lastFlush;

    public FrameTimeLog(WindowHost host, string path)
    {
        try
        {
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write frame times to {path}: {e.Message}");
            return;
        }
        host.Stepped += Write;
    }

    void Write(double start, double seconds, bool shown)
    {
        if (writer == null) return;
        var f = Input.Input.Frame;
        line.Clear();
        line.Append(start.ToString("F4", CultureInfo.InvariantCulture)).Append(' ')
            .Append((seconds * 1000).ToString("F3", CultureInfo.InvariantCulture)).Append(' ')
            .Append(shown ? '1' : '0').Append(' ');
        var mark = line.Length;
        if (f.PointerPressed) line.Append("down,");
        if (f.PointerReleased) line.Append("up,");
        if (f.Wheel != System.Numerics.Vector2.Zero) line.Append("wheel,");
        if (f.KeysPressed.Count > 0 || f.KeysRepeated.Count > 0) line.Append("key,");
        if (line.Length == mark) line.Append('-');
        else line.Length--;
        try
        {
            writer.WriteLine(line);
            // a step with input is flushed at once: a benchmark waits for it
            if (line[mark] == '-' && start - lastFlush < FlushEvery.TotalSeconds) return;
            lastFlush = start;
            writer.Flush();
        }
        catch (IOException e)
        {
            Log.Warning($"frame times: {e.Message}");
            writer.Dispose();
            writer = null;
        }
    }

    public void Dispose()
    {
        try { writer?.Flush(); } catch (IOException) { }
        writer?.Dispose();
        writer = null;
    }
}
