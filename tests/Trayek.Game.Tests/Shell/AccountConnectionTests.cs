using Trayek.Game.Shell.Services;
using Trayek.Platform;
using Trayek.Platform.Account;
using Trayek.Platform.Multiplayer;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>
/// The account client opened on a worker thread while the first scene builds: it is the data folder's own
/// service, as one opened on first use is, and whatever takes its place closes it.
/// </summary>
public class AccountConnectionTests
{
    static string LogIn(IAccountClient client)
    {
        string? id = null;
        client.LoginWithDeviceId("device-1", true, r => id = r.PlayerId, e => throw new InvalidOperationException(e.Message));
        MainThreadQueue.Pump();
        return Assert.IsType<string>(id);
    }

    [Fact]
    public void A_client_opened_ahead_is_the_data_folders_service_and_the_one_later_uses_get()
    {
        using var e = new TestEngine(new MainThreadQueueSystem());
        AccountConnection.Reset();
        try
        {
            AccountConnection.BeginOpening();
            AccountConnection.BeginOpening(); // a second start while one is under way opens nothing more
            var first = Assert.IsType<LocalAccountClient>(AccountConnection.Client);
            Assert.Same(first, AccountConnection.Client);
            string id = LogIn(first);
            Assert.True(File.Exists(Path.Combine(e.DataDir, LocalAccountClient.FileName)));

            // Closed and opened ahead again: the same device finds the same account in the same file.
            AccountConnection.Reset();
            AccountConnection.BeginOpening();
            Assert.Equal(id, LogIn(AccountConnection.Client));
        }
        finally { AccountConnection.Reset(); }
    }

    [Fact]
    public void A_client_put_in_place_or_a_reset_while_one_opens_closes_the_one_opened()
    {
        using var e = new TestEngine(new MainThreadQueueSystem());
        AccountConnection.Reset();
        string wal = Path.Combine(e.DataDir, LocalAccountClient.FileName) + "-wal";
        try
        {
            // SQLite keeps the write-ahead file while a connection is open and removes it when the last one closes.
            AccountConnection.BeginOpening();
            using var store = new AccountStore(Path.Combine(e.DataDir, "other.db"));
            var mine = new LocalAccountClient(store);
            AccountConnection.Client = mine;
            Assert.Same(mine, AccountConnection.Client);
            Assert.False(File.Exists(wal));

            // With a client in place, opening ahead does nothing.
            AccountConnection.BeginOpening();
            Assert.Same(mine, AccountConnection.Client);

            AccountConnection.Reset();
            AccountConnection.BeginOpening();
            AccountConnection.Reset();
            Assert.False(File.Exists(wal));
        }
        finally { AccountConnection.Reset(); }
    }

    [Fact]
    public void With_a_server_address_nothing_is_opened_ahead()
    {
        using var e = new TestEngine(new MainThreadQueueSystem());
        AccountConnection.Reset();
        try
        {
            PlayerPrefs.SetString(RoomNetwork.ServerAddressKey, "127.0.0.1");
            AccountConnection.BeginOpening();
            Assert.IsType<RemoteAccountClient>(AccountConnection.Client);
            Assert.False(File.Exists(Path.Combine(e.DataDir, LocalAccountClient.FileName)));
        }
        finally
        {
            AccountConnection.Reset();
            PlayerPrefs.DeleteKey(RoomNetwork.ServerAddressKey);
        }
    }
}
