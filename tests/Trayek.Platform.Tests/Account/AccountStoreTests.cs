/*
 * Exercises a file-backed account store through its public calls, then the client that wraps it.
 * xUnit builds a new instance of the class for every test case, so each case opens its own engine
 * and store, and cases can reuse a device id such as "d" and still expect a new account. Most
 * refusals surface as an AccountException whose Code is compared; an implausible currency push
 * instead returns a result carrying a status. The client's answers arrive through callbacks, which
 * run when MainThreadQueue.Pump is called.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Trayek.Platform;
using Trayek.Platform.Account;
using Trayek.Testing;
using Xunit;

namespace Trayek.Platform.Tests.Account;

public sealed class AccountStoreTests : IDisposable
{
    readonly TestEngine engine = new();
    readonly AccountStore store;

    /// <summary>
    /// The engine field is initialised before this body runs, so DataDir is already available for
    /// the database path.
    /// </summary>
    public AccountStoreTests() => store = new AccountStore(Path.Combine(engine.DataDir, "accounts.db"));

    public void Dispose()
    {
        // The store goes first because its database lies in the engine's data folder.
        store.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void Device_login_is_stable_and_survives_reopening_the_database()
    {
        var first = store.LoginWithDevice("device-a", create: true);
        // With create set, a known device still gets its existing account; the flag matters only
        // for an unknown one.
        var again = store.LoginWithDevice("device-a", create: true);
        var other = store.LoginWithDevice("device-b", create: true);
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.PlayerId, other.PlayerId);

        // A second store on the same file has none of the first one's memory, so a matching id
        // must have come from the database.
        using var reopened = new AccountStore(Path.Combine(engine.DataDir, "accounts.db"));
        Assert.Equal(first.PlayerId, reopened.LoginWithDevice("device-a", create: false).PlayerId);
        // Without create, an unknown device is an error and not a silent new account.
        Assert.Equal("AccountNotFound", Assert.Throws<AccountException>(() => reopened.LoginWithDevice("device-c", false)).Code);
    }

    [Theory]
    [InlineData("O'Brien \"Bus\"")]
    [InlineData("x'); DROP TABLE a;--")]
    [InlineData("Budi 🚌 Jaya")]
    public void Display_names_with_quotes_and_sql_text_are_stored_as_they_are(string name)
    {
        // The device id holds both kinds of quote as well, so the lookup at the end checks that
        // key as the name checks do theirs.
        var id = store.LoginWithDevice("d'1\"", true).PlayerId;
        Assert.Equal(name, store.UpdateDisplayName(id, name));
        Assert.Equal(name, store.GetAccountInfo(id).DisplayName);
        Assert.Equal(id, store.LoginWithDevice("d'1\"", false).PlayerId);
    }

    [Fact]
    public void A_display_name_taken_by_another_account_or_of_a_bad_length_is_refused()
    {
        var a = store.LoginWithDevice("a", true).PlayerId;
        var b = store.LoginWithDevice("b", true).PlayerId;
        store.UpdateDisplayName(a, "Sopir");
        // Names are compared without regard to case, so "SOPIR" collides with "Sopir".
        Assert.Equal("NameNotAvailable", Assert.Throws<AccountException>(() => store.UpdateDisplayName(b, "SOPIR")).Code);
        Assert.Equal("InvalidDisplayName", Assert.Throws<AccountException>(() => store.UpdateDisplayName(b, "ab")).Code);
        // An account may set its own name again; the check for taken names must leave out the
        // caller.
        Assert.Equal("Sopir", store.UpdateDisplayName(a, "Sopir"));
        Assert.Equal("", store.GetAccountInfo(b).DisplayName);
    }

    /// <summary>
    /// An entry may stand for at most 200,000, so 20 entries cover 4,000,000 and the fourth row
    /// asks for one more. The last two rows keep a harmless amount of 100, which leaves the count
    /// alone to cause the refusal.
    /// </summary>
    public static TheoryData<int, int, int, string, int> Pushes => new()
    {
        // start balance, amount, count, status, balance after
        { 0, 5000, 20, "OK", 5000 },
        { 10000, -5000, 25, "OK", 5000 },
        { 1000, -5000, 20, "Security_Violation", 1000 },      // below zero
        { 0, 200_000 * 20 + 1, 20, "Security_Violation", 0 }, // more than the entries can stand for
        { 0, 100, 0, "Security_Violation", 0 },               // no entries
        { 0, 100, 1001, "Security_Violation", 0 },            // too many entries
    };

    [Theory, MemberData(nameof(Pushes))]
    public void SyncCurrency_applies_plausible_pushes_and_answers_Security_Violation_otherwise(int start, int amount, int count, string status, int after)
    {
        var id = store.LoginWithDevice("d", true).PlayerId;
        // The opening balance is itself a push of one entry, so a start value in the table must
        // stay within what one entry may carry. 10000 does.
        if (start > 0) store.ExecuteFunction(id, "SyncCurrency", new JsonObject { ["amount"] = start, ["count"] = 1 });

        var result = store.ExecuteFunction(id, "SyncCurrency", new JsonObject { ["amount"] = amount, ["count"] = count });

        using var doc = JsonDocument.Parse(result.ResultText!);
        Assert.Equal(status, doc.RootElement.GetProperty("status").GetString());
        // A refused push must leave the balance at its start value, not clamp it: 1000 - 5000
        // stays at 1000.
        Assert.Equal(after, store.GetVirtualCurrency(id)["CO"]);
    }

    [Theory]
    [InlineData("{\"count\":1}")]
    [InlineData("{\"amount\":\"5\",\"count\":1}")]
    [InlineData("{\"amount\":1.5,\"count\":1}")]
    public void SyncCurrency_refuses_missing_or_non_integer_parameters(string parameters)
    {
        var id = store.LoginWithDevice("d", true).PlayerId;
        // The three cases are a missing amount, a number sent as text and a fraction. They throw,
        // unlike a well-formed but implausible push.
        var e = Assert.Throws<AccountException>(() => store.ExecuteFunction(id, "SyncCurrency", JsonNode.Parse(parameters)!.AsObject()));
        Assert.Equal("InvalidArguments", e.Code);
        Assert.Equal("FunctionNotFound", Assert.Throws<AccountException>(() => store.ExecuteFunction(id, "GrantAll", null)).Code);
    }

    [Fact]
    public void Unlinking_a_device_makes_its_next_login_create_a_new_account()
    {
        var first = store.LoginWithDevice("d", true).PlayerId;
        store.UpdateStatistics(first, new[] { new StatisticUpdate("Races", 3) });
        // An empty update must not clear what is stored, so Races still reads 3 afterwards.
        store.UpdateStatistics(first, Array.Empty<StatisticUpdate>());
        Assert.Equal(3, store.GetStatistics(first)["Races"]);

        Assert.True(store.UnlinkDevice("d"));
        // The second call finds no link left to remove and reports that with false.
        Assert.False(store.UnlinkDevice("d"));
        var second = store.LoginWithDevice("d", true);
        Assert.True(second.NewlyCreated);
        Assert.NotEqual(first, second.PlayerId);
    }

    [Fact]
    public void The_local_client_answers_on_a_later_frame_and_fails_while_offline()
    {
        using var client = new LocalAccountClient(store);
        string? id = null;
        client.LoginWithDeviceId("d", true, r => id = r.PlayerId, e => Assert.Fail(e.Message));
        // The login has only been queued here; neither the id nor the logged-in state changes
        // before the pump.
        Assert.Null(id);
        Assert.False(client.IsLoggedIn);
        MainThreadQueue.Pump();
        Assert.NotNull(id);
        Assert.True(client.IsLoggedIn);

        AccountError? error = null;
        Trayek.Engine.Storage.Device.NetworkReachable = false;
        client.GetUserInventory(_ => Assert.Fail("answered offline"), e => error = e);
        MainThreadQueue.Pump();
        Assert.Equal("ConnectionError", error?.Code);

        // The network comes back first, so that the next failure can only stem from the missing
        // login. The variable still holds ConnectionError, so the last assertion also proves that
        // the callback ran again.
        Trayek.Engine.Storage.Device.NetworkReachable = true;
        client.ForgetAllCredentials();
        client.GetUserInventory(_ => Assert.Fail("answered without login"), e => error = e);
        MainThreadQueue.Pump();
        Assert.Equal("NotLoggedIn", error?.Code);
    }
}
