/*
 * Turns account calls into JSON POST requests and hands the outcome back as callbacks. The public
 * operations supply a body, a parser and a success action to Send, which checks reachability and
 * login on the calling thread, runs the exchange on a pool thread and posts the callback. The
 * login state is the pair of token and PlayerId: a successful login sets both, while deletion,
 * ForgetAllCredentials or a "NotLoggedIn" answer to the current session clears both. Calls that
 * need a login fail without a request until that pair is set.
 */
using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Account;

/// <summary>
/// The account client over the network: each call is one HTTP request to a Trayek server's account service
/// (see <see cref="AccountWire"/>), answered through <see cref="MainThreadQueue"/> on a later frame. The
/// login's session token is kept in memory only. A call that gets no answer within <see cref="Timeout"/>
/// fails with "Timeout", an unreachable server with "ConnectionError"; the caller decides when to retry.
/// </summary>
public sealed class RemoteAccountClient : IAccountClient, IDisposable
{
    readonly HttpClient http;
    /// <summary>
    /// Operations are resolved against this as relative addresses, which replaces whatever follows
    /// the last slash of its path: "/a/b/" with "login" gives "/a/b/login", but "/a/b" gives
    /// "/a/login".
    /// </summary>
    readonly Uri baseUri;
    /// <summary>
    /// Changes together with PlayerId. Send copies it when a call starts, so a request in flight
    /// keeps the session it began with.
    /// </summary>
    string? token;

    /// <inheritdoc/>
    public string? PlayerId { get; private set; }
    /// <inheritdoc/>
    public bool IsLoggedIn => PlayerId != null;

    /// <summary>How long one call waits for its answer.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A client of the server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public RemoteAccountClient(string host, int port)
    {
        baseUri = new UriBuilder("http", host, port, AccountWire.PathPrefix).Uri;
        // The client's own limit is switched off because each call brings its own cancellation.
        // HttpClient refuses a changed limit once a request has started, whereas the Timeout
        // property here may change between calls.
        http = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The address served, for logs.</summary>
    public string Address => baseUri.Authority;

    /// <inheritdoc/>
    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        Send(AccountWire.Login, new JsonObject { [AccountWire.DeviceId] = deviceId, [AccountWire.CreateAccount] = createAccount }, false,
            o => (new LoginResult(Text(o, AccountWire.PlayerId), o[AccountWire.NewlyCreated]?.GetValue<bool>() ?? false), Text(o, AccountWire.SessionToken)),
            r =>
            {
                // Stored in the posted success action, not in the parser, which runs on a pool
                // thread. Both fields are set before onSuccess, so that callback can at once make
                // calls that need a login.
                token = r.Item2;
                PlayerId = r.Item1.PlayerId;
                onSuccess?.Invoke(r.Item1);
            }, onError);

    /// <inheritdoc/>
    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<AccountError> onError) =>
        Send(AccountWire.Info, new JsonObject(), true, o => new AccountInfo(Text(o, AccountWire.PlayerId), Text(o, AccountWire.DisplayName)), onSuccess, onError);

