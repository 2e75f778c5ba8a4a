/*
 * Checks that an account's coins live on the server by running the menu three times against one
 * account database. RunGame starts each run with a fresh Player, which earns coins and notes the
 * balance, so only the data folder and the server carry anything over. Between the first two runs
 * the server and store are rebuilt and the game's saved preferences are deleted. The last run uses
 * another folder, and so another device id.
 */
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform.Account;
using Xunit;

namespace Trayek.Tests;

/// <summary>Two games, each with its own data folder and device id, against one server's account service.</summary>
public class AccountServerGameTests
{
    /// <summary>Earns coins in the menu once the login holds, and records the balance the wallet shows.</summary>
    sealed class Player : EngineSystem
    {
        public int Earn;
        /// <summary>
        /// Keeps -1 until a frame with a valid login, which tells "never logged in" apart from an
        /// empty wallet.
        /// </summary>
        public int Shown = -1;
        public bool Settled;
        /// <summary>
        /// The frame on which the coins were added, or -1 before that; it makes the earning happen
        /// once per run.
        /// </summary>
        int earnedAt = -1;

        public override void AfterUpdate()
        {
            Thread.Sleep(1);   // answers come over the network: give them real time
            var w = CurrencyManager.Instance;
            if (w == null || !AccountConnection.IsLoggedIn) return;
            if (earnedAt < 0 && Time.frameCount > 60)
            {
                for (int i = 0; i < Earn; i++) w.AddMoney(100 + i);
                earnedAt = Time.frameCount;
            }
            // Pending entries or a running sync mean the server may not have the coins yet, so
            // stopping then would prove nothing.
            if (earnedAt >= 0 && !w.isSyncing && w.pendingData.Count == 0) Settled = true;
            Shown = w.GetDisplayBalance();
        }
    }

    static Player RunGame(string dir, int port, int earn)
    {
        var player = new Player { Earn = earn };
        Assert.Equal(0, MenuRun.Run(player, dir, 400, "--set", $"RoomServerAddress=127.0.0.1:{port}"));
        return player;
    }

    [Fact]
    public void Coins_earned_in_one_game_survive_restarts_of_it_and_of_the_server_and_stay_out_of_the_other()
    {
        string root = Path.Combine(Path.GetTempPath(), "trayek-accgame-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(root, "server", "accounts.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        // 100 + 101 + ... + 119 = 2190, the same series AfterUpdate adds for an Earn of 20.
        int earned = Enumerable.Range(0, 20).Sum(i => 100 + i);
        var store = new AccountStore(db);
        var server = new AccountHttpServer(new AccountRequestHandler(store), "127.0.0.1", 0);
        int port = server.Port;
        try
        {
            var first = RunGame(Path.Combine(root, "game1"), port, 20);
            Assert.True(first.Settled);
            Assert.Equal(earned, first.Shown);

            // The server is closed before the store its handler uses. The new pair takes the same
            // file and the same port.
            server.Dispose();
            store.Dispose();
            store = new AccountStore(db);
            server = new AccountHttpServer(new AccountRequestHandler(store), "127.0.0.1", port);

            // The game's own copy of its wallet is gone too: only the server can give the coins back.
            File.Delete(Path.Combine(root, "game1", "prefs.json"));
            var again = RunGame(Path.Combine(root, "game1"), port, 0);
            Assert.Equal(earned, again.Shown);

            var other = RunGame(Path.Combine(root, "game2"), port, 0);
            Assert.Equal(0, other.Shown);
            string device1 = File.ReadAllText(Path.Combine(root, "game1", "device-id")).Trim();
            string device2 = File.ReadAllText(Path.Combine(root, "game2", "device-id")).Trim();
            Assert.Equal(earned, store.GetVirtualCurrency(store.LoginWithDevice(device1, false).PlayerId)["CO"]);
            Assert.Equal(0, store.GetVirtualCurrency(store.LoginWithDevice(device2, false).PlayerId)["CO"]);
        }
        finally
        {
            server.Dispose();
            store.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
