using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;

namespace Trayek.Platform.Account;

/// <summary>
/// The game's side of the account service. Every operation answers once, through its success or its error
/// callback, on the main thread and never inside the call itself.
/// </summary>
public interface IAccountClient
{
    /// <summary>True while a login holds.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in account's id, or null.</summary>
    string? PlayerId { get; }

    /// <summary>Logs in with the device identifier, creating the account on first use when asked to.</summary>
    void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError);

    /// <summary>Reads the account id and display name.</summary>
    void GetAccountInfo(Action<AccountInfo> onSuccess, Action<AccountError> onError);

    /// <summary>Registers a display name; answers the stored name.</summary>
    void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<AccountError> onError);

    /// <summary>Reads the virtual-currency balances by currency code.</summary>
    void GetUserInventory(Action<IReadOnlyDictionary<string, int>> onSuccess, Action<AccountError> onError);

    /// <summary>Calls a server function by name with a JSON object of parameters.</summary>
    void ExecuteFunction(string functionName, JsonObject? parameters, Action<FunctionResult> onSuccess, Action<AccountError> onError);

    /// <summary>Unlinks the device identifier from its account.</summary>
    void UnlinkDevice(string deviceId, Action onSuccess, Action<AccountError> onError);

    /// <summary>Updates the player's statistics.</summary>
    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<AccountError> onError);

    /// <summary>Deletes the logged-in account with its name, coins and statistics; the name is free again.</summary>
    void DeleteAccount(Action onSuccess, Action<AccountError> onError);

    /// <summary>Forgets the login; later calls answer "NotLoggedIn" until the next login.</summary>
    void ForgetAllCredentials();
}
