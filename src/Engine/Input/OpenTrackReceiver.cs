using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Head poses sent in OpenTrack's "UDP over network" format (OpenTrack itself, display-glasses drivers,
/// phone sensor apps). A thread of its own receives the datagrams and keeps only the newest valid one,
/// stamped with its arrival time, so a flood costs that thread and never the loop or memory; refused
/// datagrams are counted and reported by <see cref="Poll"/> in one log line a minute at most.
/// </summary>
public sealed class OpenTrackReceiver : IHeadPoseSource, IDisposable
{
    public const int DefaultPort = 4242;
    public const double DropReportSeconds = 60;

    /// <summary>Seconds on the clock that stamps arrivals (monotonic, shared by every receiver and the benchmark).</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    readonly Socket socket;
    readonly Thread thread;
    readonly Func<double> clock;
    readonly object gate = new();
    HeadSample newest;
    bool any;
    long received, dropped;
    long droppedReported;
    double lastDropReport = double.NegativeInfinity;
    volatile bool disposed;
    volatile OpenTrackAxes axes = OpenTrackAxes.Default;

    public IPEndPoint LocalEndPoint { get; }

    /// <summary>Which way each axis goes; may be changed while receiving.</summary>
    public OpenTrackAxes Axes { get => axes; set => axes = value; }

    /// <summary>Valid datagrams taken so far, and refused ones.</summary>
    public long Received => Interlocked.Read(ref received);
    public long Dropped => Interlocked.Read(ref dropped);

    OpenTrackReceiver(Socket socket, Func<double> clock)
    {
        this.socket = socket;
        this.clock = clock;
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        thread = new Thread(Receive) { IsBackground = true, Name = "OpenTrack receiver" };
        thread.Start();
    }

    /// <summary>Binds the address and starts receiving; a taken port throws a <see cref="SocketException"/>
    /// (<see cref="SocketError.AddressAlreadyInUse"/>), and nothing is left open.</summary>
    public static OpenTrackReceiver Open(IPEndPoint endpoint, Func<double>? clock = null)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Only one listener a port: a second one must fail, not share the poses.
            socket.ExclusiveAddressUse = true;
            socket.ReceiveTimeout = 250;
            socket.Bind(endpoint);
            return new OpenTrackReceiver(socket, clock ?? Now);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public bool TryRead(out HeadSample sample)
    {
        lock (gate)
        {
            sample = newest;
            return any;
        }
    }

    /// <summary>On the loop: logs the datagrams refused since the last such line, at most once a minute.</summary>
    public void Poll()
    {
        var total = Dropped;
        if (total == droppedReported) return;
        var now = clock();
        if (now - lastDropReport < DropReportSeconds) return;
        Log.Warning($"head tracker: {total - droppedReported} datagram(s) refused on port {LocalEndPoint.Port} " +
                    $"(shorter than {OpenTrackPose.Bytes} bytes, not a number, or an angle beyond ±{OpenTrackPose.MaxDegrees}°)");
        droppedReported = total;
        lastDropReport = now;
    }

    void Receive()
    {
        // The largest datagram UDP carries: a longer one is never cut into something that parses.
        var buffer = new byte[65536];
        while (!disposed)
        {
            int n;
            try { n = socket.Receive(buffer); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.Interrupted) { continue; }
            catch (Exception) when (disposed) { return; }
            catch (SocketException e)
            {
                // Nothing a datagram can cause; keep listening, but never spin on a broken socket.
                Log.Warning($"head tracker: receiving failed ({e.SocketErrorCode}: {e.Message})");
                Thread.Sleep(100);
                continue;
            }
            if (!OpenTrackPose.TryParse(buffer.AsSpan(0, n), out var pose))
            {
                Interlocked.Increment(ref dropped);
                continue;
            }
            var sample = new HeadSample(axes.ToAttitude(pose), clock());
            lock (gate)
            {
                newest = sample;
                any = true;
            }
            Interlocked.Increment(ref received);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        socket.Dispose();
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
