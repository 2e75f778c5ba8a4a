namespace Trayek.Game.Common;

/// <summary>The coin wallet as the garage shops see it: the balance shown, spending and the not-enough-coins offer.</summary>
public interface IShopWallet
{
    /// <summary>The balance the player sees (never below 0).</summary>
    int GetDisplayBalance();
    /// <summary>Spends coins (a journal entry of minus the amount) and saves.</summary>
    void SpendMoney(int amount);
    /// <summary>Opens the not-enough-coins panel with its advert offer.</summary>
    void ShowAdsOffer();
    /// <summary>Registers a coin label that the wallet keeps up to date.</summary>
    void RegisterUI(Trayek.Engine.UI.Text? label);
}
