using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Client transport over UDP, matching <see cref="UdpServerTransport"/>'s two channels. Events are
/// delivered inside <see cref="Poll"/> only. In manual mode no transport threads run: <see cref="Poll"/>
/// also does the socket work, and <see cref="ManualSocket"/> tells a caller serving many clients on
/// one thread which of them has something to read (for benchmarks with many clients).
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly string _host;
    private readonly int _port;
    private readonly bool _manual;
    private readonly long _startTicks = Environment.TickCount64;
    private NetLibraryManager? _manager;
    private NetPeer? _peer;
    private IClientTransportEvents? _events;
    private bool _localDisconnectPending;
    private bool _received;
    private long _lastUpdate;

    /// <summary>Creates a transport that will connect to <paramref name="host"/>:<paramref name="port"/>.</summary>
    public UdpClientTransport(string host, int port, bool manualMode = false)
    {
        _host = host;
        _port = port;
        _manual = manualMode;
    }

    /// <inheritdoc />
    public void Connect(IClientTransportEvents events)
    {
        Shutdown();
        _events = events;
        NetLibraryLog.EnsureInstalled();
        var manager = new NetLibraryManager(new Listener(this))
        {
            ChannelsCount = 2,
            UpdateTime = 1,
            AutoRecycle = false,
            DisconnectTimeout = 10000,
            IPv6Enabled = false,
        };
        bool started = _manual ? manager.StartInManualMode(0) : manager.Start();
        if (!started)
        {
            _localDisconnectPending = false;
            _events.OnDisconnected(DisconnectCause.ServerUnreachable);
            return;
        }
        _manager = manager;
        _lastUpdate = Environment.TickCount64 - _startTicks;
        _peer = manager.Connect(_host, _port, UdpServerTransport.ConnectionKey);
        if (_peer is null)
        {
            Shutdown();
            _events.OnDisconnected(DisconnectCause.ServerUnreachable);
        }
    }

    /// <summary>
    /// In manual mode, the socket that <see cref="Poll"/> reads once connecting has begun, to wait
    /// on for something to read; null in threaded mode and before connecting.
    /// </summary>
    public Socket? ManualSocket => _manual ? _manager?.Socket : null;

    /// <inheritdoc />
    public void Poll()
    {
        if (_localDisconnectPending)
        {
            _localDisconnectPending = false;
            _events?.OnDisconnected(DisconnectCause.DisconnectByClientLogic);
        }
        if (_manager is null)
        {
            return;
        }
        if (_manual)
        {
            ManualUpdate(_manager);
        }
        _received = false;
        _manager?.PollEvents();
        // Acknowledge what just arrived now rather than at the next poll.
        if (_manual && _received && _manager is { } manager)
        {
            ManualUpdate(manager);
        }
    }

    /// <summary>In manual mode: the library's update (timers, resends, and the sends queued so far).</summary>
    private void ManualUpdate(NetLibraryManager manager)
    {
        long now = Environment.TickCount64 - _startTicks;
        manager.ManualUpdate(Math.Max(0, now - _lastUpdate));
        _lastUpdate = now;
    }

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> record, Delivery delivery)
    {
        NetPeer? peer = _peer;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected)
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
        // Out now, not at the next update: in manual mode that is the next poll.
        if (_manual)
        {
            if (_manager is { } manager)
            {
                ManualUpdate(manager);
            }
        }
        else
        {
            _manager?.TriggerUpdate();
        }
    }

    /// <inheritdoc />
    public void Disconnect()
    {
        if (_manager is not null)
        {
            _localDisconnectPending = true;
            Shutdown();
        }
    }

    /// <summary>Closes the connection and stops the transport's threads.</summary>
    public void Dispose()
    {
        Shutdown();
        _events = null;
    }

    private void Shutdown()
    {
        NetManager? manager = _manager;
        _manager = null;
        _peer = null;
        if (manager is not null)
        {
            if (_manual)
            {
                manager.DisconnectAll();
                manager.ManualUpdate(1);
            }
            manager.Stop(true);
        }
    }

    private static DisconnectCause Map(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: >= 1 } data)
        {
            byte code = data.RawData[data.Position];
            if (Enum.IsDefined((DisconnectCause)code) && code != 0)
            {
                return (DisconnectCause)code;
            }
        }
        return info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost or DisconnectReason.ConnectionRejected => DisconnectCause.ServerUnreachable,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerShutdown,
            _ => DisconnectCause.ConnectionLost,
        };
    }

    private sealed class Listener(UdpClientTransport owner) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnPeerConnected(NetPeer peer)
        {
            if (peer == owner._peer)
            {
                owner._events?.OnConnected();
            }
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer == owner._peer)
            {
                owner._peer = null;
                owner._events?.OnDisconnected(Map(disconnectInfo));
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            try
            {
                if (peer == owner._peer)
                {
                    owner._received = true;
                    owner._events?.OnReceived(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
                }
            }
            finally
            {
                reader.Recycle();
            }
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            reader.Recycle();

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
