/*
 * Checks the pause panel that promotes other games or asks for a rating. Build makes a manager
 * with a chosen number of games, ButtonPause opens or closes the panel, and frames carry its
 * animation. The constructor replaces the static hooks for events and links, so what the panel
 * reports and opens lands in two lists. Those hooks outlive a test, so Dispose must put them back.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.Shell.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The promotion pause panel: tiles, the rating prompt, the animation and the store links.</summary>
public sealed class CrossPromoTests : IDisposable
{
    readonly List<string> events = new();
    readonly List<string> opened = new();
    readonly TestEngine e = new(new AudioSystem());

    public CrossPromoTests()
    {
        ShellSeams.LogEvent = (name, _, _) => events.Add(name);
        // Returning true tells the caller that the link opened, while nothing leaves the test.
        UrlOpener.Launcher = uri => { opened.Add(uri.OriginalString); return true; };
    }

    public void Dispose()
    {
        ShellSeams.Reset();
        UrlOpener.ResetLauncher();
        // Tests set this static query themselves; left in place, it would decide which games count
        // as installed in the next test.
        CrossPromoManager.InstalledQuery = null;
        e.Dispose();
    }

    static CrossPromoManager Build(int games, bool withRatePanel = true)
    {
        var root = new GameObject("Cross");
        // The root stays inactive until the panels, template and games are in place, so the
        // manager does not come to life with half its fields empty.
        root.SetActive(false);
        var cm = root.AddComponent<CrossPromoManager>();
        cm.PanelPause = new GameObject("PanelPause");
        cm.PanelPause.AddComponent<Trayek.Engine.UI.RectTransform>();
        cm.crossPromoPanel = new GameObject("Promo");
        if (withRatePanel) cm.ratePanel = new GameObject("Rate");
        cm.buttonParent = new GameObject("Tiles").transform;
        var template = new GameObject("Tile");
        template.AddComponent<CrossPromoButton>();
        template.SetActive(false);
        cm.buttonPrefab = template;
        for (int i = 0; i < games; i++)
            cm.games.Add(new CrossPromoManager.CrossPromoGame { gameName = "Game" + i, packageName = "pkg" + i, storeURL = "https://store.example/pkg" + i });
        root.SetActive(true);
        return cm;
    }

    static List<string> Tiles(CrossPromoManager cm)
    {
        var names = new List<string>();
        // Inactive children are skipped, so only tiles the player could see are counted. The store
        // address identifies each tile.
        foreach (var t in cm.buttonParent!.Children)
            if (t.gameObject.activeSelf) names.Add(t.gameObject.GetComponent<CrossPromoButton>()!.storeURL);
        return names;
    }

    [Fact]
    public void Five_games_with_two_installed_give_three_tiles_of_the_others()
    {
        CrossPromoManager.InstalledQuery = p => p is "pkg1" or "pkg3";
        // Marked as rated, so the rating prompt cannot take the place of the tiles.
        PlayerPrefs.SetInt(SavedKeys.HasRated, 1);
        var cm = Build(5);
        cm.ButtonPause();
        e.Frames(1);
        var tiles = Tiles(cm);
        Assert.Equal(3, tiles.Count);
        // The last four characters of each address are the package name, as in pkg0. Sorting keeps
        // the order of the tiles out of the check.
        Assert.Equal(new[] { "pkg0", "pkg2", "pkg4" }, tiles.Select(u => u[^4..]).OrderBy(x => x));
        Assert.True(cm.crossPromoPanel!.activeSelf);
        Assert.False(cm.ratePanel!.activeSelf);
        Assert.Contains(CrossPromoManager.PausedEvent, events);
    }

    [Fact]
    public void All_installed_and_not_rated_shows_the_rating_prompt_at_every_pause()
    {
        CrossPromoManager.InstalledQuery = _ => true;
        var cm = Build(3);
        // Each round opens and closes the panel. The 30 frames after each press let the animation
        // end, since a press during it is ignored and would upset the next round.
        for (int i = 0; i < 4; i++)
        {
            cm.ButtonPause();
            e.Frames(30);
            Assert.True(cm.ratePanel!.activeSelf);
            Assert.False(cm.crossPromoPanel!.activeSelf);
            cm.ButtonPause();
            e.Frames(30);
        }
    }

    [Fact]
    public void After_rating_once_the_prompt_never_opens_again()
    {
        // With no games there is nothing to promote, so only the stored rating keeps the prompt
        // shut in the ten choices below.
        var cm = Build(0);
        cm.OpenRate();
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.HasRated));
        Assert.Equal(new[] { "market://details?id=" + Device.PackageName }, opened);
        Assert.Contains(CrossPromoManager.OpenRateEvent, events);
        for (int i = 0; i < 10; i++)
        {
            cm.ChooseSidePanel();
            Assert.False(cm.ratePanel!.activeSelf);
        }
    }

    [Fact]
    public void Panel_animates_on_unscaled_time_pauses_audio_only_and_ignores_presses_meanwhile()
    {
        var cm = Build(2);
        // With game time stopped, an animation on scaled time would never finish and the checks
        // after 20 frames would fail.
        Time.timeScale = 0f;
        cm.ButtonPause();
        Assert.True(AudioListener.pause);
        Assert.True(cm.isAnimating);
        cm.ButtonPause(); // during the animation: ignored
        e.Frames(20);
        Assert.False(cm.isAnimating);
        Assert.True(cm.IsShowing);
        Assert.Equal(1f, cm.pauseCanvasGroup!.alpha);
        // Opening the panel leaves the time scale and the volume as they were; only the listener's
        // pause flag changes.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        cm.ButtonPause();
        // Sound returns with the closing press itself, while the panel is hidden only after the
        // closing animation.
        Assert.False(AudioListener.pause);
        e.Frames(20);
        Assert.False(cm.PanelPause!.activeSelf);
        Assert.False(cm.crossPromoPanel!.activeSelf);
    }

    [Fact]
    public void Tiles_open_their_store_page_and_log_it()
    {
        // A query that throws must not empty the panel: the game counts as not installed and still
        // gets its tile.
        CrossPromoManager.InstalledQuery = _ => throw new InvalidOperationException("no package manager");
        PlayerPrefs.SetInt(SavedKeys.HasRated, 1);
        var cm = Build(1);
        cm.ButtonPause();
        // Read without running a frame, so the tiles have to be built within the press.
        var tile = cm.buttonParent!.GetChild(0).gameObject.GetComponent<CrossPromoButton>()!;
        tile.OnClick();
        Assert.Equal(new[] { "https://store.example/pkg0" }, opened);
        Assert.Contains(CrossPromoManager.CrossPromotionEvent, events);
    }
}
