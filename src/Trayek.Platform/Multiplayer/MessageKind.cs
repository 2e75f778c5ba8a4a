namespace Trayek.Platform.Multiplayer;

/// <summary>First byte of every record. Values below 64 go client to server, 64 and up server to client.</summary>
internal enum MessageKind : byte
{
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetPlayerProperties = 7,
    SetRoomProperties = 8,
    SetRoomFlags = 9,
    Instantiate = 10,
    Call = 11,
    Stream = 12,
    Kick = 13,
    Destroy = 14,

    Welcome = 64,
    LobbyJoined = 65,
    LobbyLeft = 66,
    RoomList = 67,
    LobbyStats = 68,
    RoomJoined = 69,
    JoinFailed = 70,
    RoomLeft = 71,
    PlayerEntered = 72,
    PlayerLeft = 73,
    PlayerPropertiesChanged = 75,
    RoomPropertiesChanged = 76,
    Instantiated = 77,
    Destroyed = 78,
    CallReceived = 79,
    StreamReceived = 80,
    Refused = 81,
    StreamBundle = 82,
}
