/*
 * Checks three kinds of advert against a simulated engine and advert network: the interstitial's
 * queued callbacks, the age limit of the app-open advert, and the billboard picture that is
 * fetched until one attempt settles. Time moves when a test steps the engine or replaces the clock
 * sources. The clock sources and the billboard's download delegate and flag are static, so the
 * tests that change them put them back in a finally block.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The interstitial's callbacks, the app-open advert's freshness and the billboard's once-per-run picture.</summary>
public class FullScreenAdvertTests
{
    [Fact]
    public void A_second_interstitial_request_while_one_shows_waits_for_it_and_every_callback_runs_once()
    {
        using var e = AdTestSetup.Engine(loadSeconds: 0.2f);
        var ads = new GameObject("AdsObject").AddComponent<Interstitial>();
        Assert.True(e.RunUntil(() => ads.IsReady, 100, AdTestSetup.Dt));
        var calls = new List<string>();
        ads.ShowAd(() => calls.Add("menu return"));
        ads.ShowAd(() => calls.Add("restart"));
        // Neither callback may run while the advert is on screen; both wait for the Close below.
        Assert.Empty(calls);
        e.Seconds(4f);
        AdNetwork.Showing!.Close();
        e.Seconds(0.5f);
        // Closing one advert releases both callbacks, in the order of the requests and without
        // repeats.
        Assert.Equal(new[] { "menu return", "restart" }, calls);
        // Without a ready advert the callback runs before ShowAd returns.
        using var none = AdTestSetup.Engine(fill: 0.0);
        // With a fill of 0.0 no advert becomes ready. No engine step follows ShowAd here, so a
        // callback put off to a later frame would fail the assert.
        var empty = new GameObject("AdsObject").AddComponent<Interstitial>();
        bool called = false;
        empty.ShowAd(() => called = true);
        Assert.True(called);
    }

    [Theory]
    [InlineData(3.9, true)]
    [InlineData(4.1, false)]
    public void The_app_open_advert_is_fresh_for_four_hours_of_real_time_whatever_the_local_offset_does(double hoursLater, bool shown)
    {
        // Loaded at 01:30 local on a summer-time night; the clocks go back an hour at 03:00 local.
        var loaded = new DateTimeOffset(2026, 10, 25, 1, 30, 0, TimeSpan.FromHours(2));
        var now = loaded;
        // Both lambdas capture the variable, not its value, so assigning it later moves the local
        // and the UTC clock together.
        LocalClock.Source = () => now.DateTime; // the wall clock
        LocalClock.UtcSource = () => now.UtcDateTime;
        try
        {
            using var e = AdTestSetup.Engine(loadSeconds: 0.2f);
            var app = new GameObject("AdsObject").AddComponent<AppOpen>();
            Assert.True(e.RunUntil(() => app._appOpenAd != null, 100, AdTestSetup.Dt));
            // The same instant seen through a local clock whose offset fell by an hour on the way.
            now = loaded.AddHours(hoursLater).ToOffset(TimeSpan.FromHours(1));
            // The local clock alone would mislead here. From 01:30 at +2, 4.1 hours later is 04:36
            // at +1, which looks like 3 hours 6 minutes, yet the advert must count as stale.
            app.ShowAd();
            Assert.Equal(shown, AdNetwork.Showing != null);
        }
        finally { LocalClock.Reset(); }
    }

    /// <summary>
    /// Stands in for the download and hands out a task that stays unfinished until the test
    /// completes it, counting the calls.
    /// </summary>
    sealed class SlowDownload
    {
        public int Started;
        public TaskCompletionSource<BillboardFetch.Result> Pending = new();
        public Task<BillboardFetch.Result> Fetch(string url, int max, TimeSpan t) { Started++; return Pending.Task; }
    }

    [Fact]
    public void A_billboard_download_cut_off_by_a_scene_change_is_tried_again_and_a_settled_picture_is_not()
    {
        var download = new SlowDownload();
        AdsManager.isInitialized = false;
        AdsManager.Download = download.Fetch;
        try
        {
            using var e = AdTestSetup.Engine();
            AdNetwork.Configure(new AdSettings { BillboardUrl = "https://ads.example/billboard.png" });
            var material = new Material(Shader.Lit);
            AdsManager Place() { var m = new GameObject("AdsManager").AddComponent<AdsManager>(); m.adsMaterial = material; return m; }

            var first = Place();
            e.Frames(2);
            // The first task is still pending at this point, so the flag must stay false;
            // otherwise the next scene would not try again.
            EngineObject.Destroy(first.gameObject); // the scene changes while the picture downloads
            e.Frames(2);
            Assert.False(AdsManager.isInitialized);

            // A new source gives the second attempt its own task. The first one is left
            // unfinished, as its owner is gone.
            download.Pending = new TaskCompletionSource<BillboardFetch.Result>();
            Place();
            e.Frames(2);
            Assert.Equal(2, download.Started);
            var png = new MemoryStream();
            // The 16 bytes are 2 x 2 pixels of 4 channels, encoded as a real PNG because the
            // manager has to decode what it receives.
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[16], 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            download.Pending.SetResult(new BillboardFetch.Result(png.ToArray(), null));
            e.Frames(3);
            Assert.True(AdsManager.isInitialized);
            Assert.Equal("ads", material.mainTexture?.name);

            Place();
            e.Frames(2);
            // The count stays at 2 because the second attempt settled, so a third manager starts
            // no download.
            Assert.Equal(2, download.Started);
        }
        finally
        {
            AdsManager.Download = BillboardFetch.FetchAsync;
            AdsManager.isInitialized = false;
        }
    }
}
