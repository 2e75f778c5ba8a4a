/*
 * Follows the rewarded advert service through loading, showing, reward, closing and retrying on
 * the simulated ad network. AdTestSetup.Engine sets the chance of a filled load and of a failed
 * show, and the tests then advance time around each delay. The rule behind them is that the reward
 * callback runs only after a full countdown, and that the service goes on to load again after a
 * close or failure.
 */
using Trayek.Game.Shell.Ads;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Game.Tests.Shell;

public class RewardedAdTests
{
    static (RewardedAdManager ads, GameObject panel) Service()
    {
        var panel = new GameObject("ModalAdsNotReady");
        panel.SetActive(false);
        var ads = new GameObject("RewardedAdManager").AddComponent<RewardedAdManager>();
        ads.ModalAdsNotReady = panel;
        return (ads, panel);
    }

    [Fact]
    public void Reward_runs_the_callback_once_and_the_next_advert_loads_after_close()
    {
        using var e = AdTestSetup.Engine();
        var (ads, panel) = Service();
        Assert.True(e.RunUntil(() => ads.IsReady, 100, AdTestSetup.Dt));
        int calls = 0;
        ads.ShowAd(() => calls++);
        Assert.NotNull(AdNetwork.Showing);
        e.Seconds(1f);
        Assert.Equal(0, calls); // countdown still running
        e.Seconds(1.5f);
        Assert.Equal(1, calls);
        // The added 10 would make the total 11 if this callback ever ran, now or after the close.
        // The request opens the not-ready panel instead.
        ads.ShowAd(() => calls += 10); // the advert on screen cannot be shown again: not-ready path
        AdNetwork.Showing!.Close();
        e.Seconds(3f);
        Assert.Equal(1, calls);
        Assert.True(ads.IsReady);
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void Skipping_before_the_countdown_ends_runs_no_callback()
    {
        using var e = AdTestSetup.Engine();
        var (ads, _) = Service();
        Assert.True(e.RunUntil(() => ads.IsReady, 100, AdTestSetup.Dt));
        int calls = 0;
        ads.ShowAd(() => calls++);
        e.Seconds(0.5f);
        // Closed at 0.5 s, before the countdown ends, so the reward is lost, yet the next advert
        // still loads.
        AdNetwork.Showing!.Close();
        e.Seconds(4f);
        Assert.Equal(0, calls);
        Assert.True(ads.IsReady);
    }

    [Fact]
    public void Not_ready_opens_the_panel_never_calls_back_and_starts_one_load()
    {
        using var e = AdTestSetup.Engine(fill: 0.0);
        var (ads, panel) = Service();
        e.Seconds(1.5f); // first load failed; retry waits
        Assert.False(ads.isLoading);
        int calls = 0;
        // The request starts a load at once instead of waiting for the pending retry. The second
        // request finds that load running and adds none, so the pending count stays equal.
        ads.ShowAd(() => calls++);
        Assert.True(panel.activeSelf);
        Assert.True(ads.isLoading);
        int pending = AdNetwork.PendingCount;
        ads.ShowAd(() => calls++);
        Assert.Equal(pending, AdNetwork.PendingCount);
        // Long enough for further loads to fail and retry; a request once refused is not
        // remembered.
        e.Seconds(20f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_failed_load_retries_after_fifteen_seconds()
    {
        using var e = AdTestSetup.Engine(fill: 0.0, loadSeconds: 1f);
        var (ads, _) = Service();
        Assert.True(ads.isLoading);
        e.Seconds(1.2f);
        Assert.False(ads.isLoading); // failed at 1 s
        e.Seconds(14.5f);
        Assert.False(ads.isLoading); // 15.7 s: still waiting
        e.Seconds(0.6f);
        Assert.True(ads.isLoading);  // retry started at 16 s
    }

    [Fact]
    public void Network_return_loads_after_five_seconds_and_nothing_loads_offline()
    {
        using var e = AdTestSetup.Engine(fill: 1.0);
        Device.NetworkReachable = false;
        var (ads, _) = Service();
        // Twenty seconds exceed the fifteen-second retry delay, so a retry that ignored the
        // network state would show up here.
        e.Seconds(20f);
        Assert.False(ads.isLoading);
        Assert.False(ads.IsReady);
        Device.NetworkReachable = true;
        // The checks at 4.5 s and 5.5 s enclose the five-second wait after the network returns.
        e.Seconds(4.5f);
        Assert.False(ads.isLoading);
        e.Seconds(1f);
        Assert.True(ads.isLoading);
    }

    [Fact]
    public void A_failed_show_grants_nothing_and_loads_the_next_advert()
    {
        using var e = AdTestSetup.Engine(showFailure: 1.0);
        var (ads, _) = Service();
        Assert.True(e.RunUntil(() => ads.IsReady, 100, AdTestSetup.Dt));
        int calls = 0;
        ads.ShowAd(() => calls++);
        // The show fails within the call, so nothing is on screen and there is no close to wait
        // for; a new load must follow by itself.
        Assert.Null(AdNetwork.Showing);
        e.Seconds(0.2f);
        Assert.True(ads.isLoading);
        e.Seconds(5f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_second_service_in_the_scene_removes_itself()
    {
        using var e = AdTestSetup.Engine();
        var (first, _) = Service();
        var second = new GameObject("Second").AddComponent<RewardedAdManager>();
        // Removal takes effect as frames run, so the duplicate is checked only afterwards, and the
        // first service keeps the Instance slot.
        e.Frames(2);
        Assert.Same(first, RewardedAdManager.Instance);
        Assert.False(second.IsAlive());
        Assert.Null(RewardedAdPlay.Instance);
    }
}
