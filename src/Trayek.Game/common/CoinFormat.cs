using System.Globalization;

namespace Trayek.Game.Common;

/// <summary>
/// The one way coin amounts are written, for prices and balances alike: a whole number with the digit grouping
/// of the current number format and no decimals ("N0"; 2000 reads 2,000 in the game's culture).
/// </summary>
public static class CoinFormat
{
    /// <summary>The amount as shown to the player.</summary>
    public static string Format(int coins) => coins.ToString("N0", CultureInfo.CurrentCulture);
}
