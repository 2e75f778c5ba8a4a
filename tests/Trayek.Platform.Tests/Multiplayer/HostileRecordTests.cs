/*
 * Checks that a room server refuses, limits or cuts off bad input and goes on serving other
 * clients. Some tests run a RoomServerHost over loopback UDP, which services the server by itself,
 * so they wait with TestClient.PumpUntil; others drive the server on the test's own thread through
 * HubRig or a local pump, where a fake clock can make lockouts and log windows exact. Bad records
 * are built byte by byte with WireWriter and sent through a RecordingHubClient that also carries a
 * normal RoomClient, so they arrive on a connection the server has already welcomed. Most
 * scenarios end by letting an ordinary client connect or create a room.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>Records a hostile peer sends, against a real server; after each the server still serves well-behaved clients.</summary>
public class HostileRecordTests
{
    /// <summary>
    /// Gives each record builder a new WireWriter, so no bytes carry over from one record to the
    /// next, and lets the builders below be written as single expressions.
    /// </summary>
    private static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Declares one entry and then writes exactly one key and value, so the record is complete in
    /// form and the key is the only thing to refuse. The test recognises that refusal by the log
    /// text "empty property key".
    /// </summary>
    private static byte[] EmptyKeyPlayerProperties() => Build(w =>
    {
        w.WriteByte((byte)MessageKind.SetPlayerProperties);
        w.WriteUInt16(1);
        w.WriteString("");
        w.WriteValue(1);
    });

    /// <summary>
    /// The count before the custom property must match what follows: 0 and no entry when customKey
    /// is null, otherwise 1 and the pair customKey and "x". A mismatch would make the server
    /// misread the rest and refuse the record for another reason than the one under test.
    /// </summary>
    private static byte[] CreateRoomRecord(string name, byte maxPlayers, string? customKey) => Build(w =>
    {
        w.WriteByte((byte)MessageKind.CreateRoom);
        w.WriteString(name);
        w.WriteByte(maxPlayers);
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteString(null);
        w.WriteUInt16(customKey is null ? (ushort)0 : (ushort)1);
        if (customKey is not null)
        {
            w.WriteString(customKey);
            w.WriteValue("x");
        }
        w.WriteUInt16(0);
    });

    /// <summary>
    /// Carries the right protocol and game versions, so when it is sent on a welcomed connection
    /// the only thing wrong with it is that it comes second.
    /// </summary>
    private static byte[] Hello(string nick) => Build(w =>
    {
        w.WriteByte((byte)MessageKind.Hello);
        w.WriteByte(MultiplayerLimits.ProtocolVersion);
        w.WriteString(HubRig.Version);
        w.WriteString(nick);
    });

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests don't collide; the transport is handed out
    /// because callers need its Port to connect. The log is a concurrent queue because the host can
    /// write to it while the test thread reads.
    /// </summary>
    private static RoomServerHost StartUdpServer(ConcurrentQueue<string> log, out UdpServerTransport transport)
    {
        transport = new UdpServerTransport("127.0.0.1", 0);
        return new RoomServerHost(new RoomServer(transport,
            new RoomServerOptions { GameVersion = HubRig.Version, CallPolicy = GameCallRules.Create(), Log = log.Enqueue }));
    }

    /// <summary>
    /// Waits for either outcome, so a refused client ends the wait and fails on the state
    /// assertion. Pass a transport to keep a handle on it for raw sends; without one a plain UDP
    /// transport to the given port is made.
    /// </summary>
    private static TestClient ConnectUdp(int port, string nick, IClientTransport? transport = null)
    {
        var c = new TestClient(new RoomClient(transport ?? new UdpClientTransport("127.0.0.1", port)), nick);
        c.Client.Connect(nick, HubRig.Version);
        TestClient.PumpUntil(() => c.Client.State is ClientState.ConnectedToMasterServer or ClientState.Disconnected, c);
        Assert.Equal(ClientState.ConnectedToMasterServer, c.Client.State);
        return c;
    }

    [Fact]
    public void Over_udp_every_hostile_record_is_refused_and_the_server_then_serves_a_well_behaved_pair()
    {
        // The attacker's records go out in a fixed order on one connection: the second hello must
        // come last because it ends the connection, and the in-room property record must wait
        // until the room exists.
        var log = new ConcurrentQueue<string>();
        using RoomServerHost host = StartUdpServer(log, out UdpServerTransport transport);
        var clients = new List<TestClient>();
        try
        {
            // Empty property keys, before and inside a room, and as a room's custom property.
            var raw = new RecordingHubClient(new UdpClientTransport("127.0.0.1", transport.Port));
            TestClient attacker = ConnectUdp(transport.Port, "Attacker", raw);
            clients.Add(attacker);
            raw.SendRaw(EmptyKeyPlayerProperties());
            raw.SendRaw(CreateRoomRecord("Trap", 0, ""));
            raw.SendRaw(CreateRoomRecord("Zero", 0, null));
            TestClient.PumpUntil(() => attacker.Client.InRoom, attacker);
            // Being in "Zero" shows that the "Trap" request before it created nothing the attacker
            // entered, and a requested capacity of 0 comes out as 16.
            Assert.Equal(("Zero", 16), (attacker.Client.CurrentRoom!.Name, attacker.Client.CurrentRoom.MaxPlayers));
            raw.SendRaw(EmptyKeyPlayerProperties());

            // A second hello from a welcomed connection closes it.
            raw.SendRaw(Hello("Again"));
            TestClient.PumpUntil(() => attacker.Client.State == ClientState.Disconnected, attacker);
            Assert.Equal(DisconnectCause.ProtocolError, attacker.Client.DisconnectCause);

            // The server lives on and serves two well-behaved players.
            TestClient first = ConnectUdp(transport.Port, "First");
            TestClient second = ConnectUdp(transport.Port, "Second");
            clients.Add(first);
            clients.Add(second);
            first.Client.CreateRoom("Terminal", new RoomOptions { MaxPlayers = 16 });
            TestClient.PumpUntil(() => first.Client.InRoom, first);
            second.Client.JoinRoom("Terminal");
            TestClient.PumpUntil(() => second.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 2, first, second);
            first.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["VehicleID"] = 2 });
            // Property values are held as object, so Equals is needed to compare the boxed numbers
            // by value; == would compare references. Waiting on the second client proves the
            // change went through the server.
            TestClient.PumpUntil(() => second.Client.CurrentRoom!.Players.Values.Any(p => p.Properties.TryGetValue("VehicleID", out object? v) && Equals(v, 2)), first, second);

            Assert.Null(host.Fault);
            // The three lines are the property record sent before the room, the "Trap" room's
            // custom property, and the property record sent inside "Zero". A fourth would mean
            // that a valid record was refused too.
            Assert.Equal(3, log.Count(line => line.Contains("empty property key")));
            Assert.DoesNotContain(log, line => line.Contains("Trap"));
        }
        finally
        {
            foreach (TestClient c in clients)
            {
                c.Client.Dispose();
            }
        }
    }

    [Fact]
    public void Over_udp_guessing_on_fresh_connections_hoarding_and_record_floods_are_limited_and_the_server_serves_on()
    {
        var log = new ConcurrentQueue<string>();
        using RoomServerHost host = StartUdpServer(log, out UdpServerTransport transport);
        var clients = new List<TestClient>();
        // Registers each client in the list as it connects, so the finally block disposes it even
        // when a later assertion throws.
        TestClient Connect(string nick, IClientTransport? t = null)
        {
            TestClient c = ConnectUdp(transport.Port, nick, t);
            clients.Add(c);
            return c;
        }
        try
        {
            TestClient owner = Connect("Owner");
            owner.Client.CreateRoom("Vault", new RoomOptions { MaxPlayers = 16, Password = "428517" });
            TestClient.PumpUntil(() => owner.Client.InRoom, owner);

            // Five wrong guesses, each from a new connection, lock this address out of the room.
            var answers = new List<JoinFailure>();
            // The sixth guess is the right password. It must still fail, which shows that the
            // lockout is checked regardless of whether the password is correct.
            foreach (string guess in new[] { "000000", "000001", "000002", "000003", "000004", "428517" })
            {
                TestClient g = Connect("Guesser");
                g.Client.JoinRoom("Vault", guess);
                TestClient.PumpUntil(() => g.JoinFailures.Count > 0 || g.Client.InRoom, g, owner);
                // A guesser that got in has no failure to record, so default stands in for it and
                // the comparison of the whole list below decides.
                answers.Add(g.JoinFailures.Count > 0 ? g.JoinFailures[0] : default);
                // Disposing here makes the next guess use a new connection, and removing the
                // client keeps the finally block from disposing it a second time.
                g.Client.Dispose();
                clients.Remove(g);
            }
            Assert.Equal(Enumerable.Repeat(JoinFailure.WrongPassword, 5).Append(JoinFailure.TooManyAttempts), answers);

            // A hoarder's pending properties are capped; a flood of bad records logs a few lines.
            var raw = new RecordingHubClient(new UdpClientTransport("127.0.0.1", transport.Port));
            TestClient hoarder = Connect("Hoarder", raw);
            // Each pass uses a new key, P0 to P3, so the 6000-character values add up instead of
            // replacing one another. At least three of the four must be refused for the wait below
            // to end.
            for (int i = 0; i < 4; i++)
            {
                hoarder.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["P" + i] = new string('x', 6000) });
            }
            for (int i = 0; i < 400; i++)
            {
                raw.SendRaw(250, (byte)i);
            }
            // The 403 is the 400 unreadable records plus the three refused property changes. Owner
            // is pumped as well, so its connection stays serviced during the wait.
            TestClient.PumpUntil(() => hoarder.Refusals.Count >= 3 && host.Server.Stats.RecordsDropped >= 403, hoarder, owner);
            Assert.All(hoarder.Refusals, r => Assert.Equal((ClientOperation.SetPlayerProperties, RefusalReason.LimitReached), r));
            // The upper bound is what matters: 400 bad records may leave no more than 20 lines.
            // The lower bound makes sure that the flood was noticed at all.
            Assert.InRange(log.Count(line => line.Contains("malformed")), 1, 20);

            // Well-behaved players still meet.
            TestClient first = Connect("First");
            TestClient second = Connect("Second");
            first.Client.CreateRoom("Terminal", new RoomOptions { MaxPlayers = 16 });
            TestClient.PumpUntil(() => first.Client.InRoom, first);
            second.Client.JoinRoom("Terminal");
            TestClient.PumpUntil(() => second.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 2, first, second);
            Assert.Null(host.Fault);
        }
        finally
        {
            foreach (TestClient c in clients)
            {
                c.Client.Dispose();
            }
        }
    }

    [Fact]
    public void Password_guesses_are_limited_per_address_and_room_with_a_growing_wait()
    {
        // The server reads this variable through the Clock delegate, in milliseconds, so the test
        // moves time by adding to it and never sleeps.
        long now = 0;
        var options = new RoomServerOptions
        {
            GameVersion = HubRig.Version,
            MaxPasswordAttempts = 3,
            PasswordLockout = TimeSpan.FromSeconds(10),
            Clock = () => now,
        };
        using var rig = new HubRig(options);
        var locked = new RoomOptions { MaxPlayers = 16, Password = "428517" };
        rig.CreateRoom("Owner", "Vault", locked);
        rig.CreateRoom("Other", "Garage", new RoomOptions { MaxPlayers = 16, Password = "111111" });

        // Returns null when the join succeeded. It disconnects and settles before returning, so
        // the server has seen the client leave and the next guess starts on a fresh connection
        // from whatever address is passed in.
        JoinFailure? Guess(string address, string room, string password)
        {
            TestClient c = rig.Join("G" + now, room, password, rig.Hub.CreateClient(address));
            JoinFailure? failure = c.JoinFailures.Count > 0 ? c.JoinFailures[0] : null;
            c.Client.Disconnect();
            rig.Settle();
            return failure;
        }

        // Each guess on a fresh connection, as a script would: the count follows the address.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(JoinFailure.WrongPassword, Guess("10.0.0.9", "Vault", "00000" + i));
        }
        Assert.Equal(JoinFailure.TooManyAttempts, Guess("10.0.0.9", "Vault", "428517"));
        Assert.Equal(JoinFailure.WrongPassword, Guess("10.0.0.9", "Garage", "000000"));
        Assert.Null(Guess("10.0.0.10", "Vault", "428517"));

        // The wait doubles with each wrong guess past the limit.
        now += 10_000;
        // At 10 000 the first wait is over, so this guess is judged again; being the fourth wrong
        // one, it starts a wait of 20 seconds, to 30 000. The right password is therefore still
        // refused at 20 000 and accepted at 30 000.
        Assert.Equal(JoinFailure.WrongPassword, Guess("10.0.0.9", "Vault", "000009"));
        now += 10_000;
        Assert.Equal(JoinFailure.TooManyAttempts, Guess("10.0.0.9", "Vault", "428517"));
        now += 10_000;
        Assert.Null(Guess("10.0.0.9", "Vault", "428517"));
    }

    [Fact]
    public void Connections_pending_properties_and_buffered_bytes_per_player_are_capped()
    {
        // The limits are set far below what the test sends, so each cap is reached with few
        // clients and little data. The order of connections matters, because the total of four is
        // used up exactly.
        var log = new List<string>();
        var options = new RoomServerOptions
        {
            GameVersion = HubRig.Version,
            CallPolicy = GameCallRules.Create(),
            MaxConnections = 4,
            MaxConnectionsPerAddress = 2,
            MaxPlayerPropertyBytes = 1024,
            MaxBufferedBytesPerPlayer = 64 * 1024,
            Log = log.Add,
        };
        using var rig = new HubRig(options);

        // Per address, then overall.
        TestClient a1 = rig.Connect("A1", rig.Hub.CreateClient("10.1.1.1"));
        TestClient a2 = rig.Connect("A2", rig.Hub.CreateClient("10.1.1.1"));
        TestClient a3 = rig.Connect("A3", rig.Hub.CreateClient("10.1.1.1"));
        Assert.Equal(DisconnectCause.ServerFull, a3.Client.DisconnectCause);
        TestClient owner = rig.CreateRoom("Owner", "Yard");
        TestClient hoarder = rig.Connect("Hoarder");
        TestClient late = rig.Connect("Late");
        Assert.Equal(DisconnectCause.ServerFull, late.Client.DisconnectCause);

        // What a connection may hold before it joins.
        hoarder.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["Big"] = new string('x', 2000) });
        // Sent after the refused value to show that one refusal neither closes the connection nor
        // spoils later, smaller changes. Both go out before the join, so what Owner sees
        // afterwards is what the server had kept.
        hoarder.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["VehicleID"] = 3 });
        rig.Settle();
        Assert.Equal((ClientOperation.SetPlayerProperties, RefusalReason.LimitReached), Assert.Single(hoarder.Refusals));
        hoarder.Client.JoinRoom("Yard");
        rig.PumpUntil(() => hoarder.Client.InRoom);
        PlayerInfo seen = owner.Client.CurrentRoom!.Players[hoarder.Client.LocalActorNumber];
        Assert.Equal(3, seen.Properties["VehicleID"]);
        Assert.False(seen.Properties.ContainsKey("Big"));

        // The room buffer keeps at most the player's share; another player's calls still fit.
        int hoardersBus = rig.Spawn(hoarder);
        int ownersBus = rig.Spawn(owner);
        // Each call carries 2000 bytes and a 15-byte header, so 40 of them make 80 600 bytes
        // against a share of 65 536. At most 32 whole chunks fit, far fewer than the 2048 per
        // object that the call rule allows, so it is the byte limit that stops them.
        for (int i = 0; i < 40; i++)
        {
            hoarder.Client.Rpc(hoardersBus, "RPC_SendMessage", RpcTarget.Others, true,
                LiveryLikeChunk((ushort)7, i * 2000, new byte[2000]));
        }
        owner.Client.Rpc(ownersBus, "RPC_Lampu", RpcTarget.All, true);
        // All four places are taken, so these two must leave, and the server must notice it in
        // Settle, before Joiner can connect.
        a1.Client.Disconnect();
        a2.Client.Disconnect();
        rig.Settle();
        TestClient joiner = rig.Join("Joiner", "Yard");
        int replayed = joiner.CountCalls("RPC_SendMessage");
        // A newcomer receives only what was buffered: some chunks but not all 40, and Owner's
        // single call although Hoarder had used up its own share.
        Assert.InRange(replayed, 1, 39);
        Assert.Equal(1, joiner.CountCalls("RPC_Lampu"));
        Assert.Contains(log, line => line.Contains("not kept in the buffer"));
    }

    /// <summary>
    /// Lays out a 15-byte header before the data: a ushort at 0, the frame id at 2, an int at 4 and
    /// the offset at 8; bytes 12 to 14 stay zero. The 80 000 equals the 40 chunks of 2000 bytes
    /// that the caller sends, and the frame id must stay at byte 2 to match the call rule.
    /// </summary>
    private static byte[] LiveryLikeChunk(ushort frameId, int offset, byte[] data)
    {
        var chunk = new byte[15 + data.Length];
        BitConverter.TryWriteBytes(chunk.AsSpan(0), (ushort)1001);
        BitConverter.TryWriteBytes(chunk.AsSpan(2), frameId);
        BitConverter.TryWriteBytes(chunk.AsSpan(4), 80_000);
        BitConverter.TryWriteBytes(chunk.AsSpan(8), offset);
        data.CopyTo(chunk, 15);
        return chunk;
    }

    [Fact]
    public void Hostile_records_are_logged_a_few_lines_at_a_time_with_names_cleaned()
    {
        long now = 0;
        var log = new List<string>();
        var options = new RoomServerOptions
        {
            GameVersion = HubRig.Version,
            LogLinesPerWindow = 5,
            LogWindow = TimeSpan.FromSeconds(10),
            Clock = () => now,
            Log = log.Add,
        };
        using var rig = new HubRig(options);
        var raw = new RecordingHubClient(rig.Hub.CreateClient());
        // The nickname holds a NUL, an escape sequence, a line break that would forge a log line
        // of its own, and a text-direction override, so any line that quotes it unescaped gives
        // itself away.
        TestClient evil = rig.Connect("Evil\u0000\u001b[2J\nroom server stopped\u202e", raw);
        for (int i = 0; i < 400; i++)
        {
            raw.SendRaw(255, 1, 2, 3);
        }
        // A record of a known kind, which doesn't count as malformed: the total left out below is
        // 395, exactly 400 less the five lines written.
        raw.SendRaw((byte)MessageKind.SetRoomProperties, 0, 0);
        rig.Settle();

        Assert.Equal(5, log.Count(line => line.Contains("malformed")));
        // The direction override is tested separately because char.IsControl is false for it; it
        // is a format character.
        Assert.All(log, line => Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u202e'));
        Assert.Contains(log, line => line.Contains("Evil\\x00\\x1B[2J\\x0Aroom server stopped\\u202E"));

        // The summary of suppressed lines appears only once the 10-second window has passed and
        // the server is serviced again, hence both the clock step and Settle.
        now += 10_000;
        rig.Settle();
        Assert.Contains(log, line => line.Contains("395 more \"malformed\" lines left out"));
        // The drop counter goes on counting after logging has gone quiet, so the statistics show
        // the whole flood.
        Assert.True(rig.Server.Stats.RecordsDropped >= 400);
    }

    [Fact]
    public void The_network_librarys_bad_packet_line_is_limited()
    {
        var lines = new ConcurrentQueue<string>();
        // Replaces a process-wide log target, so the finally block must set it again; otherwise
        // later library messages would still go to this test's queue.
        NetLibraryLog.Install(lines.Enqueue);
        try
        {
            var transport = new UdpServerTransport("127.0.0.1", 0);
            using var host = new RoomServerHost(new RoomServer(transport, new RoomServerOptions { GameVersion = HubRig.Version }));
            using var socket = new UdpClient(AddressFamily.InterNetwork);
            var target = new IPEndPoint(IPAddress.Loopback, transport.Port);
            for (int i = 0; i < 2000; i++)
            {
                socket.Send(new byte[] { 0xFF, 0xEE, (byte)i }, 3, target);
            }
            // The datagrams are handled in the background, so the test waits up to five seconds
            // for the first line. The further 200 ms give surplus lines time to arrive; without
            // that pause the upper bound could pass too early.
            var clock = Stopwatch.StartNew();
            while (lines.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
            }
            Thread.Sleep(200);
            Assert.NotEmpty(lines);
            Assert.InRange(lines.Count(l => l.Contains("bad")), 1, NetLibraryLog.LinesPerWindow);

            TestClient fine = ConnectUdp(transport.Port, "Fine");
            fine.Client.Dispose();
        }
        finally
        {
            NetLibraryLog.Install(static line => Trayek.Engine.Core.Debug.LogWarning(line));
        }
    }

    /// <summary>A hub whose sends to one connection throw, as a fault while handling that connection's record would.</summary>
    private sealed class PoisonedHub(LocalHub inner) : IServerTransport
    {
        /// <summary>
        /// Holds the connection whose sends fail; -1 stands for none, so clients can connect
        /// normally until the test sets a number.
        /// </summary>
        public int Poisoned = -1;

        public void Start(IServerTransportEvents events) => inner.Start(events);
        public void Poll() => inner.Poll();
        public string AddressOf(int connection) => inner.AddressOf(connection);
        public void Disconnect(int connection, DisconnectCause cause) => inner.Disconnect(connection, cause);
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();

        /// <summary>
        /// Only sending can fail. Disconnect is passed straight on, which lets the server still
        /// close the poisoned connection after the fault.
        /// </summary>
        public void Send(int connection, ReadOnlySpan<byte> record, Delivery delivery)
        {
            if (connection == Poisoned)
            {
                throw new InvalidOperationException("poisoned send");
            }
            inner.Send(connection, record, delivery);
        }
    }

    [Fact]
    public void A_fault_while_handling_one_record_closes_that_connection_and_the_server_serves_on()
    {
        var log = new List<string>();
        var hub = new LocalHub();
        var poisoned = new PoisonedHub(hub);
        var server = new RoomServer(poisoned, new RoomServerOptions { GameVersion = HubRig.Version, Log = log.Add });
        server.Start();
        var clients = new List<TestClient>();
        // Services the server before the clients in each round, so a request sent earlier is
        // answered and the answer read in the same round; ten rounds leave room for longer
        // exchanges.
        void Pump()
        {
            for (int i = 0; i < 10; i++)
            {
                server.Service();
                foreach (TestClient c in clients)
                {
                    c.Client.Pump();
                }
            }
        }
        TestClient Connect(string nick)
        {
            var c = new TestClient(new RoomClient(hub.CreateClient()), nick);
            clients.Add(c);
            c.Client.Connect(nick, HubRig.Version);
            Pump();
            return c;
        }
        try
        {
            TestClient victim = Connect("Victim");
            TestClient other = Connect("Other");
            Assert.True(victim.Client.IsConnectedAndReady && other.Client.IsConnectedAndReady);
            // Set only after both clients are ready, since connecting needs sends too. The number
            // is that of Victim, the first to connect, so the order of the two Connect calls
            // matters.
            poisoned.Poisoned = 1;
            victim.Client.JoinLobby();
            Pump();
            Assert.Equal(DisconnectCause.ProtocolError, victim.Client.DisconnectCause);
            // The reply to JoinLobby is what throws, so the log must name both the record being
            // handled and the exception's message.
            Assert.Contains(log, line => line.Contains("fault handling JoinLobby") && line.Contains("poisoned send"));

            other.Client.CreateRoom("Still-here", new RoomOptions { MaxPlayers = 16 });
            Pump();
            Assert.True(other.Client.InRoom);
            // Only Other is left, which shows that the faulted connection was removed from the
            // server's count as well as closed on the client's side.
            Assert.Equal(1, server.Stats.Connections);
        }
        finally
        {
            foreach (TestClient c in clients)
            {
                c.Client.Dispose();
            }
            server.Dispose();
        }
    }
}
