using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Server transport over UDP. Channel 0 is reliable and ordered and carries every record but
/// streams; channel 1 is sequenced and carries stream records that fit one packet. The network
/// library runs without threads of its own: the owning thread waits on the socket in
/// <see cref="WaitForIncoming"/>, reads and delivers what arrived (in arrival order) in
/// <see cref="Poll"/>, and sends in <see cref="Flush"/>, so a record crosses no thread on its way
/// through the server.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    /// <summary>Key every client must present when it connects.</summary>
    public const string ConnectionKey = "trayek-rooms";

    /// <summary>
    /// Every send pass of the library visits every connection (about 30 ns each on a desktop), so
    /// while passes follow each other closely the next one waits this long per connection after the
    /// last (0.32 ms at 800 connections, nothing worth a wait at a few dozen). The visits then stay
    /// under a tenth of the thread's time, and what is relayed meanwhile leaves in one datagram per
    /// recipient.
    /// </summary>
    public const double SendPassSpacingPerConnectionMs = 0.0004;

    /// <summary>Longest wait between two send passes while sends are queued.</summary>
    public const double MaxSendPassSpacingMs = 1.0;

    internal static readonly byte[] ProbeRequest = "trayek-rooms?"u8.ToArray();
    internal static readonly byte[] ProbeAnswer = "trayek-rooms!"u8.ToArray();

    private readonly string _bindAddress;
    private readonly int _port;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<int, string> _addresses = new();
    private readonly Queue<Incoming> _incoming = new();
    private NetLibraryManager? _manager;
    private IServerTransportEvents? _events;
    private int _nextConnection = 1;
    private long _lastUpdate;
    private bool _sendPending;

    private enum IncomingKind : byte
    {
        Connected,
        Disconnected,
        Received,
    }

    /// <summary>One event the library raised; <see cref="Data"/> is pooled and returned once delivered.</summary>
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
        var manager = new NetLibraryManager(new Listener(this))
        {
            ChannelsCount = 2,
            AutoRecycle = false,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = 10000,
        };
        IPAddress v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Any;
        IPAddress v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Any;
        if (!manager.StartInManualMode(v4, v6, _port))
        {
            throw new IOException($"cannot listen on {_bindAddress}:{_port} (in use?)");
        }
        _manager = manager;
        _events = events;
        _lastUpdate = Stopwatch.GetTimestamp();
    }

    /// <inheritdoc />
    public void Poll()
    {
        // The library reads the socket here and raises its events at once; they are queued and
        // delivered after it returns, so no event reaches the server from inside the library.
        _manager?.PollEvents();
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
        if (_manager?.Socket is not { } socket)
        {
            return;
        }
        if (_manager.IPv6Enabled)
        {
            // Only the IPv4 socket is in reach: what comes in over IPv6 is looked for every millisecond.
            timeoutMs = Math.Min(timeoutMs, 1);
        }
        if (_sendPending)
        {
            // Wake in time for the send pass that is due.
            timeoutMs = Math.Min(timeoutMs, Math.Max(0, (int)Math.Ceiling(SendPassSpacingMs - ElapsedMs(_lastUpdate))));
        }
        try
        {
            if (socket.Available == 0)
            {
                socket.Poll(Math.Max(0, timeoutMs) * 1000, SelectMode.SelectRead);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A socket that fails here fails in the next read too, where the library handles it.
        }
    }

    private double SendPassSpacingMs => Math.Min(MaxSendPassSpacingMs, _peers.Count * SendPassSpacingPerConnectionMs);

    private static double ElapsedMs(long since) => (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;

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

    private void Enqueue(in Incoming item) => _incoming.Enqueue(item);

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
    /// <remarks>
    /// Runs the library's update (its timers, resends and acknowledgements, and the sends queued so
    /// far) unless the last one is more recent than the spacing that
    /// <see cref="SendPassSpacingPerConnectionMs"/> sets; then the sends wait for the next call after
    /// that, which <see cref="WaitForIncoming"/> wakes in time for.
    /// </remarks>
    public void Flush()
    {
        if (_manager is not { } manager)
        {
            return;
        }
        double elapsed = ElapsedMs(_lastUpdate);
        if (elapsed < SendPassSpacingMs)
        {
            // What came in needs its acknowledgements sent too, not only what was queued.
            _sendPending = true;
            return;
        }
        Update(manager, elapsed);
    }

    private void Update(NetLibraryManager manager, double elapsedMs)
    {
        _lastUpdate = Stopwatch.GetTimestamp();
        _sendPending = false;
        manager.ManualUpdate((float)elapsedMs);
    }

    /// <summary>Stops listening.</summary>
    public void Dispose()
    {
        if (_manager is { } manager)
        {
            // What is still queued leaves before the goodbyes.
            Update(manager, ElapsedMs(_lastUpdate));
        }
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

        // These run inside the library's read or update, on the owning thread: they only queue.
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
