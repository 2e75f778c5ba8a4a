using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Server transport over UDP. Channel 0 is reliable and ordered and carries every record but
/// streams; channel 1 is sequenced and carries stream records that fit one packet. Events are
/// delivered inside <see cref="Poll"/> on the calling thread; sends are flushed by <see cref="Flush"/>.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    /// <summary>Key every client must present when it connects.</summary>
    public const string ConnectionKey = "trayek-rooms";

    internal static readonly byte[] ProbeRequest = "trayek-rooms?"u8.ToArray();
    internal static readonly byte[] ProbeAnswer = "trayek-rooms!"u8.ToArray();

    private readonly string _bindAddress;
    private readonly int _port;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<int, string> _addresses = new();
    private NetManager? _manager;
    private IServerTransportEvents? _events;
    private int _nextConnection = 1;

    /// <summary>Listens on <paramref name="bindAddress"/> (an IPv4 or IPv6 literal) and <paramref name="port"/> (0 picks a free one).</summary>
    public UdpServerTransport(string bindAddress, int port)
    {
        _bindAddress = bindAddress;
        _port = port;
    }

    /// <summary>The port listened on, once started.</summary>
    public int Port => _manager?.LocalPort ?? 0;

    /// <inheritdoc />
    public void Start(IServerTransportEvents events)
    {
        if (!IPAddress.TryParse(_bindAddress, out IPAddress? address))
        {
            throw new ArgumentException($"bind address \"{_bindAddress}\" is not an IP address");
        }
        NetLibraryLog.EnsureInstalled();
        var manager = new NetManager(new Listener(this))
        {
            ChannelsCount = 2,
            UpdateTime = 1,
            AutoRecycle = false,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = 10000,
        };
        IPAddress v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Any;
        IPAddress v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Any;
        if (!manager.Start(v4, v6, _port))
        {
            throw new IOException($"cannot listen on {_bindAddress}:{_port} (in use?)");
        }
        _manager = manager;
        _events = events;
    }

    /// <inheritdoc />
    public void Poll() => _manager?.PollEvents();

    /// <inheritdoc />
    public void Send(int connection, ReadOnlySpan<byte> record, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out NetPeer? peer))
        {
            return;
        }
        if (delivery == Delivery.Sequenced && record.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
        {
            peer.Send(record, 1, DeliveryMethod.Sequenced);
        }
        else
        {
            peer.Send(record, 0, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <inheritdoc />
    public string AddressOf(int connection) => _addresses.TryGetValue(connection, out string? address) ? address : "";

    /// <inheritdoc />
    public void Disconnect(int connection, DisconnectCause cause)
    {
        _addresses.Remove(connection);
        if (_peers.Remove(connection, out NetPeer? peer))
        {
            _manager!.DisconnectPeer(peer, [(byte)cause]);
        }
    }

    /// <inheritdoc />
    public void Flush() => _manager?.TriggerUpdate();

    /// <summary>Stops listening.</summary>
    public void Dispose()
    {
        _manager?.Stop(true);
        _manager = null;
        _peers.Clear();
        _addresses.Clear();
        _events = null;
    }

    private sealed class Listener(UdpServerTransport owner) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(ConnectionKey);

        public void OnPeerConnected(NetPeer peer)
        {
            int id = owner._nextConnection++;
            peer.Tag = id;
            owner._peers[id] = peer;
            owner._addresses[id] = peer.Address.ToString();
            owner._events?.OnConnected(id);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is int id && owner._peers.Remove(id))
            {
                owner._addresses.Remove(id);
                owner._events?.OnDisconnected(id);
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            try
            {
                if (peer.Tag is int id && owner._peers.ContainsKey(id))
                {
                    owner._events?.OnReceived(id, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
                }
            }
            finally
            {
                reader.Recycle();
            }
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            try
            {
                if (reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).SequenceEqual(ProbeRequest))
                {
                    owner._manager?.SendUnconnectedMessage(ProbeAnswer, remoteEndPoint);
                }
            }
            finally
            {
                reader.Recycle();
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }
}
