/*
 * Covers the track menu from stored locks to the start of a race, along with the text formats for
 * places and times. BuildList loads a scene holding a TrackManager and a tile template, and the
 * tiles are there only after a frame has run, so tests write their PlayerPrefs first, build the
 * list, step the engine and then reach tiles through Tile. ShellRecorder and the replaced
 * LoadScene note what a tile asks for instead of starting a race. The format tests call RaceFormat
 * directly and need no engine.
 */
using Trayek.Game.Common;
using Trayek.Game.Modes.Race;
using Trayek.Game.Tests.Shell;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>The menu's track list: first-run locks, tiles, the race hand-over and the advert unlock.</summary>
public class TrackListTests
{
    sealed class FakeAdvert : IRewardedAdvert
    {
        public bool Watch;
        public int Shown;
        /// <summary>
        /// Counts every showing, but pays only when Watch is set; otherwise it acts like an advert
        /// closed early.
        /// </summary>
        public void ShowAd(Action onReward) { Shown++; if (Watch) onReward(); }
    }

    static TrackManager BuildList()
    {
        TrackManager? manager = null;
        SceneManager.Register("TrackMenu", _ =>
        {
            GameObject tile;
            // The tile is made in the template scope, so it serves as the prefab and is not itself
            // a tile in the list.
            using (SceneManager.BuildTemplates())
            {
                tile = new GameObject("Tile");
                var b = tile.AddComponent<TrackButton>();
                b.playButton = new GameObject("Play");
                b.playButton.transform.SetParent(tile.transform, false);
                b.watchAdsButton = new GameObject("Watch");
                b.watchAdsButton.transform.SetParent(tile.transform, false);
            }
            var go = new GameObject("TrackManager");
            manager = go.AddComponent<TrackManager>();
            manager.trackParent = new GameObject("Tiles").transform;
            manager.trackButtonPrefab = tile;
        });
        SceneManager.LoadSceneNow("TrackMenu");
        // The builder has run inside LoadSceneNow, so manager is set by now.
        return manager!;
    }

    /// <summary>
    /// The index counts from 0, so tile 3 is Track4.
    /// </summary>
    static TrackButton Tile(TrackManager m, int i) => m.spawnedButtons[i].GetComponent<TrackButton>()!;

    [Fact]
    public void First_run_unlocks_only_the_first_track_and_keeps_stored_locks()
    {
        using var e = new TestEngine();
        // Stored before the list is built, to show that the first-run defaults fill only missing
        // keys: Track1 gets 3, while Track4 and Track5 get 1.
        PlayerPrefs.SetInt("TrackLocked_Track3", 3);
        PlayerPrefs.SetInt("TrackLocked_Track2", 0);
        var m = BuildList();
        e.Frames(2);

        Assert.Equal(3, PlayerPrefs.GetInt("TrackLocked_Track1"));
        Assert.Equal(0, PlayerPrefs.GetInt("TrackLocked_Track2"));
        Assert.Equal(3, PlayerPrefs.GetInt("TrackLocked_Track3"));
        Assert.Equal(1, PlayerPrefs.GetInt("TrackLocked_Track4"));
        Assert.Equal(1, PlayerPrefs.GetInt("TrackLocked_Track5"));
        Assert.Equal(5, m.spawnedButtons.Count);
        // Follows from the locks 3, 0, 3, 1, 1: only a 3 shows the play button, and both 0 and 1
        // offer the advert.
        bool[] playable = { true, false, true, false, false };
        for (int i = 0; i < 5; i++)
        {
            var t = Tile(m, i);
            Assert.Equal("Track" + (i + 1), t.sceneName);
            Assert.Equal("Track " + (i + 1), t.trackTitle);
            Assert.Equal(playable[i], t.playButton!.activeSelf);
            Assert.Equal(!playable[i], t.watchAdsButton!.activeSelf);
        }
        // The locks were flushed: they survive a reload of the store from disk.
        PlayerPrefs.Close();
        PlayerPrefs.Open();
        Assert.Equal(1, PlayerPrefs.GetInt("TrackLocked_Track5"));
    }

    [Fact]
    public void Play_stores_the_race_hand_over_logs_the_start_and_loads_the_race()
    {
        using var e = new TestEngine();
        using var rec = new ShellRecorder();
        var loaded = new List<string>();
        // Collects scene names instead of loading them. BuildList loads its menu through
        // SceneManager, so the menu does not appear in this list.
        ShellSeams.LoadScene = loaded.Add;
        var m = BuildList();
        e.Frames(2);

        Tile(m, 0).PlayTrack();

        // The keys are spelled out here, which pins the names under which the race finds its
        // settings.
        Assert.Equal("Race", PlayerPrefs.GetString("GameType"));
        Assert.Equal("Track1", PlayerPrefs.GetString("SelectedTrack"));
        Assert.Equal("Track 1", PlayerPrefs.GetString("TrackTitle"));
        Assert.Equal(1, PlayerPrefs.GetInt("TimeCycleSetting"));
        Assert.Equal(11f, PlayerPrefs.GetFloat("StartTimeSetting"));
        Assert.Contains(rec.Events, ev => ev.name == "race_start_Track1");
        Assert.Equal(new[] { "Race" }, loaded);
        Assert.Equal(1, rec.Clicks);
    }

