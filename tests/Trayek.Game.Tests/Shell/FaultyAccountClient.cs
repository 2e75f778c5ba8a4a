/*
 * Wraps another account client so that a test can break or delay inventory reads while everything
 * else reaches the inner client unchanged. GetUserInventory picks one of three paths from the two
 * public flags, and a held answer waits in a list until ReleaseReads delivers it. The flags are
 * looked at when a read starts, so changing them later does not affect reads already under way.
 */
using System.Text.Json.Nodes;
using Trayek.Platform;
using Trayek.Platform.Account;

namespace Trayek.Game.Tests.Shell;

/// <summary>An account client over a real one that can fail or hold back balance reads.</summary>
public sealed class FaultyAccountClient : IAccountClient
{
    readonly IAccountClient inner;
    readonly List<Action> heldReads = new();

    public FaultyAccountClient(IAccountClient inner) => this.inner = inner;

    /// <summary>Balance reads answer "ConnectionError".</summary>
    public bool FailReads;
    /// <summary>Balance reads are answered (with what the store held when asked) only by <see cref="ReleaseReads"/>.</summary>
    public bool HoldReads;
    /// <summary>
    /// Both counters go up before the call is handled, so a read that fails or is held counts too.
    /// </summary>
    public int Reads, Pushes;

    public void ReleaseReads()
    {
        // The list is copied and emptied before the callbacks run, because a callback may start
        // another held read. Adding to the list while enumerating it would throw; this way the new
        // read waits for the next release.
        var now = heldReads.ToArray();
        heldReads.Clear();
        foreach (var a in now) a();
    }

    public bool IsLoggedIn => inner.IsLoggedIn;
    public string? PlayerId => inner.PlayerId;

    public void GetUserInventory(Action<IReadOnlyDictionary<string, int>> onSuccess, Action<AccountError> onError)
    {
        // FailReads wins when both flags are set, and the inner client is then not asked. The
        // error is posted rather than called here, so the caller gets it after this method has
        // returned.
        Reads++;
        if (FailReads) MainThreadQueue.Post(() => onError(new AccountError("ConnectionError", "read lost")));
        else if (HoldReads) inner.GetUserInventory(r => heldReads.Add(() => onSuccess(r)), e => heldReads.Add(() => onError(e)));
        else inner.GetUserInventory(onSuccess, onError);
    }

    public void ExecuteFunction(string functionName, JsonObject? parameters, Action<FunctionResult> onSuccess, Action<AccountError> onError)
    {
        Pushes++;
        inner.ExecuteFunction(functionName, parameters, onSuccess, onError);
    }

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        inner.LoginWithDeviceId(deviceId, createAccount, onSuccess, onError);
    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<AccountError> onError) => inner.GetAccountInfo(onSuccess, onError);
    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<AccountError> onError) =>
        inner.UpdateDisplayName(displayName, onSuccess, onError);
    public void UnlinkDevice(string deviceId, Action onSuccess, Action<AccountError> onError) => inner.UnlinkDevice(deviceId, onSuccess, onError);
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<AccountError> onError) =>
        inner.UpdatePlayerStatistics(statistics, onSuccess, onError);
    public void DeleteAccount(Action onSuccess, Action<AccountError> onError) => inner.DeleteAccount(onSuccess, onError);
    public void ForgetAllCredentials() => inner.ForgetAllCredentials();
}
