/*
 * Checks how the server packs stream records per receiver: when a bundle leaves, where it splits,
 * what it must not overtake, and how both ends treat malformed ones. All but the UDP test run on a
 * HubRig. A RecordingHubClient under the watcher shows the raw records, while TestClient.Streams
 * shows what was decoded from them. Payload fills a body with one tag byte and Tags prints it
 * back, so order can be compared as strings. MutedTransport and GatedTransport wrap the server's
 * transport, to measure relaying by itself and to force records into one pass.
 */
using System.Diagnostics;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

/// <summary>Stream records relayed to one player in one service pass, or held for the relay interval, travel as bundles and come out as the same records.</summary>
public class StreamBundleTests
{
    private static byte[] Payload(int tag, int size = 8)
    {
        // The cast keeps the low byte of the tag, so tags repeat after 255. The allocation test
        // goes that far, and it does not look at tags.
        var payload = new byte[size];
        Array.Fill(payload, (byte)tag);
        return payload;
    }

    private static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>A bundle record holding <paramref name="records"/> as they are.</summary>
    private static byte[] BundleOf(params byte[][] records) => Build(x =>
    {
        x.WriteByte((byte)MessageKind.StreamBundle);
        foreach (byte[] record in records)
        {
            // The length covers the whole inner record, its kind byte included, but not these two
            // bytes. Two 11-byte records give 1 + 2 × (2 + 11) = 27 bytes.
            x.WriteUInt16((ushort)record.Length);
            x.WriteRaw(record);
        }
    });

    /// <summary>Joins <paramref name="room"/> through a transport that records what the client receives.</summary>
    private static TestClient JoinRecorded(HubRig rig, string nick, string room, out RecordingHubClient raw)
    {
        raw = new RecordingHubClient(rig.Hub.CreateClient());
        return rig.Join(nick, room, transport: raw);
    }

    /// <summary>A and B in <paramref name="room"/> with a bus each, and W watching through a recording transport.</summary>
    private static (TestClient A, TestClient B, TestClient W, RecordingHubClient Raw, int BusA, int BusB) TwoDriversAndWatcher(HubRig rig, string room)
    {
        TestClient a = rig.CreateRoom("A", room);
        TestClient b = rig.Join("B", room);
        TestClient w = JoinRecorded(rig, "W", room, out RecordingHubClient raw);
        int busA = rig.Spawn(a);
        int busB = rig.Spawn(b);
        // Cleared last, so that the records of joining and spawning do not upset the exact
        // comparisons on raw.Received.
        raw.Received.Clear();
        return (a, b, w, raw, busA, busB);
    }

    /// <summary>
    /// Prints view, length and first byte, so eight bytes of tag 1 on view 10001 become
    /// "10001:8x1". The sender is left out, and an empty payload would throw.
    /// </summary>
    private static List<string> Tags(IEnumerable<(int View, int Sender, byte[] Payload)> streams) =>
        streams.Select(s => $"{s.View}:{s.Payload.Length}x{s.Payload[0]}").ToList();

    [Fact]
    public void Streams_of_one_pass_arrive_bundled_in_order_and_never_overtake_a_reliable_record()
    {
        using var rig = new HubRig();
        (TestClient a, TestClient b, TestClient w, RecordingHubClient raw, int busA, int busB) = TwoDriversAndWatcher(rig, "Pack");

        // All of this reaches the server before its next pass.
        a.Client.SendStream(busA, Payload(1));
        a.Client.SendStream(busA, Payload(2));
        a.Client.Rpc(busA, "RPC_Lampu", RpcTarget.Others, false, true);
        a.Client.SendStream(busA, Payload(3, 1400)); // too big for the sequenced channel: goes reliable
        a.Client.SendStream(busA, Payload(4));
        b.Client.SendStream(busB, Payload(5));
        rig.Settle();

        // The call forces out streams 1 and 2 first, since they were sent before it. The 1400-byte
        // stream then travels alone, and 4 and 5 share a bundle although they come from different
        // players.
        Assert.Equal([MessageKind.StreamBundle, MessageKind.CallReceived, MessageKind.StreamReceived, MessageKind.StreamBundle],
            raw.Received.Select(r => (MessageKind)r[0]));
        Assert.Equal([$"{busA}:8x1", $"{busA}:8x2", $"{busA}:1400x3", $"{busA}:8x4", $"{busB}:8x5"], Tags(w.Streams));
        Assert.Equal(1, w.CountCalls("RPC_Lampu"));
        // A stream is relayed to the others in the room and not echoed to its sender.
        Assert.DoesNotContain(b.Streams, s => s.View == busB);
    }

