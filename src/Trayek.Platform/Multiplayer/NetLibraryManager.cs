using System.Net.Sockets;
using LiteNetLib;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// The network library's manager with its IPv4 socket in reach, so that a transport running the
/// library without threads (manual mode) can wait for that socket to become readable.
/// </summary>
internal sealed class NetLibraryManager(INetEventListener listener) : NetManager(listener)
{
    /// <summary>The IPv4 socket the manager reads, once started; null before.</summary>
    public Socket? Socket => _udpSocketv4;
}
