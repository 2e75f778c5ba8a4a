using System.Numerics;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>A room server on an in-process hub with any number of clients, serviced in turn on one thread.</summary>
internal sealed class HubRig : IDisposable
{
    public const string Version = "1.0";

    private readonly List<TestClient> _clients = new();

    /// <param name="options">The server's settings; null for the game's call rules and a log kept in <see cref="ServerLog"/>.</param>
    /// <param name="wrap">Puts a transport of the test's own between the server and the hub.</param>
    public HubRig(RoomServerOptions? options = null, Func<LocalHub, IServerTransport>? wrap = null)
    {
        options ??= new RoomServerOptions { GameVersion = Version, CallPolicy = GameCallRules.Create(), Log = ServerLog.Add };
        Hub = new LocalHub();
        Server = new RoomServer(wrap is null ? Hub : wrap(Hub), options);
        Server.Start();
    }

    public LocalHub Hub { get; }
    public RoomServer Server { get; }
    public List<string> ServerLog { get; } = new();

    public TestClient Connect(string nick, string version = Version) => Connect(nick, Hub.CreateClient(), version);

    public TestClient Connect(string nick, IClientTransport transport, string version = Version)
    {
        var client = new TestClient(new RoomClient(transport), nick);
        _clients.Add(client);
        client.Client.Connect(nick, version);
        PumpUntil(() => client.Client.State is ClientState.ConnectedToMasterServer or ClientState.Disconnected);
        return client;
    }

    /// <summary>Services the server and pumps every client until nothing moves any more.</summary>
    public void Settle()
    {
        for (int i = 0; i < 10; i++)
        {
            Server.Service();
            foreach (TestClient c in _clients)
            {
                c.Client.Pump();
            }
        }
    }

    public void PumpUntil(Func<bool> done, int rounds = 200)
    {
        for (int i = 0; i < rounds; i++)
        {
            Server.Service();
            foreach (TestClient c in _clients)
            {
                c.Client.Pump();
            }
            if (done())
            {
                Settle();
                return;
            }
        }
        throw new TimeoutException("the rig did not reach the expected state");
    }

    public TestClient CreateRoom(string nick, string room, RoomOptions? options = null)
    {
        TestClient c = Connect(nick);
        c.Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 16 });
        PumpUntil(() => c.Client.InRoom);
        return c;
    }

    public TestClient Join(string nick, string room, string? password = null, IClientTransport? transport = null)
    {
        TestClient c = transport is null ? Connect(nick) : Connect(nick, transport);
        c.Client.JoinRoom(room, password);
        PumpUntil(() => c.Client.InRoom || c.JoinFailures.Count > 0);
        return c;
    }

    /// <summary>Instantiates a vehicle for <paramref name="owner"/> and returns its view id.</summary>
    public int Spawn(TestClient owner, string template = "Bus")
    {
        NetworkObjectInfo info = owner.Client.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Settle();
        return info.ViewId;
    }

    public void Dispose()
    {
        foreach (TestClient c in _clients)
        {
            c.Client.Dispose();
        }
        Server.Dispose();
    }
}
