using Trayek.Game.Common;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform;
using Trayek.Platform.Account;
using Trayek.Testing;

namespace Trayek.Game.Tests.Shell;

/// <summary>A fresh engine with an in-process account service on a temp database and a wallet factory.</summary>
public sealed class WalletFixture : IDisposable
{
    public readonly TestEngine Engine = new(new MainThreadQueueSystem());
    public readonly AccountStore Store;
    public readonly LocalAccountClient Client;

    public WalletFixture(AccountRules? rules = null)
    {
        Store = new AccountStore(Path.Combine(Engine.DataDir, "accounts.db"), rules);
        Client = new LocalAccountClient(Store);
        AccountConnection.Client = Client;
        GameServices.Wallet = null;
    }

    public void Login()
    {
        Client.LoginWithDeviceId("test-device", true, _ => { }, e => throw new InvalidOperationException(e.Message));
        MainThreadQueue.Pump();
    }

    /// <summary>Gives the server account a balance directly.</summary>
    public void ServerBalance(int coins) =>
        Store.ExecuteFunction(Client.PlayerId!, "SyncCurrency", new System.Text.Json.Nodes.JsonObject { ["amount"] = coins, ["count"] = 1 });

    public int ServerCoins => Store.GetVirtualCurrency(Client.PlayerId!)["CO"];

    /// <summary>A wallet with a sync panel and a not-enough-coins panel, as a new run would start it.</summary>
    public CurrencyManager NewWallet()
    {
        var old = CurrencyManager.Instance;
        if (old.IsAlive()) EngineObject.DestroyImmediate(old.gameObject);
        var go = new GameObject("CurrencyManager");
        go.SetActive(false);
        var w = go.AddComponent<CurrencyManager>();
        w.syncModal = new GameObject("SyncModal");
        w.modalTitle = w.syncModal.AddComponent<Trayek.Engine.UI.Text>();
        w.syncModal.SetActive(false);
        w.adsOfferModal = new GameObject("Offer");
        go.SetActive(true);
        return w;
    }

    public void Dispose()
    {
        AccountConnection.Client = null!;
        Client.Dispose();
        Store.Dispose();
        GameServices.Wallet = null;
        Engine.Dispose();
    }
}
