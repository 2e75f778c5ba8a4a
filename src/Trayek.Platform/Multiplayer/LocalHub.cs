namespace Trayek.Platform.Multiplayer;

/// <summary>
/// In-process transport for tests and single-process play. Every send is copied into the receiver's
/// queue and delivered by the receiver's next poll, so a test that services the server and pumps
/// the clients in turn runs the same way every time. Single-threaded: use it from one thread.
/// </summary>
public sealed class LocalHub : IServerTransport
{
    private readonly Queue<(int Connection, int Kind, byte[]? Record)> _inbox = new();
    private readonly Dictionary<int, LocalHubClient> _clients = new();
    private readonly Dictionary<int, string> _addresses = new();
    private int _nextAddress = 1;
    private IServerTransportEvents? _events;
    private int _nextConnection = 1;

    /// <summary>Whether <see cref="Start"/> has run and <see cref="Dispose"/> has not.</summary>
    public bool IsRunning => _events is not null;

    /// <summary>Creates a client endpoint of this hub (connect it through a <see cref="RoomClient"/>).</summary>
    public LocalHubClient CreateClient() => new(this, "hub-" + _nextAddress++);

    /// <summary>Creates a client endpoint that the server sees as coming from <paramref name="address"/>.</summary>
    public LocalHubClient CreateClient(string address) => new(this, address);

    /// <inheritdoc />
    public string AddressOf(int connection) => _addresses.TryGetValue(connection, out string? address) ? address : "";

    /// <inheritdoc />
    public void Start(IServerTransportEvents events)
    {
        if (_events is not null)
        {
            throw new InvalidOperationException("hub already started");
        }
        _events = events;
    }

    /// <inheritdoc />
    public void Poll()
    {
        while (_events is not null && _inbox.Count > 0)
        {
            (int connection, int kind, byte[]? record) = _inbox.Dequeue();
            switch (kind)
            {
                case 0: _events.OnConnected(connection); break;
                case 1: _events.OnReceived(connection, record); break;
                default: _events.OnDisconnected(connection); break;
            }
        }
    }

    /// <inheritdoc />
    public void Send(int connection, ReadOnlySpan<byte> record, Delivery delivery)
    {
        if (_clients.TryGetValue(connection, out LocalHubClient? client))
        {
            client.Enqueue(record.ToArray());
        }
    }

    /// <inheritdoc />
    public void Disconnect(int connection, DisconnectCause cause)
    {
        _addresses.Remove(connection);
        if (_clients.Remove(connection, out LocalHubClient? client))
        {
            client.EnqueueDisconnect(cause);
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
    }

    /// <summary>Stops the hub; connected clients are told the server shut down.</summary>
    public void Dispose()
    {
        foreach (LocalHubClient client in _clients.Values)
        {
            client.EnqueueDisconnect(DisconnectCause.ServerShutdown);
        }
        _clients.Clear();
        _inbox.Clear();
        _events = null;
    }

    internal int Attach(LocalHubClient client)
    {
        if (_events is null)
        {
            return 0;
        }
        int connection = _nextConnection++;
        _clients[connection] = client;
        _addresses[connection] = client.Address;
        _inbox.Enqueue((connection, 0, null));
        return connection;
    }

    internal void FromClient(int connection, byte[] record)
    {
        if (_clients.ContainsKey(connection))
        {
            _inbox.Enqueue((connection, 1, record));
        }
    }

    internal void Detach(int connection)
    {
        if (_clients.Remove(connection))
        {
            _addresses.Remove(connection);
            _inbox.Enqueue((connection, 2, null));
        }
    }
}
