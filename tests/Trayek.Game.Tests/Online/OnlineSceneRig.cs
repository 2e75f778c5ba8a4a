/*
 * Stands up the online scene with one room server and a hub inside the process. The constructor
 * starts the server, builds and registers the bus template, connects the engine's player, then
 * loads a scene whose builder, Build, wires the managers. Network traffic moves only while frames
 * run: HubPump services the server and pumps the peers at the start of each frame, so the helpers
 * that wait do it by running frames. Peers come from Peer, which lists them for pumping and
 * disposal. Dispose the rig at the end of the test, since it owns the engine, the server and those
 * peers.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Online;
using Trayek.Platform.Multiplayer;
using Trayek.Platform.Sky;
using Trayek.Testing;

namespace Trayek.Game.Tests.Online;

/// <summary>
/// The headless engine as one player of the online scene (online manager, lobby, room panel and chat
/// wired as the game wires them), with bare room clients as the other players, all on one in-process hub.
/// </summary>
internal sealed class OnlineSceneRig : IDisposable
{
    /// <summary>
    /// The server options, the engine's player and the peers share this string, so they present the
    /// same game version.
    /// </summary>
    public const string Version = "1.0";
    /// <summary>
    /// Serves as the object's name, as the key the template is registered under and as the name
    /// peers instantiate; the last two must match for a peer's bus to be found.
    /// </summary>
    public const string BusName = "TestBus";
    /// <summary>
    /// Build copies these positions into the manager and PeerSpawns indexes the same array, so both
    /// sides mean the same point by the same index.
    /// </summary>
    public static readonly Vector3[] Spawns = { new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(30, 0, 0) };

    readonly List<RoomClient> peers = new();

    public OnlineSceneRig(string nick = "Budi")
    {
        Hub = new LocalHub();
        // The server and the engine's network system below each take their call rules from the
        // same factory; a rule set changed on one side alone would make them disagree.
        Server = new RoomServer(Hub, new RoomServerOptions { GameVersion = Version, CallPolicy = GameCallRules.Create() });
        Server.Start();
        // The pump keeps a reference to the rig and reads Server when a frame begins, so Server
        // has to be assigned before any frame runs.
        Engine = new TestEngine(new HubPump(this), new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        Log = Debug.Capture();
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Online);
        PlayerPrefs.SetString(SavedKeys.Username, nick);
        // Two words, one per line. The list is registered before Build adds the components that
        // filter words.
        Resources.RegisterValue(WordFilter.ResourceName, "babi\nidiot");
        using (SceneManager.BuildTemplates())
        {
            Bus = new GameObject(BusName) { tag = Tags.Player };
            var view = Bus.AddComponent<NetworkView>();
            Bus.AddComponent<VehicleInput>();
            // Adds the component and puts it in the view's observed list in one step; the bus's
            // other components are not observed.
            view.ObservedComponents.Add(Bus.AddComponent<VehicleNetwork>());
            Bus.AddComponent<Trayek.Engine.Physics.Rigidbody>().useGravity = false;
            Bus.AddComponent<Trayek.Engine.Physics.BoxCollider>();
            var body = new GameObject("Body");
            body.transform.SetParent(Bus.transform, false);
            body.AddComponent<Trayek.Engine.Rendering.MeshRenderer>();
            Bus.AddComponent<PlayerCulling>();
        }
        NetworkTemplates.Register(BusName, Bus);

        // The engine's player connects before the scene starts, as the multiplayer button does.
        Check(RoomNetwork.Connect(nick, Version, Hub.CreateClient()));
        // Connecting needs frames to complete. Check turns a condition that was not reached into
        // an exception, so a test never starts on a half-connected rig.
        Check(Engine.RunUntil(() => RoomNetwork.IsConnectedAndReady));
        // Build runs as part of loading the scene, not here, so the manager properties stay null
        // until the next line has loaded it.
        SceneManager.Register("Play", _ => Build());
        SceneManager.LoadSceneNow("Play");
        Check(Engine.RunUntil(() => RoomNetwork.InLobby));
    }

    public LocalHub Hub { get; }
    public RoomServer Server { get; }
    public TestEngine Engine { get; }
    public LogCapture Log { get; }
    public GameObject Bus { get; }
    /// <summary>
    /// Assigned by Build during the constructor's scene load, as are the four below; the
    /// null-forgiving start value is never seen by a test that received a finished rig.
    /// </summary>
    public OnlineManager Online { get; private set; } = null!;
    public LobbyManager Lobby { get; private set; } = null!;
    public RoomManager Room { get; private set; } = null!;
    public ChatManager Chat { get; private set; } = null!;
    public SkyClock Sky { get; private set; } = null!;

    void Build()
    {
        Sky = new GameObject("Sky").AddComponent<SkyClock>();
        // Stopped, so the sky's clock does not advance by itself while a test runs frames.
        Sky.running = false;

        var om = new GameObject("OnlineManager");
        // The scene's own views get fixed ids by hand, 1 here and 2 for the chat, and the two must
        // stay different.
        om.AddComponent<NetworkView>().ViewID = 1;
        om.AddComponent<WordFilter>();
        Online = om.AddComponent<OnlineManager>();
        Online.Vehicle = new[] { Bus };
        Online.sky = Sky;
        Online.spawn = new Transform[Spawns.Length];
        // One transform per entry and in the same order, so that index i names the same place in
        // Online.spawn and in Spawns.
        for (int i = 0; i < Spawns.Length; i++)
        {
            Online.spawn[i] = new GameObject("Spawn" + i).transform;
            Online.spawn[i].position = Spawns[i];
        }
        Online.RoomNameInput = new GameObject("RoomName").AddComponent<InputField>();
        Online.PasswordInput = new GameObject("RoomPassword").AddComponent<InputField>();
        Online.RoomNameWarning = Hidden("RoomNameWarning");
        Online.PasswordWarning = Hidden("PasswordWarning");

        var chat = new GameObject("Chat");
        chat.AddComponent<NetworkView>().ViewID = 2;
        chat.AddComponent<WordFilter>();
        Chat = chat.AddComponent<ChatManager>();
        Chat.TextChat = new GameObject("TextChat").AddComponent<Text>();
        Chat.TextPlayer = new GameObject("TextPlayer").AddComponent<Text>();

        // The tile stays hidden because it is only the pattern handed to the lobby as its list
        // prefab.
        var tile = Hidden("RoomTile");
        tile.AddComponent<RoomListEntry>();
        var lobby = new GameObject("Lobby");
        Lobby = lobby.AddComponent<LobbyManager>();
        Lobby.RoomList = new GameObject("RoomList");
        Lobby.RoomListPrefab = tile;
        Lobby.PasswordPanel = Hidden("PasswordPanel");
        Lobby.PasswordWrong = Hidden("PasswordWrong");
        Lobby.PasswordInput = new GameObject("PasswordInput").AddComponent<InputField>();

        var room = new GameObject("Room");
        room.AddComponent<WordFilter>();
        Room = room.AddComponent<RoomManager>();
        // The room panel refers to the chat, so the chat has to be built first.
        Room.chatManager = Chat;
    }

    /// <summary>
    /// Returns the object already inactive, so a panel found active in a test was switched on by
    /// the game.
    /// </summary>
    static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>A bare client connected to the hub, in the lobby.</summary>
    public RoomClient Peer(string nick)
    {
        var peer = new RoomClient(Hub.CreateClient());
        // Listed before it connects: HubPump pumps listed clients only, and without pumping the
        // wait below could not succeed.
        peers.Add(peer);
        peer.Connect(nick, Version);
        Check(Engine.RunUntil(() => peer.IsConnectedAndReady));
        return peer;
    }

    /// <summary>A bare client that creates a room (optionally with a password) and is its master.</summary>
    public RoomClient PeerCreates(string nick, string room, string? password = null)
    {
        var peer = Peer(nick);
        // A null password, the default, makes an open room. The player limit is the game's own
        // constant, so a test fills a room at the same count as the game.
        peer.CreateRoom(room, new RoomOptions { MaxPlayers = OnlineRoom.MaxPlayers, Password = password });
        Check(Engine.RunUntil(() => peer.InRoom));
        return peer;
    }

    /// <summary>A bare client that joins a room.</summary>
    public RoomClient PeerJoins(string nick, string room)
    {
        var peer = Peer(nick);
        peer.JoinRoom(room);
        Check(Engine.RunUntil(() => peer.InRoom));
        // InRoom tells only that the joining client knows it is in. The two extra frames give the
        // engine's player time to handle the arrival.
        Engine.Frames(2);
        return peer;
    }

    /// <summary>Has a peer create its bus at its own spawn point (actor number modulo the count); returns the view id.</summary>
    public int PeerSpawns(RoomClient peer)
    {
        var at = Spawns[OnlineManager.SpawnIndex(peer.LocalActorNumber, Spawns.Length)];
        // One view is asked for because the bus template carries a single NetworkView.
        var info = peer.Instantiate(BusName, at, System.Numerics.Quaternion.Identity, viewCount: 1)!;
        // Lets the new bus reach the engine's scene, so the caller can look it up by the returned
        // id at once.
        Engine.Frames(3);
        return info.ViewId;
    }

    /// <summary>Streams one vehicle record from a peer's bus.</summary>
    public static void Stream(RoomClient peer, int viewId, Vector3 position, float steer = 0f)
    {
        // Only steer and position vary; throttle is fixed at 1 and the rotation at identity. No
        // frame is run here, so the caller must run some before the engine can show the record's
        // effect.
        var w = new WireWriter();
        VehicleStreamCodec.Write(w, new VehicleStreamRecord { Steer = steer, Accell = 1f, Position = position, Rotation = Quaternion.identity });
        peer.SendStream(viewId, w.WrittenSpan);
    }

    /// <summary>
    /// Throws instead of asserting, so a failed setup stops the test at the step that failed.
    /// </summary>
    public static void Check(bool condition)
    {
        if (!condition) throw new InvalidOperationException("the online rig did not reach the expected state");
    }

    public void Dispose()
    {
        // The engine goes before the peers and the server because its HubPump uses both; no frame
        // may run once they are closed.
        Log.Dispose();
        Engine.Dispose();
        foreach (var p in peers) p.Dispose();
        Server.Dispose();
    }

    sealed class HubPump(OnlineSceneRig rig) : EngineSystem
    {
        public override int Order => -100;

        public override void BeginFrame()
        {
            // The server goes first, so what it sends in this pass can be picked up by the peers
            // in the same frame. The peer list is enumerated here, so no peer may be added from
            // within this call.
            rig.Server.Service();
            foreach (var p in rig.peers) p.Pump();
        }
    }
}
