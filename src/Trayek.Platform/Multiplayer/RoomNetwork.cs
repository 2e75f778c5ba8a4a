using System.Net.Sockets;
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.Storage;
using Quaternion = Trayek.Engine.Maths.Quaternion;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// The game's connection to the room service: one <see cref="RoomClient"/>, pumped once per frame by
/// <see cref="RoomNetworkSystem"/>, with the network views of the loaded objects. Every event is
/// raised from that pump on the main thread (a call with target All also runs at once on its sender).
/// The connection outlives scene changes; nothing here throws at the game: refused or invalid
/// requests log and return false.
/// </summary>
public static class RoomNetwork
{
    /// <summary>Saved setting: the server to use ("host" or "host:port"); empty uses the embedded default.</summary>
    public const string ServerAddressKey = "RoomServerAddress";

    /// <summary>Saved setting: the port of the embedded default (and of a server address without one).</summary>
    public const string ServerPortKey = "RoomServerPort";

    /// <summary>Port used when <see cref="ServerPortKey"/> is not set.</summary>
    public const int DefaultPort = 5077;

    /// <summary>Seconds between two stream records of one view (10 Hz).</summary>
    public const float StreamInterval = 0.1f;

    private static readonly Dictionary<int, NetworkView> Views = new();
    private static readonly List<NetworkView> ViewList = new();
    private static readonly Dictionary<int, GameObject> Objects = new();
    private static readonly WireWriter StreamWriter = new(256);
    private static RoomClient? client;
    private static EmbeddedRoomService? service;
    private static CallPolicy callPolicy = new();
    private static Func<RemoteCall, string?>? callCheck;
    private static float streamClock;
    private static LogLimiter peerWarnings = NewPeerLog(LogLevel.Warning);
    private static LogLimiter peerErrors = NewPeerLog(LogLevel.Error);
    private static LogLimiter peerInfo = NewPeerLog(LogLevel.Log);

    /// <summary>Lines that other players' records provoke are limited per kind, so a flood cannot fill the log.</summary>
    private static LogLimiter NewPeerLog(LogLevel level) =>
        new(line => Debug.Write(level, line), static () => Environment.TickCount64, 20);

    // ---- state -------------------------------------------------------------------------------

    /// <summary>The client, once <see cref="Connect(string, string)"/> has run.</summary>
    public static RoomClient? Client => client;

    /// <summary>The connection state.</summary>
    public static ClientState State => client?.State ?? ClientState.PeerCreated;

    /// <summary>Name of the connection state, for display.</summary>
    public static string StateName => client?.StateName ?? nameof(ClientState.PeerCreated);

    /// <summary>Why the last connection ended.</summary>
    public static DisconnectCause DisconnectCause => client?.DisconnectCause ?? DisconnectCause.None;

    /// <summary>Whether the transport connection is up or coming up.</summary>
    public static bool IsConnected => client?.IsConnected ?? false;

    /// <summary>Whether the client is connected and welcomed by the server.</summary>
    public static bool IsConnectedAndReady => client?.IsConnectedAndReady ?? false;

    /// <summary>Whether the client is in the lobby.</summary>
    public static bool InLobby => client?.InLobby ?? false;

    /// <summary>Whether the client is in a room.</summary>
    public static bool InRoom => client?.InRoom ?? false;

    /// <summary>Whether the local player is the room's master client.</summary>
    public static bool IsMasterClient => client?.IsMasterClient ?? false;

    /// <summary>The local player's actor number; 0 outside a room.</summary>
    public static int LocalActorNumber => client?.LocalActorNumber ?? 0;

    /// <summary>The local player in the room, or null.</summary>
    public static PlayerInfo? LocalPlayer => client?.LocalPlayer;

    /// <summary>The current room, or null.</summary>
    public static Room? CurrentRoom => client?.CurrentRoom;

    /// <summary>The nickname given to connect ("" before).</summary>
    public static string NickName => client?.NickName ?? "";

    /// <summary>Players connected to the server, as last reported.</summary>
    public static int PlayersOnline => client?.PlayersOnline ?? 0;

    /// <summary>Rooms on the server, as last reported.</summary>
    public static int RoomCount => client?.RoomCount ?? 0;

    /// <summary>The lobby's room list as of the last update.</summary>
    public static IReadOnlyDictionary<string, RoomInfo> LobbyRooms =>
        client?.LobbyRooms ?? (IReadOnlyDictionary<string, RoomInfo>)new Dictionary<string, RoomInfo>();

