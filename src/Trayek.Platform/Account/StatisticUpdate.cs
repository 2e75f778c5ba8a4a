namespace Trayek.Platform.Account;

/// <summary>One player statistic to store: its name and value.</summary>
public sealed record StatisticUpdate(string Name, int Value);
