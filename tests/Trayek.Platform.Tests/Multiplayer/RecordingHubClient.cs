using Trayek.Platform.Multiplayer;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>Client transport (hub or UDP) that keeps a copy of every record it receives, can send raw bytes,
/// and can hand its client records as if the server had sent them.</summary>
internal sealed class RecordingHubClient(IClientTransport inner) : IClientTransport, IClientTransportEvents
{
    private readonly Queue<byte[]> _injected = new();
    private IClientTransportEvents? _events;

    public List<byte[]> Received { get; } = new();

    public void Connect(IClientTransportEvents events)
    {
        _events = events;
        inner.Connect(this);
    }

    public void Poll()
    {
        inner.Poll();
        while (_events is not null && _injected.TryDequeue(out byte[]? record))
        {
            _events.OnReceived(record);
        }
    }

    /// <summary>Delivers <paramref name="record"/> to the client at its next poll, after what the server sent.</summary>
    public void Inject(byte[] record) => _injected.Enqueue(record);

    public void Send(ReadOnlySpan<byte> record, Delivery delivery) => inner.Send(record, delivery);

    public void SendRaw(params byte[] record) => inner.Send(record, Delivery.Reliable);

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();

    void IClientTransportEvents.OnConnected() => _events!.OnConnected();

    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> record)
    {
        Received.Add(record.ToArray());
        _events!.OnReceived(record);
    }

    void IClientTransportEvents.OnDisconnected(DisconnectCause cause) => _events!.OnDisconnected(cause);
}