    /// <summary>What the player is told when the room server this game hosts stops.</summary>
    public const string ServerStoppedText = "The room server in this game stopped. Press Reconnect to start it again.";

    /// <summary>Why online play stopped, in words for the player; null while all is well.</summary>
    public static string? ServiceProblem { get; private set; }

    /// <summary>The server this process hosts, when it hosts one.</summary>
    public static RoomServerHost? HostedServer => service?.HostedServer;

    /// <summary>A player of the current room by actor number, or null.</summary>
    public static PlayerInfo? FindPlayer(int actorNumber) =>
        actorNumber > 0 && client?.CurrentRoom is { } room && room.Players.TryGetValue(actorNumber, out PlayerInfo? p) ? p : null;

    /// <summary>The live network view with an id, or null.</summary>
    public static NetworkView? FindView(int viewId) =>
        Views.TryGetValue(viewId, out NetworkView? view) && view.IsAlive() ? view : null;

    // ---- events (raised from the frame pump) ---------------------------------------------------

    /// <summary>Connected and welcomed by the server.</summary>
    public static event Action? ConnectedToServer;
    /// <summary>The connection ended, with its cause.</summary>
    public static event Action<DisconnectCause>? Disconnected;
    /// <summary>Joined the lobby; a full room list follows.</summary>
    public static event Action? JoinedLobby;
    /// <summary>Left the lobby.</summary>
    public static event Action? LeftLobby;
    /// <summary>Room-list update: the full list after joining the lobby, then changes only.</summary>
    public static event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>The players-online or room count changed.</summary>
    public static event Action? LobbyStatisticsUpdated;
    /// <summary>Joined (or created and joined) a room.</summary>
    public static event Action? JoinedRoom;
    /// <summary>A join was refused (full, closed, missing, wrong password...).</summary>
    public static event Action<JoinFailure>? JoinRoomFailed;
    /// <summary>A create was refused.</summary>
    public static event Action<JoinFailure>? CreateRoomFailed;
    /// <summary>Left the room; every networked object of it is already destroyed.</summary>
    public static event Action? LeftRoom;
    /// <summary>Another player entered the room.</summary>
    public static event Action<PlayerInfo>? PlayerEntered;
    /// <summary>A player left the room; its objects are already destroyed.</summary>
    public static event Action<PlayerInfo>? PlayerLeft;
    /// <summary>The master client changed.</summary>
    public static event Action<PlayerInfo>? MasterClientSwitched;
    /// <summary>A player's properties changed (changed keys; null = removed).</summary>
    public static event Action<PlayerInfo, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    /// <summary>Room properties or flags changed.</summary>
    public static event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    /// <summary>The server refused a request.</summary>
    public static event Action<ClientOperation, RefusalReason>? OperationRefused;

    // ---- set-up and connection ---------------------------------------------------------------

    /// <summary>
    /// Sets the game's call table (used by the embedded server) and the check every received call
    /// must pass before it runs (returns null to accept, else the reason it is dropped).
    /// </summary>
    public static void Configure(CallPolicy policy, Func<RemoteCall, string?>? check)
    {
        callPolicy = policy ?? new CallPolicy();
        callCheck = check;
    }

    /// <summary>
    /// Connects with a nickname and the game version to the server in the <see cref="ServerAddressKey"/>
    /// setting, else to the embedded default on 127.0.0.1 (hosting it when nobody serves that port).
    /// </summary>
    public static bool Connect(string nickName, string gameVersion)
    {
        if (IsConnected)
        {
            return false;
        }
        if (service is null)
        {
            string address = PlayerPrefs.GetString(ServerAddressKey, "");
            int port = PlayerPrefs.GetInt(ServerPortKey, DefaultPort);
            if (port is < 1 or > 65535)
            {
                Debug.LogWarning($"room service: port {port} is out of range; using {DefaultPort}");
                port = DefaultPort;
            }
            var options = new RoomServerOptions
            {
                GameVersion = string.IsNullOrEmpty(gameVersion) ? null : gameVersion,
                CallPolicy = callPolicy,
                StreamRelayInterval = RoomServerOptions.PlayStreamRelayInterval,
                Log = static line => Debug.Log("room server: " + line),
            };
            try
            {
                service = EmbeddedRoomService.Resolve(address, port, options, static line => Debug.Log(line));
            }
            catch (Exception e) when (e is SocketException or IOException or ArgumentException)
            {
                Debug.LogError("room service: cannot start: " + e.Message);
                return false;
            }
        }
        return Connect(nickName, gameVersion, new UdpClientTransport(service.Host, service.Port));
    }

