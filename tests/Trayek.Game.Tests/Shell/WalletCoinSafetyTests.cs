using Trayek.Game.Common;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform;
using Trayek.Platform.Account;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>
/// The wallet against the real account store when pushes and reads go wrong: whatever happens, the store
/// ends up holding what was earned minus what was spent, and the wallet shows the same.
/// </summary>
public sealed class WalletCoinSafetyTests
{
    const int Start = 2000;

    static CurrencyManager StartedWallet(WalletFixture f)
    {
        f.Login();
        var w = f.NewWallet();
        f.Engine.Frames(3);   // the first decision reads the server balance
        Assert.Equal(Start, w.serverBalance);
        return w;
    }

    static int Earn20(CurrencyManager w)
    {
        for (int i = 0; i < 20; i++) w.AddMoney(100 + i);
        return Enumerable.Range(0, 20).Sum(i => 100 + i);
    }

    [Fact]
    public void A_reset_while_a_push_is_out_keeps_the_entries_made_after_it()
    {
        using var f = new WalletFixture(new AccountRules { StartingBalance = Start });
        var w = StartedWallet(f);
        int pushed = Earn20(w);
        Assert.True(w.isSyncing);

        w.ResetAllData();
        w.AddMoney(50);
        w.SpendMoney(25);
        f.Engine.Frames(4);   // the push's answer, then the read the reset asked for

        Assert.Equal(new[] { 50, -25 }, w.pendingData.Select(e => e.amount));
        Assert.Equal(Start + pushed, f.ServerCoins);
        Assert.Equal(Start + pushed, w.serverBalance);
        Assert.Equal(Start + pushed + 25, w.GetDisplayBalance());
        Assert.Equal(Start + pushed + 25, f.NewWallet().GetDisplayBalance());
    }

    [Fact]
    public void An_accepted_push_followed_by_a_failed_read_shows_the_balance_the_push_answered()
    {
        using var f = new WalletFixture(new AccountRules { StartingBalance = Start });
        var w = StartedWallet(f);
        var faulty = new FaultyAccountClient(f.Client) { FailReads = true };
        AccountConnection.Client = faulty;

        int pushed = Earn20(w);
        w.SpendMoney(300);
        f.Engine.Frames(4);

        Assert.True(faulty.Reads >= 1);
        Assert.Equal(Start + pushed, f.ServerCoins);
        Assert.Equal(Start + pushed, w.serverBalance);
        Assert.Equal(new[] { -300 }, w.pendingData.Select(e => e.amount));
        Assert.Equal(Start + pushed - 300, w.GetDisplayBalance());
        Assert.Equal(Start + pushed - 300, f.NewWallet().GetDisplayBalance());
    }

    [Fact]
    public void A_push_sent_again_after_a_kill_between_the_store_and_the_wallet_save_is_applied_once()
    {
        using var f = new WalletFixture(new AccountRules { StartingBalance = Start });
        var w = StartedWallet(f);
        int pushed = Earn20(w);
        Assert.True(w.isSyncing);
        Assert.Equal(Start + pushed, f.ServerCoins);   // the store has committed ...
        MainThreadQueue.Clear();                       // ... and the game dies before the answer is handled

        var next = f.NewWallet();
        Assert.Equal(20, next.pendingData.Count);
        Assert.NotNull(next.pendingPushId);
        Assert.Equal(Start + pushed, next.GetDisplayBalance());   // the old balance plus the journal, neither lost nor doubled
        f.Engine.Frames(4);

        Assert.Empty(next.pendingData);
        Assert.Null(next.pendingPushId);
        Assert.Equal(Start + pushed, f.ServerCoins);
        Assert.Equal(Start + pushed, next.GetDisplayBalance());
        Assert.False(PlayerPrefs.HasKey(SavedKeys.UserPendingPush));
    }

    [Fact]
    public void A_read_and_a_push_never_overlap_so_a_late_read_cannot_hide_pushed_coins()
    {
        using var f = new WalletFixture(new AccountRules { StartingBalance = Start });
        var w = StartedWallet(f);
        var faulty = new FaultyAccountClient(f.Client) { HoldReads = true };
        AccountConnection.Client = faulty;

        w.SyncFromServer();            // a read goes out and its answer is late
        int pushed = Earn20(w);
        f.Engine.Frames(2);
        Assert.Equal(0, faulty.Pushes);   // the push waits for the read
        faulty.HoldReads = false;
        faulty.ReleaseReads();            // the read answers (the balance before any push) ...
        f.Engine.Frames(4);               // ... then the push goes, and its read after it

        Assert.Equal(1, faulty.Pushes);
        Assert.Empty(w.pendingData);
        Assert.Equal(Start + pushed, f.ServerCoins);
        Assert.Equal(Start + pushed, w.GetDisplayBalance());

        // And a read asked for while a push is out waits for the push's answer.
        faulty.HoldReads = true;
        pushed += Earn20(w);
        Assert.True(w.isSyncing);
        int readsBefore = faulty.Reads;
        w.SyncFromServer();
        Assert.Equal(readsBefore, faulty.Reads);
        f.Engine.Frames(3);
        faulty.ReleaseReads();
        f.Engine.Frames(3);
        faulty.ReleaseReads();
        f.Engine.Frames(2);
        Assert.Equal(Start + pushed, f.ServerCoins);
        Assert.Equal(Start + pushed, w.GetDisplayBalance());
    }
}