    /// <summary>
    /// A waiting bundle leaves by itself once this interval is over. One caller passes an hour to
    /// rule that out, the other 30 ms to depend on it.
    /// </summary>
    private static RoomServerOptions Holding(TimeSpan interval) =>
        new() { GameVersion = HubRig.Version, CallPolicy = GameCallRules.Create(), StreamRelayInterval = interval };

    [Fact]
    public void Held_streams_wait_across_passes_and_leave_together_ahead_of_the_next_reliable_record()
    {
        // An interval no test outlives: only a reliable record to the watcher can send its bundle.
        using var rig = new HubRig(Holding(TimeSpan.FromHours(1)));
        (TestClient a, TestClient b, TestClient w, RecordingHubClient raw, int busA, int busB) = TwoDriversAndWatcher(rig, "Hold");

        a.Client.SendStream(busA, Payload(1));
        // Settling after each send puts the three streams in separate passes. Without it they
        // could share one pass, and the test would not show that bundles survive from pass to
        // pass.
        rig.Settle();
        b.Client.SendStream(busB, Payload(2));
        rig.Settle();
        a.Client.SendStream(busA, Payload(3));
        rig.Settle();
        Assert.Empty(raw.Received);
        Assert.Empty(w.Streams);
        Assert.Empty(b.Streams); // B has a bundle of its own waiting, with A's records only

        // The call goes to B and W, so their bundles are sent ahead of it. A gets no reliable
        // record here, and its bundle with B's stream 2 keeps waiting.
        a.Client.Rpc(busA, "RPC_Lampu", RpcTarget.Others, false, true);
        rig.Settle();
        Assert.Equal([MessageKind.StreamBundle, MessageKind.CallReceived], raw.Received.Select(r => (MessageKind)r[0]));
        Assert.Equal([$"{busA}:8x1", $"{busB}:8x2", $"{busA}:8x3"], Tags(w.Streams));
        Assert.Equal([$"{busA}:8x1", $"{busA}:8x3"], Tags(b.Streams));

        // A bundle waiting for a player who drops is discarded; the others' bundles go ahead of the
        // news that the player left (A's has held B's records all along).
        b.Client.SendStream(busB, Payload(4));
        rig.Settle();
        w.Client.Disconnect();
        rig.Settle();
        // A's bundle still held stream 2 from before the lamp call and has since gained stream 4.
        // The notice that W left is the reliable record that pushes it out.
        Assert.Equal([$"{busB}:8x2", $"{busB}:8x4"], Tags(a.Streams));
        // W had received streams 1, 2 and 3 before it dropped, so a fourth entry would mean the
        // waiting bundle was still delivered.
        Assert.Equal(3, w.Streams.Count);
    }

