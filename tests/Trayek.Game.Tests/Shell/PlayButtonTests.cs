/*
 * Covers the buttons that start a driving mode: what they store in PlayerPrefs, which scene they
 * load and when an advert stands in front of the mode. NewEngine registers empty target scenes and
 * builds "Menu" from a callback, in which Button creates the manager under test. The stored keys
 * are the only channel to the driving scene, so the tests check them as closely as the scene
 * change. ShellRecorder collects clicks and events on the side.
 */
using Trayek.Game.Common;
using Trayek.Game.Shell.Play;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The play-mode buttons hand the mode over to the driving scene and load it.</summary>
public class PlayButtonTests
{
    /// <summary>
    /// With Ready false the reward callback is dropped silently, as when no advert is available;
    /// with true it runs inside ShowAd.
    /// </summary>
    sealed class Advert : IRewardedAdvert
    {
        public bool Ready = true;
        public void ShowAd(Action onReward) { if (Ready) onReward(); }
    }

    /// <summary>An engine whose "Menu" scene is built by <paramref name="build"/> (so components wake after their fields are set).</summary>
    static TestEngine NewEngine(Action build)
    {
        var e = new TestEngine();
        foreach (var name in new[] { "Play", "Extreme" }) SceneManager.Register(name, _ => { });
        // The builder runs during LoadSceneNow, so variables it captures are filled when NewEngine
        // returns.
        SceneManager.Register("Menu", _ => build());
        SceneManager.LoadSceneNow("Menu");
        return e;
    }

    /// <summary>
    /// Sets the fields right after AddComponent, which works only inside a scene builder, where
    /// waking is held back until the build is done.
    /// </summary>
    static PlayButtonManager Button(PlayButtonManager.ModeType mode, bool free, out GameObject play, out GameObject ad)
    {
        var go = new GameObject("Mode");
        var pbm = go.AddComponent<PlayButtonManager>();
        pbm.mode = mode; pbm.isFree = free;
        pbm.tombolPlay = play = new GameObject("Play");
        pbm.tombolWatchAd = ad = new GameObject("Ad");
        return pbm;
    }

    /// <summary>
    /// Normal is the one mode that stores cycle 0. Extreme has its own scene and game type but
    /// shares the 9.5 start hour with Normal; the other modes load "Play" as "Offline" and differ
    /// by hour.
    /// </summary>
    [Theory]
    [InlineData(PlayButtonManager.ModeType.Normal, "Play", "Offline", 0, 9.5f, "play_normal")]
    [InlineData(PlayButtonManager.ModeType.Day, "Play", "Offline", 1, 12f, "play_day")]
    [InlineData(PlayButtonManager.ModeType.Night, "Play", "Offline", 1, 21f, "play_night")]
    [InlineData(PlayButtonManager.ModeType.Sunset, "Play", "Offline", 1, 17.5f, "play_sunset")]
    [InlineData(PlayButtonManager.ModeType.Sunrise, "Play", "Offline", 1, 6.5f, "play_sunrise")]
    [InlineData(PlayButtonManager.ModeType.Extreme, "Extreme", "Extreme", 1, 9.5f, "play_extreme")]
    public void Play_stores_exactly_the_hand_over_and_loads_the_scene(PlayButtonManager.ModeType mode, string scene, string gameType, int cycle, float hour, string evt)
    {
        PlayButtonManager pbm = null!;
        using var e = NewEngine(() => pbm = Button(mode, true, out _, out _));
        using var rec = new ShellRecorder();
        e.Frames(1);
        // Clears whatever start-up stored, so the key list below contains only what the press
        // wrote.
        PlayerPrefs.DeleteAll();

        pbm.TombolPlay();
        e.Frames(2);

        Assert.Equal(new[] { SavedKeys.GameType, SavedKeys.StartTimeSetting, SavedKeys.TimeCycleSetting }, PlayerPrefs.Keys);
        Assert.Equal(gameType, PlayerPrefs.GetString(SavedKeys.GameType));
        // The -1 default separates a stored 0, as Normal writes, from a missing key.
        Assert.Equal(cycle, PlayerPrefs.GetInt(SavedKeys.TimeCycleSetting, -1));
        Assert.Equal(hour, PlayerPrefs.GetFloat(SavedKeys.StartTimeSetting, -1f));
        Assert.Equal(new[] { (evt, (string?)null, 0) }, rec.Events);
        Assert.Equal(1, rec.Clicks);
        Assert.True(e.RunUntil(() => SceneManager.GetActiveScene()!.name == scene, 30));
        // Flushed: a fresh read of the file holds the hand-over.
        PlayerPrefs.Close(); PlayerPrefs.Open();
        Assert.Equal(gameType, PlayerPrefs.GetString(SavedKeys.GameType));
    }

