/*
 * Checks the teleport from button press to arrival. Choosing a destination or the crane shows a
 * rewarded advert; the reward arms the choice and opens the ready panel, and a second button then
 * starts a timed routine that moves the player. The tests therefore wait for an advert to load,
 * press, let time pass for the reward, confirm, and let time pass again. Those that check
 * velocities or a trailer add a PhysicsSystem; the others leave it out and can compare positions
 * exactly.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Tests.Shell;
using Trayek.Game.World.Teleports;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Game.Tests.World;

public class TeleportTests
{
    /// <summary>
    /// Call it with an engine already running; it advances no time itself. Destinations 0, 1 and 2
    /// lie at x = 100, 200 and 300, each turned 90 degrees, and the player starts at (0, 1, 0)
    /// without gravity, so it does not fall while a test waits.
    /// </summary>
    static (TeleportManager tm, GameObject player, GameObject panel) Setup()
    {
        new GameObject("RewardedAdPlay").AddComponent<RewardedAdPlay>();
        var player = new GameObject("Player");
        player.transform.position = new Vector3(0f, 1f, 0f);
        player.AddComponent<BoxCollider>();
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        var panel = new GameObject("ReadyTeleportPannel");
        panel.SetActive(false);
        var tm = new GameObject("TeleportManager").AddComponent<TeleportManager>();
        tm.ReadyTeleportPannel = panel;
        tm.Player = player;
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Destination" + i);
            p.transform.position = new Vector3(100f * (i + 1), 2f, 50f);
            p.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
            tm.teleportPoints.Add(p.transform);
        }
        return (tm, player, panel);
    }

    [Fact]
    public void Moves_the_player_to_the_chosen_destination_only_after_the_reward()
    {
        using var e = AdTestSetup.Engine(more: new PhysicsSystem());
        var (tm, player, panel) = Setup();
        Assert.True(e.RunUntil(() => RewardedAdPlay.Instance!.IsReady, 100, AdTestSetup.Dt));
        // Gives the player a speed that the teleport must remove; left in place, 5 m/s would carry
        // it off the destination and fail the checks at the end.
        player.GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0f, 0f);

        tm.TombolTeleportIndex(1);
        Assert.NotNull(AdNetwork.Showing);
        // Pressing confirm before the reward must neither start a teleport nor be remembered for
        // later.
        tm.TombolTeleport(); // nothing armed yet
        e.Seconds(1f);
        Assert.False(panel.activeSelf);
        Assert.Equal(-1, tm.selectedTeleportIndex);
        Assert.False(tm.isTeleporting);

        e.Seconds(1.5f); // reward earned
        Assert.True(panel.activeSelf);
        Assert.Equal(1, tm.selectedTeleportIndex);
        AdNetwork.Showing!.Close();

        tm.TombolTeleport();
        tm.TombolTeleport(); // a second press during the teleport starts nothing
        Assert.True(tm.isTeleporting);
        e.Seconds(2.5f);
        // Once the routine ends the choice is cleared to -1, so another teleport needs a new
        // choice. The body is dynamic again and at rest.
        Assert.False(tm.isTeleporting);
        Assert.Equal(-1, tm.selectedTeleportIndex);
        Assert.True(Vector3.Distance(new Vector3(200f, 2f, 50f), player.transform.position) < 0.01f);
        var body = player.GetComponent<Rigidbody>()!;
        Assert.False(body.isKinematic);
        Assert.True(body.velocity.Length() < 0.01f);
    }

    /// <summary>
    /// Three destinations make 0 to 2 valid, so 3 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void An_index_outside_the_list_does_nothing(int index)
    {
        using var e = AdTestSetup.Engine();
        var (tm, player, panel) = Setup();
        Assert.True(e.RunUntil(() => RewardedAdPlay.Instance!.IsReady, 100, AdTestSetup.Dt));
        tm.TombolTeleportIndex(index);
        Assert.Null(AdNetwork.Showing);
        // Longer than the 2.5 s in which the reward test earns its reward, so an advert started by
        // mistake would have armed the teleport by now.
        e.Seconds(3f);
        tm.TombolTeleport();
        e.Seconds(2f);
        Assert.False(panel.activeSelf);
        Assert.Equal(new Vector3(0f, 1f, 0f), player.transform.position);
    }

    [Fact]
    public void Crane_teleport_goes_to_the_crane_nearest_at_confirm_time()
    {
        using var e = AdTestSetup.Engine(rewardedSeconds: 0.5f);
        var (tm, player, _) = Setup();
        var a = new GameObject("CraneA") { tag = "Crane" };
        a.transform.position = new Vector3(10f, 0f, 0f);
        var b = new GameObject("CraneB") { tag = "Crane" };
        b.transform.position = new Vector3(-300f, 0f, 0f);
        // Called after the tagged cranes are created, so that the search can find them.
        tm.GetTeleportNodes();
        Assert.True(e.RunUntil(() => RewardedAdPlay.Instance!.IsReady, 100, AdTestSetup.Dt));
        tm.TombolTeleportCrane();
        e.Seconds(1f);
        Assert.True(tm.isCraneTeleport);
        // When the button was pressed CraneA was 10 m away and CraneB 300 m. From here it is the
        // reverse, so arriving at CraneB shows that the choice is made on confirming.
        player.transform.position = new Vector3(-290f, 0f, 0f);
        tm.TombolTeleport();
        e.Seconds(2.5f);
        Assert.Equal(b.transform.position, player.transform.position);
    }

    [Fact]
    public void A_towed_trailer_arrives_behind_the_vehicle()
    {
        using var e = AdTestSetup.Engine(more: new PhysicsSystem());
        var (tm, player, _) = Setup();
        // A trailer of the vehicle's own hierarchy: its own body, 6 m behind and a little turned.
        var trailer = new GameObject("Trailer");
        trailer.transform.SetParent(player.transform, false);
        trailer.transform.localPosition = new Vector3(0f, 0f, -6f);
        trailer.transform.localRotation = Quaternion.Euler(0f, 10f, 0f);
        trailer.AddComponent<BoxCollider>();
        var tb = trailer.AddComponent<Rigidbody>();
        tb.useGravity = false;
        var cargo = new GameObject("Cargo");
        cargo.transform.SetParent(trailer.transform, false);
        // A body that is kinematic from the start, to tell restoring the earlier state from
        // switching every body to dynamic.
        var kb = cargo.AddComponent<Rigidbody>();
        kb.isKinematic = true;
        // Lets the bodies run in the simulation for a moment before the trailer gets its speed.
        e.Seconds(0.1f);
        tb.velocity = new Vector3(3f, 0f, 0f);

        // Starts the routine directly, without advert or selection, because only the move itself
        // is under test.
        tm.StartCoroutine(tm.TeleportRoutine(tm.teleportPoints[0]));
        e.Seconds(2.5f);
        Assert.False(tm.isTeleporting);
        var dest = tm.teleportPoints[0];
        // The trailer keeps its place relative to the vehicle. The destination at (100, 2, 50)
        // faces +x, so 6 m behind it is (94, 2, 50), and the trailer's own 10 degrees add to the
        // 90, giving a yaw of 100.
        var expected = dest.position + dest.rotation * new Vector3(0f, 0f, -6f);
        Assert.True(Vector3.Distance(expected, trailer.transform.position) < 0.05f, trailer.transform.position.ToString());
        Assert.True(Quaternion.Angle(dest.rotation * Quaternion.Euler(0f, 10f, 0f), trailer.transform.rotation) < 0.5f);
        Assert.False(tb.isKinematic);
        Assert.True(tb.velocity.Length() < 0.01f);
        // A body that was kinematic before stays so.
        Assert.True(kb.isKinematic);
    }
}
