using System.Numerics;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Client of the room service: connection, lobby, rooms, players, networked objects, remote calls
/// and streams.
/// </summary>
/// <remarks>
/// Threading: use it from the game's main thread only. Nothing happens in the background: every
/// event is raised from inside <see cref="Pump"/>, which the game calls once per frame. The one
/// exception is a call with target <see cref="RpcTarget.All"/>, which runs on the sender at once,
/// inside <see cref="Rpc"/>, on the caller's thread.
/// </remarks>
public sealed class RoomClient : IDisposable
{
    private static readonly string[] StateNames = Enum.GetNames<ClientState>();

    private readonly IClientTransport _transport;
    private readonly TransportEvents _transportEvents;
    private readonly WireWriter _w = new(512);
    private readonly Dictionary<string, RoomInfo> _lobbyRooms = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetworkObjectInfo> _objects = new();
    private readonly Dictionary<string, object?> _pendingProperties = new(StringComparer.Ordinal);
    private bool _inLobby;
    private bool _creating;
    private int _nextViewIndex = 1;

    /// <summary>Creates a client over <paramref name="transport"/>.</summary>
    public RoomClient(IClientTransport transport)
    {
        _transport = transport;
        _transportEvents = new TransportEvents(this);
    }

    /// <summary>Creates a client that reaches a server over UDP.</summary>
    public static RoomClient ForUdp(string host, int port) => new(new UdpClientTransport(host, port));

    // ---- state ---------------------------------------------------------------------------

    /// <summary>Connection state.</summary>
    public ClientState State { get; private set; } = ClientState.PeerCreated;

    /// <summary>Name of the connection state, for display.</summary>
    public string StateName => StateNames[(int)State];

    /// <summary>Why the last connection ended (None while connected).</summary>
    public DisconnectCause DisconnectCause { get; private set; }

    /// <summary>Whether the client is connected and past hello.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMasterServer or ClientState.JoiningLobby
        or ClientState.JoinedLobby or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    /// <summary>Whether the transport connection is up or coming up.</summary>
    public bool IsConnected => State is not (ClientState.PeerCreated or ClientState.Disconnected or ClientState.Disconnecting);

    /// <summary>Nickname given to <see cref="Connect"/>.</summary>
    public string NickName { get; private set; } = "";

    /// <summary>Game version given to <see cref="Connect"/>.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>Whether the client is in the lobby.</summary>
    public bool InLobby => _inLobby;

    /// <summary>Whether the client is in a room.</summary>
    public bool InRoom => CurrentRoom is not null;

    /// <summary>The room the client is in, or null.</summary>
    public Room? CurrentRoom { get; private set; }

    /// <summary>The local player in the current room, or null.</summary>
    public PlayerInfo? LocalPlayer { get; private set; }

    /// <summary>Actor number in the current room; 0 outside a room.</summary>
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? 0;

    /// <summary>Whether the local player is the master client of its room.</summary>
    public bool IsMasterClient => LocalPlayer is { IsMasterClient: true };

    /// <summary>Players connected to the server, as last reported.</summary>
    public int PlayersOnline { get; private set; }

    /// <summary>Rooms on the server, as last reported.</summary>
    public int RoomCount { get; private set; }

    /// <summary>The lobby's room list as of the last update (rooms removed from the list are not in it).</summary>
    public IReadOnlyDictionary<string, RoomInfo> LobbyRooms => _lobbyRooms;

    /// <summary>Networked objects in the current room, by first view id.</summary>
    public IReadOnlyDictionary<int, NetworkObjectInfo> Objects => _objects;

    /// <summary>Where the client writes log lines (dropped records, refusals).</summary>
    public Action<string> Log { get; set; } = static _ => { };

    // ---- events (raised from Pump) ---------------------------------------------------------