    [Fact]
    public void Held_streams_leave_by_themselves_once_the_interval_has_passed_in_the_order_they_came()
    {
        using var rig = new HubRig(Holding(TimeSpan.FromMilliseconds(30)));
        TestClient a = rig.CreateRoom("A", "Tick");
        TestClient b = rig.Join("B", "Tick");
        TestClient w = rig.Join("W", "Tick");
        int busA = rig.Spawn(a);
        int busB = rig.Spawn(b);

        var sent = new List<string>();
        for (int i = 1; i <= 6; i++)
        {
            // Odd numbers come from A and even ones from B, so the expected order interleaves two
            // senders and would expose any grouping by player.
            bool fromA = i % 2 == 1;
            Assert.True((fromA ? a : b).Client.SendStream(fromA ? busA : busB, Payload(i)));
            sent.Add($"{(fromA ? busA : busB)}:8x{i}");
            rig.Settle();
        }
        var giveUp = Stopwatch.StartNew();
        // No reliable record is sent, so the streams can leave only through the interval. It may
        // run out during the sends, which is why the test checks order and not the number of
        // bundles. After ten seconds the loop gives up and the comparison below reports what is
        // missing.
        while (w.Streams.Count < sent.Count && giveUp.Elapsed < TimeSpan.FromSeconds(10))
        {
            rig.Server.WaitForIncoming(5);
            rig.Settle();
        }

        Assert.Equal(sent, Tags(w.Streams));
    }

    [Fact]
    public void Relaying_stream_records_allocates_nothing_per_record_once_warm()
    {
        // A full room's worth of streams is relayed on every pass of a busy server; garbage made per
        // record there means collections that pause every room.
        MutedTransport? muted = null;
        // The wrap callback is the one place where the transport can be caught, as the rig builds
        // the hub itself.
        using var rig = new HubRig(wrap: hub => muted = new MutedTransport(hub));
        (TestClient a, _, _, _, int busA, _) = TwoDriversAndWatcher(rig, "Garbage");
        const int Records = 500;
        long allocated = 0;
        // Each round overwrites the measurement, so the result is that of the second, after
        // buffers have grown and code has been compiled.
        for (int round = 0; round < 2; round++) // the first round warms up
        {
            for (int i = 0; i < Records; i++)
            {
                // Sending happens before the measured span, which keeps the client's own
                // allocations out of the figure.
                a.Client.SendStream(busA, Payload(i));
            }
            muted!.Muted = true; // what the hub would copy for the clients is not the server's
            // The counter covers the current thread, so the figure is valid because Service is
            // called directly on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Server.Service();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            muted.Muted = false;
        }

        // Proves that the measured passes really relayed everything: 2 rounds × 2 receivers × 500
        // records = 2000. Without this check, a server that relayed nothing would pass the limit
        // below.
        Assert.Equal(2 * 2 * Records, muted!.SequencedRecords); // two rounds, to B and to W
        // The limit is under one byte per record. A few fixed allocations fit, but one minimal
        // object per record, 24 bytes in a 64-bit process, would come to 12,000.
        Assert.True(allocated < Records, $"{allocated} bytes allocated relaying {Records} stream records");
    }

    /// <summary>Passes everything to the hub, except the sends made while <see cref="Muted"/>, which it only counts.</summary>
    private sealed class MutedTransport(LocalHub hub) : IServerTransport
    {
        public bool Muted { get; set; }

        /// <summary>Stream records sent while muted, counted inside their bundles.</summary>
        public int SequencedRecords { get; private set; }

        public void Start(IServerTransportEvents events) => hub.Start(events);

        public void Poll() => hub.Poll();

        /// <summary>
        /// While muted, a sequenced send is counted and a send with any other delivery is discarded
        /// uncounted.
        /// </summary>
        public void Send(int connection, ReadOnlySpan<byte> record, Delivery delivery)
        {
            if (!Muted)
            {
                hub.Send(connection, record, delivery);
            }
            else if (delivery == Delivery.Sequenced)
            {
                // A stream that had no company in its pass is sent without a bundle and counts as
                // one.
                SequencedRecords += (MessageKind)record[0] == MessageKind.StreamBundle ? CountInBundle(record) : 1;
            }
        }

        private static int CountInBundle(ReadOnlySpan<byte> bundle)
        {
            int n = 0;
            // Starts after the kind byte and steps over each length and its record. Two 17-byte
            // records make 39 bytes: the position goes 1, 20, 39 and the count is 2.
            for (int at = 1; at + 2 <= bundle.Length; at += 2 + BitConverter.ToUInt16(bundle[at..]))
            {
                n++;
            }
            return n;
        }