    /// <summary>
    /// A null stands for no stored key. The value 1 leaves the mode locked and 3 unlocks it, while
    /// a free mode ignores the stored value.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 3, true)]
    [InlineData(true, null, true)]
    [InlineData(true, 1, true)]
    public void Status_shows_play_only_when_unlocked_or_free(bool free, int? stored, bool unlocked)
    {
        GameObject play = null!, ad = null!;
        using var e = NewEngine(() =>
        {
            // Stored before the button is created, because the button reads its unlock state as it
            // starts up.
            if (stored is int v) PlayerPrefs.SetInt("Unlock_Night", v);
            Button(PlayButtonManager.ModeType.Night, free, out play, out ad);
        });
        e.Frames(1);
        Assert.Equal(unlocked, play.activeSelf);
        Assert.Equal(!unlocked, ad.activeSelf);
    }

    [Fact]
    public void Advert_reward_unlocks_for_good_and_starts_the_mode_a_moment_later()
    {
        PlayButtonManager pbm = null!;
        using var e = NewEngine(() => pbm = Button(PlayButtonManager.ModeType.Sunset, false, out _, out _));
        using var rec = new ShellRecorder();
        var ads = new Advert { Ready = false };
        GameServices.RewardedAdvert = ads;
        e.Frames(1);

        pbm.TombolWatchAd(); // no advert ready: nothing is stored
        e.Frames(30);
        // The key joins "Unlock_" and the mode name, so each mode unlocks separately.
        Assert.False(PlayerPrefs.HasKey("Unlock_Sunset"));
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.name);

        ads.Ready = true;
        pbm.TombolWatchAd();
        e.Frames(2);
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.name); // the unlock waits 0.1 s
        // Ten more frames carry the clock past the 0.1 s delay; the two before it were too short.
        e.Frames(10);
        Assert.Equal(3, PlayerPrefs.GetInt("Unlock_Sunset"));
        Assert.True(e.RunUntil(() => SceneManager.GetActiveScene()!.name == "Play", 30));
        // The press without an advert counts as a click too, and the automatic start adds the
        // third.
        Assert.Equal(3, rec.Clicks); // two watch-advert presses, then the hand-over
    }

    [Fact]
    public void Multiplayer_offline_only_opens_the_no_internet_panel_and_online_hands_over()
    {
        using var e = NewEngine(() => { });
        using var rec = new ShellRecorder();
        var go = new GameObject("Multiplayer");
        var mp = go.AddComponent<MultiplayerButton>();
        var panel = new GameObject("No Internet");
        panel.SetActive(false);
        mp.noInternetPanel = panel;
        e.Frames(1);
        // Emptied first so that the offline press can be shown to write no key at all.
        PlayerPrefs.DeleteAll();

        Device.NetworkReachable = false;
        mp.TombolMultiplayer();
        e.Frames(2);
        Assert.True(panel.activeSelf);
        Assert.Empty(PlayerPrefs.Keys);
        Assert.Empty(rec.Events);
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.name);

        Device.NetworkReachable = true;
        mp.TombolMultiplayer();
        e.Frames(2);
        Assert.Equal("Online", PlayerPrefs.GetString(SavedKeys.GameType));
        // Online play stores cycle 0 and start hour 10, unlike any offline mode. The -1 default
        // again proves that the 0 was written.
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.TimeCycleSetting, -1));
        Assert.Equal(10f, PlayerPrefs.GetFloat(SavedKeys.StartTimeSetting));
        Assert.Equal("play_online", Assert.Single(rec.Events).name);
        Assert.True(e.RunUntil(() => SceneManager.GetActiveScene()!.name == "Play", 30));
    }
}
