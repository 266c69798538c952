using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LensDeck.Tests.Update;

/// <summary>How the server answers one request.</summary>
public abstract record FeedReply
{
    /// <summary>A whole response with a Content-Length.</summary>
    public sealed record Body(byte[] Bytes, int Status = 200) : FeedReply
    {
        public Body(string text, int status = 200) : this(Encoding.UTF8.GetBytes(text), status) { }
    }
    /// <summary>Headers at once, then one byte of body every interval, without end.</summary>
    public sealed record Trickle(TimeSpan Interval) : FeedReply;
    /// <summary>A body of the given size without a length, sent as fast as the reader takes it.</summary>
    public sealed record Endless(long Bytes) : FeedReply;
    /// <summary>A Content-Length header announcing more than is ever sent.</summary>
    public sealed record AnnouncedLength(long Length) : FeedReply;
    /// <summary>The connection is taken and never answered.</summary>
    public sealed record Silent : FeedReply;
}

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers each path as told and records what was asked.</summary>
public sealed class FeedServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<string, FeedReply> reply;
    public ConcurrentQueue<string> Requests { get; } = new();
    public string Site { get; }

    public FeedServer(Func<string, FeedReply> reply)
    {
        this.reply = reply;
        listener.Start();
        Site = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public FeedServer(FeedReply always) : this(_ => always) { }

    /// <summary>An address where nothing listens: the port was just taken and given back.</summary>
    public static string RefusingSite()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (path == null) return;
            Requests.Enqueue(path);
            await Answer(stream, reply(path));
        }
        catch (Exception) { /* the client went away: its own side reports that */ }
    }

    static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    async Task Answer(NetworkStream stream, FeedReply r)
    {
        switch (r)
        {
            case FeedReply.Body b:
                await Send(stream, $"HTTP/1.1 {b.Status} {(b.Status == 200 ? "OK" : "Not Found")}\r\nContent-Type: application/json\r\nContent-Length: {b.Bytes.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(b.Bytes, stop.Token);
                break;
            case FeedReply.Trickle t:
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{");
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(t.Interval, stop.Token);
                    await stream.WriteAsync(" "u8.ToArray(), stop.Token);
                }
                break;
            case FeedReply.Endless e:
                await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 8192));
                for (long sent = 0; sent < e.Bytes && !stop.IsCancellationRequested; sent += chunk.Length) await stream.WriteAsync(chunk, stop.Token);
                break;
            case FeedReply.AnnouncedLength a:
                await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {a.Length}\r\nConnection: close\r\n\r\n{{");
                await Task.Delay(Timeout.Infinite, stop.Token);
                break;
            case FeedReply.Silent:
                await Task.Delay(Timeout.Infinite, stop.Token);
                break;
        }
    }

    Task Send(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
