/*
 * Pins down which remote calls a room keeps for players who join later. Most tests use a HubRig: a
 * client creates a room, spawns objects and sends calls through Rpc, rig.Settle lets them through,
 * and then a client named Late joins and its recorded lists are compared with the expected replay.
 * The capped-series theory skips clients and drives RoomBuffer directly with a CallRule. The
 * expected lists are ordered, so they also fix the order of replay.
 */
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public class RoomBufferTests
{
    [Fact]
    public void A_late_joiner_after_three_lamp_toggles_sees_the_lamp_on_and_each_press_toggles_the_owner_once()
    {
        using var rig = new HubRig();
        TestClient owner = rig.CreateRoom("Owner", "Night");
        TestClient watcher = rig.Join("Watcher", "Night");
        int bus = rig.Spawn(owner);

        for (int press = 1; press <= 3; press++)
        {
            // RpcTarget.All includes the sender, so the owner's count must grow by exactly one per
            // press. A second delivery would flip its lamp back.
            owner.Client.Rpc(bus, "RPC_Lampu", RpcTarget.All, true);
            rig.Settle();
            Assert.Equal(press, owner.CountCalls("RPC_Lampu"));
            Assert.Equal(press, watcher.CountCalls("RPC_Lampu"));
        }

        TestClient late = rig.Join("Late", "Night");
        Assert.Equal(3, late.CountCalls("RPC_Lampu"));
        // A joiner starts with the lamp off and applies the replayed toggles: on, off, on. An odd
        // count therefore ends lit, and dropping or collapsing one of the three would show the
        // wrong state.
        Assert.True(late.CountCalls("RPC_Lampu") % 2 == 1);
        Assert.Equal(bus, Assert.Single(late.Instantiated).ViewId);
        // The join must not send the buffered calls again to players already in the room.
        Assert.Equal(3, owner.CountCalls("RPC_Lampu"));
    }

    [Fact]
    public void State_calls_keep_only_their_latest_value_per_object_and_per_key()
    {
        // The boolean after the target is not delivered as an argument: a HighBeam call sent with
        // true, false is expected back as just "False".
        using var rig = new HubRig();
        TestClient owner = rig.CreateRoom("Owner", "Showroom");
        int bus = rig.Spawn(owner);
        int coach = rig.Spawn(owner, "Coach");

        owner.Client.Rpc(bus, "RPC_HighBeam", RpcTarget.All, true, true);
        owner.Client.Rpc(bus, "RPC_HighBeam", RpcTarget.All, true, false);
        owner.Client.Rpc(coach, "RPC_HighBeam", RpcTarget.All, true, true);
        owner.Client.Rpc(bus, "RPC_SetRims", RpcTarget.Others, true, 4);
        // The default call displaces the buffered RPC_SetRims of the same bus, although the method
        // names differ. Replaying both would be redundant for a joiner.
        owner.Client.Rpc(bus, "RPC_SetRims_Default", RpcTarget.Others, true);
        owner.Client.Rpc(bus, "RPC_SetVariantState", RpcTarget.Others, true, "Bumper", 1);
        owner.Client.Rpc(bus, "RPC_SetVariantState", RpcTarget.Others, true, "Spoiler", 2);
        // Variant state is kept per first argument, so this replaces "Bumper,1" and leaves
        // "Spoiler,2" alone. The new value goes to the end and not into the old slot, hence
        // Spoiler before Bumper in the expected replay.
        owner.Client.Rpc(bus, "RPC_SetVariantState", RpcTarget.Others, true, "Bumper", 3);
        owner.Client.Rpc(bus, "SetSuspension", RpcTarget.Others, true, 1f, 2f, 3f, 4f, 5f, 6f);
        owner.Client.Rpc(bus, "SetSuspension", RpcTarget.Others, true, 0.5f, 2f, 3f, 4f, 5f, 6f);
        rig.Settle();

        TestClient late = rig.Join("Late", "Showroom");
        var replay = late.Calls.Select(c => (c.ViewId, c.Method, string.Join(",", c.Arguments))).ToList();
        Assert.Equal(new[]
        {
            (bus, "RPC_HighBeam", "False"),
            (coach, "RPC_HighBeam", "True"),
            (bus, "RPC_SetRims_Default", ""),
            (bus, "RPC_SetVariantState", "Spoiler,2"),
            (bus, "RPC_SetVariantState", "Bumper,3"),
            (bus, "SetSuspension", "0.5,2,3,4,5,6"),
        }, replay);
    }

    [Fact]
    public void Horns_and_bells_are_relayed_live_but_never_replayed()
    {
        using var rig = new HubRig();
        TestClient owner = rig.CreateRoom("Owner", "Honk");
        TestClient watcher = rig.Join("Watcher", "Honk");
        int bus = rig.Spawn(owner);
        owner.Client.Rpc(bus, "RPC_Bel", RpcTarget.Others, false);
        // Sent with the same true flag as RPC_Dancing below, yet absent from the replay. The flag
        // alone does not get a call buffered; the rule for its method decides too.
        owner.Client.Rpc(bus, "RPC_TeloletV3", RpcTarget.Others, true, 2);
        owner.Client.Rpc(bus, "RPC_Dancing", RpcTarget.Others, true, 1);
        rig.Settle();
        Assert.Equal(new[] { "RPC_Bel", "RPC_TeloletV3", "RPC_Dancing" }, watcher.Calls.Select(c => c.Method));

        TestClient late = rig.Join("Late", "Honk");
        Assert.Equal(new[] { "RPC_Dancing" }, late.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Livery_chunks_of_an_older_frame_are_dropped_from_the_buffer()
    {
        using var rig = new HubRig();
        TestClient owner = rig.CreateRoom("Owner", "Paint");
        int bus = rig.Spawn(owner);
        // Frame 0 sends two chunks, then frame 1 sends three. Once frame 1 has begun, the chunks
        // of frame 0 are useless to a joiner and must be gone.
        foreach ((int frame, int offset) in new[] { (0, 0), (0, 1400), (1, 0), (1, 1400), (1, 2800) })
        {
            owner.Client.Rpc(bus, "RPC_SendMessage", RpcTarget.Others, true, Chunk(frame, offset));
        }
        rig.Settle();

        TestClient late = rig.Join("Late", "Paint");
        // Reads the frame back from bytes 2 and 3, low byte first, and the offset from the four
        // bytes at 8, where Chunk wrote them.
        Assert.Equal(new[] { (1, 0), (1, 1400), (1, 2800) },
            late.Calls.Select(c => (byte[])c.Arguments[0]!).Select(b => (b[2] | b[3] << 8, BitConverter.ToInt32(b, 8))));
    }

    private static byte[] Chunk(int frame, int offset)
    {
        // A 15-byte header followed by 1400 bytes of zero paint data. The 4200 written at byte 4
        // equals three such pieces, matching offsets 0, 1400 and 2800.
        var chunk = new byte[15 + 1400];
        BitConverter.TryWriteBytes(chunk.AsSpan(0), (ushort)1001);
        BitConverter.TryWriteBytes(chunk.AsSpan(2), (ushort)frame);
        BitConverter.TryWriteBytes(chunk.AsSpan(4), 4200);
        BitConverter.TryWriteBytes(chunk.AsSpan(8), offset);
        return chunk;
    }

    [Fact]
    public void A_leaving_players_objects_and_buffered_calls_are_gone_for_a_new_joiner()
    {
        using var rig = new HubRig();
        TestClient stayer = rig.CreateRoom("Stayer", "Depot");
        TestClient leaver = rig.Join("Leaver", "Depot");
        int stayersBus = rig.Spawn(stayer);
        int leaversBus = rig.Spawn(leaver);
        stayer.Client.Rpc(stayersBus, "RPC_Lampu", RpcTarget.All, true);
        leaver.Client.Rpc(leaversBus, "RPC_Lampu", RpcTarget.All, true);
        leaver.Client.Rpc(leaversBus, "RPC_Character", RpcTarget.Others, true, 2);
        // Targets a view that is not the leaver's own bus. Removing calls by destroyed object
        // alone would leave this one behind, so it checks removal by sender.
        leaver.Client.Rpc(1, "RPC_Dancing", RpcTarget.Others, true, 5);
        rig.Settle();

        leaver.Client.LeaveRoom();
        rig.Settle();
        Assert.Contains(stayer.Destroyed, o => o.ViewId == leaversBus);
        Assert.Contains(leaver.Destroyed, o => o.ViewId == leaversBus);

        TestClient late = rig.Join("Late", "Depot");
        Assert.Equal(new[] { stayersBus }, late.Instantiated.Select(o => o.ViewId));
        RemoteCall only = Assert.Single(late.Calls);
        Assert.Equal((stayersBus, "RPC_Lampu"), (only.ViewId, only.Method));
    }

    [Fact]
    public void A_destroyed_object_takes_its_buffered_calls_with_it()
    {
        using var rig = new HubRig();
        TestClient owner = rig.CreateRoom("Owner", "Scrap");
        TestClient watcher = rig.Join("Watcher", "Scrap");
        int bus = rig.Spawn(owner);
        owner.Client.Rpc(bus, "RPC_SetBrake", RpcTarget.All, true, true);
        // Sent right after the buffered brake call without settling between them, so the server
        // has to undo a call it has just stored.
        owner.Client.Destroy(bus);
        rig.Settle();
        Assert.Contains(watcher.Destroyed, o => o.ViewId == bus);

        TestClient late = rig.Join("Late", "Scrap");
        Assert.Empty(late.Instantiated);
        Assert.Empty(late.Calls);
    }

    /// <summary>
    /// With a cap of 4, seven toggles must leave three (records 4, 5, 6), because keeping four
    /// would turn an odd count into an even one. Eight leave four (4 to 7), and an append series of
    /// seven simply keeps its last four (3 to 6).
    /// </summary>
    [Theory]
    [InlineData(BufferKind.Toggle, 7, 3)]
    [InlineData(BufferKind.Toggle, 8, 4)]
    [InlineData(BufferKind.Toggle, 3, 3)]
    [InlineData(BufferKind.Append, 7, 4)]
    public void Capped_series_drop_their_oldest_and_toggles_keep_their_parity(BufferKind kind, int calls, int expectedKept)
    {
        var buffer = new RoomBuffer(maxEntries: 1000, maxBytes: 1 << 20);
        var rule = new CallRule(kind, MaxPerObject: 4);
        for (int i = 0; i < calls; i++)
        {
            // The single record byte is the call's index, which identifies the survivors below.
            // AddCall must return true even when the cap pushes older entries out.
            Assert.True(buffer.AddCall(new BufferEntry(1, 10001, "Press", [(byte)i]), rule, null, -1));
        }
        Assert.Equal(expectedKept, buffer.Count);
        Assert.Equal(Enumerable.Range(calls - expectedKept, expectedKept), buffer.Entries.Select(e => (int)e.Record[0]));
        if (kind == BufferKind.Toggle)
        {
            Assert.Equal(calls % 2, buffer.Count % 2);
        }
    }

    [Fact]
    public void The_room_buffer_stops_keeping_calls_at_its_byte_cap_but_still_relays_them()
    {
        var options = new RoomServerOptions { GameVersion = HubRig.Version, MaxBufferedBytes = 4096 };
        using var rig = new HubRig(options);
        TestClient owner = rig.CreateRoom("Owner", "Tight");
        TestClient watcher = rig.Join("Watcher", "Tight");
        int bus = rig.Spawn(owner);
        for (int i = 0; i < 10; i++)
        {
            owner.Client.Rpc(bus, "Blob", RpcTarget.Others, true, new byte[1000]);
        }
        rig.Settle();
        Assert.Equal(10, watcher.CountCalls("Blob"));

        TestClient late = rig.Join("Late", "Tight");
        // Four payloads alone would take 4000 of the 4096 bytes, leaving 96 for everything else
        // that is counted, so at most three are expected. The lower bound shows that buffering
        // worked until the cap was reached.
        Assert.InRange(late.CountCalls("Blob"), 1, 3);
    }
}
