/*
 * Runs a wallet against a loopback account server that fails in three ways, then checks that the
 * coin total is exact on both sides. The server hook takes one fault per function call from a
 * queue and raises a flag when a restart is wanted. The test thread pumps engine frames in Run,
 * which also carries out that restart, so each wait has to go through Run. Store, server and port
 * are captured variables that Start and Run replace in place.
 */
using System.Collections.Concurrent;
using Trayek.Game.Common;
using Trayek.Game.Shell.Services;
using Trayek.Platform;
using Trayek.Platform.Account;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>
/// The wallet against the server's account service over loopback while answers are lost, late past the
/// client's timeout, or cut off by a server restart between a push and its answer.
/// </summary>
public sealed class WalletServerFaultTests
{
    [Fact]
    public void Lost_late_and_restart_cut_answers_neither_lose_nor_double_a_coin()
    {
        using var f = new WalletFixture();
        string path = Path.Combine(f.Engine.DataDir, "server-accounts.db");
        var rules = new AccountRules { StartingBalance = 1000 };
        var faults = new ConcurrentQueue<string>(new[] { "drop", "late", "restart" });
        var applied = new ConcurrentQueue<string>();
        bool restartWanted = false;
        AccountStore store = new(path, rules);
        AccountHttpServer server = null!;
        int port = 0;
        void Start()
        {
            // Port 0 serves only the first start. The number read back is reused after the
            // restart, so the client's fixed address still reaches the new server.
            server = new AccountHttpServer(new AccountRequestHandler(store), "127.0.0.1", port);
            port = server.Port;
            server.BeforeAnswer = async op =>
            {
                // Operations other than function calls use up no fault, and once the three are
                // spent every call is answered normally.
                if (op != AccountWire.Function || !faults.TryDequeue(out var fault)) return;
                applied.Enqueue(fault);
                switch (fault)
                {
                    case "drop": throw new AccountHttpServer.DropAnswer();
                    // 1500 ms outlasts the client's 400 ms timeout, so the client gives up while
                    // the answer is still held back.
                    case "late": await Task.Delay(1500); break;
                    case "restart":
                        Volatile.Write(ref restartWanted, true);
                        throw new AccountHttpServer.DropAnswer();
                }
            };
        }
        Start();
        using var client = new RemoteAccountClient("127.0.0.1", port) { Timeout = TimeSpan.FromMilliseconds(400) };
        AccountConnection.Client = client;
        try
        {
            bool Run(Func<bool> done)
            {
                var until = DateTime.UtcNow.AddSeconds(30);
                while (DateTime.UtcNow < until)
                {
                    // The hook only raises the flag, so the server is not disposed from inside its
                    // own call. The server goes before the store its handler uses, and the new
                    // store opens the same path to find the balances again.
                    if (Volatile.Read(ref restartWanted))
                    {
                        restartWanted = false;
                        server.Dispose();
                        store.Dispose();
                        store = new AccountStore(path, rules);
                        Start();
                    }
                    if (done()) return true;
                    f.Engine.Frames(1, 0.5f);
                    Thread.Sleep(3);
                }
                return done();
            }

            client.LoginWithDeviceId("fault-device", true, _ => { }, e => Assert.Fail(e.Message));
            Assert.True(Run(() => client.IsLoggedIn));
            var w = f.NewWallet();
            Assert.True(Run(() => PlayerPrefs.HasKey(SavedKeys.FirstTimeSync)));
            // Capture starts after the first sync is recorded, so the error count below covers
            // only the coin rounds.
            using var log = Debug.Capture();

            // Each round earns 1635 in 15 additions and spends 250 in 5 payments, a net 1385.
            // Three rounds on the starting 1000 give 5155, and a lost or repeated push would shift
            // that sum.
            long earned = 0, spent = 0;
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 20; i++)
                {
                    if (i % 4 == 3)
                    {
                        w.SpendMoney(50);
                        spent += 50;
                    }
                    else
                    {
                        w.AddMoney(100 + i);
                        earned += 100 + i;
                    }
                }
                Assert.True(Run(() => w.pendingData.Count == 0 && !w.isSyncing), $"round {round} did not settle");
            }

            Assert.Equal(new[] { "drop", "late", "restart" }, applied.ToArray());
            Assert.Equal(3, log.Entries.Count(e => e.level == LogLevel.Error && e.text.StartsWith("Sync Failed", StringComparison.Ordinal)));
            Assert.True(log.Contains(LogLevel.Error, "Sync Failed: Timeout"));
            long expected = rules.StartingBalance + earned - spent;
            Assert.Equal(expected, store.GetVirtualCurrency(client.PlayerId!)["CO"]);
            Assert.Equal(expected, w.GetDisplayBalance());
            Assert.Equal(expected, f.NewWallet().GetDisplayBalance());
        }
        finally
        {
            server.Dispose();
            store.Dispose();
        }
    }
}
