namespace Trayek.Game.Common;

/// <summary>The three stores whose saved values carry a check, each with its own salt suffix.</summary>
public enum CheckOwner
{
    /// <summary>Vehicle ownership ("Vehicle"+id).</summary>
    VehicleOwnership = 0,
    /// <summary>The coin wallet (balance and journal).</summary>
    Wallet = 1,
    /// <summary>The daily reward (streak and cycle).</summary>
    DailyReward = 2,
}
