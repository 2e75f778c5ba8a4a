/*
 * Holds the rules an account store must keep, whichever database is behind it. Cases maps a
 * readable name to a check that takes a StoreBackend; ContractCases pairs each name with each back
 * end, and one theory looks the check up and runs it. Calling Open again on the same back end
 * gives another store over the same data, which stands for a restart or a second process. Separate
 * tests cover the limits on coin pushes, malformed parameters, migration of an old SQLite file,
 * the in-process client and a damaged account file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Trayek.Platform;
using Trayek.Platform.Account;
using Trayek.Testing;
using Xunit;

namespace Trayek.Platform.Tests.Account;

/// <summary>
/// The store contract, run against every back end: SQLite always, PostgreSQL when TRAYEK_TEST_PG names a
/// server (.ci/run starts one).
/// </summary>
public sealed class AccountStoreContractTests : IDisposable
{
    readonly TestEngine engine = new();
    readonly List<StoreBackend> backends = new();

    public void Dispose()
    {
        // Stores are closed before the engine, since their folders lie inside its data folder.
        foreach (var b in backends) b.Dispose();
        engine.Dispose();
    }

    StoreBackend Backend(string name)
    {
        // The running count gives each back end of a test its own folder, so that none sees
        // another's data.
        var b = new StoreBackend(name, Path.Combine(engine.DataDir, "store-" + backends.Count));
        backends.Add(b);
        return b;
    }

    static JsonObject Push(int amount, int count, string? pushId = null)
    {
        // With no pushId the property is left out altogether, not sent as null; such a push cannot
        // be recognised as a repeat.
        var o = new JsonObject { ["amount"] = amount, ["count"] = count };
        if (pushId != null) o["pushId"] = pushId;
        return o;
    }

    static (string status, long balance, bool repeated) Answer(FunctionResult r)
    {
        using var doc = JsonDocument.Parse(r.ResultText!);
        var root = doc.RootElement;
        // The "repeated" property is optional in the answer, and its absence counts as false.
        return (root.GetProperty("status").GetString()!, root.GetProperty("balance").GetInt64(),
            root.TryGetProperty("repeated", out var rep) && rep.GetBoolean());
    }

    /// <summary>
    /// Runs an action that must be refused and gives back the error code, so a check compares codes
    /// and not message texts.
    /// </summary>
    static string Code(Action a) => Assert.Throws<AccountException>(a).Code;

    /// <summary>Each case: what the contract promises about one part of the store.</summary>
    static readonly Dictionary<string, Action<StoreBackend>> Cases = new()
    {
        ["device login is stable and survives reopening"] = b =>
        {
            var store = b.Open();
            var first = store.LoginWithDevice("device-a", create: true);
            var again = store.LoginWithDevice("device-a", create: true);
            var other = store.LoginWithDevice("device-b", create: true);
            Assert.True(first.NewlyCreated);
            Assert.False(again.NewlyCreated);
            Assert.Equal(first.PlayerId, again.PlayerId);
            Assert.NotEqual(first.PlayerId, other.PlayerId);
            // A second store over the same data must find the link, so it has to be in the
            // database and not in the first store's memory.
            var reopened = b.Open();
            Assert.Equal(first.PlayerId, reopened.LoginWithDevice("device-a", create: false).PlayerId);
            // An unknown device with create off is an error and not a silent new account. The ids
            // refused below are empty, blank, 129 characters long, or hold a line break.
            Assert.Equal("AccountNotFound", Code(() => reopened.LoginWithDevice("device-c", false)));
            foreach (var bad in new[] { "", "  ", new string('d', 129), "dev\nice" })
                Assert.Equal("InvalidDeviceId", Code(() => store.LoginWithDevice(bad, true)));
        },
        ["display names: stored as typed, unique regardless of case, length and control characters checked"] = b =>
        {
            var store = b.Open();
            var a = store.LoginWithDevice("a", true).PlayerId;
            var c = store.LoginWithDevice("d'1\"", true).PlayerId;
            foreach (var name in new[] { "O'Brien \"Bus\"", "x'); DROP TABLE a;--", "Budi 🚌 Jaya" })
            {
                // Quotes, a piece of SQL and an emoji must come back exactly as typed, so names
                // have to reach the database as values and not as part of a statement.
                Assert.Equal(name, store.UpdateDisplayName(c, name));
                Assert.Equal(name, store.GetAccountInfo(c).DisplayName);
            }
            // The quoted device id still finds its account after the SQL-like name was stored, so
            // neither text damaged the tables.
            Assert.Equal(c, store.LoginWithDevice("d'1\"", false).PlayerId);
            // Outer spaces are trimmed before storing. Setting the same name again on the next
            // line is no clash, because the uniqueness check must not count the account's own
            // name.
            Assert.Equal("Sopir", store.UpdateDisplayName(a, "  Sopir "));
            Assert.Equal("Sopir", store.UpdateDisplayName(a, "Sopir"));
            var d = store.LoginWithDevice("b", true).PlayerId;
            Assert.Equal("NameNotAvailable", Code(() => store.UpdateDisplayName(d, "SOPIR")));
            // Two characters are too few and 26 too many; a control character is refused at any
            // length. The empty name read afterwards shows that a refusal stores nothing.
            Assert.Equal("InvalidDisplayName", Code(() => store.UpdateDisplayName(d, "ab")));
            Assert.Equal("InvalidDisplayName", Code(() => store.UpdateDisplayName(d, new string('n', 26))));
            Assert.Equal("InvalidDisplayName", Code(() => store.UpdateDisplayName(d, "Bad\u0007Name")));
            Assert.Equal("", store.GetAccountInfo(d).DisplayName);
            Assert.Equal("AccountNotFound", Code(() => store.UpdateDisplayName("NOSUCHPLAYER", "Nobody")));
        },
        ["statistics are upserted, an empty update changes nothing, bad updates are refused"] = b =>
        {
            var store = b.Open();
            var id = store.LoginWithDevice("d", true).PlayerId;
            store.UpdateStatistics(id, new[] { new StatisticUpdate("Races", 3), new StatisticUpdate("Wins", 1) });
            // Names absent from an update keep their value: Races goes from 3 to 4 while Wins
            // stays 1.
            store.UpdateStatistics(id, new[] { new StatisticUpdate("Races", 4) });
            store.UpdateStatistics(id, Array.Empty<StatisticUpdate>());
            Assert.Equal(new Dictionary<string, int> { ["Races"] = 4, ["Wins"] = 1 }, store.GetStatistics(id));
            // One update more than a hundred in a single call is refused as a whole.
            var many = Enumerable.Range(0, 101).Select(i => new StatisticUpdate("s" + i, i)).ToArray();
            Assert.Equal("InvalidArguments", Code(() => store.UpdateStatistics(id, many)));
            Assert.Equal("InvalidArguments", Code(() => store.UpdateStatistics(id, new[] { new StatisticUpdate("", 1) })));
            Assert.Equal("AccountNotFound", Code(() => store.UpdateStatistics("NOSUCHPLAYER", new[] { new StatisticUpdate("Races", 1) })));
            // Still 4, so the refused updates left nothing behind.
            Assert.Equal(4, store.GetStatistics(id)["Races"]);
        },
        ["a repeated push is applied once and answers the balance the store holds"] = b =>
        {
            var store = b.Open();
            var id = store.LoginWithDevice("d", true).PlayerId;
            // The balance goes 0 + 500 = 500, stays 500 on the repeat, then 500 + 300 = 800. The
            // third value tells a repeat from a first application.
            Assert.Equal(("OK", 500L, false), Answer(store.ExecuteFunction(id, "SyncCurrency", Push(500, 20, "push-0001"))));
            Assert.Equal(("OK", 500L, true), Answer(store.ExecuteFunction(id, "SyncCurrency", Push(500, 20, "push-0001"))));
            Assert.Equal(("OK", 800L, false), Answer(store.ExecuteFunction(id, "SyncCurrency", Push(300, 20, "push-0002"))));
            // The repeat of an older push answers what the store holds now.
            Assert.Equal(("OK", 800L, true), Answer(b.Open().ExecuteFunction(id, "SyncCurrency", Push(500, 20, "push-0001"))));
            // A refused push is not recorded: sent again once it fits, it is applied.
            Assert.Equal("Security_Violation", Answer(store.ExecuteFunction(id, "SyncCurrency", Push(-1000, 20, "push-0003"))).status);
            // At 800 coins a push of -1000 would end at -200 and was refused. After +700 the
            // balance is 1500, so the same push now fits and leaves 500, and it must not be
            // flagged as repeated.
            store.ExecuteFunction(id, "SyncCurrency", Push(700, 20, "push-0004"));
            Assert.Equal(("OK", 500L, false), Answer(store.ExecuteFunction(id, "SyncCurrency", Push(-1000, 20, "push-0003"))));
            // Identifiers are per account: another account's push of the same name is its own.
            var other = store.LoginWithDevice("e", true).PlayerId;
            // The other account starts at 0, so 500 with no repeat flag shows that the identifier
            // is looked up together with the account.
            Assert.Equal(("OK", 500L, false), Answer(store.ExecuteFunction(other, "SyncCurrency", Push(500, 20, "push-0001"))));
            foreach (var bad in new[] { "short", new string('x', 65), "has space!" })
                Assert.Equal("InvalidArguments", Code(() => store.ExecuteFunction(id, "SyncCurrency", Push(1, 1, bad))));
            // The malformed identifiers (five characters, 65 characters, one with a space) each
            // came with one coin; the balance shows that none was added.
            Assert.Equal(500, store.GetVirtualCurrency(id)["CO"]);
        },
        ["two processes pushing at once, with repeats, neither lose nor double a coin"] = b =>
        {
            // Two stores over one database stand for two processes, so a lock held inside one
            // store object would not be enough to keep the balance right.
            var first = b.Open();
            var second = b.Open();
            var id = first.LoginWithDevice("d", true).PlayerId;
            Parallel.For(0, 40, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                var s = i % 2 == 0 ? first : second;
                // Calls i and i + 20 send the same identifier and amount, so each of the 20 pushes
                // arrives twice.
                s.ExecuteFunction(id, "SyncCurrency", Push(10 + i % 20, 1, "push-" + (i % 20).ToString("D4")));
            });
            // Applied once each, the pushes add up to 20 * 10 + 190 = 390. A lost update would
            // leave less, a doubled one more.
            Assert.Equal(Enumerable.Range(0, 20).Sum(i => 10 + i), first.GetVirtualCurrency(id)["CO"]);
        },
        ["deleting an account deletes everything of it and frees its name"] = b =>
        {
            var store = b.Open();
            var id = store.LoginWithDevice("d", true).PlayerId;
            store.UpdateDisplayName(id, "Sopir Bus");
            store.UpdateStatistics(id, new[] { new StatisticUpdate("Races", 3) });
            store.ExecuteFunction(id, "SyncCurrency", Push(900, 20, "push-0001"));
            string token = store.CreateSession(id);
            Assert.Equal(id, store.ResolveSession(token));

            Assert.True(store.DeleteAccount(id));
            // A second delete answers false instead of throwing.
            Assert.False(store.DeleteAccount(id));
            Assert.Null(store.ResolveSession(token));
            // Statistics of an account that is gone read as empty, while its currency is refused
            // with AccountNotFound; callers have to expect both.
            Assert.Empty(store.GetStatistics(id));
            Assert.Equal("AccountNotFound", Code(() => store.GetVirtualCurrency(id)));
            var next = store.LoginWithDevice("d", true);
            Assert.True(next.NewlyCreated);
            // The device gets a fresh account, and its 0 coins show that the old 900 were not left
            // behind for it.
            Assert.Equal(0, store.GetVirtualCurrency(next.PlayerId)["CO"]);
            var other = store.LoginWithDevice("e", true).PlayerId;
            Assert.Equal("Sopir Bus", store.UpdateDisplayName(other, "Sopir Bus"));
            // A push identifier of the deleted account does not carry over.
            Assert.False(Answer(store.ExecuteFunction(next.PlayerId, "SyncCurrency", Push(900, 20, "push-0001"))).repeated);
        },
        ["a device is unlinked only from its own account"] = b =>
        {
            var store = b.Open();
            var a = store.LoginWithDevice("da", true).PlayerId;
            var other = store.LoginWithDevice("db", true).PlayerId;
            // Unlinking needs both the account and the device to match; otherwise it answers false
            // and the device keeps its account.
            Assert.False(store.UnlinkDevice(other, "da"));
            Assert.Equal(a, store.LoginWithDevice("da", false).PlayerId);
            Assert.True(store.UnlinkDevice(a, "da"));
            Assert.False(store.UnlinkDevice(a, "da"));
            // After the unlink the device counts as unknown, so logging in creates a different
            // account.
            Assert.NotEqual(a, store.LoginWithDevice("da", true).PlayerId);
        },
        ["sessions resolve to their account only; old ones expire past the limit"] = b =>
        {
            var store = b.Open();
            var a = store.LoginWithDevice("da", true).PlayerId;
            var other = store.LoginWithDevice("db", true).PlayerId;
            string first = store.CreateSession(a);
            string theirs = store.CreateSession(other);
            // A session made by one store resolves in another over the same data, so players stay
            // logged in across a restart.
            Assert.Equal(a, b.Open().ResolveSession(first));
            Assert.Equal(other, store.ResolveSession(theirs));
            Assert.Null(store.ResolveSession(first + "x"));
            Assert.Null(store.ResolveSession(""));
            // SessionsKept newer sessions push the first one past the limit. The short sleep gives
            // them distinct creation times, so that which one is oldest is not in doubt.
            for (int i = 0; i < SqlAccountStore.SessionsKept; i++)
            {
                store.CreateSession(a);
                Thread.Sleep(2);
            }
            Assert.Null(store.ResolveSession(first));
            // The limit is counted per account: A's many logins must not end the other player's
            // session.
            Assert.Equal(other, store.ResolveSession(theirs));
        },
    };

    public static TheoryData<string, string> ContractCases()
    {
        // Passing the case name and not the delegate lets the test runner list each pair as a test
        // of its own.
        var data = new TheoryData<string, string>();
        foreach (var backend in StoreBackend.Names())
            foreach (var name in Cases.Keys) data.Add(backend, name);
        return data;
    }

    [Theory, MemberData(nameof(ContractCases))]
    public void The_store_keeps_its_contract(string backend, string caseName) => Cases[caseName](Backend(backend));

    public static TheoryData<string, int, int, int, string, int> Pushes()
    {
        // Each row gives the balance before, the push, and the expected status and balance. An
        // entry may stand for at most 200,000 coins, so 20 entries allow 4,000,000 and one coin
        // more is refused. A refused push leaves the balance at its starting value.
        var rows = new (int start, int amount, int count, string status, int after)[]
        {
            (0, 5000, 20, "OK", 5000),
            (10000, -5000, 25, "OK", 5000),
            (1000, -5000, 20, "Security_Violation", 1000),      // below zero
            (0, 200_000 * 20 + 1, 20, "Security_Violation", 0), // more than the entries can stand for
            (0, 100, 0, "Security_Violation", 0),               // no entries
            (0, 100, 1001, "Security_Violation", 0),            // too many entries
            (int.MaxValue - 10, 100, 1, "Security_Violation", int.MaxValue - 10), // past the largest balance
        };
        var data = new TheoryData<string, int, int, int, string, int>();
        foreach (var backend in StoreBackend.Names())
            foreach (var r in rows) data.Add(backend, r.start, r.amount, r.count, r.status, r.after);
        return data;
    }

    [Theory, MemberData(nameof(Pushes))]
    public void SyncCurrency_applies_plausible_pushes_and_answers_Security_Violation_otherwise(string backend, int start, int amount, int count, string status, int after)
    {
        // A new account receives StartingBalance, so each row reaches its first balance without an
        // earlier push, even the one just below int.MaxValue.
        var store = Backend(backend).Open(new AccountRules { StartingBalance = start });
        var id = store.LoginWithDevice("d", true).PlayerId;

        var result = Answer(store.ExecuteFunction(id, "SyncCurrency", Push(amount, count)));

        Assert.Equal(status, result.status);
        Assert.Equal(after, result.balance);
        // The answer and a separate read must agree, so a refusal reports the real balance and an
        // accepted push is really stored.
        Assert.Equal(after, store.GetVirtualCurrency(id)["CO"]);
    }

    public static TheoryData<string, string> BadParameters()
    {
        // The four bodies lack the amount, give it as text, give it as a fraction, and give the
        // push identifier as a number.
        var data = new TheoryData<string, string>();
        foreach (var backend in StoreBackend.Names())
            foreach (var p in new[] { "{\"count\":1}", "{\"amount\":\"5\",\"count\":1}", "{\"amount\":1.5,\"count\":1}", "{\"amount\":5,\"count\":1,\"pushId\":7}" })
                data.Add(backend, p);
        return data;
    }

    [Theory, MemberData(nameof(BadParameters))]
    public void SyncCurrency_refuses_missing_or_non_integer_parameters(string backend, string parameters)
    {
        var store = Backend(backend).Open();
        var id = store.LoginWithDevice("d", true).PlayerId;
        Assert.Equal("InvalidArguments", Code(() => store.ExecuteFunction(id, "SyncCurrency", JsonNode.Parse(parameters)!.AsObject())));
        Assert.Equal("FunctionNotFound", Code(() => store.ExecuteFunction(id, "GrantAll", null)));
        // Neither the malformed push nor the unknown function may change the balance.
        Assert.Equal(0, store.GetVirtualCurrency(id)["CO"]);
    }

    [Fact]
    public void A_database_of_the_first_schema_is_migrated_keeping_accounts_names_and_coins()
    {
        string path = Path.Combine(engine.DataDir, "old.db");
        // With pooling off, disposing the connection really closes the file before the store opens
        // it.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // This schema has no table for push identifiers or sessions, and its unique name index
            // ignores case. The rows give the store one account to carry over: its device link,
            // its name and 1234 coins.
            cmd.CommandText = """
                CREATE TABLE accounts (player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL DEFAULT '', created_utc TEXT NOT NULL);
                CREATE UNIQUE INDEX accounts_name ON accounts (display_name COLLATE NOCASE) WHERE display_name <> '';
                CREATE TABLE device_links (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES accounts (player_id));
                CREATE TABLE currencies (player_id TEXT NOT NULL, code TEXT NOT NULL, balance INTEGER NOT NULL, PRIMARY KEY (player_id, code));
                CREATE TABLE statistics (player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (player_id, name));
                INSERT INTO accounts VALUES ('P1', 'Sopir', '2026-01-01');
                INSERT INTO device_links VALUES ('dev', 'P1');
                INSERT INTO currencies VALUES ('P1', 'CO', 1234);
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = new AccountStore(path);
        Assert.Equal("P1", store.LoginWithDevice("dev", false).PlayerId);
        Assert.Equal(1234, store.GetVirtualCurrency("P1")["CO"]);
        var other = store.LoginWithDevice("dev2", true).PlayerId;
        // The migrated name still blocks the same name in another case, so uniqueness covers old
        // accounts as well as new ones.
        Assert.Equal("NameNotAvailable", Code(() => store.UpdateDisplayName(other, "SOPIR")));
        // A push with an identifier needs storage the first schema lacks, so this works only once
        // the migration is complete.
        Assert.Equal("OK", Answer(store.ExecuteFunction("P1", "SyncCurrency", Push(6, 1, "push-0001"))).status);
        // Opening the file again must accept the database as already migrated; 1234 + 6 = 1240
        // shows that the coins survived this too.
        using var again = new AccountStore(path);
        Assert.Equal(1240, again.GetVirtualCurrency("P1")["CO"]);
    }

    [Fact]
    public void The_local_client_answers_on_a_later_frame_and_fails_while_offline()
    {
        using var store = new AccountStore(Path.Combine(engine.DataDir, "accounts.db"));
        using var client = new LocalAccountClient(store);
        string? id = null;
        client.LoginWithDeviceId("d", true, r => id = r.PlayerId, e => Assert.Fail(e.Message));
        // The answer waits in the main-thread queue, so a caller sees no result, and no login,
        // until the next pump. Game code therefore cannot rely on an immediate callback.
        Assert.Null(id);
        Assert.False(client.IsLoggedIn);
        MainThreadQueue.Pump();
        Assert.NotNull(id);
        Assert.True(client.IsLoggedIn);

        AccountError? error = null;
        // This flag is static and outlives the client, so it has to be set back before the next
        // step.
        Trayek.Engine.Storage.Device.NetworkReachable = false;
        client.GetUserInventory(_ => Assert.Fail("answered offline"), e => error = e);
        MainThreadQueue.Pump();
        Assert.Equal("ConnectionError", error?.Code);

        Trayek.Engine.Storage.Device.NetworkReachable = true;
        // With the network back, the missing login is the one reason left to refuse. The variable
        // still holds the earlier ConnectionError, so reading NotLoggedIn proves that a new error
        // arrived.
        client.ForgetAllCredentials();
        client.GetUserInventory(_ => Assert.Fail("answered without login"), e => error = e);
        MainThreadQueue.Pump();
        Assert.Equal("NotLoggedIn", error?.Code);
    }

    [Theory]
    [InlineData("not a database at all, just text")]
    [InlineData("")]
    public void An_unreadable_account_file_is_moved_aside_and_a_new_one_begun(string content)
    {
        string path = Path.Combine(engine.DataDir, LocalAccountClient.FileName);
        File.WriteAllText(path, content.Length == 0 ? "" : string.Concat(Enumerable.Repeat(content, 200)));
        // For the row without text the file is overwritten with 4096 bytes of 0xFF, so both rows
        // give a file that has content but is no database.
        if (content.Length == 0) File.WriteAllBytes(path, Enumerable.Repeat((byte)0xFF, 4096).ToArray());

        // Opening must not throw on a damaged file; the problem is kept as a single line in
        // StartupProblem.
        using var client = LocalAccountClient.OpenInDataFolder();

        Assert.NotNull(client.StartupProblem);
        Assert.DoesNotContain('\n', client.StartupProblem);
        // The damaged file is kept under a new name and not deleted, so its content can still be
        // examined.
        Assert.Single(Directory.GetFiles(engine.DataDir, LocalAccountClient.FileName + ".corrupt-*"));
        string? id = null;
        client.LoginWithDeviceId("d", true, r => id = r.PlayerId, e => Assert.Fail(e.Message));
        MainThreadQueue.Pump();
        // The login shows that the replacement file is a working store and not just an empty file
        // in the old one's place.
        Assert.NotNull(id);
    }
}
