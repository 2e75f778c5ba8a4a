using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Trayek.Testing;
using Quaternion = Trayek.Engine.Maths.Quaternion;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>
/// The headless engine with <see cref="RoomNetwork"/> as one player, plus bare room clients as the
/// other players, all on one in-process hub whose server is serviced at the start of every frame.
/// Registers a "Bus" template: a root view observing a <see cref="PoseStream"/>, with a lamp, two
/// horn receivers and a child view.
/// </summary>
internal sealed class NetworkRig : IDisposable
{
    public const string Version = "1.0";

    private readonly List<TestClient> _peers = new();

    public NetworkRig()
    {
        Hub = new LocalHub();
        Server = new RoomServer(Hub, new RoomServerOptions { GameVersion = Version, CallPolicy = GameCallRules.Create() });
        Server.Start();
        Engine = new TestEngine(new HubPump(this), new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        Log = Debug.Capture();
        SceneManager.Register("Net", _ => { });
        SceneManager.LoadSceneNow("Net");
        using (SceneManager.BuildTemplates())
        {
            Bus = new GameObject("Bus");
            NetworkView view = Bus.AddComponent<NetworkView>();
            view.ObservedComponents.Add(Bus.AddComponent<PoseStream>());
            Bus.AddComponent<Lamp>();
            Bus.AddComponent<Horn>();
            Bus.AddComponent<HornEcho>();
            var avatar = new GameObject("Avatar");
            avatar.transform.SetParent(Bus.transform, false);
            avatar.AddComponent<NetworkView>();
            avatar.AddComponent<Lamp>();
        }
        NetworkTemplates.Register("Bus", Bus);
    }

    public LocalHub Hub { get; }
    public RoomServer Server { get; }
    public TestEngine Engine { get; }
    public LogCapture Log { get; }
    public GameObject Bus { get; }

    /// <summary>Connects the engine's player and has it create <paramref name="room"/>.</summary>
    public void EngineCreates(string room, string nick = "Ana")
    {
        Assert(RoomNetwork.Connect(nick, Version, Hub.CreateClient()));
        Assert(Engine.RunUntil(() => RoomNetwork.IsConnectedAndReady));
        Assert(RoomNetwork.CreateRoom(room, new RoomOptions { MaxPlayers = 16 }));
        Assert(Engine.RunUntil(() => RoomNetwork.InRoom));
    }

    /// <summary>Connects the engine's player and has it join <paramref name="room"/>.</summary>
    public void EngineJoins(string room, string nick = "Ana")
    {
        Assert(RoomNetwork.Connect(nick, Version, Hub.CreateClient()));
        Assert(Engine.RunUntil(() => RoomNetwork.IsConnectedAndReady));
        Assert(RoomNetwork.JoinRoom(room));
        Assert(Engine.RunUntil(() => RoomNetwork.InRoom));
        Engine.Frames(2);
    }

    /// <summary>A bare client that joins <paramref name="room"/> (creating it when <paramref name="create"/>).</summary>
    public TestClient Peer(string nick, string room, bool create = false)
    {
        var peer = new TestClient(new RoomClient(Hub.CreateClient()), nick);
        _peers.Add(peer);
        peer.Client.Connect(nick, Version);
        Assert(Engine.RunUntil(() => peer.Client.IsConnectedAndReady));
        if (create)
        {
            peer.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 16 });
        }
        else
        {
            peer.Client.JoinRoom(room);
        }
        Assert(Engine.RunUntil(() => peer.Client.InRoom));
        Engine.Frames(2);
        return peer;
    }

    /// <summary>Has <paramref name="peer"/> instantiate a bus and returns its first view id.</summary>
    public int PeerSpawns(TestClient peer, Vector3 position, string template = "Bus")
    {
        NetworkObjectInfo info = peer.Client.Instantiate(template, position, System.Numerics.Quaternion.Identity, viewCount: 2)!;
        Engine.Frames(2);
        return info.ViewId;
    }

    public static NetworkView View(GameObject go) => go.GetComponent<NetworkView>()!;

    /// <summary>The engine-side copy whose root view has <paramref name="viewId"/>.</summary>
    public static GameObject? Copy(int viewId) => RoomNetwork.FindView(viewId)?.gameObject;

    public static Quaternion Identity => Quaternion.identity;

    private static void Assert(bool condition)
    {
        if (!condition)
        {
            throw new InvalidOperationException("the network rig did not reach the expected state");
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        foreach (TestClient peer in _peers)
        {
            peer.Client.Dispose();
        }
        Server.Dispose();
    }

    private sealed class HubPump(NetworkRig rig) : EngineSystem
    {
        public override int Order => -100;

        public override void BeginFrame()
        {
            rig.Server.Service();
            foreach (TestClient peer in rig._peers)
            {
                peer.Client.Pump();
            }
        }
    }
}

/// <summary>Streams its transform's position; counts writes and reads.</summary>
public sealed class PoseStream : Behaviour, INetworkObserved
{
    [NonSerialized] public int Writes;
    [NonSerialized] public int Reads;
    [NonSerialized] public Vector3 Received;

    public void OnStreamWrite(WireWriter writer)
    {
        Writes++;
        writer.WriteVector3(transform.position);
    }

    public void OnStreamRead(ref WireReader reader)
    {
        Vector3 p = reader.ReadVector3();
        Reads++;
        Received = p;
    }
}

/// <summary>A lamp that the lamp call toggles.</summary>
public sealed class Lamp : Behaviour
{
    [NonSerialized] public int Toggles;

    public bool IsOn => Toggles % 2 == 1;

    [RemoteCall]
    private void RPC_Lampu() => Toggles++;
}

/// <summary>Records siren calls with their sender.</summary>
public sealed class Horn : Behaviour
{
    [NonSerialized] public List<(int Clip, int Sender)> Played = new();

    [RemoteCall]
    public void RPC_Sirene(int nomor, RemoteCall call) => Played.Add((nomor, call.SenderActorNumber));

    // Not marked: a remote call never runs it.
    public void RPC_Bel() => Played.Add((-1, 0));
}

/// <summary>A second receiver of the siren call on the same object.</summary>
public sealed class HornEcho : Behaviour
{
    [NonSerialized] public int Count;

    [RemoteCall]
    private void RPC_Sirene(int nomor) => Count++;
}