        public string AddressOf(int connection) => hub.AddressOf(connection);

        public void Disconnect(int connection, DisconnectCause cause) => hub.Disconnect(connection, cause);

        public void Flush() => hub.Flush();

        public void Dispose() => hub.Dispose();
    }

    /// <summary>
    /// A relayed stream has 9 bytes before its payload: kind, sender and view. Thirty 60-byte
    /// payloads thus take 30 × (2 + 69) = 2130 bytes framed, spread over three bundles. Two
    /// 990-byte payloads make records of 999 bytes that cannot share a bundle, and each then goes
    /// as a plain StreamReceived.
    /// </summary>
    [Theory]
    [InlineData(1, 8, "StreamReceived")]
    [InlineData(2, 8, "StreamBundle")]
    [InlineData(30, 60, "StreamBundle StreamBundle StreamBundle")]
    [InlineData(2, 990, "StreamReceived StreamReceived")]
    public void A_bundle_is_split_before_it_outgrows_the_sequenced_channel_and_a_lone_record_goes_as_itself(
        int records, int payloadBytes, string expected)
    {
        using var rig = new HubRig();
        TestClient a = rig.CreateRoom("A", "Split");
        TestClient w = JoinRecorded(rig, "W", "Split", out RecordingHubClient raw);
        int bus = rig.Spawn(a);
        raw.Received.Clear();

        var sent = new List<string>();
        for (int i = 0; i < records; i++)
        {
            Assert.True(a.Client.SendStream(bus, Payload(i + 1, payloadBytes)));
            sent.Add($"{bus}:{payloadBytes}x{i + 1}");
        }
        rig.Settle();

        Assert.Equal(expected, string.Join(' ', raw.Received.Select(r => ((MessageKind)r[0]).ToString())));
        // The limit applies to whole records as received, with the bundle's kind byte and length
        // fields included.
        Assert.All(raw.Received, r => Assert.InRange(r.Length, 1, MultiplayerLimits.SequencedMaxBytes));
        Assert.Equal(sent, Tags(w.Streams));
    }

