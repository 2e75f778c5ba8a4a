using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Globalization;
using System.IO;
using System.Text.Json.Nodes;
using Trayek.Engine.Core;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Account;

/// <summary>
/// The account client over an in-process <see cref="IAccountStore"/>. The work is done at once; the answer
/// is posted to <see cref="MainThreadQueue"/> and so arrives at the start of a later frame. Like a remote
/// service, every call fails with "ConnectionError" while the device has no network, and with
/// "ServiceUnavailable" when there is no store.
/// </summary>
public sealed class LocalAccountClient : IAccountClient, IDisposable
{
    /// <summary>The database file in the data folder.</summary>
    public const string FileName = "accounts.db";

    readonly IAccountStore? store;
    readonly bool ownsStore;

    /// <inheritdoc/>
    public string? PlayerId { get; private set; }
    /// <inheritdoc/>
    public bool IsLoggedIn => PlayerId != null;

    /// <summary>
    /// The one line to show the player when the database could not be opened at start (it was moved aside
    /// and a new one begun, or none could be opened at all); null when it opened normally.
    /// </summary>
    public string? StartupProblem { get; }

    /// <summary>A client over the given store (null: every call answers "ServiceUnavailable").</summary>
    public LocalAccountClient(IAccountStore? store, bool ownsStore = false, string? startupProblem = null)
    {
        this.store = store;
        this.ownsStore = ownsStore;
        StartupProblem = startupProblem;
    }

    /// <summary>
    /// A client over the data folder's account database. A file that is not a database, or cannot be opened,
    /// is moved aside as "accounts.db.corrupt-*" and a new database begun; coins the wallet has not yet
    /// pushed stay in its journal and go to the new account.
    /// </summary>
    public static LocalAccountClient OpenInDataFolder(AccountRules? rules = null)
    {
        string path = Path.Combine(DataFolder.Path, FileName);
        try { return new(new AccountStore(path, rules), ownsStore: true); }
        catch (Exception e) when (e is DbException or IOException or AccountException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
                const string line = "The account file could not be read and was set aside; a new account was started and unsaved coins are kept.";
                Debug.LogWarning($"account service: {FileName} could not be read ({e.Message}); set aside as {Path.GetFileName(aside)}, a new account begun");
                return new(new AccountStore(path, rules), ownsStore: true, startupProblem: line);
            }
            catch (Exception e2) when (e2 is DbException or IOException or UnauthorizedAccessException or AccountException)
            {
                const string line = "The account file cannot be opened; coins are kept on this device until it can.";
                Debug.LogWarning("account service: " + line + " (" + e2.Message + ")");
                return new(null, startupProblem: line);
            }
        }
    }

    /// <inheritdoc/>
    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        Run(false, s => s.LoginWithDevice(deviceId, createAccount), r => { PlayerId = r.PlayerId; onSuccess(r); }, onError);

    /// <inheritdoc/>
    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<AccountError> onError) =>
        Run(true, s => s.GetAccountInfo(PlayerId!), onSuccess, onError);

    /// <inheritdoc/>
    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<AccountError> onError) =>
        Run(true, s => s.UpdateDisplayName(PlayerId!, displayName), onSuccess, onError);

    /// <inheritdoc/>
    public void GetUserInventory(Action<IReadOnlyDictionary<string, int>> onSuccess, Action<AccountError> onError) =>
        Run<IReadOnlyDictionary<string, int>>(true, s => s.GetVirtualCurrency(PlayerId!), onSuccess, onError);

    /// <inheritdoc/>
    public void ExecuteFunction(string functionName, JsonObject? parameters, Action<FunctionResult> onSuccess, Action<AccountError> onError)
    {
        // The parameters are copied so that later changes by the caller do not reach the call.
        var copy = parameters?.DeepClone().AsObject();
        Run(true, s => s.ExecuteFunction(PlayerId!, functionName, copy), onSuccess, onError);
    }

    /// <inheritdoc/>
    public void UnlinkDevice(string deviceId, Action onSuccess, Action<AccountError> onError) =>
        Run(true, s => s.UnlinkDevice(PlayerId!, deviceId), _ => onSuccess(), onError);

    /// <inheritdoc/>
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<AccountError> onError)
    {
        var copy = new List<StatisticUpdate>(statistics ?? Array.Empty<StatisticUpdate>());
        Run(true, s => { s.UpdateStatistics(PlayerId!, copy); return true; }, _ => onSuccess(), onError);
    }

    /// <inheritdoc/>
    public void DeleteAccount(Action onSuccess, Action<AccountError> onError) =>
        Run(true, s => s.DeleteAccount(PlayerId!) ? true : throw new AccountException("AccountNotFound", "The account does not exist."),
            _ => onSuccess(), onError);

    /// <inheritdoc/>
    public void ForgetAllCredentials() => PlayerId = null;

    void Run<T>(bool needsLogin, Func<IAccountStore, T> work, Action<T> onSuccess, Action<AccountError> onError)
    {
        AccountError? error = null;
        T result = default!;
        if (!Device.NetworkReachable) error = new AccountError("ConnectionError", "The account service cannot be reached.");
        else if (store == null) error = new AccountError("ServiceUnavailable", "The account file cannot be opened.");
        else if (needsLogin && PlayerId == null) error = new AccountError("NotLoggedIn", "Log in first.");
        else
        {
            try { result = work(store); }
            catch (AccountException e) { error = new AccountError(e.Code, e.Message); }
            catch (DbException e) { error = new AccountError("ServiceUnavailable", e.Message); }
        }
        if (error != null) MainThreadQueue.Post(() => onError?.Invoke(error));
        else MainThreadQueue.Post(() => onSuccess?.Invoke(result));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (ownsStore) store?.Dispose();
    }
}
