/*
 * Checks that the room server judges each request by the connection it came from and not by what
 * the message claims. Every test sets up a room of three, sends a request its sender has no right
 * to make, and calls Settle so that the traffic is delivered before anything is asserted. The
 * sender's Refusals show the reason, and the other clients' records show that nothing got through.
 * Several tests then send the same request from the rightful player, to prove that only the sender
 * made the difference.
 */
using System.Numerics;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public class ForgedRequestTests
{
    /// <summary>
    /// The client that creates the room is its master, so Master has to come before the two joins.
    /// </summary>
    private sealed class Room3 : IDisposable
    {
        public Room3()
        {
            Rig = new HubRig();
            Master = Rig.CreateRoom("Master", "Yard");
            Alice = Rig.Join("Alice", "Yard");
            Bob = Rig.Join("Bob", "Yard");
        }

        public HubRig Rig { get; }
        public TestClient Master { get; }
        public TestClient Alice { get; }
        public TestClient Bob { get; }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_call_on_another_players_object_is_refused_and_reaches_nobody()
    {
        using var room = new Room3();
        int bobsBus = room.Rig.Spawn(room.Bob);

        // Alice is a genuine member of the room, so ownership of the bus is the only thing wrong
        // with this call.
        room.Alice.Client.Rpc(bobsBus, "RPC_HighBeam", RpcTarget.Others, true, true);
        room.Rig.Settle();
        Assert.Equal((ClientOperation.Call, RefusalReason.NotOwner), Assert.Single(room.Alice.Refusals));
        Assert.Equal(0, room.Bob.CountCalls("RPC_HighBeam"));
        Assert.Equal(0, room.Master.CountCalls("RPC_HighBeam"));

        // A player who joins afterwards would receive the call if the server had kept it for
        // replay, so refusal must also keep it out of that store.
        TestClient late = room.Rig.Join("Late", "Yard");
        Assert.Equal(0, late.CountCalls("RPC_HighBeam"));

        room.Bob.Client.Rpc(bobsBus, "RPC_HighBeam", RpcTarget.Others, true, true);
        room.Rig.Settle();
        // Exactly one call in all: the refused one left no trace at Alice either.
        RemoteCall call = Assert.Single(room.Alice.Calls);
        Assert.Equal((room.Bob.Client.LocalActorNumber, "Bob"), (call.SenderActorNumber, call.Sender!.NickName));
    }

    [Fact]
    public void Streams_and_instantiations_in_another_players_name_are_dropped()
    {
        using var room = new Room3();
        int bobsBus = room.Rig.Spawn(room.Bob);
        var forger = new WireWriter();

        // A stream record on Bob's view, sent by Alice's connection.
        forger.WriteByte(12);
        forger.WriteInt32(bobsBus);
        forger.WriteInt32(123);
        // This transport can send handmade bytes on a joined connection, so the records reach the
        // server without passing through the client's own methods.
        var aliceTransport = new RecordingHubClient(room.Rig.Hub.CreateClient());
        TestClient alice2 = room.Rig.Join("Alice2", "Yard", transport: aliceTransport);
        aliceTransport.SendRaw(forger.ToArray());

        // An instantiation whose view ids belong to Bob's actor number.
        forger.Clear();
        forger.WriteByte(10);
        // Bob's bus already uses its own id; the next one is free but still falls in his range, so
        // the refusal is about ownership and not a duplicate.
        forger.WriteInt32(bobsBus + 1);
        forger.WriteByte(1);
        forger.WriteString("Bus");
        forger.WriteVector3(Vector3.Zero);
        forger.WriteQuaternion(Quaternion.Identity);
        forger.WriteUInt16(0);
        aliceTransport.SendRaw(forger.ToArray());
        room.Rig.Settle();

        Assert.Empty(room.Bob.Streams);
        Assert.Empty(room.Master.Streams);
        // The single object is Bob's real bus from the start of the test.
        Assert.Single(room.Master.Instantiated);
        // Only the instantiation is answered with a refusal. The forged stream record is dropped
        // without one, so a second entry here would be a failure.
        Assert.Equal((ClientOperation.Instantiate, RefusalReason.NotOwner), Assert.Single(alice2.Refusals));
    }

    [Fact]
    public void Only_the_master_may_kick_and_never_the_master_itself()
    {
        using var room = new Room3();
        int master = room.Master.Client.LocalActorNumber;

        room.Alice.Client.Kick(room.Bob.Client.LocalActorNumber);
        // Kicking the master gives Alice the same reason as kicking Bob, since her missing right
        // is what gets reported. The master's attempt on itself has the right but gets NotAllowed.
        room.Alice.Client.Kick(master);
        room.Master.Client.Kick(master);
        room.Rig.Settle();

        Assert.Equal(new[] { (ClientOperation.Kick, RefusalReason.NotMasterClient), (ClientOperation.Kick, RefusalReason.NotMasterClient) }, room.Alice.Refusals);
        Assert.Equal((ClientOperation.Kick, RefusalReason.NotAllowed), Assert.Single(room.Master.Refusals));
        Assert.All(new[] { room.Master, room.Alice, room.Bob }, c => Assert.Equal(3, c.Client.CurrentRoom!.PlayerCount));
        Assert.All(new[] { room.Master, room.Alice, room.Bob }, c => Assert.Empty(c.Disconnects));
    }

    [Theory]
    [InlineData("SendMsg")]
    [InlineData("SendMsgConnectionAll")]
    [InlineData("RPC_SetEnviroTime")]
    public void Master_only_messages_are_obeyed_only_from_the_master(string method)
    {
        using var room = new Room3();
        const int sceneView = 2;

        // The view is not the obstacle here: the reason is NotMasterClient, not NotOwner, and the
        // master's call on the same view goes through below.
        room.Alice.Client.Rpc(sceneView, method, RpcTarget.All, false, "forged");
        room.Rig.Settle();
        Assert.Equal((ClientOperation.Call, RefusalReason.NotMasterClient), Assert.Single(room.Alice.Refusals));
        Assert.Equal(0, room.Bob.CountCalls(method));
        Assert.Equal(0, room.Master.CountCalls(method));

        room.Master.Client.Rpc(sceneView, method, RpcTarget.All, false, "real");
        room.Rig.Settle();
        int masterActor = room.Master.Client.LocalActorNumber;
        // The target All includes the sender, so the master must see its own call too. Matching on
        // actor number makes sure the counted call is the real one.
        Assert.All(new[] { room.Master, room.Alice, room.Bob },
            c => Assert.Single(c.Calls, call => call.Method == method && call.SenderActorNumber == masterActor));
    }

    [Fact]
    public void Chat_goes_to_the_master_only_and_the_sender_is_stamped_by_the_server()
    {
        using var room = new Room3();
        const int chatView = 2;
        // The name "NotBob" is only an argument of the call. The receiver must get Bob's identity
        // from the sender fields, whatever the arguments say.
        room.Bob.Client.Rpc(chatView, "sendChatMaster", RpcTarget.MasterClient, false, false, "halo", "NotBob");
        room.Rig.Settle();

        RemoteCall call = Assert.Single(room.Master.Calls);
        Assert.Equal(room.Bob.Client.LocalActorNumber, call.SenderActorNumber);
        Assert.Equal("Bob", call.Sender!.NickName);
        // Alice is in the same room, so an empty list shows that the message was not broadcast.
        Assert.Empty(room.Alice.Calls);
    }
}
