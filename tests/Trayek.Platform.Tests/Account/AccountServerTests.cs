/*
 * Checks the account service over real HTTP on the loopback address, once per store back end.
 * Serve opens a store, wraps it in a request handler and starts a server; Client connects the
 * game's network client to that server's port. The client answers through callbacks, so Call
 * starts a request and pumps the main-thread queue on the test's own thread until one arrives. The
 * second test posts raw requests instead, because it needs bodies and tokens the client would not
 * send. What is opened goes into one list and is disposed in reverse.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Trayek.Platform;
using Trayek.Platform.Account;
using Trayek.Testing;
using Xunit;

namespace Trayek.Platform.Tests.Account;

/// <summary>The account service over loopback HTTP, with the network client the game uses.</summary>
public sealed class AccountServerTests : IDisposable
{
    readonly TestEngine engine = new();
    readonly List<IDisposable> owned = new();
    /// <summary>
    /// The handler's log callback can run on a server thread while the test reads the list, so both
    /// sides lock it.
    /// </summary>
    readonly List<string> serverLog = new();

    public void Dispose()
    {
        // Last opened is closed first: clients before their server, and the server before the
        // store it answers from. The engine goes last because the store's files lie in its data
        // folder.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        engine.Dispose();
    }

    AccountHttpServer Serve(string backend)
    {
        var b = new StoreBackend(backend, Path.Combine(engine.DataDir, "server"));
        owned.Add(b);
        // Port 0 lets the system pick a free port, so tests do not collide; the number chosen is
        // read back from server.Port.
        var server = new AccountHttpServer(new AccountRequestHandler(b.Open(), line => { lock (serverLog) serverLog.Add(line); }), "127.0.0.1", 0);
        owned.Add(server);
        return server;
    }

    RemoteAccountClient Client(AccountHttpServer server)
    {
        var c = new RemoteAccountClient("127.0.0.1", server.Port);
        owned.Add(c);
        return c;
    }

    /// <summary>Runs one call and pumps the main-thread queue until it answers.</summary>
    static T Call<T>(Action<Action<T>, Action<AccountError>> call)
    {
        bool done = false;
        T result = default!;
        AccountError? error = null;
        call(r => { result = r; done = true; }, e => { error = e; done = true; });
        // A lost answer fails the test after 15 seconds instead of hanging the run.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done && DateTime.UtcNow < until)
        {
            MainThreadQueue.Pump();
            Thread.Sleep(1);
        }
        Assert.True(done, "no answer");
        // Turns the error callback into an exception, so a test can read a refusal's code with
        // Assert.Throws. A refused call thus cannot pass as one that returned the default value.
        if (error != null) throw new AccountException(error.Code, error.Message);
        return result;
    }

    /// <summary>
    /// For calls that answer without a value: success is passed on as true, so waiting and error
    /// handling stay in one place.
    /// </summary>
    static void Call(Action<Action, Action<AccountError>> call) => Call<bool>((ok, err) => call(() => ok(true), err));

    static JsonObject Push(int amount, string id) => new() { ["amount"] = amount, ["count"] = 20, ["pushId"] = id };

    public static TheoryData<string> Backends()
    {
        var data = new TheoryData<string>();
        foreach (var n in StoreBackend.Names()) data.Add(n);
        return data;
    }

    [Theory, MemberData(nameof(Backends))]
    public void Two_devices_each_see_only_their_own_account(string backend)
    {
        var server = Serve(backend);
        var a = Client(server);
        var b = Client(server);
        var la = Call<LoginResult>((ok, err) => a.LoginWithDeviceId("device-aaaa", true, ok, err));
        var lb = Call<LoginResult>((ok, err) => b.LoginWithDeviceId("device-bbbb", true, ok, err));
        Assert.True(la.NewlyCreated && lb.NewlyCreated);
        Assert.NotEqual(la.PlayerId, lb.PlayerId);

        Assert.Equal("Sopir A", Call<string>((ok, err) => a.UpdateDisplayName("Sopir A", ok, err)));
        // The name differs from A's in case alone and is still taken. After this refusal and the
        // next one B's name must remain empty, which is checked below.
        Assert.Equal("NameNotAvailable", Assert.Throws<AccountException>(() => Call<string>((ok, err) => b.UpdateDisplayName("sopir a", ok, err))).Code);
        Assert.Equal("InvalidDisplayName", Assert.Throws<AccountException>(() => Call<string>((ok, err) => b.UpdateDisplayName("ab", ok, err))).Code);
        // The two amounts differ, so a balance credited to the wrong account would show up in
        // either inventory.
        Call((ok, err) => a.ExecuteFunction("SyncCurrency", Push(700, "push-a-0001"), _ => ok(), err));
        Call((ok, err) => b.ExecuteFunction("SyncCurrency", Push(40, "push-b-0001"), _ => ok(), err));
        Call((ok, err) => a.UpdatePlayerStatistics(new[] { new StatisticUpdate("Races", 2) }, ok, err));

        Assert.Equal(700, Call<IReadOnlyDictionary<string, int>>((ok, err) => a.GetUserInventory(ok, err))["CO"]);
        Assert.Equal(40, Call<IReadOnlyDictionary<string, int>>((ok, err) => b.GetUserInventory(ok, err))["CO"]);
        Assert.Equal("", Call<AccountInfo>((ok, err) => b.GetAccountInfo(ok, err)).DisplayName);
        Assert.Empty(Call<IReadOnlyDictionary<string, int>>((ok, err) => b.GetPlayerStatistics(ok, err)));
        Assert.Equal(2, Call<IReadOnlyDictionary<string, int>>((ok, err) => a.GetPlayerStatistics(ok, err))["Races"]);

        // A second run of device A (a restart of the game) finds its own account again.
        var a2 = Client(server);
        Assert.Equal(la.PlayerId, Call<LoginResult>((ok, err) => a2.LoginWithDeviceId("device-aaaa", true, ok, err)).PlayerId);
        Assert.Equal("Sopir A", Call<AccountInfo>((ok, err) => a2.GetAccountInfo(ok, err)).DisplayName);

        // Unlinking B's device with A's session does nothing to B.
        Call((ok, err) => a.UnlinkDevice("device-bbbb", ok, err));
        // Logging in with createAccount false cannot make a new account, so getting B's id back
        // proves that the device link is still there.
        Assert.Equal(lb.PlayerId, Call<LoginResult>((ok, err) => Client(server).LoginWithDeviceId("device-bbbb", false, ok, err)).PlayerId);

        // Deleting B ends B's session and frees nothing of A.
        Call((ok, err) => b.DeleteAccount(ok, err));
        // Deleting the account also ends the login in B's own client, without a separate logout.
        Assert.False(b.IsLoggedIn);
        Assert.Equal(700, Call<IReadOnlyDictionary<string, int>>((ok, err) => a.GetUserInventory(ok, err))["CO"]);
    }

    [Theory, MemberData(nameof(Backends))]
    public void The_server_acts_only_on_the_session_s_own_account_and_logs_no_secret(string backend)
    {
        var server = Serve(backend);
        // Operation names are resolved relative to this address, so the path prefix has to end in
        // a slash for them to be added after it.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}{AccountWire.PathPrefix}") };
        (HttpStatusCode status, JsonObject body) Post(string op, string? token, string json)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, op) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = http.Send(request);
            return (response.StatusCode, (JsonObject)JsonNode.Parse(response.Content.ReadAsStringAsync().Result)!);
        }
        // Both device ids contain "secret-device", so one search of the log at the end covers the
        // two.
        var a = Post("login", null, """{"deviceId":"secret-device-aaaa","createAccount":true}""").body;
        var b = Post("login", null, """{"deviceId":"secret-device-bbbb","createAccount":true}""").body;
        string tokenA = (string)a["sessionToken"]!, idB = (string)b["playerId"]!, tokenB = (string)b["sessionToken"]!;

        // A body naming B's account is answered for the session's own account.
        Assert.Equal((string)a["playerId"]!, (string)Post("info", tokenA, $$"""{"playerId":"{{idB}}"}""").body["playerId"]!);
        Post("function", tokenA, $$$"""{"functionName":"SyncCurrency","playerId":"{{{idB}}}","parameters":{"amount":500,"count":20}}""");
        // The push named B but came with A's token; B's balance of 0 shows that the 500 coins did
        // not go there.
        Assert.Equal(0, (int)Post("inventory", tokenB, "{}").body["virtualCurrency"]!["CO"]!);

        // Each row pairs a bad request with its status and code: missing, altered or made-up
        // tokens, malformed JSON, wrong value types, an unknown operation, and a body too large.
        // The last one carries MaxBodyBytes letters, so the JSON around them takes it over the
        // limit.
        var refused = new (string op, string? token, string body, HttpStatusCode status, string code)[]
        {
            ("inventory", null, "{}", HttpStatusCode.Unauthorized, "NotLoggedIn"),
            ("inventory", tokenB + "x", "{}", HttpStatusCode.Unauthorized, "NotLoggedIn"),
            ("inventory", idB, "{}", HttpStatusCode.Unauthorized, "NotLoggedIn"),
            ("name", tokenA, "[1,2]", HttpStatusCode.BadRequest, "InvalidArguments"),
            ("name", tokenA, "{not json", HttpStatusCode.BadRequest, "InvalidArguments"),
            ("name", tokenA, """{"displayName":5}""", HttpStatusCode.BadRequest, "InvalidArguments"),
            ("statistics", tokenA, """{"statistics":[{"name":"x","value":"1"}]}""", HttpStatusCode.BadRequest, "InvalidArguments"),
            ("grant-everything", tokenA, "{}", HttpStatusCode.NotFound, "UnknownOperation"),
            ("login", null, """{"deviceId":""}""", HttpStatusCode.BadRequest, "InvalidDeviceId"),
            ("login", null, """{"deviceId":"nobody-here","createAccount":false}""", HttpStatusCode.NotFound, "AccountNotFound"),
            ("name", tokenA, "{\"displayName\":\"" + new string('x', AccountWire.MaxBodyBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge, "InvalidRequest"),
        };
        foreach (var (op, token, body, status, code) in refused)
        {
            var (s, answer) = Post(op, token, body);
            Assert.Equal((status, code), (s, (string?)answer["error"]?["code"]));
        }

        Post("delete", tokenB, "{}");
        // B's token was valid until the delete, so the refusal shows that sessions end with their
        // account.
        Assert.Equal(HttpStatusCode.Unauthorized, Post("info", tokenB, "{}").status);
        lock (serverLog)
        {
            // Without this check an empty log would pass the search below. The search includes the
            // unknown operation's name, because that text comes from the caller and must not be
            // copied into the log.
            Assert.NotEmpty(serverLog);
            foreach (var line in serverLog)
                foreach (var secret in new[] { tokenA, tokenB, "secret-device", idB, "grant-everything" })
                    Assert.DoesNotContain(secret, line);
        }
    }
}