    /// <summary>The state changed; the argument is the new state.</summary>
    public event Action<ClientState>? StateChanged;
    /// <summary>Connected and welcomed by the server.</summary>
    public event Action? ConnectedToServer;
    /// <summary>The connection ended, with its cause.</summary>
    public event Action<DisconnectCause>? Disconnected;
    /// <summary>Joined the lobby; a full room list follows.</summary>
    public event Action? JoinedLobby;
    /// <summary>Left the lobby.</summary>
    public event Action? LeftLobby;
    /// <summary>Room-list update: the full list after joining the lobby, then changes only.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary><see cref="PlayersOnline"/> or <see cref="RoomCount"/> was updated.</summary>
    public event Action? LobbyStatisticsUpdated;
    /// <summary>Joined (or created and joined) a room.</summary>
    public event Action? JoinedRoom;
    /// <summary>A room join was refused.</summary>
    public event Action<JoinFailure>? JoinRoomFailed;
    /// <summary>A room create was refused.</summary>
    public event Action<JoinFailure>? CreateRoomFailed;
    /// <summary>Left the room (by request, kick or disconnect).</summary>
    public event Action? LeftRoom;
    /// <summary>Another player entered the room.</summary>
    public event Action<PlayerInfo>? PlayerEntered;
    /// <summary>A player left the room (its objects are already removed).</summary>
    public event Action<PlayerInfo>? PlayerLeft;
    /// <summary>The master client changed.</summary>
    public event Action<PlayerInfo>? MasterClientSwitched;
    /// <summary>A player's properties changed; the dictionary holds the changed keys (null = removed).</summary>
    public event Action<PlayerInfo, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    /// <summary>Room properties or flags changed; the dictionary holds the changed keys.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    /// <summary>Another player's networked object was created (live or from the room buffer).</summary>
    public event Action<NetworkObjectInfo>? ObjectInstantiated;
    /// <summary>A networked object was removed (destroyed by its owner, or its owner left).</summary>
    public event Action<NetworkObjectInfo>? ObjectDestroyed;
    /// <summary>A remote call arrived.</summary>
    public event Action<RemoteCall>? CallReceived;
    /// <summary>An observed-stream record arrived.</summary>
    public event StreamRecordHandler? StreamReceived;
    /// <summary>The server refused a request.</summary>
    public event Action<ClientOperation, RefusalReason>? OperationRefused;

    // ---- operations ------------------------------------------------------------------------

