/*
 * Exercises the lobby and room life cycle from the clients' side: listing, joining, refusals,
 * master changes, properties and kicks. Each test builds its own HubRig, so server state and actor
 * numbers start afresh. Connect, CreateRoom and Join pump until they have an outcome and then
 * settle, so their effects on other clients can be asserted straight away; a request made directly
 * on a Client needs Settle or PumpUntil before its result is visible.
 */
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public class LobbyAndRoomTests
{
    [Fact]
    public void Two_clients_create_list_and_join_a_room()
    {
        using var rig = new HubRig();
        TestClient browser = rig.Connect("Browser");
        Assert.Equal("ConnectedToMasterServer", browser.Client.StateName);
        // The lobby is joined before any room exists, so the list starts empty and the room found
        // later must have come as an update.
        browser.Client.JoinLobby();
        rig.PumpUntil(() => browser.Client.State == ClientState.JoinedLobby);
        Assert.Empty(browser.Client.LobbyRooms);

        TestClient host = rig.CreateRoom("Host", "Terminal");
        Assert.Equal(1, host.Client.LocalActorNumber);
        Assert.True(host.Client.IsMasterClient);
        Assert.Equal(ClientState.Joined, host.Client.State);

        RoomInfo listed = Assert.Single(browser.Client.LobbyRooms.Values);
        Assert.Equal(("Terminal", 1, 16, true, false), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.HasPassword));
        // Counts everyone connected, not just those in rooms: Browser is in the lobby while Host
        // is in Terminal.
        Assert.Equal(2, browser.Client.PlayersOnline);

        browser.Client.JoinRoom("Terminal");
        rig.PumpUntil(() => browser.Client.InRoom);
        Assert.False(browser.Client.InLobby);
        Assert.Equal(2, browser.Client.LocalActorNumber);
        Assert.False(browser.Client.IsMasterClient);
        Assert.Equal(1, browser.Client.CurrentRoom!.MasterActorNumber);
        // The first to enter gets actor number 1 and the next 2, and the players are listed in
        // that order.
        Assert.Equal(new[] { "Host", "Browser" }, browser.Client.CurrentRoom.Players.Values.Select(p => p.NickName));
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Lobby_gets_the_full_list_first_then_only_changes()
    {
        using var rig = new HubRig();
        rig.CreateRoom("A", "Alpha-room");
        rig.CreateRoom("B", "Beta-room");
        TestClient lobby = rig.Connect("Lobby");
        lobby.Client.JoinLobby();
        rig.PumpUntil(() => lobby.RoomListUpdates.Count > 0);
        // Names are sorted before comparing, so the test doesn't depend on the order in which the
        // server lists rooms.
        Assert.Equal(new[] { "Alpha-room", "Beta-room" }, lobby.RoomListUpdates[0].Select(r => r.Name).Order());

        TestClient third = rig.Join("C", "Beta-room");
        // The last update holds Beta-room alone, although two rooms exist. The client merges such
        // updates into LobbyRooms, which is why Alpha-room is still counted at the end.
        RoomInfo delta = Assert.Single(lobby.RoomListUpdates[^1]);
        Assert.Equal(("Beta-room", 2), (delta.Name, delta.PlayerCount));

        third.Client.LeaveRoom();
        rig.Settle();
        Assert.False(third.Client.InRoom);
        Assert.Equal(1, lobby.Client.LobbyRooms["Beta-room"].PlayerCount);
        Assert.Equal(2, lobby.Client.LobbyRooms.Count);
    }

    [Fact]
    public void An_emptied_room_is_removed_from_the_list_and_players_online_follows()
    {
        using var rig = new HubRig();
        TestClient lobby = rig.Connect("Lobby");
        // No wait is needed here, because CreateRoom on the next line pumps every client of the
        // rig, this one included.
        lobby.Client.JoinLobby();
        TestClient host = rig.CreateRoom("Host", "Depot");
        Assert.True(lobby.Client.LobbyRooms.ContainsKey("Depot"));
        Assert.Equal(2, lobby.Client.PlayersOnline);

        host.Client.Disconnect();
        rig.PumpUntil(() => !lobby.Client.LobbyRooms.ContainsKey("Depot"));
        // A removal arrives as an entry marked RemovedFromList; the client then drops the room
        // from its own list.
        Assert.True(lobby.RoomListUpdates[^1].Single().RemovedFromList);
        Assert.Equal(1, lobby.Client.PlayersOnline);
        Assert.Equal(0, lobby.Client.RoomCount);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, host.Client.DisconnectCause);
    }

    [Fact]
    public void Sixteen_fill_the_room_the_seventeenth_is_refused_and_it_reopens_at_fifteen()
    {
        using var rig = new HubRig();
        var players = new List<TestClient> { rig.CreateRoom("P1", "Full-house") };
        for (int i = 2; i <= 16; i++)
        {
            players.Add(rig.Join($"P{i}", "Full-house"));
        }
        Assert.All(players, p => Assert.Equal(16, p.Client.CurrentRoom!.PlayerCount));
        // Numbers follow the order of joining, so P1 holds 1 and P16 holds 16. The final assertion
        // relies on this.
        Assert.Equal(Enumerable.Range(1, 16), players.Select(p => p.Client.LocalActorNumber));

        TestClient late = rig.Join("P17", "Full-house");
        Assert.False(late.Client.InRoom);
        Assert.Equal(JoinFailure.Full, Assert.Single(late.JoinFailures));
        // A refused join leaves the client connected, so it can enter the lobby and try again
        // without a new connection.
        Assert.Equal(ClientState.ConnectedToMasterServer, late.Client.State);

        late.Client.JoinLobby();
        rig.PumpUntil(() => late.Client.LobbyRooms.Count == 1);
        Assert.Equal(16, late.Client.LobbyRooms["Full-house"].PlayerCount);

        players[5].Client.LeaveRoom();
        rig.PumpUntil(() => late.Client.LobbyRooms["Full-house"].PlayerCount == 15);
        // The player who left is filtered out first, since it no longer has a current room to
        // read.
        Assert.All(players.Where(p => p.Client.InRoom), p => Assert.Equal(15, p.Client.CurrentRoom!.PlayerCount));

        late.Client.JoinRoom("Full-house");
        rig.PumpUntil(() => late.Client.InRoom);
        // Number 6 became free when players[5] left, yet the newcomer gets 17: a freed number
        // isn't handed out again, and the refused attempt used none up.
        Assert.Equal(17, late.Client.LocalActorNumber);
    }

    [Fact]
    public void Closing_the_room_refuses_joins_until_a_member_opens_it()
    {
        using var rig = new HubRig();
        rig.CreateRoom("Host", "Garage");
        TestClient member = rig.Join("Member", "Garage");
        // Member joined second and so isn't the master, which shows that closing and opening the
        // room isn't reserved for the master.
        member.Client.SetRoomOpen(false);
        rig.Settle();

        TestClient outsider = rig.Join("Outsider", "Garage");
        Assert.Equal(JoinFailure.Closed, Assert.Single(outsider.JoinFailures));

        member.Client.SetRoomOpen(true);
        rig.Settle();
        // Retries on the same client, so the earlier refusal must not have left it stuck.
        outsider.Client.JoinRoom("Garage");
        rig.PumpUntil(() => outsider.Client.InRoom);
        Assert.True(outsider.Client.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void Master_passes_to_the_lowest_actor_when_the_master_leaves_and_numbers_are_never_reused()
    {
        using var rig = new HubRig();
        TestClient first = rig.CreateRoom("First", "Relay");
        TestClient second = rig.Join("Second", "Relay");
        TestClient third = rig.Join("Third", "Relay");

        second.Client.LeaveRoom();
        rig.Settle();
        Assert.Equal(1, third.Client.CurrentRoom!.MasterActorNumber);
        // Second wasn't the master, so its leaving must raise no switch event. This also keeps the
        // list empty for the exact comparison below.
        Assert.Empty(third.MasterSwitches);

        first.Client.LeaveRoom();
        rig.Settle();
        // With 1 and 2 gone, 3 is the lowest number left. When Second returns it gets 4 instead of
        // its old 2, so it doesn't take the master role back.
        Assert.Equal(new[] { 3 }, third.MasterSwitches);
        Assert.True(third.Client.IsMasterClient);
        Assert.Equal(3, third.Client.CurrentRoom.MasterActorNumber);

        second.Client.JoinRoom("Relay");
        rig.PumpUntil(() => second.Client.InRoom);
        Assert.Equal(4, second.Client.LocalActorNumber);
        Assert.Equal(3, second.Client.CurrentRoom!.MasterActorNumber);
    }

    [Fact]
    public void Creating_a_room_whose_name_is_taken_fails_and_joining_a_missing_one_too()
    {
        using var rig = new HubRig();
        rig.CreateRoom("Host", "Taken");
        TestClient other = rig.Connect("Other");
        other.Client.CreateRoom("Taken");
        rig.PumpUntil(() => other.JoinFailures.Count > 0);
        other.Client.JoinRoom("Nowhere");
        // JoinFailures keeps earlier entries, so the second wait needs more than one; waiting for
        // more than zero would succeed at once on the NameTaken failure.
        rig.PumpUntil(() => other.JoinFailures.Count > 1);
        Assert.Equal(new[] { JoinFailure.NameTaken, JoinFailure.NotFound }, other.JoinFailures);
        Assert.False(other.Client.InRoom);
    }

    /// <summary>
    /// The server runs version 1.0. Connect returns on refusal as well as on success, so both cases
    /// can be checked with the same code.
    /// </summary>
    [Theory]
    [InlineData("0.9", DisconnectCause.VersionMismatch)]
    [InlineData("1.0", DisconnectCause.None)]
    public void A_client_of_another_game_version_is_refused_with_the_cause(string version, DisconnectCause expected)
    {
        using var rig = new HubRig();
        TestClient c = rig.Connect("Driver", version);
        Assert.Equal(expected, c.Client.DisconnectCause);
        Assert.Equal(expected == DisconnectCause.None ? ClientState.ConnectedToMasterServer : ClientState.Disconnected, c.Client.State);
    }

    [Fact]
    public void Player_properties_reach_everyone_and_properties_set_before_joining_travel_with_the_player()
    {
        using var rig = new HubRig();
        TestClient host = rig.CreateRoom("Host", "Props");
        TestClient guest = rig.Connect("Guest");
        guest.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["VehicleID"] = 3 });
        guest.Client.JoinRoom("Props");
        rig.PumpUntil(() => guest.Client.InRoom);
        // Guest set the value before it was in any room, and Host finds it under actor number 2,
        // the second to join.
        Assert.Equal(3, host.Client.CurrentRoom!.Players[2].Properties["VehicleID"]);

        host.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["VehicleID"] = 7 });
        rig.Settle();
        Assert.Equal(7, guest.Client.CurrentRoom!.Players[1].Properties["VehicleID"]);
        // The sender's own view is checked too, so both sides must agree on the new value.
        Assert.Equal(7, host.Client.LocalPlayer!.Properties["VehicleID"]);
    }

    [Fact]
    public void A_kicked_player_is_disconnected_with_the_cause_and_the_others_see_it_leave()
    {
        using var rig = new HubRig();
        TestClient master = rig.CreateRoom("Master", "Kick-room");
        TestClient victim = rig.Join("Victim", "Kick-room");
        // The vehicle is there to show that a kick also removes what the player had spawned, with
        // a Destroyed event for the master.
        int vehicle = rig.Spawn(victim);
        Assert.True(master.Client.Objects.ContainsKey(vehicle));

        master.Client.Kick(victim.Client.LocalActorNumber);
        rig.Settle();
        // Comparing the whole list demands exactly one disconnect event, with the kick as its
        // cause.
        Assert.Equal(new[] { DisconnectCause.KickedByMaster }, victim.Disconnects);
        Assert.Equal(1, master.Client.CurrentRoom!.PlayerCount);
        Assert.False(master.Client.Objects.ContainsKey(vehicle));
        Assert.Contains(master.Destroyed, o => o.ViewId == vehicle);
    }
}
