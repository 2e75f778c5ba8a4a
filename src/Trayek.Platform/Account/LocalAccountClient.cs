using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Account;

/// <summary>
/// The account client over an in-process <see cref="AccountStore"/>. The work is done at once; the answer
/// is posted to <see cref="MainThreadQueue"/> and so arrives at the start of a later frame. Like a remote
/// service, every call fails with "ConnectionError" while the device has no network.
/// </summary>
public sealed class LocalAccountClient : IAccountClient, IDisposable
{
    /// <summary>The database file in the data folder.</summary>
    public const string FileName = "accounts.db";

    readonly AccountStore store;
    readonly bool ownsStore;

    /// <inheritdoc/>
    public string? PlayerId { get; private set; }
    /// <inheritdoc/>
    public bool IsLoggedIn => PlayerId != null;

    /// <summary>A client over the given store.</summary>
    public LocalAccountClient(AccountStore store, bool ownsStore = false)
    {
        this.store = store;
        this.ownsStore = ownsStore;
    }

    /// <summary>A client over the data folder's account database.</summary>
    public static LocalAccountClient OpenInDataFolder(AccountRules? rules = null) =>
        new(new AccountStore(System.IO.Path.Combine(DataFolder.Path, FileName), rules), ownsStore: true);

    /// <inheritdoc/>
    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        Run(false, () => store.LoginWithDevice(deviceId, createAccount), r => { PlayerId = r.PlayerId; onSuccess(r); }, onError);

    /// <inheritdoc/>
    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<AccountError> onError) =>
        Run(true, () => store.GetAccountInfo(PlayerId!), onSuccess, onError);

    /// <inheritdoc/>
    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<AccountError> onError) =>
        Run(true, () => store.UpdateDisplayName(PlayerId!, displayName), onSuccess, onError);

    /// <inheritdoc/>
    public void GetUserInventory(Action<IReadOnlyDictionary<string, int>> onSuccess, Action<AccountError> onError) =>
        Run<IReadOnlyDictionary<string, int>>(true, () => store.GetVirtualCurrency(PlayerId!), onSuccess, onError);

    /// <inheritdoc/>
    public void ExecuteFunction(string functionName, JsonObject? parameters, Action<FunctionResult> onSuccess, Action<AccountError> onError)
    {
        // The parameters are copied so that later changes by the caller do not reach the call.
        var copy = parameters?.DeepClone().AsObject();
        Run(true, () => store.ExecuteFunction(PlayerId!, functionName, copy), onSuccess, onError);
    }

    /// <inheritdoc/>
    public void UnlinkDevice(string deviceId, Action onSuccess, Action<AccountError> onError) =>
        Run(true, () => store.UnlinkDevice(deviceId), _ => onSuccess(), onError);

    /// <inheritdoc/>
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<AccountError> onError)
    {
        var copy = new List<StatisticUpdate>(statistics ?? Array.Empty<StatisticUpdate>());
        Run(true, () => { store.UpdateStatistics(PlayerId!, copy); return true; }, _ => onSuccess(), onError);
    }

    /// <inheritdoc/>
    public void ForgetAllCredentials() => PlayerId = null;

    void Run<T>(bool needsLogin, Func<T> work, Action<T> onSuccess, Action<AccountError> onError)
    {
        AccountError? error = null;
        T result = default!;
        if (!Device.NetworkReachable) error = new AccountError("ConnectionError", "The account service cannot be reached.");
        else if (needsLogin && PlayerId == null) error = new AccountError("NotLoggedIn", "Log in first.");
        else
        {
            try { result = work(); }
            catch (AccountException e) { error = new AccountError(e.Code, e.Message); }
            catch (SqliteException e) { error = new AccountError("ServiceUnavailable", e.Message); }
        }
        if (error != null) MainThreadQueue.Post(() => onError?.Invoke(error));
        else MainThreadQueue.Post(() => onSuccess?.Invoke(result));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (ownsStore) store.Dispose();
    }
}
