/*
 * Checks that a locked room opens only for its exact password, that repeated wrong guesses block a
 * connection for a time, and that the password appears in nothing the recorded clients receive.
 * Locked builds the room options with the password set in one of two ways, as a "Password" custom
 * property or through RoomOptions.Password. Each test runs a HubRig, creates the room through an
 * owner, and reads the outcome from the other clients' join failures, refusals and room data.
 */
using System.Text;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public class PasswordTests
{
    private const string Secret = "kopi42";

    private static RoomOptions Locked(bool asProperty)
    {
        var options = new RoomOptions { MaxPlayers = 16 };
        if (asProperty)
        {
            // The way the game asks for it: a lobby-listed "Password" room property.
            options.CustomProperties["Password"] = Secret;
            // Listed for the lobby like an ordinary property, so the server itself has to hold it
            // back from the room list.
            options.PropertiesListedInLobby.Add("Password");
        }
        else
        {
            options.Password = Secret;
        }
        return options;
    }

    /// <summary>
    /// A null expectation means the join succeeds. "KOPI42" differs from the secret only in case,
    /// so the comparison must be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(null, JoinFailure.PasswordRequired)]
    [InlineData("", JoinFailure.PasswordRequired)]
    [InlineData("kopi43", JoinFailure.WrongPassword)]
    [InlineData("KOPI42", JoinFailure.WrongPassword)]
    [InlineData(Secret, null)]
    public void Joining_a_locked_room_needs_its_exact_password(string? given, JoinFailure? expected)
    {
        using var rig = new HubRig();
        rig.CreateRoom("Owner", "Locked-room", Locked(asProperty: true));
        TestClient joiner = rig.Join("Joiner", "Locked-room", given);
        if (expected is null)
        {
            Assert.True(joiner.Client.InRoom);
            Assert.Empty(joiner.JoinFailures);
        }
        else
        {
            Assert.False(joiner.Client.InRoom);
            Assert.Equal(expected, Assert.Single(joiner.JoinFailures));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_password_never_leaves_the_server_and_the_lobby_shows_only_a_marker(bool asProperty)
    {
        using var rig = new HubRig();
        // Recording starts before the room exists, so the search at the end covers every record
        // this client got about it.
        var lobbyTransport = new RecordingHubClient(rig.Hub.CreateClient());
        TestClient lobby = rig.Connect("Lobby", lobbyTransport);
        lobby.Client.JoinLobby();
        rig.Settle();

        RoomOptions options = Locked(asProperty);
        // "Map" is the control: it must reach the lobby, which shows that listed properties do
        // arrive and that "Password" alone is held back.
        options.CustomProperties["Map"] = "Coast";
        options.PropertiesListedInLobby.Add("Map");
        rig.CreateRoom("Owner", "Locked-room", options);
        var memberTransport = new RecordingHubClient(rig.Hub.CreateClient());
        TestClient member = rig.Join("Member", "Locked-room", Secret, memberTransport);

        RoomInfo listed = lobby.Client.LobbyRooms["Locked-room"];
        Assert.True(listed.HasPassword);
        Assert.False(listed.CustomProperties.ContainsKey("Password"));
        Assert.Equal("Coast", listed.CustomProperties["Map"]);
        Assert.False(member.Client.CurrentRoom!.Properties.ContainsKey("Password"));

        byte[] secret = Encoding.UTF8.GetBytes(Secret);
        // Searches the raw bytes, so the secret would be found in any field that carries it as
        // UTF-8 text. Member sent the password itself, but Received holds only incoming records.
        Assert.DoesNotContain(lobbyTransport.Received.Concat(memberTransport.Received), r => r.AsSpan().IndexOf(secret) >= 0);
    }

    [Fact]
    public void Too_many_wrong_passwords_lock_the_connection_out_for_a_while()
    {
        // The server's clock reads this captured variable, so raising it moves time forward
        // without waiting.
        long now = 0;
        var options = new RoomServerOptions
        {
            GameVersion = HubRig.Version,
            MaxPasswordAttempts = 3,
            PasswordLockout = TimeSpan.FromSeconds(30),
            Clock = () => now,
        };
        using var rig = new HubRig(options);
        rig.CreateRoom("Owner", "Locked-room", Locked(asProperty: false));
        TestClient guesser = rig.Connect("Guesser");
        // The fourth entry is the right password. It must still fail with TooManyAttempts, because
        // three wrong guesses have used up MaxPasswordAttempts.
        foreach (string guess in new[] { "aaaaaa", "bbbbbb", "cccccc", Secret })
        {
            guesser.Client.JoinRoom("Locked-room", guess);
            rig.Settle();
        }
        Assert.Equal(new[] { JoinFailure.WrongPassword, JoinFailure.WrongPassword, JoinFailure.WrongPassword, JoinFailure.TooManyAttempts },
            guesser.JoinFailures);

        // The clock counts milliseconds: 30,000 is exactly the 30-second lockout, and the same
        // connection may then join.
        now += 30_000;
        guesser.Client.JoinRoom("Locked-room", Secret);
        rig.PumpUntil(() => guesser.Client.InRoom);
    }

    [Fact]
    public void The_password_cannot_be_changed_or_read_through_room_properties()
    {
        using var rig = new HubRig();
        TestClient owner = rig.CreateRoom("Owner", "Locked-room", Locked(asProperty: true));
        owner.Client.SetRoomProperties(new Dictionary<string, object?> { ["Password"] = "000000" });
        rig.Settle();
        Assert.Equal((ClientOperation.SetRoomProperties, RefusalReason.NotAllowed), Assert.Single(owner.Refusals));

        // The refusal alone does not prove the password is unchanged; failing to join with the
        // value just offered does.
        TestClient joiner = rig.Join("Joiner", "Locked-room", "000000");
        Assert.Equal(JoinFailure.WrongPassword, Assert.Single(joiner.JoinFailures));
    }
}
