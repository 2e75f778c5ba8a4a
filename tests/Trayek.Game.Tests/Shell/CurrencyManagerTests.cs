/*
 * Checks the coin wallet, which shows the last known server balance plus a journal of changes not
 * yet pushed. A further NewWallet on the same WalletFixture acts as the next start of the game and
 * reads the same preferences. Mark sets a balance and journal directly, while tests of a push log
 * in first and run frames so that answers can arrive. Balance and journal are each stored with a
 * check string, which decides what a new start keeps.
 */
using System.Globalization;
using Trayek.Game.Common;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform.Account;
using Xunit;

namespace Trayek.Game.Tests.Shell;

public sealed class CurrencyManagerTests
{
    /// <summary>
    /// Replaces the live wallet's state, so NewWallet must have run before it. The first-sync mark
    /// is set because a start without it wipes the wallet, and the final save writes the values
    /// with matching checks so the next start accepts them.
    /// </summary>
    static void Mark(int serverBalance, params int[] journal)
    {
        PlayerPrefs.SetInt(SavedKeys.FirstTimeSync, 1);
        var w = CurrencyManager.Instance!;
        w.serverBalance = serverBalance;
        w.pendingData.Clear();
        foreach (int a in journal) w.pendingData.Add(new CurrencyManager.PendingAction { amount = a });
        w.SaveSecureData();
    }

    [Fact]
    public void Spending_more_than_the_display_balance_opens_the_offer_and_records_nothing()
    {
        using var f = new WalletFixture();
        var w = f.NewWallet();
        Mark(1000, -5000);
        // 1000 - 5000 is -4000, but the display stops at zero.
        Assert.Equal(0, w.GetDisplayBalance());

        w.SpendMoney(1);
        // The one entry is the -5000 from Mark; the refused spend opened the offer and added
        // nothing.
        Assert.Single(w.pendingData);
        Assert.True(w.adsOfferModal!.activeSelf);

        w.AddMoney(7000);
        w.SpendMoney(2500);
        w.SpendMoney(0);
        w.AddMoney(-5);
        // Spending 0 and adding -5 leave no entry. The sum is 1000 - 5000 + 7000 - 2500 = 500, so
        // the stop at zero applies only to the display and the debt still counts in full.
        Assert.Equal(new[] { -5000, 7000, -2500 }, w.pendingData.Select(e => e.amount));
        Assert.Equal(500, w.GetDisplayBalance());
        Assert.Same(w, GameServices.Wallet);
    }

    [Fact]
    public void Changes_are_saved_with_checks_and_a_new_run_restores_them()
    {
        using var f = new WalletFixture();
        var w = f.NewWallet();
        Mark(300);
        w.AddMoney(1200);
        string journal = PlayerPrefs.GetString(SavedKeys.UserPendingData);
        Assert.True(SavedValueCheck.Verify(journal, PlayerPrefs.GetString(SavedKeys.UserPendingCheck), CheckOwner.Wallet));
        Assert.True(SavedValueCheck.Verify(300, PlayerPrefs.GetString(SavedKeys.UserBalanceCheck), CheckOwner.Wallet));

        var again = f.NewWallet();
        // The new wallet adds the restored journal to the restored balance: 300 + 1200.
        Assert.Equal(1500, again.GetDisplayBalance());
    }

    /// <summary>
    /// Balance and journal are judged apart. Of the 1000 + 500 set below, a bad journal costs the
    /// 500 and leaves 1000, and a bad balance costs the 1000 and leaves 500.
    /// </summary>
    [Theory]
    [InlineData(SavedKeys.UserPendingData, 1000, "Pending data modified")]
    [InlineData(SavedKeys.UserPendingCheck, 1000, "Pending data modified")]
    [InlineData(SavedKeys.UserServerBalance, 500, "Local balance modified")]
    [InlineData(SavedKeys.UserBalanceCheck, 500, "Local balance modified")]
    public void A_tampered_value_or_check_is_rejected_at_the_next_start(string key, int expectedBalance, string alert)
    {
        using var f = new WalletFixture();
        f.NewWallet();
        Mark(1000, 500);
        // The first two cases edit a value and leave its check. The default case does the reverse,
        // storing a well-formed check computed for another number, 12345.
        switch (key)
        {
            case SavedKeys.UserPendingData: PlayerPrefs.SetString(key, "{\"list\":[{\"amount\":900000}]}"); break;
            case SavedKeys.UserServerBalance: PlayerPrefs.SetInt(key, 99999); break;
            default: PlayerPrefs.SetString(key, SavedValueCheck.Compute(12345, CheckOwner.Wallet)); break;
        }
        using var log = Debug.Capture();
        var w = f.NewWallet();
        Assert.Equal(expectedBalance, w.GetDisplayBalance());
        Assert.True(log.Contains(LogLevel.Error, alert));
        // The load re-signs what it kept, so the start after that is clean.
        using var log2 = Debug.Capture();
        f.NewWallet();
        Assert.Equal(0, log2.Count(LogLevel.Error));
    }

    [Fact]
    public void A_start_before_any_server_read_wipes_the_wallet()
    {
        using var f = new WalletFixture();
        f.NewWallet();
        Mark(1000, 50);
        // The values and their checks still match, so the missing mark alone causes the wipe.
        PlayerPrefs.DeleteKey(SavedKeys.FirstTimeSync);
        var w = f.NewWallet();
        Assert.Equal(0, w.GetDisplayBalance());
        Assert.False(PlayerPrefs.HasKey(SavedKeys.UserPendingData));
    }