    [Fact]
    public void Over_udp_the_records_of_one_pass_reach_a_room_mate_in_one_bundle_in_arrival_order()
    {
        // Port 0 lets the system pick a free port, which the clients then read from udp.Port after
        // the server has started.
        var udp = new UdpServerTransport("127.0.0.1", 0);
        var gate = new GatedTransport(udp);
        using var server = new RoomServer(gate, new RoomServerOptions { GameVersion = HubRig.Version, CallPolicy = GameCallRules.Create() });
        server.Start();
        var raw = new RecordingHubClient(new UdpClientTransport("127.0.0.1", udp.Port));
        var a = new TestClient(RoomClient.ForUdp("127.0.0.1", udp.Port), "A");
        var b = new TestClient(RoomClient.ForUdp("127.0.0.1", udp.Port), "B");
        var w = new TestClient(new RoomClient(raw), "W");
        TestClient[] all = [a, b, w];
        try
        {
            foreach (TestClient c in all)
            {
                c.Client.Connect(c.Nick, HubRig.Version);
            }
            Run(server, all, () => all.All(c => c.Client.State == ClientState.ConnectedToMasterServer));
            a.Client.CreateRoom("Udp", new RoomOptions { MaxPlayers = 16 });
            // The room has to exist before B and W ask to join it by name.
            Run(server, all, () => a.Client.InRoom);
            b.Client.JoinRoom("Udp");
            w.Client.JoinRoom("Udp");
            Run(server, all, () => b.Client.InRoom && w.Client.InRoom);
            int busA = a.Client.Instantiate("Bus", default, System.Numerics.Quaternion.Identity)!.ViewId;
            int busB = b.Client.Instantiate("Bus", default, System.Numerics.Quaternion.Identity)!.ViewId;
            // Waits until W has seen both buses. Otherwise their spawn records could arrive after
            // the Clear below and break the single-record check.
            Run(server, all, () => w.Instantiated.Count == 2);
            raw.Received.Clear();

            // With the gate closed the server keeps polling the socket but is handed nothing, so
            // the ten streams pile up however they are spread over time.
            gate.Open = false;
            for (int i = 1; i <= 5; i++)
            {
                a.Client.SendStream(busA, Payload(i));
                b.Client.SendStream(busB, Payload(10 + i));
            }
            Run(server, all, () => gate.HeldStreams.Count() == 10);
            // Copied before the gate opens, because HeldStreams is evaluated lazily over a list
            // that the next open poll empties.
            List<string> arrived = gate.HeldStreams.ToList();
            gate.Open = true;
            Run(server, all, () => w.Streams.Count == 10);

            // Two sockets give no fixed order between A and B, so the reference is the order of
            // arrival at the gate. HeldStreams takes off the 5 bytes of kind and view, so a
            // 13-byte record prints as 8 bytes, just as Tags prints its payload.
            Assert.Equal(arrived, Tags(w.Streams));
            Assert.Equal(MessageKind.StreamBundle, (MessageKind)Assert.Single(raw.Received)[0]);
            // Sent covers all connections, A and B included, so this looks for one matching entry
            // and not an exact list.
            Assert.Contains(gate.Sent, s => s.Kind == MessageKind.StreamBundle && s.Delivery == Delivery.Sequenced);
        }
        finally
        {
            foreach (TestClient c in all)
            {
                c.Client.Dispose();
            }
        }
    }

    /// <summary>Services the server on this thread and pumps the clients until <paramref name="done"/>; 10 s at most.</summary>
    private static void Run(RoomServer server, TestClient[] clients, Func<bool> done)
    {
        var giveUp = Stopwatch.StartNew();
        // Tests the condition before doing any work, so a condition that already holds returns
        // without a pass. Server and clients take turns on this thread, and no locking is needed
        // around the recorded lists.
        while (!done())
        {
            if (giveUp.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("no answer over loopback UDP");
            }
            server.Service();
            foreach (TestClient c in clients)
            {
                c.Client.Pump();
            }
            // Waits briefly for traffic so the loop does not spin. The wait has to stay short
            // because the clients are not pumped meanwhile.
            server.WaitForIncoming(1);
        }
    }

    /// <summary>
    /// These strings double as the case labels in the test below, so both must change together. A
    /// name without a case throws ArgumentException there.
    /// </summary>
    public static TheoryData<string> HostileBundles() =>
        new() { "inner length past the end", "empty inner record", "nested bundle", "unknown inner kind", "reliable kind inside", "over the size cap", "a single record" };