    /// <summary>Connects with a nickname and the game version; <see cref="ConnectedToServer"/> follows.</summary>
    public bool Connect(string nickName, string gameVersion)
    {
        if (IsConnected)
        {
            return false;
        }
        MessageCodec.CheckName(nickName, MultiplayerLimits.NameMaxChars, "nickname");
        MessageCodec.CheckName(gameVersion, MultiplayerLimits.NameMaxChars, "game version");
        NickName = nickName;
        GameVersion = gameVersion;
        DisconnectCause = DisconnectCause.None;
        SetState(ClientState.ConnectingToMasterServer);
        _transport.Connect(_transportEvents);
        return true;
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows from a later pump.</summary>
    public void Disconnect()
    {
        if (IsConnected)
        {
            SetState(ClientState.Disconnecting);
            _transport.Disconnect();
        }
    }

    /// <summary>Delivers everything that arrived. Call once per frame on the main thread.</summary>
    public void Pump() => _transport.Poll();

    /// <summary>Asks to join the lobby.</summary>
    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || InRoom || State == ClientState.Joining)
        {
            return false;
        }
        SetState(ClientState.JoiningLobby);
        Begin(MessageKind.JoinLobby);
        return Send();
    }

    /// <summary>Asks to leave the lobby.</summary>
    public bool LeaveLobby()
    {
        if (!_inLobby)
        {
            return false;
        }
        Begin(MessageKind.LeaveLobby);
        return Send();
    }

    /// <summary>Asks to create a room and join it; <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        MessageCodec.CheckName(name, MultiplayerLimits.NameMaxChars, "room name");
        options ??= new RoomOptions();
        if (!IsConnectedAndReady || InRoom || State == ClientState.Joining)
        {
            return false;
        }
        Begin(MessageKind.CreateRoom);
        _w.WriteString(name);
        _w.WriteByte(options.MaxPlayers);
        _w.WriteBool(options.IsVisible);
        _w.WriteBool(options.IsOpen);
        _w.WriteString(string.IsNullOrEmpty(options.Password) ? null : options.Password);
        MessageCodec.WriteProperties(_w, options.CustomProperties);
        _w.WriteUInt16((ushort)options.PropertiesListedInLobby.Count);
        foreach (string key in options.PropertiesListedInLobby)
        {
            MessageCodec.CheckName(key, MultiplayerLimits.NameMaxChars, "listed key");
            _w.WriteString(key);
        }
        _creating = true;
        SetState(ClientState.Joining);
        return Send();
    }

    /// <summary>Asks to join a room by name, with its password when it has one.</summary>
    public bool JoinRoom(string name, string? password = null)
    {
        MessageCodec.CheckName(name, MultiplayerLimits.NameMaxChars, "room name");
        if (!IsConnectedAndReady || InRoom || State == ClientState.Joining)
        {
            return false;
        }
        if (password is { Length: > MultiplayerLimits.NameMaxChars })
        {
            throw new ArgumentException("password is over its cap", nameof(password));
        }
        Begin(MessageKind.JoinRoom);
        _w.WriteString(name);
        _w.WriteString(string.IsNullOrEmpty(password) ? null : password);
        _creating = false;
        SetState(ClientState.Joining);
        return Send();
    }

    /// <summary>Asks to leave the room; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom || State == ClientState.Leaving)
        {
            return false;
        }
        SetState(ClientState.Leaving);
        Begin(MessageKind.LeaveRoom);
        return Send();
    }

    /// <summary>Sets properties of the local player (null removes a key). Outside a room they wait for the next room.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!IsConnectedAndReady)
        {
            return false;
        }
        Begin(MessageKind.SetPlayerProperties);
        MessageCodec.WriteProperties(_w, properties);
        if (!InRoom)
        {
            foreach (KeyValuePair<string, object?> pair in properties)
            {
                _pendingProperties[pair.Key] = pair.Value;
            }
        }
        return Send();
    }

    /// <summary>Sets custom room properties (master client only; the password cannot be changed).</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!InRoom)
        {
            return false;
        }
        Begin(MessageKind.SetRoomProperties);
        MessageCodec.WriteProperties(_w, properties);
        return Send();
    }

    /// <summary>Opens or closes the room to new players.</summary>
    public bool SetRoomOpen(bool open) => SetRoomFlags(1, open, false);

    /// <summary>Shows or hides the room in the lobby.</summary>
    public bool SetRoomVisible(bool visible) => SetRoomFlags(2, false, visible);

    private bool SetRoomFlags(byte mask, bool open, bool visible)
    {
        if (!InRoom)
        {
            return false;
        }
        Begin(MessageKind.SetRoomFlags);
        _w.WriteByte(mask);
        _w.WriteBool(open);
        _w.WriteBool(visible);
        return Send();
    }

    /// <summary>
    /// Creates a networked object from a template for every player in the room, owned by the local
    /// player and kept in the room buffer until the owner destroys it or leaves. Returns null outside a room.
    /// </summary>
    public NetworkObjectInfo? Instantiate(string templateName, Vector3 position, Quaternion rotation,
        int viewCount = 1, object?[]? data = null)
    {
        MessageCodec.CheckName(templateName, MultiplayerLimits.TemplateNameMaxChars, "template name");
        if (viewCount < 1 || viewCount > MultiplayerLimits.MaxViewsPerObject)
        {
            throw new ArgumentOutOfRangeException(nameof(viewCount));
        }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !(rotation.LengthSquared() > 1e-12f) || !float.IsFinite(rotation.LengthSquared()))
        {
            throw new ArgumentException("position must be finite and rotation not zero");
        }
        if (LocalPlayer is not { } local || State != ClientState.Joined)
        {
            return null;
        }
        if (_nextViewIndex + viewCount > MultiplayerLimits.ViewIdsPerActor)
        {
            Log("no view ids left for this player in this room");
            return null;
        }
        data ??= [];
        int viewId = local.ActorNumber * MultiplayerLimits.ViewIdsPerActor + _nextViewIndex;
        Begin(MessageKind.Instantiate);
        _w.WriteInt32(viewId);
        _w.WriteByte((byte)viewCount);
        _w.WriteString(templateName);
        _w.WriteVector3(position);
        _w.WriteQuaternion(Quaternion.Normalize(rotation));
        _w.WriteUInt16((ushort)data.Length);
        foreach (object? value in data)
        {
            _w.WriteValue(value);
        }
        _nextViewIndex += viewCount;
        var info = new NetworkObjectInfo(viewId, viewCount, local.ActorNumber, templateName, position,
            Quaternion.Normalize(rotation), data, isMine: true);
        _objects[viewId] = info;
        Send();
        return info;
    }

    /// <summary>Destroys one of the local player's networked objects for everyone.</summary>
    public bool Destroy(int viewId)
    {
        if (!_objects.TryGetValue(viewId, out NetworkObjectInfo? info) || !info.IsMine)
        {
            return false;
        }
        _objects.Remove(viewId);
        Begin(MessageKind.Destroy);
        _w.WriteInt32(viewId);
        return Send();
    }

    /// <summary>
    /// Sends a remote call by method name on a network view. With <see cref="RpcTarget.All"/> the call
    /// runs here at once and the server relays it to the others. Buffered calls are kept by the server
    /// (by its rule for the method) and replayed to later joiners. Returns false outside a room.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, bool buffered, params object?[] args) =>
        SendCall(viewId, method, target, 0, buffered, args);

    /// <summary>Sends a remote call to one player, by actor number.</summary>
    public bool RpcTo(int viewId, string method, int actorNumber, params object?[] args) =>
        SendCall(viewId, method, RpcTarget.Player, actorNumber, false, args);

    private bool SendCall(int viewId, string method, RpcTarget target, int actor, bool buffered, object?[] args)
    {
        MessageCodec.CheckName(method, MultiplayerLimits.NameMaxChars, "method name");
        args ??= [null];
        if (args.Length > MultiplayerLimits.MaxCallArguments)
        {
            throw new ArgumentException($"more than {MultiplayerLimits.MaxCallArguments} arguments");
        }
        foreach (object? arg in args)
        {
            if (arg is float f && !float.IsFinite(f))
            {
                throw new ArgumentException($"non-finite argument to {method}");
            }
        }
        if (LocalPlayer is not { } local || State != ClientState.Joined)
        {
            Log($"call \"{method}\" dropped: not in a room");
            return false;
        }
        Begin(MessageKind.Call);
        _w.WriteInt32(viewId);
        _w.WriteString(method);
        _w.WriteByte((byte)target);
        _w.WriteInt32(actor);
        _w.WriteBool(buffered);
        _w.WriteByte((byte)args.Length);
        foreach (object? arg in args)
        {
            _w.WriteValue(arg);
        }
        if (_w.Length > MultiplayerLimits.MessageMaxBytes)
        {
            throw new ArgumentException($"call \"{method}\" is over {MultiplayerLimits.MessageMaxBytes} bytes");
        }
        bool sent = Send();
        if (target == RpcTarget.All)
        {
            CallReceived?.Invoke(new RemoteCall(local.ActorNumber, local, viewId, method, args));
        }
        return sent;
    }

    /// <summary>
    /// Sends one observed-stream record for one of the local player's views to the other players.
    /// Records up to about 1000 bytes go sequenced (newest wins), larger ones reliable.
    /// </summary>
    public bool SendStream(int viewId, ReadOnlySpan<byte> payload)
    {
        if (LocalPlayer is null || State != ClientState.Joined || !OwnsView(viewId))
        {
            return false;
        }
        Begin(MessageKind.Stream);
        _w.WriteInt32(viewId);
        _w.WriteRaw(payload);
        if (_w.Length > MultiplayerLimits.MessageMaxBytes)
        {
            Log($"stream record of {payload.Length} bytes on view {viewId} is over the cap");
            return false;
        }
        _transport.Send(_w.WrittenSpan, _w.Length <= MultiplayerLimits.SequencedMaxBytes ? Delivery.Sequenced : Delivery.Reliable);
        return true;
    }

    /// <summary>Whether a view belongs to one of the local player's networked objects.</summary>
    public bool OwnsView(int viewId)
    {
        int local = LocalActorNumber;
        if (local == 0 || viewId / MultiplayerLimits.ViewIdsPerActor != local)
        {
            return false;
        }
        foreach (NetworkObjectInfo info in _objects.Values)
        {
            if (info.IsMine && info.HasView(viewId))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The networked object that carries a view, or null.</summary>
    public NetworkObjectInfo? FindObject(int viewId)
    {
        foreach (NetworkObjectInfo info in _objects.Values)
        {
            if (info.HasView(viewId))
            {
                return info;
            }
        }
        return null;
    }

    /// <summary>Asks the server to close another player's connection. Only the master client's request is obeyed.</summary>
    public bool Kick(int actorNumber)
    {
        if (!InRoom)
        {
            return false;
        }
        Begin(MessageKind.Kick);
        _w.WriteInt32(actorNumber);
        return Send();
    }

    /// <summary>Disconnects and releases the transport.</summary>
    public void Dispose()
    {
        _transport.Disconnect();
        _transport.Dispose();
    }

    // ---- receiving -------------------------------------------------------------------------

    private sealed class TransportEvents(RoomClient client) : IClientTransportEvents
    {
        public void OnConnected() => client.OnTransportConnected();

        public void OnReceived(ReadOnlySpan<byte> record) => client.Receive(record);

        public void OnDisconnected(DisconnectCause cause) => client.OnTransportDisconnected(cause);
    }

    private void OnTransportConnected()
    {
        Begin(MessageKind.Hello);
        _w.WriteByte(MultiplayerLimits.ProtocolVersion);
        _w.WriteString(GameVersion);
        _w.WriteString(NickName);
        Send();
    }

    private void OnTransportDisconnected(DisconnectCause cause)
    {
        if (State == ClientState.Disconnecting)
        {
            cause = DisconnectCause.DisconnectByClientLogic;
        }
        if (State is ClientState.Disconnected or ClientState.PeerCreated)
        {
            return;
        }
        if (_inLobby)
        {
            ClearLobby();
        }
        DisconnectCause = cause == DisconnectCause.None ? DisconnectCause.ConnectionLost : cause;
        if (!ClearRoom(ClientState.Disconnected))
        {
            SetState(ClientState.Disconnected);
        }
        Disconnected?.Invoke(DisconnectCause);
    }

    private void Receive(ReadOnlySpan<byte> record)
    {
        if (record.Length == 0)
        {
            return;
        }
        var kind = (MessageKind)record[0];
        var r = new WireReader(record[1..]);
        try
        {
            switch (kind)
            {
                case MessageKind.Welcome: OnWelcome(ref r); break;
                case MessageKind.LobbyJoined: r.ExpectEnd(); OnLobbyJoined(); break;
                case MessageKind.LobbyLeft: r.ExpectEnd(); OnLobbyLeft(); break;
                case MessageKind.RoomList: OnRoomList(ref r); break;
                case MessageKind.LobbyStats: OnLobbyStats(ref r); break;
                case MessageKind.RoomJoined: OnRoomJoined(ref r); break;
                case MessageKind.JoinFailed: OnJoinFailed(ref r); break;
                case MessageKind.RoomLeft: r.ExpectEnd(); OnRoomLeft(); break;
                case MessageKind.PlayerEntered: OnPlayerEntered(ref r); break;
                case MessageKind.PlayerLeft: OnPlayerLeft(ref r); break;
                case MessageKind.PlayerPropertiesChanged: OnPlayerProperties(ref r); break;
                case MessageKind.RoomPropertiesChanged: OnRoomProperties(ref r); break;
                case MessageKind.Instantiated: OnInstantiated(ref r); break;
                case MessageKind.Destroyed: OnDestroyed(ref r); break;
                case MessageKind.CallReceived: OnCall(ref r); break;
                case MessageKind.StreamReceived: OnStream(ref r); break;
                case MessageKind.Refused: OnRefused(ref r); break;
                case MessageKind.StreamBundle: OnStreamBundle(record); break;
                default: Log($"dropped record of unknown kind {(byte)kind}"); break;
            }
        }
        catch (MalformedRecordException e)
        {
            Log($"dropped malformed {kind} record: {e.Message}");
        }
    }

    private void OnWelcome(ref WireReader r)
    {
        int online = r.ReadInt32(0, int.MaxValue);
        int rooms = r.ReadInt32(0, int.MaxValue);
        r.ExpectEnd();
        if (State != ClientState.ConnectingToMasterServer)
        {
            return;
        }
        PlayersOnline = online;
        RoomCount = rooms;
        SetState(ClientState.ConnectedToMasterServer);
        ConnectedToServer?.Invoke();
    }

    private void OnLobbyJoined()
    {
        _inLobby = true;
        _lobbyRooms.Clear();
        if (State == ClientState.JoiningLobby)
        {
            SetState(ClientState.JoinedLobby);
        }
        JoinedLobby?.Invoke();
    }

    private void OnLobbyLeft()
    {
        if (!_inLobby)
        {
            return;
        }
        ClearLobby();
        if (State == ClientState.JoinedLobby)
        {
            SetState(ClientState.ConnectedToMasterServer);
        }
        LeftLobby?.Invoke();
    }

    private void ClearLobby()
    {
        _inLobby = false;
        _lobbyRooms.Clear();
    }

    private void OnRoomList(ref WireReader r)
    {
        bool full = r.ReadBool();
        int count = r.ReadUInt16();
        var list = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString(MultiplayerLimits.NameMaxChars);
            int players = r.ReadByte();
            int max = r.ReadByte();
            bool open = r.ReadBool();
            bool removed = r.ReadBool();
            bool hasPassword = r.ReadBool();
            Dictionary<string, object?> props = MessageCodec.ReadProperties(ref r);
            list.Add(new RoomInfo(name, players, max, open, removed, hasPassword, props));
        }
        r.ExpectEnd();
        if (!_inLobby)
        {
            return;
        }
        if (full)
        {
            _lobbyRooms.Clear();
        }
        foreach (RoomInfo info in list)
        {
            if (info.RemovedFromList || info.PlayerCount == 0)
            {
                _lobbyRooms.Remove(info.Name);
            }
            else
            {
                _lobbyRooms[info.Name] = info;
            }
        }
        RoomListUpdated?.Invoke(list);
    }

    private void OnLobbyStats(ref WireReader r)
    {
        PlayersOnline = r.ReadInt32(0, int.MaxValue);
        RoomCount = r.ReadInt32(0, int.MaxValue);
        r.ExpectEnd();
        LobbyStatisticsUpdated?.Invoke();
    }

    private void OnRoomJoined(ref WireReader r)
    {
        string name = r.ReadString(MultiplayerLimits.NameMaxChars);
        int max = r.ReadByte();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        Dictionary<string, object?> props = MessageCodec.ReadProperties(ref r);
        int localActor = r.ReadInt32(1, int.MaxValue);
        int master = r.ReadInt32(1, int.MaxValue);
        int count = r.ReadUInt16();
        var room = new Room(name, max) { IsOpen = open, IsVisible = visible, MasterActorNumber = master };
        foreach (KeyValuePair<string, object?> pair in props)
        {
            room.PropertiesStore[pair.Key] = pair.Value;
        }
        for (int i = 0; i < count; i++)
        {
            int actor = r.ReadInt32(1, int.MaxValue);
            string nick = r.ReadString(MultiplayerLimits.NameMaxChars);
            var player = new PlayerInfo(actor, nick, actor == localActor) { IsMasterClient = actor == master };
            foreach (KeyValuePair<string, object?> pair in MessageCodec.ReadProperties(ref r))
            {
                player.PropertiesStore[pair.Key] = pair.Value;
            }
            room.PlayersStore[actor] = player;
        }
        r.ExpectEnd();
        if (!room.PlayersStore.TryGetValue(localActor, out PlayerInfo? local))
        {
            throw new MalformedRecordException("room joined without the local player");
        }
        _pendingProperties.Clear();
        ClearLobby();
        _objects.Clear();
        _nextViewIndex = 1;
        CurrentRoom = room;
        LocalPlayer = local;
        SetState(ClientState.Joined);
        JoinedRoom?.Invoke();
    }

    private void OnJoinFailed(ref WireReader r)
    {
        var failure = (JoinFailure)r.ReadByte();
        r.ExpectEnd();
        if (State == ClientState.Joining)
        {
            SetState(_inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer);
        }
        if (_creating)
        {
            CreateRoomFailed?.Invoke(failure);
        }
        else
        {
            JoinRoomFailed?.Invoke(failure);
        }
    }

    private void OnRoomLeft()
    {
        ClearRoom(ClientState.ConnectedToMasterServer);
    }

    /// <summary>Forgets the room, moves to <paramref name="next"/>, then raises the removal events.</summary>
    private bool ClearRoom(ClientState next)
    {
        if (CurrentRoom is null)
        {
            return false;
        }
        NetworkObjectInfo[] removed = [.. _objects.Values];
        _objects.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        SetState(next);
        foreach (NetworkObjectInfo info in removed)
        {
            ObjectDestroyed?.Invoke(info);
        }
        LeftRoom?.Invoke();
        return true;
    }

    private void OnPlayerEntered(ref WireReader r)
    {
        int actor = r.ReadInt32(1, int.MaxValue);
        string nick = r.ReadString(MultiplayerLimits.NameMaxChars);
        Dictionary<string, object?> props = MessageCodec.ReadProperties(ref r);
        r.ExpectEnd();
        if (CurrentRoom is not { } room)
        {
            return;
        }
        var player = new PlayerInfo(actor, nick, false);
        foreach (KeyValuePair<string, object?> pair in props)
        {
            player.PropertiesStore[pair.Key] = pair.Value;
        }
        room.PlayersStore[actor] = player;
        PlayerEntered?.Invoke(player);
    }

    private void OnPlayerLeft(ref WireReader r)
    {
        int actor = r.ReadInt32(1, int.MaxValue);
        int master = r.ReadInt32(1, int.MaxValue);
        r.ExpectEnd();
        if (CurrentRoom is not { } room || !room.PlayersStore.Remove(actor, out PlayerInfo? player))
        {
            return;
        }
        var removed = new List<NetworkObjectInfo>();
        foreach (NetworkObjectInfo info in _objects.Values)
        {
            if (info.OwnerActorNumber == actor)
            {
                removed.Add(info);
            }
        }
        foreach (NetworkObjectInfo info in removed)
        {
            _objects.Remove(info.ViewId);
        }
        foreach (NetworkObjectInfo info in removed)
        {
            ObjectDestroyed?.Invoke(info);
        }
        bool masterChanged = master != room.MasterActorNumber;
        room.MasterActorNumber = master;
        foreach (PlayerInfo p in room.PlayersStore.Values)
        {
            p.IsMasterClient = p.ActorNumber == master;
        }
        PlayerLeft?.Invoke(player);
        if (masterChanged && room.MasterClient is { } newMaster)
        {
            MasterClientSwitched?.Invoke(newMaster);
        }
    }

    private void OnPlayerProperties(ref WireReader r)
    {
        int actor = r.ReadInt32(1, int.MaxValue);
        Dictionary<string, object?> changes = MessageCodec.ReadProperties(ref r);
        r.ExpectEnd();
        if (CurrentRoom?.PlayersStore.GetValueOrDefault(actor) is not { } player)
        {
            return;
        }
        Apply(player.PropertiesStore, changes);
        PlayerPropertiesChanged?.Invoke(player, changes);
    }

    private void OnRoomProperties(ref WireReader r)
    {
        Dictionary<string, object?> changes = MessageCodec.ReadProperties(ref r);
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        r.ExpectEnd();
        if (CurrentRoom is not { } room)
        {
            return;
        }
        room.IsOpen = open;
        room.IsVisible = visible;
        Apply(room.PropertiesStore, changes);
        RoomPropertiesChanged?.Invoke(changes);
    }

    private static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (KeyValuePair<string, object?> pair in changes)
        {
            if (pair.Value is null)
            {
                target.Remove(pair.Key);
            }
            else
            {
                target[pair.Key] = pair.Value;
            }
        }
    }

    private void OnInstantiated(ref WireReader r)
    {
        int owner = r.ReadInt32(1, int.MaxValue);
        int viewId = r.ReadInt32(1, int.MaxValue);
        int viewCount = r.ReadByte();
        string template = r.ReadString(MultiplayerLimits.TemplateNameMaxChars);
        Vector3 position = r.ReadVector3();
        Quaternion rotation = r.ReadQuaternion();
        int count = r.ReadUInt16();
        if (count > MultiplayerLimits.MaxCallArguments || viewCount < 1 || viewCount > MultiplayerLimits.MaxViewsPerObject)
        {
            throw new MalformedRecordException("instantiation out of range");
        }
        var data = new object?[count];
        for (int i = 0; i < count; i++)
        {
            data[i] = r.ReadValue();
        }
        r.ExpectEnd();
        if (CurrentRoom is null || _objects.ContainsKey(viewId))
        {
            return;
        }
        var info = new NetworkObjectInfo(viewId, viewCount, owner, template, position, rotation, data, owner == LocalActorNumber);
        _objects[viewId] = info;
        ObjectInstantiated?.Invoke(info);
    }

    private void OnDestroyed(ref WireReader r)
    {
        int viewId = r.ReadInt32();
        r.ExpectEnd();
        if (_objects.Remove(viewId, out NetworkObjectInfo? info))
        {
            ObjectDestroyed?.Invoke(info);
        }
    }

    private void OnCall(ref WireReader r)
    {
        int sender = r.ReadInt32(1, int.MaxValue);
        int viewId = r.ReadInt32(1, int.MaxValue);
        string method = r.ReadString(MultiplayerLimits.NameMaxChars);
        int count = r.ReadByte();
        if (count > MultiplayerLimits.MaxCallArguments)
        {
            throw new MalformedRecordException($"{count} arguments over the cap");
        }
        var args = new object?[count];
        for (int i = 0; i < count; i++)
        {
            args[i] = r.ReadValue();
        }
        r.ExpectEnd();
        if (CurrentRoom is not { } room)
        {
            return;
        }
        CallReceived?.Invoke(new RemoteCall(sender, room.PlayersStore.GetValueOrDefault(sender), viewId, method, args));
    }

    private void OnStream(ref WireReader r)
    {
        int sender = r.ReadInt32(1, int.MaxValue);
        int viewId = r.ReadInt32(1, int.MaxValue);
        ReadOnlySpan<byte> payload = r.ReadRest();
        if (CurrentRoom is not null)
        {
            StreamReceived?.Invoke(viewId, sender, payload);
        }
    }

    /// <summary>
    /// Unpacks a stream bundle into its records, each handled as if it had come alone. The framing and
    /// kinds are checked first, so a bundle with a bad length, an over-cap size or anything but stream
    /// records inside is dropped whole, before any of it is delivered.
    /// </summary>
    private void OnStreamBundle(ReadOnlySpan<byte> bundle)
    {
        if (bundle.Length > MultiplayerLimits.MessageMaxBytes)
        {
            throw new MalformedRecordException($"bundle of {bundle.Length} bytes over the cap");
        }
        int records = 0;
        var r = new WireReader(bundle[1..]);
        while (r.Remaining > 0)
        {
            ReadOnlySpan<byte> inner = NextBundled(ref r);
            if ((MessageKind)inner[0] != MessageKind.StreamReceived)
            {
                throw new MalformedRecordException($"record of kind {inner[0]} inside a bundle");
            }
            records++;
        }
        if (records < 2)
        {
            throw new MalformedRecordException($"bundle of {records} records");
        }
        r = new WireReader(bundle[1..]);
        while (r.Remaining > 0)
        {
            Receive(NextBundled(ref r));
        }
    }

    private static ReadOnlySpan<byte> NextBundled(ref WireReader r)
    {
        int length = r.ReadUInt16();
        if (length == 0)
        {
            throw new MalformedRecordException("empty record inside a bundle");
        }
        return r.ReadRaw(length);
    }

    private void OnRefused(ref WireReader r)
    {
        var operation = (ClientOperation)r.ReadByte();
        var reason = (RefusalReason)r.ReadByte();
        r.ExpectEnd();
        Log($"server refused {operation}: {reason}");
        OperationRefused?.Invoke(operation, reason);
    }

    // ---- helpers ---------------------------------------------------------------------------

    private void SetState(ClientState state)
    {
        if (State != state)
        {
            State = state;
            StateChanged?.Invoke(state);
        }
    }

    private void Begin(MessageKind kind)
    {
        _w.Clear();
        _w.WriteByte((byte)kind);
    }

    private bool Send()
    {
        if (!IsConnected)
        {
            return false;
        }
        _transport.Send(_w.WrittenSpan, Delivery.Reliable);
        return true;
    }
}
