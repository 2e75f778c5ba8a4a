/*
 * Exercises the loading screen and the scene switch that goes through it, together with the
 * version comparison. Build loads the "Track" scene and wires a LoadingManager by hand; the tests
 * then call SceneLoading and step the engine in fixed time slices, checking panel, texts and
 * active scene between steps. Two timings shape the frame counts: the launch ring runs for eight
 * seconds, and the bar of a later load for about 3.3 seconds. A test of a later load must
 * therefore first run past the launch phase.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.Services;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

public sealed class LoadingManagerTests
{
    /// <summary>
    /// Calls onClosed inside ShowAd, so the advert counts as closed at once and a restart that
    /// waits for it continues without extra frames.
    /// </summary>
    sealed class CountingInterstitial : Behaviour, IInterstitialAdvert
    {
        public int Shown;
        public void ShowAd(Action? onClosed) { Shown++; onClosed?.Invoke(); }
    }

    static LoadingManager Build(bool withInterstitial, out CountingInterstitial? ads)
    {
        SceneManager.Register("Menu", _ => { });
        SceneManager.Register("Track", _ => { });
        // "Track" is made the active scene first, so a restart has a scene to come back to and a
        // switch to "Menu" is visible as a change.
        SceneManager.LoadSceneNow("Track");
        var root = new GameObject("LoadingManager");
        // The root stays inactive while components and references are added, which holds back
        // their wake-up until SetActive(true) below, when all the fields are filled.
        root.SetActive(false);
        var m = root.AddComponent<LoadingManager>();
        m.AdsObject = new GameObject("AdsObject");
        m.AdsObject.transform.SetParent(root.transform, false);
        ads = withInterstitial ? m.AdsObject.AddComponent<CountingInterstitial>() : null;
        m.LoadingPanel = new GameObject("Panel");
        m.LoadingPanel.transform.SetParent(root.transform, false);
        m.circle = m.LoadingPanel.AddComponent<Image>();
        m.percent = new GameObject("Percent").AddComponent<Text>();
        m.percent.transform.SetParent(root.transform, false);
        m.loadingInfo = new GameObject("Info").AddComponent<Text>();
        m.loadingInfo.transform.SetParent(root.transform, false);
        m.screenFade = new GameObject("Fade").AddComponent<Image>();
        m.screenFade.transform.SetParent(root.transform, false);
        root.SetActive(true);
        return m;
    }

    [Theory]
    [InlineData(0, "Loading...")]
    [InlineData(33, "Loading...")]
    [InlineData(34, "Please wait...")]
    [InlineData(67, "Please wait...")]
    [InlineData(68, "Almost done...")]
    [InlineData(97, "Almost done...")]
    [InlineData(98, "Ready!")]
    [InlineData(100, "Ready!")]
    public void The_status_text_follows_the_progress_thresholds(int percent, string text) =>
        Assert.Equal(text, LoadingManager.StatusText(percent));

    [Fact]
    public void The_launch_screen_fills_its_ring_over_eight_seconds_then_hides_and_survives_scene_loads()
    {
        using var e = new TestEngine();
        var m = Build(false, out _);
        e.Frames(1, 0.125f);
        Assert.Equal("0%", m.percent!.text);
        Assert.True(m.LoadingPanel!.activeSelf);
        // The first frame leaves the ring at 0%; 32 frames of 0.125 s then add 4 s, half of eight.
        // 0.125 is exact in binary, so the sum carries no rounding error into the "50%" check.
        e.Frames(32, 0.125f);
        Assert.Equal("50%", m.percent.text);
        Assert.Equal("Please wait...", m.loadingInfo!.text);
        e.Frames(33, 0.125f);
        Assert.Equal("Ready!", m.loadingInfo.text);
        Assert.False(m.LoadingPanel.activeSelf);

        SceneManager.LoadSceneNow("Menu");
        Assert.Same(m, LoadingManager.Instance);
        Assert.True(m.IsAlive());
    }

    [Fact]
    public void A_scene_load_keeps_the_panel_for_the_bar_clock_then_hides_it()
    {
        using var e = new TestEngine();
        var m = Build(false, out _);
        e.Frames(100, 0.1f);   // past the launch screen
        SceneLoading.Load("Menu");
        e.Frames(10, 0.1f);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.True(m.prossesLoading);
        Assert.True(m.LoadingPanel!.activeSelf);
        // Together with the ten frames above this makes 4 s, beyond the 3.33 s the bar needs,
        // while the earlier check at 1 s falls inside it.
        e.Frames(30, 0.1f);    // 1 / 0.3 s of bar clock
        Assert.False(m.prossesLoading);
        Assert.False(m.LoadingPanel.activeSelf);
    }

    [Fact]
    public void Every_third_restart_shows_the_interstitial_first()
    {
        using var e = new TestEngine();
        var m = Build(true, out var ads);
        e.Frames(100, 0.1f);
        var shownAfter = new List<int>();
        for (int i = 1; i <= 6; i++)
        {
            SceneLoading.Restart();
            // Six seconds let each restart finish and hide its panel before the next one begins.
            e.Frames(60, 0.1f);
            shownAfter.Add(ads!.Shown);
            Assert.False(m.LoadingPanel!.activeSelf);
        }
        // The counts are running totals: they rise at the third and the sixth restart and stay
        // level in between.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, shownAfter);
        Assert.Equal("Track", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Without_an_interstitial_the_menu_return_and_interstitial_only_go_on_at_once()
    {
        using var e = new TestEngine();
        var m = Build(false, out _);
        e.Frames(100, 0.1f);
        bool called = false;
        m.ShowInterstitialOnly(() => called = true);
        // No frame runs between call and check, so the callback must come synchronously; the call
        // below shows that a null callback is accepted.
        Assert.True(called);
        m.ShowInterstitialOnly(null);

        SceneLoading.LoadMenu();
        e.Frames(20, 0.1f);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(m.LoadingPanel!.activeSelf);
    }

    [Fact]
    public void Without_a_loading_service_the_scene_switch_loads_directly()
    {
        // Build is not called here, so no LoadingManager exists and the switch has to reach "Menu"
        // without one.
        using var e = new TestEngine();
        SceneManager.Register("Menu", _ => { });
        SceneLoading.LoadMenu();
        e.Frames(5);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Parts compare as numbers, so 10 beats 9 and 2 loses to 10, where text order would say the
    /// opposite. A missing part ranks below a written zero: "1.2.0" is newer than "1.2".
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", true)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("2.0", "10.0", false)]
    public void Versions_compare_part_by_part(string remote, string local, bool newer)
    {
        Assert.True(VersionNumber.TryParse(remote, out var r));
        Assert.True(VersionNumber.TryParse(local, out var l));
        Assert.Equal(newer, r.CompareTo(l) > 0);
    }

    /// <summary>
    /// One part is too few and five are too many; letters, an empty part and an empty text fail as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.2b")]
    [InlineData("1..2")]
    [InlineData("")]
    public void Texts_that_are_not_versions_do_not_parse(string text) => Assert.False(VersionNumber.TryParse(text, out _));
}