    [Theory]
    [MemberData(nameof(HostileBundles))]
    public void A_hostile_bundle_is_dropped_whole_and_logged_and_the_client_stays_in_its_room(string what)
    {
        using var rig = new HubRig();
        TestClient a = rig.CreateRoom("A", "Hostile");
        TestClient w = JoinRecorded(rig, "W", "Hostile", out RecordingHubClient raw);
        int bus = rig.Spawn(a);
        int actor = a.Client.LocalActorNumber;
        // A valid 11-byte record: kind, sender, view and two payload bytes. Sender and view are
        // real, so a client that let it through would record a stream.
        byte[] good = Build(x => { x.WriteByte((byte)MessageKind.StreamReceived); x.WriteInt32(actor); x.WriteInt32(bus); x.WriteRaw([9, 9]); });
        void Framed(WireWriter x, byte[] record)
        {
            x.WriteUInt16((ushort)record.Length);
            x.WriteRaw(record);
        }

        byte[] hostile = Build(x =>
        {
            x.WriteByte((byte)MessageKind.StreamBundle);
            // Every variant opens with a sound record. If the client delivered records while still
            // parsing, this one would appear in w.Streams, so the empty list below proves that the
            // bundle is checked in full first.
            Framed(x, good);
            switch (what)
            {
                // Declares 12 bytes where only 11 follow.
                case "inner length past the end": x.WriteUInt16((ushort)(good.Length + 1)); x.WriteRaw(good); break;
                case "empty inner record": x.WriteUInt16(0); Framed(x, good); break;
                // The inner bundle is well formed by itself; being inside another one is what
                // makes it unacceptable.
                case "nested bundle": Framed(x, BundleOf(good, good)); break;
                case "unknown inner kind": Framed(x, [200, 1, 2, 3]); break;
                case "reliable kind inside": Framed(x, Build(y => { y.WriteByte((byte)MessageKind.Destroyed); y.WriteInt32(bus); })); break;
                case "over the size cap":
                    // Adds 13 bytes at a time and stops just past the limit, so size is the one
                    // thing wrong with this bundle.
                    while (x.Length <= MultiplayerLimits.MessageMaxBytes)
                    {
                        Framed(x, good);
                    }
                    break;
                // Nothing is added to the first record. The server sends a lone stream unbundled,
                // so a bundle of one counts as malformed.
                case "a single record": break;
                default: throw new ArgumentException(what);
            }
        });
        raw.Inject(hostile);
        rig.Settle();

        Assert.Empty(w.Streams);
        // Matters for the "reliable kind inside" case: a client that acted on the inner Destroyed
        // record would have removed the bus.
        Assert.Empty(w.Destroyed);
        Assert.Contains(w.Log, line => line.Contains("malformed StreamBundle"));

        // Nothing was closed: the next bundle is delivered.
        raw.Inject(BundleOf(good, good));
        rig.Settle();
        Assert.True(w.Client.InRoom);
        Assert.Empty(w.Disconnects);
        Assert.Equal(2, w.Streams.Count);
    }

    /// <summary>
    /// The framing and inner kinds are sound here, and the fault lies in one record's content. That
    /// costs the one record, unlike a framing fault, which costs the whole bundle.
    /// </summary>
    [Fact]
    public void A_bad_record_inside_a_sound_bundle_is_dropped_as_if_it_came_alone_and_the_others_arrive()
    {
        using var rig = new HubRig();
        TestClient a = rig.CreateRoom("A", "Inner");
        TestClient w = JoinRecorded(rig, "W", "Inner", out RecordingHubClient raw);
        int bus = rig.Spawn(a);
        int actor = a.Client.LocalActorNumber;
        byte[] Stream(int sender, byte tag) => Build(x => { x.WriteByte((byte)MessageKind.StreamReceived); x.WriteInt32(sender); x.WriteInt32(bus); x.WriteByte(tag); });
        byte[][] inner = [Stream(actor, 1), Stream(0, 2), Stream(actor, 3)]; // sender 0 is out of range
        byte[] bundle = BundleOf(inner);

        // The same three records alone, then bundled: the client must treat both the same.
        foreach (byte[] record in inner)
        {
            raw.Inject(record);
        }
        raw.Inject(bundle);
        rig.Settle();

        // The first 1 and 3 come from the records injected alone, the second pair from the bundle.
        // Tag 2 is missing both times, with one log line for each.
        Assert.Equal([1, 3, 1, 3], w.Streams.Select(s => (int)s.Payload[0]));
        Assert.Equal(2, w.Log.Count(line => line.Contains("malformed StreamReceived")));
        Assert.True(w.Client.InRoom);
    }

