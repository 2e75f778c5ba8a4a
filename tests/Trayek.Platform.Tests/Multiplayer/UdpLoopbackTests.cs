/*
 * Runs the multiplayer client, the room server and the bare transports against each other over
 * real UDP sockets on the loopback interface. Servers are started on port 0 and the port they
 * really got is read back for the clients. The room tests drive their clients with
 * TestClient.PumpUntil, while the transport tests poll both ends by hand on the test's own thread
 * and collect events in the two Recording classes. Those hand-written loops have a time limit, so
 * a lost connection ends in a failed assertion instead of a hang.
 */
using System.Diagnostics;
using System.Numerics;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public class UdpLoopbackTests
{
    /// <summary>
    /// Waits for either outcome, connected or disconnected, so a refused client fails at once with
    /// its cause instead of being pumped for a state it cannot reach. The caller owns the returned
    /// client and has to dispose it.
    /// </summary>
    private static TestClient Connect(int port, string nick)
    {
        var c = new TestClient(RoomClient.ForUdp("127.0.0.1", port), nick);
        c.Client.Connect(nick, HubRig.Version);
        TestClient.PumpUntil(() => c.Client.State is ClientState.ConnectedToMasterServer or ClientState.Disconnected, c);
        Assert.True(c.Client.State == ClientState.ConnectedToMasterServer, $"state {c.Client.State}, cause {c.Client.DisconnectCause}");
        return c;
    }

    [Fact]
    public void A_pair_creates_lists_joins_calls_streams_and_hands_over_the_master()
    {
        var transport = new UdpServerTransport("127.0.0.1", 0);
        using var host = new RoomServerHost(new RoomServer(transport,
            new RoomServerOptions { GameVersion = HubRig.Version, CallPolicy = GameCallRules.Create() }));
        // Port 0 asks the system for a free port, so the number the clients need exists only on
        // the transport, and it is read after the host has been built around it.
        int port = transport.Port;
        Assert.NotEqual(0, port);

        TestClient first = Connect(port, "First");
        TestClient second = Connect(port, "Second");
        try
        {
            // The second client enters the lobby before the room exists, so the new room has to
            // reach it as a lobby update.
            second.Client.JoinLobby();
            TestClient.PumpUntil(() => second.Client.State == ClientState.JoinedLobby, second);

            first.Client.CreateRoom("Loopback", new RoomOptions { MaxPlayers = 16 });
            // Both clients are pumped because the condition depends on both: the creator's entry
            // into the room and the listing the other one receives.
            TestClient.PumpUntil(() => first.Client.InRoom && second.Client.LobbyRooms.ContainsKey("Loopback"), first, second);
            Assert.Equal(1, second.Client.LobbyRooms["Loopback"].PlayerCount);

            second.Client.JoinRoom("Loopback");
            TestClient.PumpUntil(() => second.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 2, first, second);
            // The creator holds actor number 1, which the stream check below expects as the
            // sender, so the joiner gets 2.
            Assert.Equal(2, second.Client.LocalActorNumber);

            NetworkObjectInfo bus = first.Client.Instantiate("Bus", new Vector3(5, 0, 5), Quaternion.Identity)!;
            first.Client.Rpc(bus.ViewId, "RPC_Lampu", RpcTarget.All, true);
            first.Client.SendStream(bus.ViewId, new byte[] { 1, 2, 3, 4 });
            // The wait below insists on this 1400-byte payload but not on the 4-byte one, so the
            // small one may go missing without failing the test. The RPC is expected exactly once.
            first.Client.SendStream(bus.ViewId, new byte[1400]);
            TestClient.PumpUntil(() => second.CountCalls("RPC_Lampu") == 1 && second.Streams.Count >= 1 && second.Streams.Any(s => s.Payload.Length == 1400), first, second);
            Assert.Equal(bus.ViewId, Assert.Single(second.Instantiated).ViewId);
            Assert.All(second.Streams, s => Assert.Equal((bus.ViewId, 1), (s.View, s.Sender)));

            // The first client is both master and creator of the bus, so one departure tests two
            // things: the second client becomes master, and the bus is destroyed on its side.
            first.Client.LeaveRoom();
            TestClient.PumpUntil(() => second.Client.IsMasterClient && !first.Client.InRoom, first, second);
            Assert.Contains(second.Destroyed, o => o.ViewId == bus.ViewId);

            // Stops the server while the second client is still connected. The using declaration
            // disposes the host again when the test ends, so Dispose has to accept a second call.
            host.Dispose();
            TestClient.PumpUntil(() => second.Client.State == ClientState.Disconnected, second);
            // Over real UDP a starved machine can close the socket before the goodbye packet leaves;
            // the exact cause is pinned by the in-process hub tests.
            Assert.Contains(second.Client.DisconnectCause, new[] { DisconnectCause.ServerShutdown, DisconnectCause.ConnectionLost });
        }
        finally
        {
            first.Client.Dispose();
            second.Client.Dispose();
        }
    }

    [Fact]
    public void A_second_embedded_service_on_a_served_port_joins_it_instead_of_hosting()
    {
        using EmbeddedRoomService hosting = EmbeddedRoomService.Resolve(null, 0, new RoomServerOptions { GameVersion = HubRig.Version });
        Assert.True(hosting.IsHosting);
        Assert.True(EmbeddedRoomService.IsServed("127.0.0.1", hosting.Port, TimeSpan.FromSeconds(2)));

        using EmbeddedRoomService joining = EmbeddedRoomService.Resolve(null, hosting.Port);
        Assert.False(joining.IsHosting);
        Assert.Equal(hosting.Port, joining.Port);

        TestClient c = Connect(joining.Port, "Window2");
        c.Client.Dispose();

        using EmbeddedRoomService remote = EmbeddedRoomService.Resolve("192.0.2.10:6000", 5077);
        Assert.Equal(("192.0.2.10", 6000, false), (remote.Host, remote.Port, remote.IsHosting));
    }

    [Fact]
    public void A_client_of_another_version_is_refused_over_udp_with_the_cause()
    {
        var transport = new UdpServerTransport("127.0.0.1", 0);
        using var host = new RoomServerHost(new RoomServer(transport, new RoomServerOptions { GameVersion = HubRig.Version }));
        // The client is built by hand because Connect asserts a successful login, and here the
        // refusal is the expected result.
        var c = new TestClient(RoomClient.ForUdp("127.0.0.1", transport.Port), "Old");
        c.Client.Connect("Old", "0.1");
        TestClient.PumpUntil(() => c.Client.State == ClientState.Disconnected, c);
        Assert.Equal(DisconnectCause.VersionMismatch, c.Client.DisconnectCause);
        c.Client.Dispose();
    }

    [Fact]
    public void The_server_transport_hands_over_what_arrived_in_order_on_its_own_thread()
    {
        using var server = new UdpServerTransport("127.0.0.1", 0);
        var seen = new RecordingServerEvents();
        server.Start(seen);
        var client = new UdpClientTransport("127.0.0.1", server.Port);
        var clientEvents = new RecordingClientEvents();
        client.Connect(clientEvents);
        // Three sizes: 1 byte, 600 bytes, and 3000 bytes, which is more than one 1500-byte
        // Ethernet packet holds. The casts wrap at 256, so in the last record index 9 gives 279,
        // stored as 23.
        byte[][] records = [[7], Enumerable.Range(0, 600).Select(i => (byte)i).ToArray(), Enumerable.Range(0, 3000).Select(i => (byte)(i * 31)).ToArray()];
        var giveUp = Stopwatch.StartNew();
        // Connected stays true once set and the loop runs many times, so these two flags make the
        // sending and the leaving happen once each.
        bool sent = false;
        bool left = false;
        int serviceThread = Environment.CurrentManagedThreadId;
        while (!seen.Log.Contains("disconnected") && giveUp.Elapsed < TimeSpan.FromSeconds(20))
        {
            client.Poll();
            if (clientEvents.Connected && !sent)
            {
                sent = true;
                foreach (byte[] record in records)
                {
                    client.Send(record, Delivery.Reliable);
                }
            }
            // Leaves only after the server has seen all the records, so the disconnect cannot cut
            // off one still under way.
            if (sent && !left && seen.Records.Count == records.Length)
            {
                left = true;
                client.Disconnect();
            }
            server.WaitForIncoming(5);
            server.Poll();
        }
        client.Dispose();

        // The exact list also catches a lost, repeated or late event, and it is what fails when
        // the loop above ran out of time.
        Assert.Equal(["connected", "received", "received", "received", "disconnected"], seen.Log);
        // server.Poll was called on this thread, so events raised by a background network thread
        // would show up here as another id.
        Assert.All(seen.Threads, id => Assert.Equal(serviceThread, id));
        Assert.Equal(records.Length, seen.Records.Count);
        for (int i = 0; i < records.Length; i++)
        {
            Assert.Equal(records[i], seen.Records[i]);
        }
    }

    [Fact]
    public void A_manual_mode_client_sends_at_once_without_waiting_for_its_next_poll()
    {
        using var server = new UdpServerTransport("127.0.0.1", 0);
        var seen = new RecordingServerEvents();
        server.Start(seen);
        var client = new UdpClientTransport("127.0.0.1", server.Port, manualMode: true);
        var clientEvents = new RecordingClientEvents();
        client.Connect(clientEvents);
        var giveUp = Stopwatch.StartNew();
        while (!clientEvents.Connected && giveUp.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Poll();
            server.WaitForIncoming(1);
            server.Poll();
        }
        Assert.True(clientEvents.Connected);

        client.Send([42, 43], Delivery.Reliable);
        // The client is deliberately not polled here. Only the server is serviced, so the record
        // can arrive only if Send itself put it on the wire. The 20 seconds count from the start
        // of the connection attempt.
        while (seen.Records.Count == 0 && giveUp.Elapsed < TimeSpan.FromSeconds(20))
        {
            server.WaitForIncoming(5);
            server.Poll();
        }
        client.Dispose();
        Assert.Equal([42, 43], Assert.Single(seen.Records));
    }

    [Fact]
    public void A_manual_mode_clients_socket_turns_readable_when_the_server_sends_and_one_poll_delivers_the_record()
    {
        using var server = new UdpServerTransport("127.0.0.1", 0);
        var seen = new RecordingServerEvents();
        server.Start(seen);
        // A client in the default mode exposes no socket, even after Connect. It also gives the
        // server a second connection.
        using var threaded = new UdpClientTransport("127.0.0.1", server.Port);
        threaded.Connect(new RecordingClientEvents());
        Assert.Null(threaded.ManualSocket);

        using var client = new UdpClientTransport("127.0.0.1", server.Port, manualMode: true);
        Assert.Null(client.ManualSocket);
        var clientEvents = new RecordingClientEvents();
        client.Connect(clientEvents);
        var giveUp = Stopwatch.StartNew();
        // Waits for both sides: the manual client must know it is connected, and the server must
        // have noted both clients, or the send loop below would miss one.
        while (!(clientEvents.Connected && seen.Log.Count(e => e == "connected") == 2) && giveUp.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Poll();
            server.WaitForIncoming(1);
            server.Poll();
            server.Flush();
        }
        Assert.True(clientEvents.Connected);
        System.Net.Sockets.Socket socket = Assert.IsType<System.Net.Sockets.Socket>(client.ManualSocket);

        // The connection numbers do not tell which client is the manual one, so both get the
        // record and only the manual client's copy is checked.
        foreach (int connection in seen.Connections)
        {
            server.Send(connection, [7, 8, 9], Delivery.Reliable);
        }
        bool readable = false;
        while (!readable && giveUp.Elapsed < TimeSpan.FromSeconds(20))
        {
            server.Flush();
            // Socket.Poll takes microseconds, so each round waits up to 5 ms. The client must not
            // be polled in this loop, because that could take the data off the socket before it is
            // seen as readable.
            readable = socket.Poll(5_000, System.Net.Sockets.SelectMode.SelectRead);
        }
        Assert.True(readable);
        client.Poll();
        Assert.Equal([7, 8, 9], Assert.Single(clientEvents.Records));
    }

    private sealed class RecordingServerEvents : IServerTransportEvents
    {
        public readonly List<string> Log = [];
        public readonly List<int> Threads = [];
        public readonly List<byte[]> Records = [];

        public readonly List<int> Connections = [];

        public void OnConnected(int connection)
        {
            Connections.Add(connection);
            Note("connected");
        }

        public void OnReceived(int connection, ReadOnlySpan<byte> record)
        {
            // A span cannot be kept in a list, so the bytes are copied out during the call.
            Records.Add(record.ToArray());
            Note("received");
        }

        public void OnDisconnected(int connection) => Note("disconnected");

        private void Note(string what)
        {
            Log.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    private sealed class RecordingClientEvents : IClientTransportEvents
    {
        /// <summary>
        /// Set on connecting and not cleared by OnDisconnected, so it means the client has
        /// connected at some point.
        /// </summary>
        public bool Connected;

        public readonly List<byte[]> Records = [];

        public void OnConnected() => Connected = true;

        public void OnReceived(ReadOnlySpan<byte> record) => Records.Add(record.ToArray());

        public void OnDisconnected(DisconnectCause cause)
        {
        }
    }
}
