namespace Trayek.Platform.Multiplayer;

/// <summary>
/// The server side of a transport. One thread owns it: <see cref="Start"/>, <see cref="Poll"/>,
/// <see cref="Send"/>, <see cref="Disconnect"/> and <see cref="Flush"/> are called by that thread only.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; throws when it cannot (for example, the port is taken).</summary>
    void Start(IServerTransportEvents events);

    /// <summary>Delivers every pending event to the events given at start, on the calling thread.</summary>
    void Poll();

    /// <summary>Sends one record to one connection. The span may be reused once this returns.</summary>
    void Send(int connection, ReadOnlySpan<byte> record, Delivery delivery);

    /// <summary>The remote address of a connection (no port), for limits per address; "" when unknown.</summary>
    string AddressOf(int connection) => "";

    /// <summary>Closes a connection, telling the client why.</summary>
    void Disconnect(int connection, DisconnectCause cause);

    /// <summary>
    /// Pushes queued sends out, where the transport batches them: at once, or, while its send passes
    /// follow each other closely, within a moment that <see cref="WaitForIncoming"/> wakes in time for.
    /// </summary>
    void Flush();

    /// <summary>
    /// Blocks the owning thread until something has arrived for <see cref="Poll"/> or
    /// <paramref name="timeoutMs"/> has passed. A transport that cannot tell just naps briefly.
    /// </summary>
    void WaitForIncoming(int timeoutMs) => Thread.Sleep(Math.Clamp(timeoutMs, 0, 1));
}