    [Fact]
    public void A_client_that_sends_a_bundle_to_the_server_has_it_dropped_as_malformed_and_stays_connected()
    {
        using var rig = new HubRig();
        TestClient a = rig.CreateRoom("A", "Upstream");
        TestClient forger = JoinRecorded(rig, "Forger", "Upstream", out RecordingHubClient raw);
        int bus = rig.Spawn(forger);
        // A client's own Stream record has kind, view and payload but no sender, unlike the
        // StreamReceived that the server relays.
        byte[] stream = Build(x => { x.WriteByte((byte)MessageKind.Stream); x.WriteInt32(bus); x.WriteRaw([7]); });
        // Goes straight to the transport, past RoomClient.
        raw.SendRaw(BundleOf(stream, stream));
        rig.Settle();

        Assert.Empty(a.Streams);
        Assert.Equal(1, rig.ServerLog.Count(line => line.Contains("malformed")));
        // The bundle counts as one dropped record, not as the two it contains.
        Assert.Equal(1, rig.Server.Stats.RecordsDropped);

        Assert.True(forger.Client.SendStream(bus, [8]));
        rig.Settle();
        Assert.Equal([8], Assert.Single(a.Streams).Payload);
    }

    /// <summary>
    /// UDP server transport that holds back what arrived while <see cref="Open"/> is false and hands it
    /// all over in the first poll after it opens, so those records are handled in one service pass.
    /// </summary>
    private sealed class GatedTransport(UdpServerTransport inner) : IServerTransport, IServerTransportEvents
    {
        /// <summary>
        /// Kind is 0 for connected, 1 for received and 2 for disconnected. Record is null except
        /// for kind 1. One list for all three keeps a connection's events in their original order.
        /// </summary>
        private readonly List<(int Kind, int Connection, byte[]? Record)> _held = [];
        private IServerTransportEvents? _events;

        public bool Open { get; set; } = true;

        /// <summary>The stream records held back, as "view:length x first byte".</summary>
        public IEnumerable<string> HeldStreams => _held
            .Where(h => h.Record is [(byte)MessageKind.Stream, ..])
            .Select(h => $"{BitConverter.ToInt32(h.Record!, 1)}:{h.Record!.Length - 5}x{h.Record![5]}");

        public List<(MessageKind Kind, Delivery Delivery)> Sent { get; } = [];

        public void Start(IServerTransportEvents events)
        {
            _events = events;
            // Passes itself as the receiver, so the inner transport's events land in _held. The
            // server's own handler is kept in _events for Poll to call.
            inner.Start(this);
        }

        public void Poll()
        {
            // Runs even when the gate is closed, so that arrivals are collected. When it is open,
            // whatever this call queues is handed over below in the same poll.
            inner.Poll();
            if (!Open)
            {
                return;
            }
            foreach ((int kind, int connection, byte[]? record) in _held)
            {
                switch (kind)
                {
                    case 0: _events!.OnConnected(connection); break;
                    case 1: _events!.OnReceived(connection, record); break;
                    default: _events!.OnDisconnected(connection); break;
                }
            }
            // Without this the next poll would deliver the same events again.
            _held.Clear();
        }

        public void Send(int connection, ReadOnlySpan<byte> record, Delivery delivery)
        {
            Sent.Add(((MessageKind)record[0], delivery));
            inner.Send(connection, record, delivery);
        }

        public string AddressOf(int connection) => inner.AddressOf(connection);

        public void Disconnect(int connection, DisconnectCause cause) => inner.Disconnect(connection, cause);

        public void Flush() => inner.Flush();

        /// <summary>
        /// Forwarded so that the wait in Run reaches the UDP socket.
        /// </summary>
        public void WaitForIncoming(int timeoutMs) => inner.WaitForIncoming(timeoutMs);

        public void Dispose() => inner.Dispose();

        void IServerTransportEvents.OnConnected(int connection) => _held.Add((0, connection, null));

        /// <summary>
        /// A span cannot be stored in a list, so the bytes are copied to outlast the callback.
        /// </summary>
        void IServerTransportEvents.OnReceived(int connection, ReadOnlySpan<byte> record) => _held.Add((1, connection, record.ToArray()));

        void IServerTransportEvents.OnDisconnected(int connection) => _held.Add((2, connection, null));
    }
}