    /// <inheritdoc/>
    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<AccountError> onError) =>
        Send(AccountWire.Name, new JsonObject { [AccountWire.DisplayName] = displayName }, true, o => Text(o, AccountWire.DisplayName), onSuccess, onError);

    /// <inheritdoc/>
    public void GetUserInventory(Action<IReadOnlyDictionary<string, int>> onSuccess, Action<AccountError> onError) =>
        Send<IReadOnlyDictionary<string, int>>(AccountWire.Inventory, new JsonObject(), true, o => IntMap(o, AccountWire.VirtualCurrency), onSuccess, onError);

    /// <summary>Reads the logged-in account's statistics.</summary>
    public void GetPlayerStatistics(Action<IReadOnlyDictionary<string, int>> onSuccess, Action<AccountError> onError) =>
        Send<IReadOnlyDictionary<string, int>>(AccountWire.ReadStatistics, new JsonObject(), true, o => IntMap(o, AccountWire.Statistics), onSuccess, onError);

    /// <inheritdoc/>
    public void ExecuteFunction(string functionName, JsonObject? parameters, Action<FunctionResult> onSuccess, Action<AccountError> onError) =>
        Send(AccountWire.Function, new JsonObject
        {
            [AccountWire.FunctionName] = functionName,
            [AccountWire.Parameters] = parameters?.DeepClone(),
        }, true, o => new FunctionResult(Text(o, AccountWire.FunctionName), o[AccountWire.Result]?.GetValue<string>()), onSuccess, onError);

    /// <inheritdoc/>
    public void UnlinkDevice(string deviceId, Action onSuccess, Action<AccountError> onError) =>
        Send(AccountWire.Unlink, new JsonObject { [AccountWire.DeviceId] = deviceId }, true, _ => true, _ => onSuccess?.Invoke(), onError);

    /// <inheritdoc/>
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<AccountError> onError)
    {
        // A null list is sent as an empty array, not refused here.
        var list = new JsonArray();
        foreach (var s in statistics ?? Array.Empty<StatisticUpdate>())
            list.Add(new JsonObject { [AccountWire.StatisticName] = s.Name, [AccountWire.StatisticValue] = s.Value });
        Send(AccountWire.Statistics, new JsonObject { [AccountWire.Statistics] = list }, true, _ => true, _ => onSuccess?.Invoke(), onError);
    }

    /// <inheritdoc/>
    public void DeleteAccount(Action onSuccess, Action<AccountError> onError) =>
        Send(AccountWire.Delete, new JsonObject(), true, _ => true, _ =>
        {
            // Cleared only once the server has confirmed the deletion, so a failed call leaves the
            // login usable. It happens before onSuccess, which therefore already sees IsLoggedIn
            // as false.
            token = null;
            PlayerId = null;
            onSuccess?.Invoke();
        }, onError);

    /// <inheritdoc/>
    public void ForgetAllCredentials()
    {
        // Purely local: no request is sent, and calls already under way still finish and report.
        token = null;
        PlayerId = null;
    }

    /// <summary>
    /// Parse runs on the pool thread and should only read the answer; changes to this client's
    /// state belong in onSuccess, which is posted. With needsLogin false, a token still held from
    /// an earlier login is sent all the same.
    /// </summary>
    void Send<T>(string operation, JsonObject body, bool needsLogin, Func<JsonObject, T> parse, Action<T> onSuccess, Action<AccountError> onError)
    {
        if (!Device.NetworkReachable)
        {
            Fail(onError, "ConnectionError", "The account service cannot be reached.");
            return;
        }
        // One copy serves the login check, the header and the later comparison, so all three speak
        // of the same session even if the field changes meanwhile.
        string? session = token;
        if (needsLogin && (session == null || PlayerId == null))
        {
            Fail(onError, "NotLoggedIn", "Log in first.");
            return;
        }
        // Body and time limit are fixed before the task starts; changing Timeout afterwards
        // affects later calls only.
        string json = body.ToJsonString();
        TimeSpan timeout = Timeout;
        _ = Task.Run(async () =>
        {
            AccountError? error;
            T result = default!;
            // The clock starts when the task runs, and one limit covers both sending the request
            // and reading the body.
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, operation))
                {
                    Content = new StringContent(json, Encoding.UTF8, "application/json"),
                };
                if (session != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                using var response = await http.SendAsync(request, cts.Token).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                // Error answers must be JSON objects too. An HTML error page or a bare JSON null
                // ends as "ServiceUnavailable", whatever the status code was.
                var answer = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
                if (response.IsSuccessStatusCode)
                {
                    result = parse(answer);
                    error = null;
                }
                else
                {
                    // Each missing part gets its own default: status 503 with an empty object
                    // gives the code "ServiceUnavailable" and the message "The server answered
                    // 503."
                    var e = answer[AccountWire.Error] as JsonObject;
                    error = new AccountError(e?[AccountWire.Code]?.GetValue<string>() ?? "ServiceUnavailable",
                        e?[AccountWire.Message]?.GetValue<string>() ?? $"The server answered {(int)response.StatusCode}.");
                }
            }
            catch (OperationCanceledException) { error = new AccountError("Timeout", "The account service did not answer in time."); }
            catch (HttpRequestException e) { error = new AccountError("ConnectionError", "The account service cannot be reached: " + e.Message); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // Also reached when parse rejects a successful answer, for example through the
                // FormatException of Text. A login answer without a session token thus fails and
                // leaves the current login as it was.
                error = new AccountError("ServiceUnavailable", "The account service gave an answer that cannot be read.");
            }
            // The comparison with the copied session protects a newer login: if session A is
            // refused after the player has logged in again as B, the error is reported but B
            // stays. It runs in the posted action, ahead of onError, so the handler sees the state
            // after any logout.
            if (error != null) MainThreadQueue.Post(() =>
            {
                // A session the server no longer knows (the account was deleted) ends the login.
                if (error.Code == "NotLoggedIn" && token == session) ForgetAllCredentials();
                onError?.Invoke(error);
            });
            else MainThreadQueue.Post(() => onSuccess?.Invoke(result));
        });
    }

    /// <summary>
    /// Posts even failures known at once, so onError does not run inside the call that caused it.
    /// </summary>
    static void Fail(Action<AccountError> onError, string code, string message)
    {
        var error = new AccountError(code, message);
        MainThreadQueue.Post(() => onError?.Invoke(error));
    }

    /// <summary>
    /// For required fields: a missing, null or non-string value throws, which Send reports as an
    /// unreadable answer. An empty string passes.
    /// </summary>
    static string Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException(name);

    /// <summary>
    /// Lenient where Text is strict: a missing map gives an empty dictionary, and entries that are
    /// not 32-bit whole numbers are skipped. From a = 5, b = "x" and c = 3000000000 only a remains.
    /// </summary>
    static IReadOnlyDictionary<string, int> IntMap(JsonObject o, string name)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (o[name] is JsonObject map)
            foreach (var (k, v) in map)
                if (v is JsonValue jv && jv.TryGetValue(out int n)) result[k] = n;
        return result;
    }

    /// <inheritdoc/>
    public void Dispose() => http.Dispose();
}
