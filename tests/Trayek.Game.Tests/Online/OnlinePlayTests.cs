/*
 * Plays the online mode end to end inside a test engine: scene objects on our side, and scripted
 * peers such as Ana and Tono that create, join, stream and call over the same room service. Most
 * tests build an OnlineSceneRig, let a peer or our own UI open a room, and then step frames with
 * RunUntil until the awaited state shows, because joins, spawns and remote calls take frames to
 * arrive. Whoever opens the room is actor 1 and its master client, so the order of PeerCreates,
 * JoinRoom and PeerJoins decides actor numbers, spawn points and authority. RoomNetwork and
 * LobbyManager are reached statically, so the rig's using declaration bounds each session. The
 * spawn rule is the exception: it is tested on a bare engine with no connection.
 */
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Online;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Game.Tests.Online;

public class OnlinePlayTests
{
    /// <summary>
    /// Looks the bus up afresh by view id and yields null both when the view is absent and when it
    /// has no VehicleNetwork. That makes it usable as a RunUntil condition for arrival as well as
    /// for removal.
    /// </summary>
    static VehicleNetwork? RemoteBus(int viewId) => RoomNetwork.FindView(viewId)?.GetComponent<VehicleNetwork>();

    [Fact]
    public void Two_players_see_each_others_bus_at_their_spawn_points_and_the_copy_follows_the_stream()
    {
        using var rig = new OnlineSceneRig();
        var ana = rig.PeerCreates("Ana", "JalanRaya");
        var seen = new List<NetworkObjectInfo>();
        // Subscribed before either bus is spawned. The later wait for exactly one entry, owned by
        // actor 2, also shows that Ana's own spawn is not reported back to her.
        ana.ObjectInstantiated += seen.Add;
        int anaBus = rig.PeerSpawns(ana);

        LobbyManager.JoinRoom("JalanRaya");
        Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null && seen.Count == 1));

        // Our bus: actor 2 of 4 spawn points; Ana sees it created there, owned by us.
        Assert.Equal(2, RoomNetwork.LocalActorNumber);
        // The spawn index is the actor number wrapped to the number of points: 2 of 4 gives index
        // 2, not the second element.
        Assert.Equal(OnlineSceneRig.Spawns[2], rig.Online.Player!.transform.position);
        Assert.Equal(OnlineSceneRig.Spawns[2], seen[0].Position);
        Assert.Equal(2, seen[0].OwnerActorNumber);
        Assert.Equal(Tags.Player, rig.Online.Player.tag);

        // Ana's bus: created before we joined, replayed to us at her spawn point (actor 1).
        var copy = RemoteBus(anaBus);
        Assert.NotNull(copy);
        Assert.False(copy!.View!.IsMine);
        Assert.Equal(OnlineSceneRig.Spawns[1], copy.transform.position);
        Assert.Equal(Tags.Untagged, copy.tag);

        // Our own bus streams its pose to Ana.
        var streams = 0;
        // The sender check keeps out other actors' streams, and TryRead makes sure the payload
        // really decodes as a vehicle record before it is counted.
        ana.StreamReceived += (view, sender, payload) => { if (sender == 2 && VehicleStreamCodec.TryRead(payload, out _, out _)) streams++; };
        Assert.True(rig.Engine.RunUntil(() => streams > 0));

        // A record 2 m away eases the copy toward it and feeds the controls to its input.
        OnlineSceneRig.Stream(ana, anaBus, OnlineSceneRig.Spawns[1] + new Vector3(2f, 0f, 0f), steer: 0.5f);
        rig.Engine.Frames(3);
        float x = copy.transform.position.X;
        // The spawn point lies at x = 10 and the record at 12. The range leaves out both ends, so
        // after three frames the copy must have started moving but must not have jumped to the
        // target.
        Assert.InRange(x, 10.01f, 11.99f);
        Assert.Equal(0.5f, copy.GetComponent<VehicleInput>()!.Steer);
        rig.Engine.Frames(120);
        // With no further records the copy must still settle on the last one, at x = 12, with
        // almost no overshoot allowed.
        Assert.InRange(copy.transform.position.X, 11.9f, 12.01f);

        // A record 25 m away snaps it there in one step.
        OnlineSceneRig.Stream(ana, anaBus, new Vector3(37f, 0f, 0f));
        rig.Engine.Frames(3);
        Assert.Equal(37f, copy.transform.position.X, 3);
    }

    /// <summary>
    /// Both orders matter because the camera must pick our bus by ownership, not by which bus
    /// appeared first or last. The test never sets camera.Player itself; the online code has to do
    /// it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_follow_camera_follows_our_own_bus_whether_we_created_the_room_or_joined_it(bool weJoin)
    {
        using var rig = new OnlineSceneRig();
        var rigGo = new GameObject("CameraController");
        new GameObject("Main Camera").transform.SetParent(rigGo.transform, false);
        var camera = rigGo.AddComponent<Trayek.Game.Driving.Cameras.CameraController>();
        // Handed over before a room is entered, so that the reference is there when our bus is
        // spawned.
        rig.Online.cameraController = camera;

        // The other player's bus appears before ours when we join, after ours when we created the room.
        RoomClient ana;
        int anaBus;
        if (weJoin)
        {
            ana = rig.PeerCreates("Ana", "JalanRaya");
            anaBus = rig.PeerSpawns(ana);
            LobbyManager.JoinRoom("JalanRaya");
            Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null));
        }
        else
        {
            rig.Online.RoomNameInput!.text = "JalanRaya";
            rig.Online.ButtonCreateRoom();
            Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null));
            ana = rig.PeerJoins("Ana", "JalanRaya");
            anaBus = rig.PeerSpawns(ana);
        }
        Assert.True(rig.Engine.RunUntil(() => RemoteBus(anaBus) != null));
        var ours = rig.Online.Player!.transform;
        var theirs = RemoteBus(anaBus)!.transform;

        // Ana drives off 200 m one way, we are moved 120 m the other: the camera comes with us.
        for (int i = 1; i <= 20; i++)
        {
            // Twenty steps of 10 m take Ana's bus 200 m along x while ours goes 20 times 6 m, to z
            // = -120. The paths diverge, so a camera near one bus cannot also be near the other.
            OnlineSceneRig.Stream(ana, anaBus, OnlineSceneRig.Spawns[2] + new Vector3(10f * i, 0f, 0f));
            ours.position = new Vector3(0f, 0f, -6f * i);
            rig.Engine.Frames(3);
        }
        // Time for the camera to catch up once both buses have stopped, so the distances below
        // measure where it settles and not its lag.
        rig.Engine.Frames(120);
        Assert.Same(ours, camera.Player);
        // Checks the setup before the camera: if something had pulled our bus back from z = -120,
        // the distances would prove little.
        Assert.True(ours.position.Z < -100f, $"our bus stands at {ours.position}");
        float toOurs = Vector3.Distance(camera.transform.position, ours.position);
        float toTheirs = Vector3.Distance(camera.transform.position, theirs.position);
        Assert.True(toOurs < 25f, $"the camera is {toOurs} m from our bus");
        Assert.True(toTheirs > 150f, $"the camera is {toTheirs} m from the other bus");
    }

    [Fact]
    public void The_remote_bus_and_our_own_log_no_warning()
    {
        using var rig = new OnlineSceneRig();
        // Capture starts after the rig is built, so messages from scene setup are not counted,
        // while those from joining, spawning and streaming are.
        using var log = Debug.Capture();
        var ana = rig.PeerCreates("Ana", "JalanRaya");
        int anaBus = rig.PeerSpawns(ana);
        LobbyManager.JoinRoom("JalanRaya");
        Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null && RemoteBus(anaBus) != null));
        rig.Engine.Frames(60);
        // Everything above plain Log level counts, errors as well as warnings, and the joined text
        // becomes the failure message so the culprit can be read from the test output.
        var problems = log.Entries.Where(x => x.level != LogLevel.Log).Select(x => x.text).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Horn_calls_count_as_online_only_inside_a_room()
    {
        using var rig = new OnlineSceneRig();
        // A room exists on the server but we have not entered it, so a true result here could only
        // come from being connected, not from being in a room.
        rig.PeerCreates("Ana", "JalanRaya");
        Assert.False(Trayek.Game.Driving.Horns.TeloletManager.IsOnline(), "online mode in the lobby: nobody to tell");
        LobbyManager.JoinRoom("JalanRaya");
        Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InRoom));
        Assert.True(Trayek.Game.Driving.Horns.TeloletManager.IsOnline());
    }

    [Fact]
    public void Leaving_removes_the_remote_bus_and_its_tile()
    {
        using var rig = new OnlineSceneRig();
        var ana = rig.PeerCreates("Ana", "JalanRaya");
        int anaBus = rig.PeerSpawns(ana);
        LobbyManager.JoinRoom("JalanRaya");
        Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null));
        // Asserted without another wait: by the time our own bus exists, the buses already in the
        // room must have been replayed to us. The free spawn point search depends on seeing them.
        Assert.NotNull(RemoteBus(anaBus));

        ana.LeaveRoom();
        Assert.True(rig.Engine.RunUntil(() => RemoteBus(anaBus) == null));
        // Two more frames show that the removed bus does not come back and that our own bus
        // outlives the departure.
        rig.Engine.Frames(2);
        Assert.Null(RemoteBus(anaBus));
        Assert.True(rig.Online.Player.IsAlive());
    }

    /// <summary>
    /// Pressing the tile only opens the dialog; the join is attempted when the typed password is
    /// confirmed. The wrong row must end back in the lobby with the dialog still open, the right
    /// row in the room with it closed.
    /// </summary>
    [Theory]
    [InlineData("zzz999", false)]
    [InlineData("abc123", true)]
    public void A_password_room_joins_only_with_the_password_the_server_holds(string typed, bool joins)
    {
        using var rig = new OnlineSceneRig();
        rig.PeerCreates("Ana", "Rahasia", password: "abc123");
        // The tile is built from the server's room list, which arrives some frames after Ana
        // creates the room; indexing the dictionary earlier would throw.
        Assert.True(rig.Engine.RunUntil(() => rig.Lobby.roomListEntries.ContainsKey("Rahasia")));
        var tile = rig.Lobby.roomListEntries["Rahasia"].GetComponent<RoomListEntry>()!;
        Assert.True(tile.hasPassword);

        tile.TombolJointRoomPassword();
        Assert.True(rig.Lobby.PasswordPanel!.activeSelf);
        rig.Lobby.PasswordInput!.text = typed;
        rig.Lobby.TombolValidasiJointRoomPassword();

        if (joins)
        {
            Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InRoom));
            Assert.False(rig.Lobby.PasswordPanel.activeSelf);
        }
        else
        {
            Assert.True(rig.Engine.RunUntil(() => rig.Lobby.PasswordWrong!.activeSelf));
            Assert.True(rig.Lobby.PasswordPanel.activeSelf);
            // Extra frames give a late join the chance to show itself before its absence is
            // asserted.
            rig.Engine.Frames(10);
            Assert.False(RoomNetwork.InRoom);
            Assert.True(RoomNetwork.InLobby);
        }
    }

    [Fact]
    public void Another_players_bus_beyond_400_m_is_not_drawn_and_rests_without_collisions()
    {
        using var rig = new OnlineSceneRig();
        var ana = rig.PeerCreates("Ana", "JalanRaya");
        int anaBus = rig.PeerSpawns(ana);
        LobbyManager.JoinRoom("JalanRaya");
        Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null && RemoteBus(anaBus) != null));
        var copy = RemoteBus(anaBus)!;
        rig.Engine.Frames(2);
        var culling = copy.GetComponent<PlayerCulling>()!;
        var renderer = copy.GetComponentInChildren<Trayek.Engine.Rendering.MeshRenderer>()!;
        var body = copy.GetComponent<Trayek.Engine.Physics.Rigidbody>()!;
        var box = copy.GetComponent<Trayek.Engine.Physics.BoxCollider>()!;
        Assert.True(culling.enabled);
        Assert.Equal(rig.Online.Player!.transform, culling.localPlayer);
        Assert.False(rig.Online.Player.GetComponent<PlayerCulling>()!.enabled);   // our own bus is never culled

        // Ana drives 450 m away from our bus, then comes back to 390 m.
        var ours = rig.Online.Player.transform.position;
        // The order is deliberate: 450 m first turns drawing and collisions off, then 390 m,
        // inside the 400 m limit, must turn them on again. Starting at 390 m would test only the
        // initial state.
        foreach (var (away, shown) in new[] { (450f, false), (390f, true) })
        {
            OnlineSceneRig.Stream(ana, anaBus, ours + new Vector3(away, 0f, 0f));
            rig.Engine.Frames(5);
            Assert.Equal(shown, culling.visible);
            Assert.Equal(shown, renderer.enabled);
            // Out of range the body becomes kinematic and its box is switched off together with
            // the renderer, so the physics flag is the inverse of the visible one.
            Assert.Equal(!shown, body.isKinematic);
            Assert.Equal(shown, box.enabled);
        }
    }

    /// <summary>
    /// The search starts at actor modulo 4 and steps forward with wrap-around. Actor 3 with points
    /// 3 and 0 taken tries 3, then 0, then settles on 1; after four taken points it falls back to
    /// where it started.
    /// </summary>
    [Theory]
    [InlineData(5, new int[0], 1)]          // actor 5 of 4 points: point 1
    [InlineData(5, new[] { 1 }, 2)]         // point 1 taken by a bus still in the room: the next one
    [InlineData(3, new[] { 3, 0 }, 1)]      // round past the end
    [InlineData(2, new[] { 0, 1, 2, 3 }, 2)] // every point taken: the actor's own
    public void A_bus_spawns_on_its_actors_point_or_the_next_free_one(int actor, int[] taken, int expected)
    {
        using var e = new Trayek.Testing.TestEngine(new Trayek.Engine.Physics.PhysicsSystem());
        var om = new GameObject("OnlineManager").AddComponent<OnlineManager>();
        om.enabled = false;   // no connection: only its spawn rule is used here
        om.spawn = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            om.spawn[i] = new GameObject("Spawn" + i).transform;
            // Points stand 16 m apart along z, more than the 12 m length of a bus, so that a
            // parked bus can block its own point without touching the next.
            om.spawn[i].position = new Vector3(0f, 1f, -16f * i);
        }
        foreach (int t in taken)
        {
            var bus = new GameObject("Bus" + t);
            // The bus stands a little off its point, as one that has moved slightly would. Its box
            // spans z from -4 to +8 around the point, still 8 m short of the neighbour, so
            // occupancy must not rely on an exact position match.
            bus.transform.position = om.spawn[t].position + new Vector3(0.5f, 0f, 2f);
            // There is no ground in this scene; with gravity on, the bus would start to fall
            // during the frame that runs before the query.
            bus.AddComponent<Trayek.Engine.Physics.Rigidbody>().useGravity = false;
            bus.AddComponent<Trayek.Engine.Physics.BoxCollider>().size = new Vector3(2.5f, 3f, 12f);
        }
        e.Frames(1);
        Assert.Equal(expected, om.FreeSpawnIndex(actor));
    }

    [Fact]
    public void After_a_wrong_password_the_right_one_joins_from_the_same_dialog()
    {
        using var rig = new OnlineSceneRig();
        rig.PeerCreates("Ana", "Rahasia", password: "abc123");
        Assert.True(rig.Engine.RunUntil(() => rig.Lobby.roomListEntries.ContainsKey("Rahasia")));
        rig.Lobby.roomListEntries["Rahasia"].GetComponent<RoomListEntry>()!.TombolJointRoomPassword();
        rig.Lobby.PasswordInput!.text = "zzz999";
        rig.Lobby.TombolValidasiJointRoomPassword();
        Assert.True(rig.Engine.RunUntil(() => rig.Lobby.PasswordWrong!.activeSelf));
        // The refused attempt has to be over before the second one: we must be in the lobby with
        // the room listed again. The tile is not pressed a second time, so the dialog itself must
        // still know which room it is for.
        Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InLobby && rig.Lobby.roomListEntries.ContainsKey("Rahasia")));

        rig.Lobby.PasswordInput.text = "abc123";
        rig.Lobby.TombolValidasiJointRoomPassword();
        Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InRoom));
        Assert.Equal("Rahasia", RoomNetwork.CurrentRoom!.Name);
        Assert.False(rig.Lobby.PasswordPanel!.activeSelf);
    }

    /// <summary>
    /// Covers the whole chat path with us as master client: a player sends the master a request,
    /// and the master cleans it, puts the sender's name from the room on it and relays it to the
    /// others.
    /// </summary>
    [Fact]
    public void Chat_is_relayed_by_the_master_filtered_capped_and_named_after_its_sender()
    {
        using var rig = new OnlineSceneRig();
        rig.Online.RoomNameInput!.text = "Pantura";
        rig.Online.ButtonCreateRoom();
        Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InRoom && rig.Online.Player != null));
        Assert.True(RoomNetwork.IsMasterClient);

        var tono = rig.PeerJoins("Tono", "Pantura");
        var relayed = new List<RemoteCall>();
        tono.CallReceived += relayed.Add;
        // The newcomer line of Tono's arrival, relayed by us with the room's record of his name.
        tono.Rpc(2, RemoteCalls.SendMsgConnectionMaster, RpcTarget.MasterClient, false, "Somebody");
        Assert.True(rig.Engine.RunUntil(() => rig.Chat.TextPlayer!.text.Contains("Tono")));
        Assert.StartsWith("<color=#FD5700>New Driver:</color>", rig.Chat.TextPlayer!.text);
        Assert.DoesNotContain("Somebody", rig.Chat.TextPlayer.text);

        // A line with a listed word, a forged nickname and far too long.
        string line = "dasar BABI " + new string('x', 500);
        tono.Rpc(2, RemoteCalls.SendChatMaster, RpcTarget.MasterClient, false, false, line, "Admin");
        Assert.True(rig.Engine.RunUntil(() => rig.Chat.TextChat!.text.Length > 0));
        string log = rig.Chat.TextChat!.text;
        Assert.Contains("Tono : ", log);
        Assert.DoesNotContain("Admin", log);
        Assert.Contains("dasar ****", log);
        Assert.DoesNotContain("BABI", log);
        // Together the two checks bracket the cut: at least MaxLineChars - 11 of the x's survive,
        // but fewer than MaxLineChars. With a cap of 100 that would be 89 or more and under 100.
        Assert.Contains(new string('x', ChatManager.MaxLineChars - "dasar BABI ".Length), log);
        Assert.DoesNotContain(new string('x', ChatManager.MaxLineChars), log);
        // Our own log fills before the relayed call has reached Tono, so his side needs its own
        // wait. The third argument of that call is the sender's name, which must be the room's and
        // not the one he claimed.
        Assert.True(rig.Engine.RunUntil(() => relayed.Exists(c => c.Method == RemoteCalls.SendMsg)));
        Assert.Equal("Tono", relayed.Find(c => c.Method == RemoteCalls.SendMsg)!.Arguments[2]);

        // Our own line comes back once through the relay.
        rig.Chat.sendChatOfMaster("halo semua");
        Assert.True(rig.Engine.RunUntil(() => rig.Chat.TextChat.text.Contains("halo semua")));
        // A second copy, one local and one from the relay, could come a few frames later; waiting
        // first makes the single match meaningful.
        rig.Engine.Frames(5);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(rig.Chat.TextChat.text, "halo semua"));

        // A relay line forged by a player who is not the master client is dropped.
        tono.Rpc(2, RemoteCalls.SendMsg, RpcTarget.Others, false, false, "forged", "Budi");
        rig.Engine.Frames(10);
        Assert.DoesNotContain("forged", rig.Chat.TextChat.text);
    }

    /// <summary>
    /// Names are not unique in a room, so the tiles are keyed by actor number and the kick must go
    /// by that number too. Two players called Tono would expose a lookup by name.
    /// </summary>
    [Fact]
    public void A_kick_from_a_player_tile_closes_that_players_connection_even_when_two_share_a_name()
    {
        using var rig = new OnlineSceneRig();
        // The tile made in this scope serves as the prefab for the player list. Its button is a
        // child of the tile, so each tile made from it carries its own.
        using (SceneManager.BuildTemplates())
        {
            var tile = new GameObject("PlayerTile");
            var entry = tile.AddComponent<PlayerListEntry>();
            entry.KickButton = new GameObject("KickButton").AddComponent<Trayek.Engine.UI.Button>();
            entry.KickButton.transform.SetParent(tile.transform, false);
            rig.Room.PlayerListEntryPrefab = tile;
        }
        rig.Room.InsideRoomPanel = new GameObject("InsideRoomPanel");
        rig.Online.RoomNameInput!.text = "Pantura";
        rig.Online.ButtonCreateRoom();
        Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InRoom && rig.Online.Player != null));
        var first = rig.PeerJoins("Tono", "Pantura");
        var second = rig.PeerJoins("Tono", "Pantura");
        Assert.True(rig.Engine.RunUntil(() => rig.Room.playerListEntries!.ContainsKey(second.LocalActorNumber)));
        rig.Engine.Frames(2);   // the tiles wire their kick buttons before their first frame

        rig.Room.playerListEntries![second.LocalActorNumber].GetComponent<PlayerListEntry>()!.KickButton!.onClick.Invoke();
        Assert.True(rig.Engine.RunUntil(() => !second.IsConnected));
        rig.Engine.Frames(10);
        // The first Tono still being in the room is the real proof; the second one's disconnection
        // alone would also pass if both had been kicked.
        Assert.True(first.InRoom);
        Assert.False(rig.Room.playerListEntries.ContainsKey(second.LocalActorNumber));
    }

    [Fact]
    public void Markup_typed_into_a_chat_line_shows_as_typed_and_cannot_fake_a_sender()
    {
        using var rig = new OnlineSceneRig();
        rig.Online.RoomNameInput!.text = "Pantura";
        rig.Online.ButtonCreateRoom();
        Assert.True(rig.Engine.RunUntil(() => RoomNetwork.InRoom && rig.Online.Player != null));
        var tono = rig.PeerJoins("Tono", "Pantura");
        // Imitates a coloured sender prefix and then tries to break out of literal text with a
        // closing noparse tag.
        string forged = "<color=#FD5700>Alpha : </color><color=#ffffffff>hi</noparse>";
        tono.Rpc(2, RemoteCalls.SendChatMaster, RpcTarget.MasterClient, false, false, forged, "Tono");
        Assert.True(rig.Engine.RunUntil(() => rig.Chat.TextChat!.text.Length > 0));
        // plainText holds what is left after markup is interpreted, so the colour tags appearing
        // in it means they were shown as characters. Only the closing noparse tag is dropped,
        // since it could end the literal stretch and bring later tags to life.
        Assert.Equal("Tono : <color=#FD5700>Alpha : </color><color=#ffffffff>hi\n", rig.Chat.TextChat!.plainText);
        // Chat lines go to both text fields. They match exactly here because this peer never sends
        // the newcomer call, which would have added a line to TextPlayer.
        Assert.Equal(rig.Chat.TextChat.plainText, rig.Chat.TextPlayer!.plainText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sky_clock_is_taken_only_from_the_master_client(bool fromMaster)
    {
        using var rig = new OnlineSceneRig();
        // A known start, 6:00 on another date, lets an accepted sync be told from an ignored one.
        rig.Sky.Date = new DateTime(2024, 1, 1);
        rig.Sky.SetTime(6.0);
        var ana = rig.PeerCreates("Ana", "JalanRaya");
        var asks = new List<RemoteCall>();
        ana.CallReceived += asks.Add;
        LobbyManager.JoinRoom("JalanRaya");
        Assert.True(rig.Engine.RunUntil(() => rig.Online.Player != null));
        // Not the master: we ask the master once.
        Assert.True(rig.Engine.RunUntil(() => asks.Exists(c => c.Method == RemoteCalls.RequestEnviroTime)));
        var tono = rig.PeerJoins("Tono", "JalanRaya");

        // Ana opened the room and is its master; Tono joined last and is an ordinary player. Both
        // send the same call, so only the sender's role can decide the outcome.
        var sender = fromMaster ? ana : tono;
        // The values are year, day of the year, hour, minute and second. Day 40 is 31 days of
        // January plus 9, hence 9 February below.
        sender.RpcTo(1, RemoteCalls.SetEnviroTime, RoomNetwork.LocalActorNumber, 2025, 40, 21, 30, 15);
        rig.Engine.Frames(10);

        if (fromMaster)
        {
            Assert.Equal(1, rig.Online.clockSyncs);
            Assert.Equal(21, rig.Sky.Hour);
            Assert.Equal(30, rig.Sky.Minute);
            Assert.Equal(new DateTime(2025, 2, 9), rig.Sky.Date);
        }
        else
        {
            Assert.Equal(0, rig.Online.clockSyncs);
            Assert.Equal(6, rig.Sky.Hour);
        }
        // Counted at the end, so that neither an accepted nor an ignored answer may set off a
        // second request.
        Assert.Equal(1, asks.Count(c => c.Method == RemoteCalls.RequestEnviroTime));
    }

    /// <summary>
    /// Passwords of five and seven characters are refused while an empty one is allowed. Each
    /// refused row raises its own warning only and creates nothing.
    /// </summary>
    [Theory]
    [InlineData("Room5", "", true, false, false)]
    [InlineData("Pantura", "abc12", false, true, false)]
    [InlineData("Pantura", "abc1234", false, true, false)]
    [InlineData("Pantura", "", false, false, true)]
    public void Room_creation_checks_the_name_and_password(string name, string password, bool nameWarning, bool passwordWarning, bool created)
    {
        using var rig = new OnlineSceneRig();
        rig.Online.RoomNameInput!.text = name;
        rig.Online.PasswordInput!.text = password;
        rig.Online.ButtonCreateRoom();
        // A fixed number of frames instead of RunUntil: in the refused rows nothing is going to
        // happen, so there is no state to wait for.
        rig.Engine.Frames(10);
        Assert.Equal(nameWarning, rig.Online.RoomNameWarning!.activeSelf);
        Assert.Equal(passwordWarning, rig.Online.PasswordWarning!.activeSelf);
        Assert.Equal(created, RoomNetwork.InRoom);
        if (created)
        {
            // No password makes an open room: a plain join gets in.
            var ana = rig.Peer("Ana");
            ana.JoinRoom(name);
            Assert.True(rig.Engine.RunUntil(() => ana.InRoom));
        }
    }
}