    /// <summary>Connects through a given transport (tests, in-process play).</summary>
    public static bool Connect(string nickName, string gameVersion, IClientTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        if (IsConnected)
        {
            transport.Dispose();
            return false;
        }
        nickName = (nickName ?? "").Trim();
        if (nickName.Length == 0)
        {
            Debug.LogWarning("room service: an empty nickname cannot connect");
            transport.Dispose();
            return false;
        }
        if (nickName.Length > MultiplayerLimits.NameMaxChars)
        {
            nickName = nickName[..MultiplayerLimits.NameMaxChars];
        }
        DropClient();
        client = new RoomClient(transport) { Log = static line => peerInfo.Write("client", "room client: " + LogLimiter.Clean(line, 200)) };
        Hook(client);
        try
        {
            return client.Connect(nickName, gameVersion);
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning("room service: " + e.Message);
            return false;
        }
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows from a later pump.</summary>
    public static void Disconnect() => client?.Disconnect();

    /// <summary>Joins the lobby.</summary>
    public static bool JoinLobby() => client?.JoinLobby() ?? false;

    /// <summary>Leaves the lobby.</summary>
    public static bool LeaveLobby() => client?.LeaveLobby() ?? false;

    /// <summary>Creates a room and joins it.</summary>
    public static bool CreateRoom(string name, RoomOptions? options = null) =>
        Guarded(() => client?.CreateRoom(name, options) ?? false, "create room");

    /// <summary>Joins a room by name, with its password when it has one (the server checks it).</summary>
    public static bool JoinRoom(string name, string? password = null) =>
        Guarded(() => client?.JoinRoom(name, password) ?? false, "join room");

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows.</summary>
    public static bool LeaveRoom() => client?.LeaveRoom() ?? false;

    /// <summary>Sets properties of the local player.</summary>
    public static bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) =>
        Guarded(() => client?.SetLocalPlayerProperties(properties) ?? false, "player properties");

