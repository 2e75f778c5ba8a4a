namespace Trayek.Platform.Multiplayer;

/// <summary>A client request that the server may refuse; see <see cref="RoomClient.OperationRefused"/>.</summary>
public enum ClientOperation : byte
{
    /// <summary>Set player properties.</summary>
    SetPlayerProperties = 1,
    /// <summary>Set room properties.</summary>
    SetRoomProperties = 2,
    /// <summary>Open, close, show or hide the room.</summary>
    SetRoomFlags = 3,
    /// <summary>Networked instantiation.</summary>
    Instantiate = 4,
    /// <summary>Remote call.</summary>
    Call = 5,
    /// <summary>Stream record.</summary>
    Stream = 6,
    /// <summary>Kick.</summary>
    Kick = 7,
    /// <summary>Destroy a networked object.</summary>
    Destroy = 8,
    /// <summary>Lobby join or leave.</summary>
    Lobby = 9,
}
