using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Server transport over UDP. Channel 0 is reliable and ordered and carries every record but
/// streams; channel 1 is sequenced and carries stream records that fit one packet. The network
/// threads only queue what arrives (in arrival order) and wake <see cref="WaitForIncoming"/>; the
/// events are delivered inside <see cref="Poll"/> on the calling thread; sends are flushed by
/// <see cref="Flush"/>.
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
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly ManualResetEventSlim _wake = new(false, 0);
    private NetManager? _manager;
    private IServerTransportEvents? _events;
    private int _nextConnection = 1;

    private enum IncomingKind : byte
    {
        Connected,
        Disconnected,
        Received,
    }

    /// <summary>One event queued by a network thread; <see cref="Data"/> is pooled and returned once delivered.</summary>
    private readonly record struct Incoming(IncomingKind Kind, NetPeer Peer, byte[]? Data, int Length);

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
            UnsyncedEvents = true,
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
    public void Poll()
    {
        while (_incoming.TryDequeue(out Incoming item))
        {
            try
            {
                Deliver(item);
            }
            finally
            {
                if (item.Data is not null)
                {
                    ArrayPool<byte>.Shared.Return(item.Data);
                }
            }
        }
    }

    /// <inheritdoc />
    public void WaitForIncoming(int timeoutMs)
    {
        _wake.Reset();
        if (_incoming.IsEmpty)
        {
            _wake.Wait(timeoutMs);
        }
    }

    private void Deliver(in Incoming item)
    {
        NetPeer peer = item.Peer;
        switch (item.Kind)
        {
            case IncomingKind.Connected:
                if (_manager is null || peer.Tag is int)
                {
                    return;
                }
                int id = _nextConnection++;
                peer.Tag = id;
                _peers[id] = peer;
                _addresses[id] = peer.Address.ToString();
                _events?.OnConnected(id);
                break;
            case IncomingKind.Disconnected:
                if (peer.Tag is int gone && _peers.Remove(gone))
                {
                    _addresses.Remove(gone);
                    _events?.OnDisconnected(gone);
                }
                break;
            case IncomingKind.Received:
                if (peer.Tag is int from && _peers.ContainsKey(from))
                {
                    _events?.OnReceived(from, item.Data.AsSpan(0, item.Length));
                }
                break;
        }
    }

    private void Enqueue(in Incoming item)
    {
        _incoming.Enqueue(item);
        _wake.Set();
    }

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
        while (_incoming.TryDequeue(out Incoming item))
        {
            if (item.Data is not null)
            {
                ArrayPool<byte>.Shared.Return(item.Data);
            }
        }
        _peers.Clear();
        _addresses.Clear();
        _events = null;
    }

    private sealed class Listener(UdpServerTransport owner) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(ConnectionKey);

        // These run on the network threads: they only queue, and the owner's thread delivers.
        public void OnPeerConnected(NetPeer peer) => owner.Enqueue(new Incoming(IncomingKind.Connected, peer, null, 0));

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            owner.Enqueue(new Incoming(IncomingKind.Disconnected, peer, null, 0));

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            try
            {
                int length = reader.AvailableBytes;
                byte[] data = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
                reader.RawData.AsSpan(reader.Position, length).CopyTo(data);
                owner.Enqueue(new Incoming(IncomingKind.Received, peer, data, length));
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
