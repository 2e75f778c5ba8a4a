/*
 * Checks the daily reward: when a claim is due, what it pays, and how streak and cycle move on.
 * The clock reads the field now, so a test moves time by assigning to it. Most steps follow one
 * path: store a last claim and streak, create the manager, run a frame so it reads them, then
 * claim. A wallet in GameServices records the payments; AdTestSetup.Engine clears that slot, so it
 * has to be filled after the engine is made.
 */
using System.Globalization;
using Trayek.Game.Common;
using Trayek.Game.Shell.Rewards;
using Xunit;

namespace Trayek.Game.Tests.Shell;

public class DailyRewardTests : IDisposable
{
    /// <summary>
    /// Keeps each payment apart, so a test can check the size and number of the pieces as well as
    /// their sum.
    /// </summary>
    sealed class Wallet : ICoinWallet
    {
        public readonly List<int> Pieces = new();
        public int Total => Pieces.Sum();
        public void AddMoney(int amount) => Pieces.Add(amount);
    }

    DateTime now = new(2024, 3, 10, 12, 0, 0);

    /// <summary>
    /// The lambda reads the field at each call, so a later assignment to now takes effect at once.
    /// </summary>
    public DailyRewardTests() => LocalClock.Source = () => now;
    public void Dispose() => LocalClock.Reset();

    static DailyRewardManager Manager()
    {
        var m = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        return m;
    }

    /// <summary>
    /// Written as text in the current culture, the form in which the manager itself stores a claim.
    /// </summary>
    static void SaveLastClaim(DateTime when) => PlayerPrefs.SetString(SavedKeys.GameDailyLastClaim, when.ToString(CultureInfo.CurrentCulture));

    [Fact]
    public void Claims_once_per_day_and_the_streak_continues_the_next_day()
    {
        using var e = AdTestSetup.Engine();
        var wallet = new Wallet();
        GameServices.Wallet = wallet;
        var m = Manager();
        e.Frames(1);
        Assert.True(m.canClaimToday);
        m.ClaimNormal();
        // A second claim straight after the first must pay nothing more.
        m.ClaimNormal();
        Assert.Equal(50000, wallet.Total);
        Assert.All(wallet.Pieces, p => Assert.True(p <= DailyRewardManager.MaxPiece));
        // Gives the first claim time to finish, so the next call is turned down because the day is
        // used up.
        e.Seconds(1.5f);
        m.ClaimNormal();
        Assert.Equal(50000, wallet.Total);

        // Later the same day a fresh component still sees nothing due.
        now = now.AddHours(11);
        // It is now 23:00 on the same date. Two hours later it is 01:00 on the next, only 13 hours
        // after the claim, so the calendar day decides and not a span of 24 hours.
        var again = Manager();
        e.Frames(1);
        Assert.False(again.canClaimToday);
        now = now.AddHours(2); // next calendar day
        again.CheckRewardStatus();
        Assert.True(again.canClaimToday);
        Assert.Equal(1, again.currentStreak);
        again.ClaimNormal();
        Assert.Equal(50000 + 80000, wallet.Total);
    }

    /// <summary>A wallet whose every piece of coins is checked against what is already stored: the claim must be recorded first.</summary>
    sealed class RecordFirstWallet : ICoinWallet
    {
        public int Pieces, PiecesBeforeRecord;
        public required string Today;
        public void AddMoney(int amount)
        {
            Pieces++;
            string file = Path.Combine(DataFolder.Path, "prefs.json");
            // A claim counts as recorded only when its date is both in the preferences and in the
            // file on disk; a value held in memory alone could be lost after the coins were paid.
            bool recorded = PlayerPrefs.GetString(SavedKeys.GameDailyLastClaim, "") == Today
                && File.Exists(file) && File.ReadAllText(file).Contains(Today, StringComparison.Ordinal);
            if (!recorded) PiecesBeforeRecord++;
        }
    }

    [Fact]
    public void The_claim_is_recorded_and_flushed_before_any_coin_is_paid()
    {
        using var e = AdTestSetup.Engine();
        SavedValueCheck.SaveWithHash(SavedKeys.GameDailyStreak, 6); // day 7: 250000 in thirteen pieces
        SavedValueCheck.SaveWithHash(SavedKeys.GameDailyCycle, 0);
        SaveLastClaim(now.AddDays(-1));
        PlayerPrefs.Save();
        var wallet = new RecordFirstWallet { Today = now.ToString(CultureInfo.CurrentCulture) };
        GameServices.Wallet = wallet;
        var m = Manager();
        e.Frames(1);
        m.ClaimNormal();
        // Without this count, a claim that paid nothing would pass the next check.
        Assert.Equal(13, wallet.Pieces);
        Assert.Equal(0, wallet.PiecesBeforeRecord);
    }

