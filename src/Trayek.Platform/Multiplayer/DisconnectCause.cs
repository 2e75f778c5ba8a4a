namespace Trayek.Platform.Multiplayer;

/// <summary>Why a client's connection ended. The byte values travel on the wire.</summary>
public enum DisconnectCause : byte
{
    /// <summary>Still connected, or never connected.</summary>
    None = 0,
    /// <summary>The client asked to disconnect.</summary>
    DisconnectByClientLogic = 1,
    /// <summary>The server could not be reached.</summary>
    ServerUnreachable = 2,
    /// <summary>The server answered nothing for too long.</summary>
    ServerTimeout = 3,
    /// <summary>The connection dropped for another reason.</summary>
    ConnectionLost = 4,
    /// <summary>The server runs another game or record version.</summary>
    VersionMismatch = 5,
    /// <summary>The master client of the room closed this connection.</summary>
    KickedByMaster = 6,
    /// <summary>The server is stopping.</summary>
    ServerShutdown = 7,
    /// <summary>The nickname was empty or over its cap.</summary>
    InvalidNickname = 8,
    /// <summary>The server received records it could not accept from this client.</summary>
    ProtocolError = 9,
    /// <summary>The server holds as many connections as it takes, overall or from this address.</summary>
    ServerFull = 10,
}
