/*
 * Checks the life of a job: offers priced by distance, acceptance, arrival, the claim of the fare,
 * plain or doubled by an advert, and the teleport from the job list. Setup builds the world and
 * puts a recording wallet into the static GameServices, so payments can be read from a list. That
 * state is shared between tests, so Setup replaces the wallet and clears the advert each time.
 * Arrival is noticed while frames run, so a test moves the player and advances a frame before it
 * claims.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Tests.Shell;
using Trayek.Game.World.Teleports;
using Trayek.Platform.Ads;
using Trayek.Game.World.Gps;
using Trayek.Game.World.Jobs;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

public class JobsTests
{
    /// <summary>
    /// Keeps each payment as its own entry, so one payment of 15000 differs from two of 7500 and a
    /// repeated payment shows up.
    /// </summary>
    sealed class CountingWallet : ICoinWallet
    {
        public readonly List<int> Paid = new();
        public void AddMoney(int amount) => Paid.Add(amount);
    }

    sealed class Advert : IRewardedAdvert
    {
        public bool Ready;
        /// <summary>
        /// Gives the reward within the call when ready; otherwise the callback is dropped and the
        /// caller gets no signal.
        /// </summary>
        public void ShowAd(Action onReward) { if (Ready) onReward(); }
    }

    /// <summary>
    /// Needs a running engine. The player stands at the origin, so a destination's distance is the
    /// length of its position. The manager's fields are filled before the one frame that ends the
    /// setup, so its first update already sees them.
    /// </summary>
    static (GpsTestWorld w, JobManager jobs, CountingWallet wallet) Setup(TestEngine e, params Vector3[] destinations)
    {
        var w = GpsTestWorld.Square(Vector3.Zero, destinations);
        var jobs = new GameObject("JobManager").AddComponent<JobManager>();
        jobs.gpsManager = w.Gps;
        jobs.panelJobList = new GameObject("PanelJobList");
        jobs.panelFinish = new GameObject("PanelFinish");
        var wallet = new CountingWallet();
        GameServices.Wallet = wallet;
        GameServices.RewardedAdvert = null;
        e.Frames(1);
        return (w, jobs, wallet);
    }

    [Fact]
    public void A_job_pays_its_fare_once_on_arrival_and_not_twice()
    {
        using var e = new TestEngine();
        var (w, jobs, wallet) = Setup(e, new Vector3(0, 0, 500));
        jobs.AcceptJob(0, "Dest0", 7500);
        e.Frames(2);
        Assert.True(jobs.isJobActive);
        jobs.ClaimNormal();                  // nothing to claim before arrival
        Assert.Empty(wallet.Paid);

        // The destination is at z = 500, so the player is 7.5 m away.
        w.Player.transform.position = new Vector3(0, 0, 492.5f);   // within 8 m
        e.Frames(1);
        Assert.False(jobs.isJobActive);
        Assert.True(jobs.panelFinish!.activeSelf);
        // The first claim pays and closes the panel; the second finds no fare left. The frames
        // after them would expose a payment made late.
        jobs.ClaimNormal();
        jobs.ClaimNormal();
        e.Frames(3);
        Assert.Equal(new[] { 7500 }, wallet.Paid);
        Assert.False(jobs.panelFinish.activeSelf);
    }

    [Theory]
    [InlineData(false, new int[0], true)]    // no advert ready: nothing, panel stays
    [InlineData(true, new[] { 15000 }, false)]
    public void The_doubled_claim_pays_only_after_the_advert(bool ready, int[] paid, bool panelOpen)
    {
        using var e = new TestEngine();
        var (w, jobs, wallet) = Setup(e, new Vector3(0, 0, 500));
        GameServices.RewardedAdvert = new Advert { Ready = ready };
        jobs.AcceptJob(0, "Dest0", 7500);
        w.Player.transform.position = new Vector3(0, 0, 500);
        e.Frames(1);
        // Without a ready advert the fare stays pending and the panel stays open. With one, 7500
        // is paid as a single 15000.
        jobs.ClaimDoubleWithAds();
        Assert.Equal(paid, wallet.Paid);
        Assert.Equal(panelOpen, jobs.panelFinish!.activeSelf);
        jobs.NextJob();
        jobs.ClaimNormal();
        Assert.Equal(paid, wallet.Paid);     // the next-job button gives up what was left
        GameServices.RewardedAdvert = null;
    }

    [Fact]
    public void Offers_start_at_400_m_and_are_priced_by_distance()
    {
        using var e = new TestEngine();
        var (w, jobs, _) = Setup(e, new Vector3(0, 0, 399.99f), new Vector3(0, 0, 400), new Vector3(0, 0, 600), new Vector3(0, 0, 1000), new Vector3(0, 0, 550));
        // Offers keep the order of the destination list, not of distance. The fares fit a straight
        // line from 5000 at 400 m to 10000 at 1000 m: 600 m is a third of the way, 6667, rounded
        // to 6700; 550 m is a quarter, 6250, a half that goes to the even 6200.
        var offers = jobs.ComputeOffers();
        Assert.Equal(new[] { 1, 2, 3, 4 }, offers.Select(o => o.Index));
        Assert.Equal(new[] { 5000, 6700, 10000, 6200 }, offers.Select(o => o.Fare));
        jobs.AcceptJob(3, "Dest3", 10000);
        Assert.DoesNotContain(jobs.ComputeOffers(), o => o.Index == 3);
    }

    /// <summary>
    /// The raw fare is 5000 + 5000 × t. For t = 0.37 that is 6850, or 68.5 hundreds, which goes to
    /// the even 68; for 0.39 it is 69.5 hundreds, which goes to 70. Ordinary rounding up of halves
    /// would give 6900 in the first case.
    /// </summary>
    [Theory]
    [InlineData(0.37f, 6800)]   // raw 6850: halves go to the even hundred
    [InlineData(0.39f, 7000)]   // raw 6950
    [InlineData(0.01f, 5000)]   // raw 5050
    [InlineData(0f, 5000)]
    [InlineData(1f, 10000)]
    public void Fares_round_to_hundreds_with_halves_to_even(float t, int fare)
    {
        using var e = new TestEngine();
        var jobs = new GameObject("JobManager").AddComponent<JobManager>();
        Assert.Equal(fare, jobs.Fare(t));
    }

    [Fact]
    public void A_list_teleport_gives_up_the_job_and_asks_the_teleport_for_that_destination()
    {
        using var e = AdTestSetup.Engine();
        new GameObject("RewardedAdPlay").AddComponent<RewardedAdPlay>();
        // Both destinations are 500 m away, past the 400 m minimum, so only the active job can
        // keep one off the list.
        var w = GpsTestWorld.Square(Vector3.Zero, new Vector3(0, 0, 500), new Vector3(500, 0, 500));
        var teleport = new GameObject("TeleportManager").AddComponent<TeleportManager>();
        teleport.gpsManager = w.Gps;
        teleport.teleportPoints = w.Gps.destinationPoints; // built outside a scene builder, so it woke before the field was set
        teleport.Player = w.Player;
        teleport.ReadyTeleportPannel = new GameObject("ReadyTeleportPannel");
        teleport.ReadyTeleportPannel.SetActive(false);
        var jobs = new GameObject("JobManager").AddComponent<JobManager>();
        jobs.gpsManager = w.Gps;
        jobs.teleportManager = teleport;
        jobs.panelJobList = new GameObject("PanelJobList");
        jobs.contentParent = jobs.panelJobList.transform;
        // An inactive template that the manager copies for each offer. The test finds the button
        // in the copy by its name, so the child must stay called ButtonTeleport.
        var item = new GameObject("JobItem");
        new GameObject("ButtonGO").AddComponent<Button>().transform.SetParent(item.transform, false);
        new GameObject("ButtonTeleport").AddComponent<Button>().transform.SetParent(item.transform, false);
        item.SetActive(false);
        jobs.jobItemPrefab = item;
        // The teleport waits behind a rewarded advert, so one must be loaded before the button is
        // pressed.
        Assert.True(e.RunUntil(() => RewardedAdPlay.Instance!.IsReady, 100, AdTestSetup.Dt));

        jobs.AcceptJob(0, "Dest0", 7500);
        var entry = Assert.Single(jobs.spawnedItems);   // only the other destination is offered
        entry.transform.FindDeep("ButtonTeleport")!.GetComponent<Button>()!.onClick.Invoke();
        e.Frames(1, AdTestSetup.Dt);

        Assert.False(jobs.isJobActive);
        // Giving up the job also clears the GPS destination; -1 stands for none.
        Assert.Equal(-1, w.Gps.currentDestinationIndex);
        Assert.False(jobs.panelJobList.activeSelf);
        Assert.NotNull(AdNetwork.Showing);               // the teleport's advert gate
        e.Seconds(3f);
        Assert.True(teleport.ReadyTeleportPannel.activeSelf);
        Assert.Equal(1, teleport.selectedTeleportIndex);
        Assert.Equal(2, jobs.spawnedItems.Count);        // rebuilt after the half-second wait, no job excluded
    }
}
