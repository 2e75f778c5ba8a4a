namespace Trayek.Platform.Multiplayer;

/// <summary>Connection state of a <see cref="RoomClient"/>; <see cref="RoomClient.StateName"/> gives its name.</summary>
public enum ClientState
{
    /// <summary>Created, never connected.</summary>
    PeerCreated,
    /// <summary>Transport connecting and hello sent, waiting for the welcome.</summary>
    ConnectingToMasterServer,
    /// <summary>Connected, neither in the lobby nor in a room.</summary>
    ConnectedToMasterServer,
    /// <summary>Lobby join asked.</summary>
    JoiningLobby,
    /// <summary>In the lobby, receiving room-list updates.</summary>
    JoinedLobby,
    /// <summary>Room create or join asked.</summary>
    Joining,
    /// <summary>In a room.</summary>
    Joined,
    /// <summary>Room leave asked.</summary>
    Leaving,
    /// <summary>Disconnect asked.</summary>
    Disconnecting,
    /// <summary>Not connected; see <see cref="RoomClient.DisconnectCause"/>.</summary>
    Disconnected,
}
