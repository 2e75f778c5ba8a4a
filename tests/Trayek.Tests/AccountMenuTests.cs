/*
 * Schedules steps on chosen frames of a MenuSession, runs the real menu, and then looks into the
 * account store to see what the service kept. Results leave a run through captured locals or the
 * fields of an Earner. Steps have to be scheduled before Run is called, and EveryFrame does that
 * for a step that must repeat. The server test keeps one database file and one port while it
 * rebuilds the store and the server between runs.
 */
using Trayek.Engine.UI;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform.Account;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// The menu's account through the real Menu scene: deletion, an unreadable account file, and two games with
/// their own data folders and device ids against one server's account service.
/// </summary>
public class AccountMenuTests
{
    /// <summary>Runs <paramref name="step"/> after every frame of the session's run.</summary>
    static MenuSession EveryFrame(MenuSession session, int frames, Action step)
    {
        // Frames count from 1 and the last one is included. The session is returned so that Run
        // can be chained.
        for (int f = 1; f <= frames; f++) session.At(f, step);
        return session;
    }

    static string DeviceId(MenuSession s) => File.ReadAllText(Path.Combine(s.DataDir, "device-id")).Trim();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_the_account_deletes_it_and_frees_the_name_only_once_the_service_confirms(bool online)
    {
        // The name panel takes its turn after the launch screen and the app-open advert.
        const int R = MenuSession.Ready;
        using var s = new MenuSession();
        // Stays -1 when no quit is requested; otherwise it keeps the first frame on which the
        // request was seen.
        int quitFrame = -1;
        EveryFrame(s, R + 40, () => { if (GameLoop.QuitRequested && quitFrame < 0) quitFrame = Time.frameCount; });
        s.At(R, () =>
        {
            Assert.Equal("Tester", PlayerPrefs.GetString("Username", ""));
            // The network goes down only now, after the login and the name check, so the deletion
            // request is what fails.
            if (!online) Device.NetworkReachable = false;
            var account = EngineObject.FindObjectOfType<AccountManager>()!;
            account.buttonDelete!.GetComponent<Button>()!.onClick.Invoke();
        });
        using var log = Debug.Capture();
        try { Assert.Equal(0, s.Run(R + 40)); }
        finally { Device.NetworkReachable = true; }

        using var store = new AccountStore(Path.Combine(s.DataDir, LocalAccountClient.FileName));
        // A second account tries to take the name: that works only if the deletion freed it.
        // Logging in again with the game's own device id then shows whether its account is gone,
        // since NewlyCreated is true only when a new one had to be made.
        var other = store.LoginWithDevice("another-device", true).PlayerId;
        if (online)
        {
            Assert.True(quitFrame > MenuSession.Ready);
            Assert.True(log.Contains(LogLevel.Log, "Player statistics deleted successfully."));
            Assert.Equal("Tester", store.UpdateDisplayName(other, "Tester"));
            Assert.True(store.LoginWithDevice(DeviceId(s), true).NewlyCreated);
        }
        else
        {
            Assert.Equal(-1, quitFrame);
            Assert.False(log.Contains(LogLevel.Log, "deleted successfully"));
            Assert.True(log.Contains(LogLevel.Error, "Error deleting player statistics: ConnectionError"));
            Assert.Equal("NameNotAvailable", Assert.Throws<AccountException>(() => store.UpdateDisplayName(other, "Tester")).Code);
            Assert.False(store.LoginWithDevice(DeviceId(s), true).NewlyCreated);
        }
    }

    [Fact]
    public void An_unreadable_account_file_is_set_aside_and_the_player_told_in_one_line()
    {
        using var s = new MenuSession();
        Directory.CreateDirectory(s.DataDir);
        // Written before the run, so the game meets the damaged file the first time it opens its
        // accounts.
        File.WriteAllText(Path.Combine(s.DataDir, LocalAccountClient.FileName), string.Concat(Enumerable.Repeat("garbage ", 600)));
        string? shown = null;
        // Reads the text only while the dialog is active. A hidden or missing dialog gives null,
        // which fails the comparison below.
        s.At(30, () => shown = CurrencyManager.Instance?.syncModal is { activeSelf: true } ? CurrencyManager.Instance.modalText?.text : null);

        Assert.Equal(0, s.Run(60));

        Assert.Equal("The account file could not be read and was set aside; a new account was started and unsaved coins are kept.", shown);
        Assert.Single(Directory.GetFiles(s.DataDir, LocalAccountClient.FileName + ".corrupt-*"));
        var problems = s.Problems();
        Assert.Single(problems);
        Assert.Contains("set aside", problems[0]);
    }

