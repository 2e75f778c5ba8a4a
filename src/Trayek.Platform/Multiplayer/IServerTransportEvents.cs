namespace Trayek.Platform.Multiplayer;

/// <summary>What a server transport reports, from inside <see cref="IServerTransport.Poll"/> only.</summary>
public interface IServerTransportEvents
{
    /// <summary>A client connected and got this connection id (never reused by the transport).</summary>
    void OnConnected(int connection);

    /// <summary>A record arrived. The span is valid only during the call.</summary>
    void OnReceived(int connection, ReadOnlySpan<byte> record);

    /// <summary>A connection ended (the client left, timed out, or the server closed it).</summary>
    void OnDisconnected(int connection);
}
