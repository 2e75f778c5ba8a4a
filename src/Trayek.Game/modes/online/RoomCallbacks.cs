using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>
/// Base of the components that react to the room service: while enabled it receives the connection,
/// lobby and room events of <see cref="RoomNetwork"/> (all raised on the main thread by the frame pump).
/// </summary>
public abstract class RoomCallbacks : Behaviour
{
    /// <inheritdoc/>
    protected override void OnEnable()
    {
        RoomNetwork.ConnectedToServer += OnConnectedToMaster;
        RoomNetwork.Disconnected += OnDisconnected;
        RoomNetwork.JoinedLobby += OnJoinedLobby;
        RoomNetwork.LeftLobby += OnLeftLobby;
        RoomNetwork.RoomListUpdated += OnRoomListUpdate;
        RoomNetwork.JoinedRoom += OnJoinedRoom;
        RoomNetwork.JoinRoomFailed += OnJoinRoomFailed;
        RoomNetwork.CreateRoomFailed += OnCreateRoomFailed;
        RoomNetwork.LeftRoom += OnLeftRoom;
        RoomNetwork.PlayerEntered += OnPlayerEnteredRoom;
        RoomNetwork.PlayerLeft += OnPlayerLeftRoom;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        RoomNetwork.ConnectedToServer -= OnConnectedToMaster;
        RoomNetwork.Disconnected -= OnDisconnected;
        RoomNetwork.JoinedLobby -= OnJoinedLobby;
        RoomNetwork.LeftLobby -= OnLeftLobby;
        RoomNetwork.RoomListUpdated -= OnRoomListUpdate;
        RoomNetwork.JoinedRoom -= OnJoinedRoom;
        RoomNetwork.JoinRoomFailed -= OnJoinRoomFailed;
        RoomNetwork.CreateRoomFailed -= OnCreateRoomFailed;
        RoomNetwork.LeftRoom -= OnLeftRoom;
        RoomNetwork.PlayerEntered -= OnPlayerEnteredRoom;
        RoomNetwork.PlayerLeft -= OnPlayerLeftRoom;
    }

    /// <summary>Joins the lobby unless the client is in it, on its way there, in a room or not ready.</summary>
    public static bool EnsureLobby()
    {
        if (!RoomNetwork.IsConnectedAndReady || RoomNetwork.InLobby || RoomNetwork.InRoom) return false;
        if (RoomNetwork.State is ClientState.JoiningLobby or ClientState.Joining) return false;
        return RoomNetwork.JoinLobby();
    }

    /// <summary>Connected and welcomed by the server.</summary>
    public virtual void OnConnectedToMaster() { }
    /// <summary>The connection ended.</summary>
    public virtual void OnDisconnected(DisconnectCause cause) { }
    /// <summary>Joined the lobby.</summary>
    public virtual void OnJoinedLobby() { }
    /// <summary>Left the lobby.</summary>
    public virtual void OnLeftLobby() { }
    /// <summary>A room-list update (full list first, then changes).</summary>
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    /// <summary>Joined a room.</summary>
    public virtual void OnJoinedRoom() { }
    /// <summary>A join was refused.</summary>
    public virtual void OnJoinRoomFailed(JoinFailure failure) { }
    /// <summary>A create was refused.</summary>
    public virtual void OnCreateRoomFailed(JoinFailure failure) { }
    /// <summary>Left the room.</summary>
    public virtual void OnLeftRoom() { }
    /// <summary>Another player entered the room.</summary>
    public virtual void OnPlayerEnteredRoom(PlayerInfo player) { }
    /// <summary>A player left the room.</summary>
    public virtual void OnPlayerLeftRoom(PlayerInfo player) { }
}