    /// <summary>Earns coins once the login holds, giving network answers real time, and records the balance shown.</summary>
    sealed class Earner
    {
        public int Earn;
        /// <summary>
        /// Stays -1 until the login holds, so a game that never logged in cannot pass for one with
        /// a balance of 0.
        /// </summary>
        public int Shown = -1;
        public bool Settled;
        bool earned;

        public void Step()
        {
            Thread.Sleep(1);
            var w = CurrencyManager.Instance;
            if (w == null || !AccountConnection.IsLoggedIn) return;
            if (!earned && Time.frameCount > 60)
            {
                // With Earn at 20 this adds 100, 101 and so on up to 119, 2190 in all. With Earn
                // at 0 nothing is added, but earned is still set.
                for (int i = 0; i < Earn; i++) w.AddMoney(100 + i);
                earned = true;
            }
            // Settled means the wallet has nothing left to send and no sync running. Once true it
            // stays true.
            if (earned && !w.isSyncing && w.pendingData.Count == 0) Settled = true;
            Shown = w.GetDisplayBalance();
        }
    }

    [Fact]
    public void Coins_earned_in_one_game_survive_restarts_of_it_and_of_the_server_and_stay_out_of_the_other()
    {
        string db = Path.Combine(Path.GetTempPath(), "trayek-accserver-" + Guid.NewGuid().ToString("N"), "accounts.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        int earned = Enumerable.Range(0, 20).Sum(i => 100 + i);
        var store = new AccountStore(db);
        var server = new AccountHttpServer(new AccountRequestHandler(store), "127.0.0.1", 0);
        int port = server.Port;
        string[] address = { "--set", $"RoomServerAddress=127.0.0.1:{port}" };
        using var game1 = new MenuSession();
        using var game2 = new MenuSession();
        try
        {
            var first = new Earner { Earn = 20 };
            Assert.Equal(0, EveryFrame(game1, 400, first.Step).Run(400, address));
            Assert.True(first.Settled);
            Assert.Equal(earned, first.Shown);

            // The server goes first because its handler works on the store. Reopening the same
            // file proves the coins were on disk, and reusing the port keeps the address given to
            // the games valid.
            server.Dispose();
            store.Dispose();
            store = new AccountStore(db);
            server = new AccountHttpServer(new AccountRequestHandler(store), "127.0.0.1", port);

            // Game 1 starts again with its device id but without its saved wallet: only the server can give
            // the coins back.
            using var game1Again = new MenuSession();
            Directory.CreateDirectory(game1Again.DataDir);
            File.Copy(Path.Combine(game1.DataDir, "device-id"), Path.Combine(game1Again.DataDir, "device-id"));
            var again = new Earner();
            Assert.Equal(0, EveryFrame(game1Again, 400, again.Step).Run(400, address));
            Assert.Equal(earned, again.Shown);
            Assert.Equal(DeviceId(game1), DeviceId(game1Again));

            // The second game has its own device id and runs against the server that already holds
            // the first game's coins, so a balance other than 0 would mean the accounts are mixed.
            var other = new Earner();
            Assert.Equal(0, EveryFrame(game2, 400, other.Step).Run(400, address));
            Assert.Equal(0, other.Shown);
            // Asks the store directly, so the result does not depend on what a wallet displays.
            Assert.Equal(earned, store.GetVirtualCurrency(store.LoginWithDevice(DeviceId(game1), false).PlayerId)["CO"]);
            Assert.Equal(0, store.GetVirtualCurrency(store.LoginWithDevice(DeviceId(game2), false).PlayerId)["CO"]);
        }
        finally
        {
            server.Dispose();
            store.Dispose();
            try { Directory.Delete(Path.GetDirectoryName(db)!, true); } catch (IOException) { }
        }
    }
}
