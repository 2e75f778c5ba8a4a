namespace Trayek.Platform.Account;

/// <summary>The server-side rules of the account service.</summary>
public sealed record AccountRules
{
    /// <summary>The coin currency code.</summary>
    public const string CoinCurrency = "CO";
    /// <summary>The result text of a refused coin push.</summary>
    public const string SecurityViolation = "Security_Violation";
    /// <summary>The result text of an accepted coin push.</summary>
    public const string Ok = "OK";
    /// <summary>The server function that applies a pushed coin journal.</summary>
    public const string SyncCurrencyFunction = "SyncCurrency";
    /// <summary>The push parameter that names a push, so that a repeated push is applied once.</summary>
    public const string PushIdParameter = "pushId";

    /// <summary>Coins a new account starts with.</summary>
    public int StartingBalance { get; init; }
    /// <summary>Most journal entries one push may carry.</summary>
    public int MaxEntriesPerPush { get; init; } = 1000;
    /// <summary>Largest coin change one journal entry may stand for (the push's sum is checked against count times this).</summary>
    public int MaxCoinsPerEntry { get; init; } = 200_000;
    /// <summary>Shortest display name.</summary>
    public int MinDisplayNameLength { get; init; } = 3;
    /// <summary>Longest display name.</summary>
    public int MaxDisplayNameLength { get; init; } = 25;
    /// <summary>Most statistics one update may carry.</summary>
    public int MaxStatisticsPerUpdate { get; init; } = 100;
    /// <summary>Longest statistic name.</summary>
    public int MaxStatisticNameLength { get; init; } = 64;
}