    [Theory]
    [InlineData(-1, 0, 23, 59, true, 3)]   // yesterday 23:59, now 00:01: due, streak continues
    [InlineData(-2, 0, 12, 0, true, 0)]    // two days ago: due, streak restarts
    [InlineData(0, 0, 8, 0, false, 3)]     // earlier today: not due
    [InlineData(0, 1, 0, 0, false, 3)]     // one hour in the future: blocked
    public void Last_claim_decides_what_is_due(int dayOffset, int hourAhead, int hour, int minute, bool due, int streak)
    {
        using var e = AdTestSetup.Engine();
        now = new DateTime(2024, 3, 10, 0, 1, 0);
        // Builds the last claim from the row: -1 with 23:59 gives 9 March 23:59, two minutes
        // before the clock, and an hour ahead gives 01:01 on the 10th.
        DateTime last = hourAhead > 0 ? now.AddHours(hourAhead) : now.Date.AddDays(dayOffset).AddHours(hour).AddMinutes(minute);
        // The row for earlier today moves the clock to noon; at 00:01 its 08:00 claim would lie in
        // the future and count as a changed clock.
        if (dayOffset == 0 && hourAhead == 0) { now = new DateTime(2024, 3, 10, 12, 0, 0); }
        SaveLastClaim(last);
        SavedValueCheck.SaveWithHash(SavedKeys.GameDailyStreak, 3);
        var timer = new GameObject("Timer").AddComponent<Trayek.Engine.UI.Text>();
        var m = Manager();
        m.timerText = timer;
        e.Frames(1);
        Assert.Equal(due, m.canClaimToday);
        Assert.Equal(streak, m.currentStreak);
        Assert.Equal(hourAhead > 0, m.timeManipulationDetected);
        if (hourAhead > 0) Assert.Equal("INVALID TIME SETTINGS", timer.text);
        int before = PlayerPrefs.GetInt(SavedKeys.GameDailyStreak, -1);
        m.ClaimNormal();
        // A due claim stores the streak plus one, so 3 becomes 4 and a restarted streak becomes 1.
        // A claim that is not due leaves the stored number alone.
        Assert.Equal(due ? streak + 1 : before, PlayerPrefs.GetInt(SavedKeys.GameDailyStreak, -1));
    }

    [Theory]
    [InlineData(SavedKeys.GameDailyStreak, 4)]
    [InlineData(SavedKeys.GameDailyCycle, 2)]
    public void A_tampered_check_reads_as_zero(string key, int value)
    {
        using var e = AdTestSetup.Engine();
        SavedValueCheck.SaveWithHash(key, value);
        // The check still belongs to the old value, so the manager reads 0 and neither of the two
        // numbers.
        PlayerPrefs.SetInt(key, value + 1); // edited without its check
        var m = Manager();
        e.Frames(1);
        Assert.Equal(0, key == SavedKeys.GameDailyStreak ? m.currentStreak : m.cycleCount);
    }

    [Fact]
    public void The_seventh_day_starts_a_new_cycle_with_the_higher_multiplier()
    {
        using var e = AdTestSetup.Engine();
        var wallet = new Wallet();
        GameServices.Wallet = wallet;
        // The streak counts from zero, so 6 is the seventh day. Claiming it wraps the streak to 0
        // and raises the cycle from 0 to 1.
        SavedValueCheck.SaveWithHash(SavedKeys.GameDailyStreak, 6);
        SaveLastClaim(now.AddDays(-1));
        var title = new GameObject("Title").AddComponent<Trayek.Engine.UI.Text>();
        var m = Manager();
        m.mainTitleText = title;
        e.Frames(1);
        m.ClaimNormal();
        Assert.Equal(250000, wallet.Total);
        Assert.Equal(13, wallet.Pieces.Count);
        Assert.Equal(0, m.currentStreak);
        Assert.Equal(1, m.cycleCount);
        Assert.True(SavedValueCheck.ValidateHash(SavedKeys.GameDailyCycle, 1));
        Assert.Equal("LOYALTY REWARD", title.text);
        // The first day of the new cycle pays 75000, one and a half times the 50000 of cycle 0.
        Assert.Equal(75000, DailyRewardManager.Amount(0, m.cycleCount));
    }

    /// <summary>
    /// The seventh day's 250000 has grown threefold by cycle 9, and a negative cycle pays the plain
    /// amount, 80000 for the second day.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50000)]
    [InlineData(2, 3, 250000)]
    [InlineData(6, 9, 750000)]
    [InlineData(1, -2, 80000)]
    public void Amounts_follow_the_cycle_multiplier(int day, int cycle, int expected) =>
        Assert.Equal(expected, DailyRewardManager.Amount(day, cycle));

    [Fact]
    public void A_doubled_claim_without_an_advert_pays_nothing_and_stays_due()
    {
        // With a fill rate of 0 no advert ever loads.
        using var e = AdTestSetup.Engine(fill: 0.0);
        var wallet = new Wallet();
        GameServices.Wallet = wallet;
        var ads = new GameObject("RewardedAdManager").AddComponent<Trayek.Game.Shell.Ads.RewardedAdManager>();
        var m = Manager();
        // Two seconds outlast the default load time of one, so the claim meets a finished, empty
        // load.
        e.Seconds(2f);
        m.ClaimDouble();
        // The claim must let go of its processing flag, or the player could not try again on a day
        // that is still due.
        Assert.False(m.isProcessingClaim);
        Assert.True(m.canClaimToday);
        Assert.Empty(wallet.Pieces);
        Assert.NotNull(ads);
    }
}
