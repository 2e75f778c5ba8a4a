namespace Trayek.Platform.Multiplayer;

/// <summary>What a client transport reports, from inside <see cref="IClientTransport.Poll"/> only.</summary>
public interface IClientTransportEvents
{
    /// <summary>The connection to the server is up.</summary>
    void OnConnected();

    /// <summary>A record arrived. The span is valid only during the call.</summary>
    void OnReceived(ReadOnlySpan<byte> record);

    /// <summary>The connection ended or could not be made.</summary>
    void OnDisconnected(DisconnectCause cause);
}