    /// <summary>Sets room properties (master client only).</summary>
    public static bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) =>
        Guarded(() => client?.SetRoomProperties(properties) ?? false, "room properties");

    /// <summary>Opens or closes the room to new players.</summary>
    public static bool SetRoomOpen(bool open) => client?.SetRoomOpen(open) ?? false;

    /// <summary>Shows or hides the room in the lobby.</summary>
    public static bool SetRoomVisible(bool visible) => client?.SetRoomVisible(visible) ?? false;

    /// <summary>Asks the server to close a player's connection (obeyed only from the master client).</summary>
    public static bool Kick(int actorNumber) => client?.Kick(actorNumber) ?? false;

    private static bool Guarded(Func<bool> request, string what)
    {
        try
        {
            return request();
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"room service: {what} refused here: {e.Message}");
            return false;
        }
    }

    // ---- networked objects -------------------------------------------------------------------

    /// <summary>
    /// Creates the template registered as <paramref name="templateName"/> for every player in the
    /// room, owned by the local player, and returns the local copy. Its network views, in hierarchy
    /// order, get consecutive view ids. Returns null (and logs) outside a room or without the template.
    /// </summary>
    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (client is not { InRoom: true } c)
        {
            Debug.LogWarning($"networked instantiate of \"{templateName}\" dropped: not in a room");
            return null;
        }
        GameObject? template = NetworkTemplates.Find(templateName);
        if (template is null)
        {
            Debug.LogError($"networked instantiate: no template named \"{templateName}\"");
            return null;
        }
        NetworkView[] views = template.GetComponentsInChildren<NetworkView>(true);
        if (views.Length == 0 || views.Length > MultiplayerLimits.MaxViewsPerObject)
        {
            Debug.LogError($"networked instantiate: template \"{templateName}\" has {views.Length} network views");
            return null;
        }
        NetworkObjectInfo? info;
        try
        {
            info = c.Instantiate(templateName, position, rotation.ToNumerics(), views.Length, data);
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"networked instantiate of \"{templateName}\" refused: {e.Message}");
            return null;
        }
        return info is null ? null : Spawn(template, views, info);
    }

    /// <summary>Destroys one of the local player's networked objects for everyone.</summary>
    public static bool Destroy(GameObject networkedObject)
    {
        NetworkView? view = networkedObject.IsAlive() ? networkedObject.GetComponentInChildren<NetworkView>(true) : null;
        if (view is null || client is null || !view.IsPlayerObject || !view.IsMine)
        {
            return false;
        }
        NetworkObjectInfo? info = client.FindObject(view.ViewID);
        if (info is null || !client.Destroy(info.ViewId))
        {
            return false;
        }
        Objects.Remove(info.ViewId);
        EngineObject.Destroy(networkedObject);
        return true;
    }

    private static GameObject Spawn(GameObject template, NetworkView[] templateViews, NetworkObjectInfo info)
    {
        // The copies must know their ids and owner before they wake, so the template carries them
        // for the length of the copy.
        var saved = new (int Id, int Owner)[templateViews.Length];
        for (int i = 0; i < templateViews.Length; i++)
        {
            saved[i] = (templateViews[i].ViewID, templateViews[i].TemplateOwner);
            templateViews[i].SetIdentity(info.ViewId + i, info.OwnerActorNumber);
        }
        GameObject copy;
        try
        {
            Quaternion rotation = new(info.Rotation.X, info.Rotation.Y, info.Rotation.Z, info.Rotation.W);
            copy = EngineObject.Instantiate(template, info.Position, rotation);
        }
        finally
        {
            for (int i = 0; i < templateViews.Length; i++)
            {
                templateViews[i].SetIdentity(saved[i].Id, saved[i].Owner);
            }
        }
        foreach (NetworkView view in copy.GetComponentsInChildren<NetworkView>(true))
        {
            view.InstantiationData = info.Data;
        }
        Objects[info.ViewId] = copy;
        return copy;
    }

    private static void OnObjectInstantiated(NetworkObjectInfo info)
    {
        GameObject? template = NetworkTemplates.Find(info.TemplateName);
        if (template is null)
        {
            Debug.LogWarning($"networked object of actor {info.OwnerActorNumber} not created: no template \"{info.TemplateName}\"");
            return;
        }
        NetworkView[] views = template.GetComponentsInChildren<NetworkView>(true);
        if (views.Length != info.ViewCount)
        {
            Debug.LogWarning($"networked object \"{info.TemplateName}\" of actor {info.OwnerActorNumber} not created: "
                + $"{info.ViewCount} views announced, the template has {views.Length}");
            return;
        }
        Spawn(template, views, info);
    }

    private static void OnObjectDestroyed(NetworkObjectInfo info)
    {
        if (Objects.Remove(info.ViewId, out GameObject? go) && go.IsAlive())
        {
            EngineObject.Destroy(go);
        }
    }

    // ---- views, calls and streams --------------------------------------------------------------

    internal static bool Register(NetworkView view)
    {
        if (Views.TryGetValue(view.ViewID, out NetworkView? other) && other != view && other.IsAlive())
        {
            Debug.LogError($"network view id {view.ViewID} on \"{view.name}\" is already used by \"{other.name}\"");
            return false;
        }
        if (other is not null)
        {
            ViewList.Remove(other);
        }
        Views[view.ViewID] = view;
        ViewList.Add(view);
        return true;
    }

    internal static void Unregister(NetworkView view)
    {
        if (Views.TryGetValue(view.ViewID, out NetworkView? current) && current == view)
        {
            Views.Remove(view.ViewID);
        }
        ViewList.Remove(view);
    }

    internal static bool SendCall(NetworkView view, string method, RpcTarget target, int actor, bool buffered, object?[] args)
    {
        if (client is not { InRoom: true } c)
        {
            Debug.LogWarning($"call \"{method}\" on \"{view.name}\" dropped: not in a room");
            return false;
        }
        if (view.ViewID <= 0 || FindView(view.ViewID) != view)
        {
            Debug.LogWarning($"call \"{method}\" on \"{view.name}\" dropped: the view is not networked");
            return false;
        }
        if (view.IsPlayerObject && !view.IsMine)
        {
            Debug.LogWarning($"call \"{method}\" on \"{view.name}\" dropped: only its owner may call on it");
            return false;
        }
        try
        {
            return target == RpcTarget.Player
                ? c.RpcTo(view.ViewID, method, actor, args)
                : c.Rpc(view.ViewID, method, target, buffered, args);
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"call \"{method}\" on \"{view.name}\" dropped: {e.Message}");
            return false;
        }
    }

    private static void OnCallReceived(RemoteCall call)
    {
        NetworkView? view = FindView(call.ViewId);
        if (view is null)
        {
            peerWarnings.Write("call dropped", $"call \"{LogLimiter.Clean(call.Method)}\" from actor {call.SenderActorNumber} dropped: no view {call.ViewId} here");
            return;
        }
        if (view.IsPlayerObject && call.SenderActorNumber != view.OwnerActorNumber)
        {
            peerWarnings.Write("call dropped", $"call \"{LogLimiter.Clean(call.Method)}\" on view {call.ViewId} dropped: sent by actor {call.SenderActorNumber}, not its owner");
            return;
        }
        if (callCheck?.Invoke(call) is { } reason)
        {
            peerWarnings.Write("call dropped", $"call \"{LogLimiter.Clean(call.Method)}\" from actor {call.SenderActorNumber} on view {call.ViewId} dropped: {LogLimiter.Clean(reason, 200)}");
            return;
        }
        Dispatch(view, call);
    }

    private static void Dispatch(NetworkView view, RemoteCall call)
    {
        int ran = 0;
        bool mismatched = false;
        foreach (Component component in view.gameObject.GetComponents<Component>())
        {
            if (!component.IsAlive())
            {
                continue;
            }
            foreach (RemoteMethodTable.Method m in RemoteMethodTable.Find(component.GetType(), call.Method))
            {
                if (!m.Accepts(call.Arguments))
                {
                    mismatched = true;
                    continue;
                }
                ran++;
                try
                {
                    m.Invoke(component, call.Arguments, call);
                }
                catch (Exception e)
                {
                    peerErrors.Write("receiver fault", e.ToString());
                }
            }
        }
        if (ran == 0)
        {
            peerWarnings.Write("call dropped", mismatched
                ? $"call \"{LogLimiter.Clean(call.Method)}\" on \"{view.name}\" dropped: its arguments do not fit the receiver"
                : $"call \"{LogLimiter.Clean(call.Method)}\" on \"{view.name}\" dropped: no receiver");
        }
    }

    private static void OnStreamReceived(int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        NetworkView? view = FindView(viewId);
        if (view is null || view.IsMine)
        {
            return;
        }
        if (sender != view.OwnerActorNumber)
        {
            peerWarnings.Write("stream dropped", $"stream record on view {viewId} dropped: sent by actor {sender}, not its owner");
            return;
        }
        var reader = new WireReader(payload);
        try
        {
            List<Component> observed = view.ObservedComponents;
            for (int i = 0; i < observed.Count; i++)
            {
                if (observed[i] is INetworkObserved o && observed[i].IsAlive())
                {
                    o.OnStreamRead(ref reader);
                }
            }
            reader.ExpectEnd();
        }
        catch (MalformedRecordException e)
        {
            peerWarnings.Write("stream dropped", $"stream record on view {viewId} from actor {sender} dropped: {e.Message}");
        }
        catch (Exception e)
        {
            peerErrors.Write("receiver fault", e.ToString());
        }
    }

    /// <summary>Delivers what arrived; called once per frame by <see cref="RoomNetworkSystem"/>.</summary>
    internal static void Pump()
    {
        CheckHostedServer();
        client?.Pump();
    }

    /// <summary>
    /// When the room server this game hosts has stopped on a fault, says so once (error log and
    /// <see cref="ServiceProblem"/>) and closes it, so its clients are told it shut down and the next
    /// connect hosts a fresh one.
    /// </summary>
    private static void CheckHostedServer()
    {
        if (service?.HostedServer is not { Fault: { } fault })
        {
            return;
        }
        ServiceProblem = ServerStoppedText;
        Debug.LogError($"room service: the room server in this game stopped ({fault.GetType().Name}: {LogLimiter.Clean(fault.Message, 200)})");
        EmbeddedRoomService failed = service;
        service = null;
        try
        {
            failed.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("room service: closing the stopped server failed: " + e.Message);
        }
    }

    /// <summary>Sends the owned views' stream records when their 10 Hz slot has come.</summary>
    internal static void SendStreams(float dt)
    {
        if (client is not { InRoom: true } c)
        {
            streamClock = 0f;
            return;
        }
        streamClock += dt;
        if (streamClock < StreamInterval)
        {
            return;
        }
        streamClock = streamClock >= 2 * StreamInterval ? 0f : streamClock - StreamInterval;
        for (int v = 0; v < ViewList.Count; v++)
        {
            NetworkView view = ViewList[v];
            if (!view.IsPlayerObject || !view.IsMine || !view.isActiveAndEnabled || view.ObservedComponents.Count == 0)
            {
                continue;
            }
            StreamWriter.Clear();
            List<Component> observed = view.ObservedComponents;
            for (int i = 0; i < observed.Count; i++)
            {
                if (observed[i] is INetworkObserved o && observed[i].IsAlive())
                {
                    try
                    {
                        o.OnStreamWrite(StreamWriter);
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
            if (StreamWriter.Length > 0)
            {
                c.SendStream(view.ViewID, StreamWriter.WrittenSpan);
            }
        }
    }

    // ---- client events -----------------------------------------------------------------------

    private static void Hook(RoomClient c)
    {
        c.ConnectedToServer += static () =>
        {
            ServiceProblem = null;
            ConnectedToServer?.Invoke();
        };
        c.Disconnected += static cause => Disconnected?.Invoke(cause);
        c.JoinedLobby += static () => JoinedLobby?.Invoke();
        c.LeftLobby += static () => LeftLobby?.Invoke();
        c.RoomListUpdated += static list => RoomListUpdated?.Invoke(list);
        c.LobbyStatisticsUpdated += static () => LobbyStatisticsUpdated?.Invoke();
        c.JoinedRoom += static () =>
        {
            streamClock = 0f;
            JoinedRoom?.Invoke();
        };
        c.JoinRoomFailed += static f => JoinRoomFailed?.Invoke(f);
        c.CreateRoomFailed += static f => CreateRoomFailed?.Invoke(f);
        c.LeftRoom += static () =>
        {
            Objects.Clear();
            LeftRoom?.Invoke();
        };
        c.PlayerEntered += static p => PlayerEntered?.Invoke(p);
        c.PlayerLeft += static p => PlayerLeft?.Invoke(p);
        c.MasterClientSwitched += static p => MasterClientSwitched?.Invoke(p);
        c.PlayerPropertiesChanged += static (p, changes) => PlayerPropertiesChanged?.Invoke(p, changes);
        c.RoomPropertiesChanged += static changes => RoomPropertiesChanged?.Invoke(changes);
        c.OperationRefused += static (op, reason) =>
        {
            Debug.LogWarning($"room service refused {op}: {reason}");
            OperationRefused?.Invoke(op, reason);
        };
        c.ObjectInstantiated += OnObjectInstantiated;
        c.ObjectDestroyed += OnObjectDestroyed;
        c.CallReceived += OnCallReceived;
        c.StreamReceived += OnStreamReceived;
    }

    private static void DropClient()
    {
        if (client is null)
        {
            return;
        }
        RoomClient old = client;
        client = null;
        foreach (GameObject go in Objects.Values)
        {
            if (go.IsAlive())
            {
                EngineObject.Destroy(go);
            }
        }
        Objects.Clear();
        old.Dispose();
    }

    /// <summary>Closes the connection, stops a hosted server and forgets views, templates and subscribers.</summary>
    public static void Shutdown()
    {
        DropClient();
        service?.Dispose();
        service = null;
        ServiceProblem = null;
        peerWarnings = NewPeerLog(LogLevel.Warning);
        peerErrors = NewPeerLog(LogLevel.Error);
        peerInfo = NewPeerLog(LogLevel.Log);
        Views.Clear();
        ViewList.Clear();
        NetworkTemplates.Clear();
        callPolicy = new CallPolicy();
        callCheck = null;
        streamClock = 0f;
        ConnectedToServer = null;
        Disconnected = null;
        JoinedLobby = null;
        LeftLobby = null;
        RoomListUpdated = null;
        LobbyStatisticsUpdated = null;
        JoinedRoom = null;
        JoinRoomFailed = null;
        CreateRoomFailed = null;
        LeftRoom = null;
        PlayerEntered = null;
        PlayerLeft = null;
        MasterClientSwitched = null;
        PlayerPropertiesChanged = null;
        RoomPropertiesChanged = null;
        OperationRefused = null;
    }
}
