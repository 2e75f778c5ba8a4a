using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;

namespace Trayek.Platform.Account;

/// <summary>
/// What an account store keeps and answers: accounts with display names, device links, coin balances,
/// statistics, applied push identifiers and login sessions. The SQLite and PostgreSQL stores both keep this
/// contract; every operation is safe to call from several threads at once.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>The rules in force.</summary>
    AccountRules Rules { get; }

    /// <summary>Logs a device in; with <paramref name="create"/> a device without an account gets a new one.</summary>
    /// <exception cref="AccountException">"InvalidDeviceId", or "AccountNotFound" when create is false.</exception>
    LoginResult LoginWithDevice(string deviceId, bool create);

    /// <summary>The account's id and display name.</summary>
    AccountInfo GetAccountInfo(string playerId);

    /// <summary>Sets the display name (trimmed; unique regardless of letter case); returns the stored name.</summary>
    string UpdateDisplayName(string playerId, string displayName);

    /// <summary>The account's virtual-currency balances by currency code.</summary>
    Dictionary<string, int> GetVirtualCurrency(string playerId);

    /// <summary>Runs a server function by name with a JSON object of parameters.</summary>
    FunctionResult ExecuteFunction(string playerId, string functionName, JsonObject? parameters);

    /// <summary>Removes the device's link when it belongs to the account. True when a link was removed.</summary>
    bool UnlinkDevice(string playerId, string deviceId);

    /// <summary>Stores player statistics; an empty list changes nothing.</summary>
    void UpdateStatistics(string playerId, IReadOnlyList<StatisticUpdate> statistics);

    /// <summary>The account's statistics by name.</summary>
    Dictionary<string, int> GetStatistics(string playerId);

    /// <summary>Deletes the account with its name, device links, coins, statistics, pushes and sessions.</summary>
    /// <returns>True when the account existed.</returns>
    bool DeleteAccount(string playerId);

    /// <summary>Starts a session for the account; returns its token (only its hash is stored).</summary>
    string CreateSession(string playerId);

    /// <summary>The account a session token belongs to, or null for an unknown token.</summary>
    string? ResolveSession(string token);
}
