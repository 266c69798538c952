using System.Globalization;
using System.Net;
using Engine.Input;

namespace LensDeck;

/// <summary>Where the head comes from on the desktop: the mouse, or a tracker speaking OpenTrack's UDP format.</summary>
public enum HeadTrackerSource { Mouse = 0, OpenTrackUdp = 1 }

/// <summary>
/// The head tracker the user chose: the source, the address listened on (this computer only unless the
/// user asks for more), the port, and which axes to invert for a tracker that sends the other sign.
/// </summary>
public sealed record HeadTrackerChoice(HeadTrackerSource source, IPAddress address, int port,
    bool invertYaw = false, bool invertPitch = false, bool invertRoll = false)
{
    public const int MinPort = 1, MaxPort = 65535;

    public static readonly HeadTrackerChoice Default = new(HeadTrackerSource.Mouse, IPAddress.Loopback, OpenTrackReceiver.DefaultPort);

    /// <summary>Listening on every address (a phone on the network), not only for this computer.</summary>
    public bool allAddresses => address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);

    public IPEndPoint EndPoint => new(address, port);
    public OpenTrackAxes Axes => new(invertYaw, invertPitch, invertRoll);

    /// <summary>"127.0.0.1:4242", "[::1]:4242".</summary>
    public string Where => EndPoint.ToString();

    /// <summary>
    /// The command line's "--head-tracker" value: "mouse", or "udp://HOST:PORT" with HOST an address
    /// (127.0.0.1, 0.0.0.0 for every address, one of this computer's) or "localhost"; the axes are left at
    /// their defaults (the stored ones apply). Null with the problem when the value is not one of these.
    /// </summary>
    public static (HeadTrackerChoice? choice, string? problem) Parse(string value)
    {
        if (value.Equals("mouse", StringComparison.OrdinalIgnoreCase)) return (Default, null);
        var problem = $"--head-tracker needs \"mouse\" or \"udp://HOST:PORT\" (for example udp://127.0.0.1:4242), not \"{value}\"";
        const string scheme = "udp://";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return (null, problem);
        var rest = value[scheme.Length..];
        var colon = rest.LastIndexOf(':');
        if (colon <= 0) return (null, problem);
        var host = rest[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < MinPort || port > MaxPort)
            return (null, $"--head-tracker needs a port from {MinPort} to {MaxPort}, not \"{rest[(colon + 1)..]}\"");
        IPAddress? address = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var a) && host.Length > 0 ? a : null;
        // Names other than localhost are not looked up: the address to listen on is this computer's own.
        if (address == null) return (null, $"--head-tracker needs an address such as 127.0.0.1 or 0.0.0.0, not \"{host}\"");
        return (new HeadTrackerChoice(HeadTrackerSource.OpenTrackUdp, address, port), null);
    }
}
