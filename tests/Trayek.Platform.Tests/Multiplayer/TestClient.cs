/*
 * Hooks a RoomClient's events in its constructor and appends what they deliver to lists that tests
 * read after pumping. Wrap the client before connecting, or earlier events are missed. The class
 * does not clear its lists, so counts are totals since construction.
 */
using Trayek.Platform.Multiplayer;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>A room client that records what its events delivered.</summary>
internal sealed class TestClient
{
    public TestClient(RoomClient client, string nick)
    {
        Client = client;
        Nick = nick;
        client.CallReceived += Calls.Add;
        client.JoinRoomFailed += JoinFailures.Add;
        // Shares one list with failed joins, so an entry does not tell which request failed.
        client.CreateRoomFailed += JoinFailures.Add;
        client.OperationRefused += (op, reason) => Refusals.Add((op, reason));
        // Copies the list so that each update stays a separate snapshot.
        client.RoomListUpdated += list => RoomListUpdates.Add(list.ToList());
        client.ObjectInstantiated += Instantiated.Add;
        client.ObjectDestroyed += Destroyed.Add;
        client.Disconnected += cause => Disconnects.Add(cause);
        client.StreamReceived += (view, sender, payload) => Streams.Add((view, sender, payload.ToArray()));
        client.MasterClientSwitched += p => MasterSwitches.Add(p.ActorNumber);
        // Log is assigned, not subscribed, so it replaces a handler set earlier.
        client.Log = Log.Add;
    }

    public RoomClient Client { get; }
    public string Nick { get; }
    public List<RemoteCall> Calls { get; } = new();
    public List<JoinFailure> JoinFailures { get; } = new();
    public List<(ClientOperation, RefusalReason)> Refusals { get; } = new();
    public List<List<RoomInfo>> RoomListUpdates { get; } = new();
    public List<NetworkObjectInfo> Instantiated { get; } = new();
    public List<NetworkObjectInfo> Destroyed { get; } = new();
    public List<DisconnectCause> Disconnects { get; } = new();
    public List<(int View, int Sender, byte[] Payload)> Streams { get; } = new();
    public List<int> MasterSwitches { get; } = new();
    public List<string> Log { get; } = new();

    /// <summary>
    /// Counts live and replayed calls alike.
    /// </summary>
    public int CountCalls(string method) => Calls.Count(c => c.Method == method);

    /// <summary>Pumps the clients until <paramref name="done"/> holds; a real network gets 10 s.</summary>
    public static void PumpUntil(Func<bool> done, params TestClient[] clients)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Pumps before testing the condition, so even a condition that already holds costs one
            // round. Just the clients are driven here; the server must be serviced elsewhere.
            foreach (TestClient c in clients)
            {
                c.Client.Pump();
            }
            if (done())
            {
                return;
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException("no answer over loopback UDP");
    }

    public override string ToString() => Nick;
}
