/*
 * Runs RoomNetwork in a headless engine against an in-process server and checks view ownership,
 * remote calls, streams and object lifetime from both ends. Apart from the first test, which stays
 * outside a room, each test puts the engine's player and bare TestClient peers in one room through
 * NetworkRig, acts on one side and inspects the other. NetworkRig services the server and pumps
 * the peers at the start of every engine frame, so a test must run frames between an action and
 * the assertions on its remote effect. Refusals and drops are checked through return values, the
 * peers' records and the captured log.
 */
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public sealed class NetworkViewTests
{
    [Fact]
    public void Outside_a_room_views_are_owned_and_calls_and_spawns_are_dropped_with_a_warning()
    {
        using var rig = new NetworkRig();
        GameObject bus = EngineObject.Instantiate(rig.Bus);
        NetworkView view = NetworkRig.View(bus);

        // With no room there is no other owner, so the local player counts as the owner and an
        // offline object stays under its control.
        Assert.True(view.IsMine);
        Assert.False(view.RPC("RPC_Lampu", RpcTarget.All));
        Assert.False(RemoteCalls.Send(view, RemoteCalls.Lampu));
        Assert.Null(RoomNetwork.Instantiate("Bus", Vector3.Zero, NetworkRig.Identity));
        // RpcTarget.All would include the caller, yet the lamp has not moved: a dropped call has
        // no local effect either.
        Assert.Equal(0, bus.GetComponent<Lamp>()!.Toggles);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "dropped: not in a room"));
    }

    [Fact]
    public void Networked_instantiate_creates_the_registered_template_for_every_player_with_its_owner()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");

        GameObject mine = RoomNetwork.Instantiate("Bus", new Vector3(5, 0, 0), NetworkRig.Identity)!;
        rig.Engine.Frames(2);
        // Bob has no engine objects, so the rig states a view count of 2 for him. It must match
        // the Bus template, which has a view on its root and one on its Avatar child.
        int bobsBus = rig.PeerSpawns(bob, new Vector3(0, 0, 40));

        NetworkView[] myViews = mine.GetComponentsInChildren<NetworkView>(true);
        // An actor's ids start at its number times ViewIdsPerActor, plus 1. The root view takes
        // the first and the child view the next one.
        Assert.Equal([RoomNetwork.LocalActorNumber * MultiplayerLimits.ViewIdsPerActor + 1, myViews[0].ViewID + 1],
            myViews.Select(v => v.ViewID));
        Assert.All(myViews, v => Assert.True(v.IsMine));
        NetworkObjectInfo seenByBob = Assert.Single(bob.Instantiated);
        Assert.Equal(("Bus", myViews[0].ViewID, 2), (seenByBob.TemplateName, seenByBob.ViewId, seenByBob.ViewCount));

        GameObject copy = NetworkRig.Copy(bobsBus)!;
        NetworkView[] copyViews = copy.GetComponentsInChildren<NetworkView>(true);
        Assert.Equal([bobsBus, bobsBus + 1], copyViews.Select(v => v.ViewID));
        Assert.All(copyViews, v => Assert.False(v.IsMine));
        Assert.Equal((bob.Client.LocalActorNumber, "Bob"), (copyViews[0].OwnerActorNumber, copyViews[0].OwnerNickName));
        Assert.Equal(new Vector3(0, 0, 40), copy.transform.position);
        // The template itself is left as it was.
        Assert.All(rig.Bus.GetComponentsInChildren<NetworkView>(true), v => Assert.Equal(0, v.ViewID));
    }

    [Fact]
    public void An_object_of_an_unknown_template_is_not_created_and_calls_on_it_are_dropped()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");

        // The server still gives the object a view id, so ghost is a real id for Bob while the
        // engine has no view to match it. That is why the later call on it is dropped as well.
        int ghost = rig.PeerSpawns(bob, Vector3.Zero, template: "NoSuchBus");
        bob.Client.Rpc(ghost, RemoteCalls.Lampu, RpcTarget.All, true);
        rig.Engine.Frames(2);

        Assert.Null(NetworkRig.Copy(ghost));
        Assert.True(rig.Log.Contains(LogLevel.Warning, "no template \"NoSuchBus\""));
        Assert.True(rig.Log.Contains(LogLevel.Warning, $"no view {ghost} here"));
    }

    [Fact]
    public void A_remote_call_runs_every_marked_method_of_that_name_on_the_object_with_the_sender()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");
        int bobsBus = rig.PeerSpawns(bob, Vector3.Zero);
        GameObject copy = NetworkRig.Copy(bobsBus)!;

        // One call with the single argument 2 must reach both Horn and HornEcho. Horn's extra
        // RemoteCall parameter is filled in on the receiving side and carries the sender, so it is
        // not among the arguments sent.
        bob.Client.Rpc(bobsBus, RemoteCalls.Sirene, RpcTarget.Others, true, 2);
        bob.Client.Rpc(bobsBus, RemoteCalls.Bel, RpcTarget.Others, false);
        rig.Engine.Frames(2);

        Assert.Equal([(2, bob.Client.LocalActorNumber)], copy.GetComponent<Horn>()!.Played);
        Assert.Equal(1, copy.GetComponent<HornEcho>()!.Count);
        // Horn.RPC_Bel is not marked, so nothing receives the bell.
        Assert.Contains(rig.Log.Entries, e => e.text.Contains("\"RPC_Bel\"") && e.text.Contains("dropped: no receiver"));
    }

    /// <summary>
    /// The cases fail in turn on the argument's type (text where RPC_Sirene takes an int), its
    /// range, the number of arguments and the method name. The last column is a piece of the logged
    /// reason, so a drop for another reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("RPC_Sirene", new object[] { "two" }, "argument 1")]
    [InlineData("RPC_Sirene", new object[] { -1 }, "out of range")]
    [InlineData("RPC_Sirene", new object[0], "0 arguments")]
    [InlineData("RPC_NotInTheGame", new object[0], "not part of the protocol")]
    public void Received_calls_that_do_not_fit_the_protocol_are_dropped_and_logged(string method, object[] args, string reason)
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");
        int bobsBus = rig.PeerSpawns(bob, Vector3.Zero);

        bob.Client.Rpc(bobsBus, method, RpcTarget.Others, false, args);
        rig.Engine.Frames(2);

        Assert.Empty(NetworkRig.Copy(bobsBus)!.GetComponent<Horn>()!.Played);
        Assert.True(rig.Log.Contains(LogLevel.Warning, reason));
    }

    [Fact]
    public void A_master_only_call_from_another_player_is_refused_before_it_runs()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");

        // The engine's player is the master; Bob's forged chat line never reaches anyone.
        bob.Client.Rpc(1, RemoteCalls.SendMsg, RpcTarget.All, false, false, "hello", "Ana");
        rig.Engine.Frames(2);

        // The refusal is reported back to the caller as an operation and a reason, so Bob learns
        // of it even though he sent the call without waiting for an answer.
        Assert.Contains((ClientOperation.Call, RefusalReason.NotMasterClient), bob.Refusals);
    }

    [Fact]
    public void Streams_go_out_at_ten_per_second_from_the_owner_only_and_malformed_records_are_dropped()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");
        GameObject mine = RoomNetwork.Instantiate("Bus", new Vector3(1, 2, 3), NetworkRig.Identity)!;
        int bobsBus = rig.PeerSpawns(bob, Vector3.Zero);
        GameObject copy = NetworkRig.Copy(bobsBus)!;
        // Forgets the records that arrived during the setup frames, so the count below covers just
        // the 120 frames that follow.
        bob.Streams.Clear();

        rig.Engine.Frames(120);

        int myView = NetworkRig.View(mine).ViewID;
        int received = bob.Streams.Count(s => s.View == myView);
        // At ten records per second, 120 frames covering two seconds give 20. One more or less is
        // allowed, since the window need not start on a send.
        Assert.InRange(received, 19, 21);
        Assert.All(bob.Streams, s => Assert.Equal(RoomNetwork.LocalActorNumber, s.Sender));
        // The engine holds a copy of Bob's bus too, but Bob owns it, so its PoseStream must never
        // be asked to write.
        Assert.Equal(0, copy.GetComponent<PoseStream>()!.Writes);

        var w = new WireWriter();
        w.WriteVector3(new Vector3(7, 8, 9));
        bob.Client.SendStream(bobsBus, w.WrittenSpan);
        // Without the clear, the second record would begin with the valid vector already sent, and
        // the reader would take that one first.
        w.Clear();
        w.WriteSingle(float.NaN);
        w.WriteSingle(0);
        w.WriteSingle(0);
        bob.Client.SendStream(bobsBus, w.WrittenSpan);
        rig.Engine.Frames(2);

        PoseStream stream = copy.GetComponent<PoseStream>()!;
        // PoseStream reads the vector before it counts or stores anything. The NaN record fails in
        // that read, so Reads stays at 1 and Received keeps (7, 8, 9).
        Assert.Equal((1, new Vector3(7, 8, 9)), (stream.Reads, stream.Received));
        Assert.True(rig.Log.Contains(LogLevel.Warning, $"stream record on view {bobsBus} from actor {bob.Client.LocalActorNumber} dropped"));
    }

    [Fact]
    public void A_leaving_players_objects_are_removed_on_the_others()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");
        // Cy stays in the room, and her bus shows that only the leaving player's objects go.
        TestClient cy = rig.Peer("Cy", "Terminal");
        int bobsBus = rig.PeerSpawns(bob, Vector3.Zero);
        int cysBus = rig.PeerSpawns(cy, Vector3.One);
        // Taken before Bob leaves, because the lookup by view id finds nothing afterwards and the
        // test still has to see that this object was destroyed.
        GameObject bobsCopy = NetworkRig.Copy(bobsBus)!;

        bob.Client.LeaveRoom();
        rig.Engine.Frames(3);

        Assert.False(bobsCopy.IsAlive());
        Assert.Null(RoomNetwork.FindView(bobsBus));
        Assert.NotNull(NetworkRig.Copy(cysBus));
    }

    [Fact]
    public void The_owners_own_lamp_press_toggles_once_through_its_own_copy_of_the_call()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");
        GameObject mine = RoomNetwork.Instantiate("Bus", Vector3.Zero, NetworkRig.Identity)!;
        rig.Engine.Frames(2);

        Assert.True(RemoteCalls.Send(NetworkRig.View(mine), RemoteCalls.Lampu));
        rig.Engine.Frames(3);

        // If the owner ran the call at once and again when it came back from the server, Toggles
        // would be 2 and the lamp off again (2 % 2 = 0).
        Assert.Equal(1, mine.GetComponent<Lamp>()!.Toggles);
        Assert.Equal(1, bob.CountCalls(RemoteCalls.Lampu));
    }

    [Fact]
    public void A_late_joiner_after_three_lamp_toggles_sees_the_lamps_on()
    {
        using var rig = new NetworkRig();
        TestClient bob = rig.Peer("Bob", "Terminal", create: true);
        int bobsBus = rig.PeerSpawns(bob, Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            bob.Client.Rpc(bobsBus, RemoteCalls.Lampu, RpcTarget.All, true);
        }
        rig.Engine.Frames(2);

        // The engine's player joins only now, so it can know of the three toggles only through
        // what the server replays to it on joining.
        rig.EngineJoins("Terminal");

        Lamp lamp = NetworkRig.Copy(bobsBus)!.GetComponent<Lamp>()!;
        // The count is checked as well as the state: replaying just the last call would give 1
        // toggle and also leave the lamp on, while 3 proves that each call arrived.
        Assert.Equal(3, lamp.Toggles);
        Assert.True(lamp.IsOn);
    }

    [Fact]
    public void Only_the_owner_may_call_on_a_players_object()
    {
        using var rig = new NetworkRig();
        rig.EngineCreates("Terminal");
        TestClient bob = rig.Peer("Bob", "Terminal");
        int bobsBus = rig.PeerSpawns(bob, Vector3.Zero);

        // The call is refused on the sending side, which the false result shows, so neither the
        // local copy nor Bob sees it.
        Assert.False(RemoteCalls.Send(RoomNetwork.FindView(bobsBus), RemoteCalls.Lampu));
        rig.Engine.Frames(2);

        Assert.Equal(0, NetworkRig.Copy(bobsBus)!.GetComponent<Lamp>()!.Toggles);
        Assert.Equal(0, bob.CountCalls(RemoteCalls.Lampu));
    }
}
