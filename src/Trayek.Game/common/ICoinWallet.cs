namespace Trayek.Game.Common;

/// <summary>The coin wallet as the world's payers see it (job fares).</summary>
public interface ICoinWallet
{
    /// <summary>Adds coins to the balance.</summary>
    void AddMoney(int amount);
}