    [Fact]
    public void The_first_sync_reads_the_server_balance_and_the_twentieth_entry_pushes_the_journal()
    {
        using var f = new WalletFixture(new AccountRules { StartingBalance = 2000 });
        f.Login();
        var w = f.NewWallet();
        // The frames let the first read of the server balance finish.
        f.Engine.Frames(3);
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.FirstTimeSync, 0));
        Assert.Equal(2000, w.serverBalance);

        // Nineteen entries stay local and the twentieth starts the push, 2000 coins in all on top
        // of the 2000 the account began with.
        for (int i = 0; i < 19; i++) w.AddMoney(100);
        Assert.False(w.isSyncing);
        w.AddMoney(100);
        Assert.True(w.isSyncing);
        // These two arrive while the push is under way. They are not part of it, so they must
        // outlive the clearing of the pushed entries: 4000 + 7 - 3 = 4004.
        w.AddMoney(7);
        w.SpendMoney(3);
        f.Engine.Frames(3);

        Assert.False(w.isSyncing);
        Assert.Equal(4000, f.ServerCoins);
        Assert.Equal(4000, w.serverBalance);
        Assert.Equal(new[] { 7, -3 }, w.pendingData.Select(e => e.amount));
        Assert.Equal(4004, w.GetDisplayBalance());
    }

    [Fact]
    public void Security_Violation_keeps_the_journal_in_this_run_and_drops_it_at_the_next_start()
    {
        // Each entry of 100 is over this limit of 50, so the server refuses the push.
        using var f = new WalletFixture(new AccountRules { MaxCoinsPerEntry = 50 });
        f.Login();
        var w = f.NewWallet();
        f.Engine.Frames(3);
        for (int i = 0; i < 20; i++) w.AddMoney(100);
        f.Engine.Frames(3);

        Assert.True(w.isFlagged);
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.UserSecurityFlag, 0));
        // The refused entries stay in this run, though none of their coins reached the server.
        Assert.Equal(20, w.pendingData.Count);
        Assert.True(w.syncModal!.activeSelf);
        Assert.Equal("Sync Delayed", w.modalTitle!.text);
        Assert.Equal(0, f.ServerCoins);

        var next = f.NewWallet();
        Assert.Empty(next.pendingData);
        // The default of 1 makes a missing key fail, so the new start must have stored a 0.
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.UserSecurityFlag, 1));
    }

    [Fact]
    public void Offline_the_journal_grows_and_warns_on_the_40th_50th_60th_and_from_the_70th_entry()
    {
        using var f = new WalletFixture();
        var w = f.NewWallet();
        // Nobody is logged in, so no push can empty the journal as it grows.
        Mark(0);
        var warned = new List<int>();
        for (int i = 1; i <= 72; i++)
        {
            // Closed before each entry, so an open dialog afterwards was opened by that entry.
            w.CloseModal();
            w.AddMoney(1);
            if (w.syncModal!.activeSelf) warned.Add(i);
        }
        Assert.Equal(new[] { 40, 50, 60, 70, 71, 72 }, warned);
        Assert.Equal(72, w.pendingData.Count);
    }

    [Fact]
    public void A_push_error_keeps_the_journal_for_the_next_decision()
    {
        using var f = new WalletFixture();
        f.Login();
        var w = f.NewWallet();
        f.Engine.Frames(3);
        // The network goes away only after the login and first read, so the failure belongs to the
        // push.
        Device.NetworkReachable = false;
        using var log = Debug.Capture();
        for (int i = 0; i < 20; i++) w.AddMoney(10);
        f.Engine.Frames(3);
        Assert.True(log.Contains(LogLevel.Error, "Sync Failed: ConnectionError"));
        Assert.Equal(20, w.pendingData.Count);

        Device.NetworkReachable = true;
        // 250 frames at 60 a second: the 4 seconds of waiting and ten more for the answer.
        f.Engine.Frames(4 * 60 + 10);   // the return of the network syncs after 4 s
        Assert.Empty(w.pendingData);
        Assert.Equal(200, f.ServerCoins);
    }

    [Fact]
    public void The_label_shows_the_balance_with_digit_grouping_and_no_decimals()
    {
        using var f = new WalletFixture();
        var w = f.NewWallet();
        Mark(12500);
        var label = new GameObject("Coins").AddComponent<Trayek.Engine.UI.Text>();
        // The culture is restored in the finally block, so later tests on this thread do not
        // format numbers the German way.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            w.RegisterUI(label);
            Assert.Equal("12,500", label.text);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // A change of culture does not redraw the label; the refresh formats it again.
            w.RefreshUI();
            Assert.Equal("12.500", label.text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_wallet_and_daily_checks_are_salted_with_their_own_dynamic_salt()
    {
        using var f = new WalletFixture();
        var w = f.NewWallet();
        Mark(300, 5);
        string journal = PlayerPrefs.GetString(SavedKeys.UserPendingData);
        // A check is the MD5 of the value's text followed by the salt, so the text must match
        // character for character.
        Assert.Equal(SavedValueCheck.GenerateMD5(journal + CurrencyManager.GetDynamicSalt()), PlayerPrefs.GetString(SavedKeys.UserPendingCheck));
        Assert.Equal(SavedValueCheck.GenerateMD5("300" + CurrencyManager.GetDynamicSalt()), PlayerPrefs.GetString(SavedKeys.UserBalanceCheck));
        SavedValueCheck.SaveWithHash(SavedKeys.GameDailyStreak, 4);
        Assert.Equal(SavedValueCheck.GenerateMD5("4" + Trayek.Game.Shell.Rewards.DailyRewardManager.GetDynamicSalt()),
            PlayerPrefs.GetString(SavedKeys.Check(SavedKeys.GameDailyStreak)));
        // If the salts were equal, a check made for one feature would pass for the other.
        Assert.NotEqual(CurrencyManager.GetDynamicSalt(), Trayek.Game.Shell.Rewards.DailyRewardManager.GetDynamicSalt());
    }
}
