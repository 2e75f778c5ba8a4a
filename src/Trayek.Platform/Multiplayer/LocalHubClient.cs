/*
 * Moves records between a client and a LocalHub through an inbox queue instead of a socket.
 * Connect attaches to the hub, Send passes a copy of each record to it, and Enqueue and
 * EnqueueDisconnect add what is to be delivered here. Events reach the listener only from Poll, so
 * nothing arrives until the owner calls it after Connect. A null record in the queue marks a
 * disconnect.
 */
namespace Trayek.Platform.Multiplayer;

/// <summary>Client endpoint of a <see cref="LocalHub"/>.</summary>
public sealed class LocalHubClient : IClientTransport
{
    private readonly LocalHub _hub;
    private readonly Queue<(byte[]? Record, DisconnectCause Cause)> _inbox = new();
    private IClientTransportEvents? _events;
    private int _connection;
    private bool _connectPending;

    internal LocalHubClient(LocalHub hub, string address)
    {
        _hub = hub;
        Address = address;
    }

    /// <summary>The address the server sees this client come from.</summary>
    public string Address { get; }

    /// <summary>Records sent by this client so far (for tests that count traffic).</summary>
    public int SentCount { get; private set; }

    /// <inheritdoc />
    public void Connect(IClientTransportEvents events)
    {
        _events = events;
        _inbox.Clear();
        _connection = _hub.Attach(this);
        // Zero means not attached; the failure is queued, so the caller hears of it from Poll and
        // not inside Connect.
        if (_connection == 0)
        {
            _inbox.Enqueue((null, DisconnectCause.ServerUnreachable));
        }
        else
        {
            _connectPending = true;
        }
    }

    /// <inheritdoc />
    public void Poll()
    {
        if (_events is null)
        {
            return;
        }
        if (_connectPending)
        {
            _connectPending = false;
            _events.OnConnected();
        }
        while (_inbox.Count > 0)
        {
            (byte[]? record, DisconnectCause cause) = _inbox.Dequeue();
            if (record is not null)
            {
                _events.OnReceived(record);
            }
            else
            {
                // State is reset before the callback so that a handler calling Connect again keeps
                // its new connection and inbox.
                _connection = 0;
                _inbox.Clear();
                _events.OnDisconnected(cause);
                return;
            }
        }
    }

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> record, Delivery delivery)
    {
        if (_connection != 0)
        {
            SentCount++;
            _hub.FromClient(_connection, record.ToArray());
        }
    }

    /// <inheritdoc />
    public void Disconnect()
    {
        // Dispose after Disconnect finds zero here and queues no second notice.
        if (_connection != 0)
        {
            _hub.Detach(_connection);
            _connection = 0;
            _inbox.Clear();
            _connectPending = false;
            _inbox.Enqueue((null, DisconnectCause.DisconnectByClientLogic));
        }
    }

    /// <inheritdoc />
    public void Dispose() => Disconnect();

    internal void Enqueue(byte[] record) => _inbox.Enqueue((record, DisconnectCause.None));

    internal void EnqueueDisconnect(DisconnectCause cause)
    {
        // Sending stops at once, but records queued earlier are still delivered before the cause.
        _connection = 0;
        _inbox.Enqueue((null, cause));
    }
}