    /// <summary>
    /// Track4 starts with lock 1 from the first run. Watching to the end raises it to 3 and loads
    /// one scene; closing the advert leaves 1 and loads nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(false, 1, 0)]
    public void Watching_the_advert_unlocks_and_starts_the_track_a_closed_one_leaves_it_locked(bool watched, int lockAfter, int loads)
    {
        using var e = new TestEngine();
        using var rec = new ShellRecorder();
        var loaded = new List<string>();
        ShellSeams.LoadScene = loaded.Add;
        var ad = new FakeAdvert { Watch = watched };
        GameServices.RewardedAdvert = ad;
        var m = BuildList();
        e.Frames(2);

        Tile(m, 3).WatchAdsUnlock();

        Assert.Equal(1, ad.Shown);
        Assert.Equal(lockAfter, PlayerPrefs.GetInt("TrackLocked_Track4"));
        // The title and start time are stored in both cases, so they do not depend on the advert
        // being watched.
        Assert.Equal("Track 4", PlayerPrefs.GetString("TrackTitle"));
        Assert.Equal(11f, PlayerPrefs.GetFloat("StartTimeSetting"));
        Assert.Equal(loads, loaded.Count);
        if (watched) Assert.Equal("Track4", PlayerPrefs.GetString("SelectedTrack"));
    }

    [Fact]
    public void Tiles_show_the_stored_records()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt("BestPosition_Track1", 2);
        PlayerPrefs.SetFloat("BestTimeFloat_Track1", 83.456f);
        var m = BuildList();
        e.Frames(1);
        var t = Tile(m, 0);
        // The texts are attached after the list was built, so Refresh has to be called by hand to
        // fill them.
        t.bestPositionText = new GameObject("Pos").AddComponent<Trayek.Engine.UI.Text>();
        t.bestTimeText = new GameObject("Time").AddComponent<Trayek.Engine.UI.Text>();
        var other = Tile(m, 1);
        other.bestPositionText = new GameObject("Pos2").AddComponent<Trayek.Engine.UI.Text>();
        other.bestTimeText = new GameObject("Time2").AddComponent<Trayek.Engine.UI.Text>();
        t.Refresh();
        other.Refresh();
        Assert.Equal("2nd", t.bestPositionText.text);
        // 83.456 s is 1 min 23 s and 45 hundredths; the remaining 6 thousandths are cut off, not
        // rounded.
        Assert.Equal("01:23.45", t.bestTimeText.text);
        // Track2 has no stored record, so dashes stand in for both values.
        Assert.Equal("--", other.bestPositionText.text);
        Assert.Equal("--:--.--", other.bestTimeText.text);
    }

    /// <summary>
    /// The last digit picks the ending, except that 11, 12 and 13 take "th", also after a hundred:
    /// 101st but 111th.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")] [InlineData(21, "21st")]
    [InlineData(22, "22nd")] [InlineData(101, "101st")] [InlineData(111, "111th")] [InlineData(112, "112th")]
    public void Positions_read_as_ordinals(int p, string text) => Assert.Equal(text, RaceFormat.GetRankText(p));

    /// <summary>
    /// Digits past the hundredths are dropped, so 59.999 stays at 59.99 and does not turn into a
    /// full minute. Zero is a valid time; negative values and NaN give dashes.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "01:23.45")]
    [InlineData(59.999f, "00:59.99")]
    [InlineData(0f, "00:00.00")]
    [InlineData(-1f, "--:--.--")]
    [InlineData(float.NaN, "--:--.--")]
    public void Race_times_read_as_minutes_seconds_and_hundredths(float t, string text) => Assert.Equal(text, RaceFormat.FormatRaceTime(t));

    /// <summary>
    /// The rows sit on both sides of the table's end: its last entry reads 02:59.99 and the next
    /// count, 03:00.00, lies outside. Minutes are not capped, so 600000 hundredths, or 6000 s, read
    /// as 100:00.00.
    /// </summary>
    [Theory]
    [InlineData(8345, "01:23.45")]
    [InlineData(0, "00:00.00")]
    [InlineData(5999, "00:59.99")]
    [InlineData(RaceFormat.ClockSeconds * 100 - 1, "02:59.99")]
    [InlineData(RaceFormat.ClockSeconds * 100, "03:00.00")]
    [InlineData(600000, "100:00.00")]
    [InlineData(-1, "--:--.--")]
    public void The_race_clock_reads_like_race_times_and_reuses_its_texts(int hundredths, string text)
    {
        string shown = RaceFormat.ClockText(hundredths);
        Assert.Equal(text, shown);
        // The checks below are written for counts from 0 up.
        if (hundredths < 0) return;
        // The added thousandth keeps a quotient that lands just under its hundredth from being cut
        // to the one before: 8345 gives about 83.451, which still reads 45.
        Assert.Equal(text, RaceFormat.FormatRaceTime(hundredths / 100f + 0.001f));
        // Inside the table the same text comes back, so the running clock makes no string.
        Assert.Equal(hundredths < RaceFormat.ClockSeconds * 100, ReferenceEquals(shown, RaceFormat.ClockText(hundredths)));
    }
}

