using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace LensDeck;

/// <summary>
/// One running app per data folder. The first start holds an exclusive lock on a file for as long as it
/// runs (the system drops it when the process ends, crashed or not) and listens on a Unix domain socket
/// beside it; a later start finds the lock taken and hands its files over through the socket instead of
/// opening the stores a second time. A socket file left by a crashed run is replaced by the next holder
/// of the lock. Every exchange has a time limit, so a running app that does not answer never holds up
/// a start.
/// </summary>
public sealed class RunningInstance : IDisposable
{
    /// <summary>First bytes of a hand-over, so anything else that connects is turned away.</summary>
    const string Greeting = "LENSDECK-OPEN 1\n";
    const string Accepted = "ok\n";
    /// <summary>Bounds what one hand-over may send (a few thousand paths).</summary>
    const int MaxMessageBytes = 1 << 20;
    /// <summary>sun_path holds 108 bytes with its terminating zero.</summary>
    const int MaxSocketPathBytes = 107;

    readonly FileStream lockFile;
    readonly Socket listener;
    readonly ConcurrentQueue<IReadOnlyList<string>> received = new();
    readonly CancellationTokenSource stop = new();
    Thread? acceptThread;

    public string SocketPath { get; }

    /// <summary>How long a connection may take to deliver its files.</summary>
    public TimeSpan ReadLimit { get; init; } = TimeSpan.FromSeconds(5);

    RunningInstance(FileStream lockFile, Socket listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        SocketPath = socketPath;
    }

    /// <summary>
    /// The lock and socket files of the app whose data lives in <paramref name="dataDir"/>: in the user's
    /// runtime folder when there is one, else in <paramref name="fallbackDir"/> (the settings folder),
    /// named after the data folder so that separate data folders (tests) never meet.
    /// </summary>
    public static (string LockPath, string SocketPath) PathsFor(string dataDir, string? runtimeDir, string fallbackDir)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)))))[..16];
        var dir = runtimeDir is { Length: > 0 } r && Path.IsPathRooted(r) && Directory.Exists(r) ? r : fallbackDir;
        var socket = Path.Combine(dir, $"lensdeck-{key}.sock");
        // A deep settings folder would not fit a socket's address; the temporary folder is short.
        if (Encoding.UTF8.GetByteCount(socket) > MaxSocketPathBytes) socket = Path.Combine(Path.GetTempPath(), $"lensdeck-{Environment.UserName}-{key}.sock");
        return (Path.Combine(dir, $"lensdeck-{key}.lock"), socket);
    }

    /// <summary>
    /// Takes the lock and listens, or returns null when another process holds it (that process is the
    /// running app). Throws <see cref="IOException"/> when the lock file cannot be made at all.
    /// </summary>
    public static RunningInstance? TryClaim(string lockPath, string socketPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        FileStream lockFile;
        try
        {
            // On Linux FileShare.None takes flock(LOCK_EX | LOCK_NB) on the file.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
        try
        {
            // Only the lock's holder gets here, so a socket file now is one a crashed run left.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                listener.Listen(8);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            return new RunningInstance(lockFile, listener, socketPath);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>Starts taking hand-overs; each one's files can then be taken with <see cref="TryTake"/>.</summary>
    public void Listen()
    {
        if (acceptThread != null) return;
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "hand-over" };
        acceptThread.Start();
    }

    /// <summary>The files of the oldest hand-over not yet taken (an empty list when a start brought none).</summary>
    public bool TryTake(out IReadOnlyList<string> files) => received.TryDequeue(out files!);

    void AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    if (Read(client) is { } files)
                    {
                        received.Enqueue(files);
                        client.Send(Encoding.UTF8.GetBytes(Accepted));
                        Engine.Core.Log.Info($"another start handed over {files.Count} file(s)");
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
                {
                    Engine.Core.Log.Warning("a hand-over from another start failed: " + e.Message);
                }
            }
        }
    }

    /// <summary>The paths a connection sent, or null when it was not a whole hand-over within the limits.</summary>
    IReadOnlyList<string>? Read(Socket client)
    {
        client.ReceiveTimeout = (int)ReadLimit.TotalMilliseconds;
        client.SendTimeout = (int)ReadLimit.TotalMilliseconds;
        var deadline = DateTime.UtcNow + ReadLimit;
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            if (DateTime.UtcNow > deadline) { Engine.Core.Log.Warning("a hand-over took too long and was dropped"); return null; }
            var n = client.Receive(buffer);
            if (n == 0) break;
            if (body.Length + n > MaxMessageBytes) { Engine.Core.Log.Warning("a hand-over was too large and was dropped"); return null; }
            body.Write(buffer, 0, n);
        }
        return Decode(body.ToArray());
    }

    /// <summary>The greeting, then each path followed by a zero byte (the one byte a path cannot hold).</summary>
    internal static byte[] Encode(IReadOnlyList<string> files)
    {
        var text = new StringBuilder(Greeting);
        foreach (var f in files) text.Append(f).Append('\0');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    internal static IReadOnlyList<string>? Decode(byte[] body)
    {
        var greeting = Encoding.UTF8.GetBytes(Greeting);
        if (!body.AsSpan().StartsWith(greeting)) { Engine.Core.Log.Warning("something that is not a hand-over connected and was turned away"); return null; }
        var rest = body.AsSpan(greeting.Length);
        if (rest.Length > 0 && rest[^1] != 0) { Engine.Core.Log.Warning("a hand-over ended in the middle of a path and was dropped"); return null; }
        var files = new List<string>();
        foreach (var part in Encoding.UTF8.GetString(rest).Split('\0'))
            if (part.Length > 0) files.Add(part);
        return files;
    }

    /// <summary>
    /// Sends <paramref name="files"/> to the running app and waits for its answer, trying again while it
    /// is still starting (its socket not yet there), all within <paramref name="limit"/>. True when the
    /// running app took them.
    /// </summary>
    public static bool HandOver(string socketPath, IReadOnlyList<string> files, TimeSpan limit, out string problem)
    {
        var deadline = DateTime.UtcNow + limit;
        problem = "";
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) { problem = problem.Length > 0 ? problem : "no answer in time"; return false; }
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                var connect = socket.ConnectAsync(new UnixDomainSocketEndPoint(socketPath));
                if (!connect.Wait(left)) { problem = "the running app does not accept connections"; return false; }
                socket.SendTimeout = socket.ReceiveTimeout = Math.Max(1, (int)(deadline - DateTime.UtcNow).TotalMilliseconds);
                socket.Send(Encode(files));
                socket.Shutdown(SocketShutdown.Send);
                var answer = new byte[Accepted.Length];
                var got = 0;
                while (got < answer.Length)
                {
                    var n = socket.Receive(answer, got, answer.Length - got, SocketFlags.None);
                    if (n == 0) break;
                    got += n;
                }
                if (got == answer.Length && Encoding.UTF8.GetString(answer) == Accepted) return true;
                problem = "the running app turned the files away";
                return false;
            }
            catch (AggregateException e) when (e.InnerException is SocketException s) { problem = s.Message; }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
            {
                problem = "the running app does not answer";
                return false;
            }
            catch (SocketException e) { problem = e.Message; }
            // Not listening yet (starting) or gone (a crashed run's socket): look again shortly.
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        listener.Dispose();
        acceptThread?.Join(TimeSpan.FromSeconds(2));
        try { File.Delete(SocketPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lockFile.Dispose();
        stop.Dispose();
    }
}
