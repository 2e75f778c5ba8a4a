using System.Net;
using System.Net.Sockets;

namespace Trayek.Tests;

/// <summary>A loopback UDP port free at the time of asking, for a run that hosts the room server.</summary>
internal static class FreePort
{
    /// <summary>Binds port 0 on loopback, reads the port the system gave and lets it go.</summary>
    public static int Udp()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>The "--set" option that points the embedded room server at a free port.</summary>
    public static string RoomServerSetting() => "RoomServerPort=" + Udp().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
