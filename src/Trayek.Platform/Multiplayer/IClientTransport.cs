namespace Trayek.Platform.Multiplayer;

/// <summary>The client side of a transport, used from the game's main thread only.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives through <paramref name="events"/> during <see cref="Poll"/>.</summary>
    void Connect(IClientTransportEvents events);

    /// <summary>Delivers every pending event on the calling thread.</summary>
    void Poll();

    /// <summary>Sends one record. The span may be reused once this returns.</summary>
    void Send(ReadOnlySpan<byte> record, Delivery delivery);

    /// <summary>Closes the connection; <see cref="IClientTransportEvents.OnDisconnected"/> follows in a later poll.</summary>
    void Disconnect();
}
