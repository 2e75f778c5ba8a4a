/*
 * Measures an account server run in-process over loopback HTTP, and checks its bookkeeping as it
 * does so. Run reads the options, then hands each store to RunOne, going through RunPostgres when
 * a connection string is known. RunOne makes two parallel passes over the players: the first logs
 * in and pushes, noting each player's session token and expected balance, and the second reads the
 * balances back. The second pass needs those tokens and totals, so it starts only once the first
 * has ended. Post carries each request and throws on a refused one, which ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Trayek.Platform.Account;

namespace Trayek.Bench;

/// <summary>
/// The account service on loopback HTTP with simulated players, for each store back end: every player logs
/// in with its own device id and pushes coin journals of 20 entries; a share of the pushes is sent twice
/// (as after a lost answer). At the end each balance is compared with what its player earned and spent.
/// Prints pushes per second, push latency p50/p99 and the coins lost or doubled (both must be 0).
/// Options: --players 1000  --pushes 5 (per player)  --concurrency 64  --repeat 0.1 (share sent twice)
///          --pg CONNECTION-STRING (else TRAYEK_BENCH_PG or TRAYEK_TEST_PG; without one only SQLite runs)
/// </summary>
public static class AccountServerBench
{
    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run(string[] args)
    {
        int players = 1000, pushes = 5, concurrency = 64;
        double repeat = 0.1;
        string? pg = Environment.GetEnvironmentVariable("TRAYEK_BENCH_PG") ?? Environment.GetEnvironmentVariable("TRAYEK_TEST_PG");
        // Arguments are read in name and value pairs: an unknown name is skipped with its value,
        // and a lone last argument is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--pushes": pushes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--repeat": repeat = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--pg": pg = args[i + 1]; break;
            }
        }
        Console.WriteLine($"account service, loopback HTTP, {players} players x {pushes} pushes of 20 entries, {concurrency} at once, {repeat:P0} sent twice");
        Console.WriteLine("store       pushes  pushes/s  p50 ms  p99 ms  coins lost  coins doubled");
        string folder = Path.Combine(Path.GetTempPath(), "trayek-bench-accounts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The store's scope ends here, so its database is closed before the folder is deleted
            // below.
            using (var sqlite = new AccountStore(Path.Combine(folder, "accounts.db")))
                RunOne("SQLite", sqlite, players, pushes, concurrency, repeat);
            if (string.IsNullOrWhiteSpace(pg)) Console.WriteLine("PostgreSQL  skipped (no --pg, TRAYEK_BENCH_PG or TRAYEK_TEST_PG)");
            else RunPostgres(pg, players, pushes, concurrency, repeat);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Works in a schema with a fresh random name, so the run starts without accounts and leaves
    /// the database's other schemas alone. The schema is created outside the try: if that fails,
    /// there is nothing to drop.
    /// </summary>
    static void RunPostgres(string connection, int players, int pushes, int concurrency, double repeat)
    {
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        Exec(connection, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path sends unqualified table names to the new schema. The pool holds at
            // least 20 connections, and more when concurrency is higher.
            var cs = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = Math.Max(concurrency, 20) }.ConnectionString;
            using var store = new PostgresAccountStore(cs);
            RunOne("PostgreSQL", store, players, pushes, concurrency, repeat);
        }
        finally
        {
            // The store is already disposed here; clearing the pools closes the idle connections
            // it left before its schema goes.
            NpgsqlConnection.ClearAllPools();
            Exec(connection, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    static void Exec(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    static void RunOne(string name, IAccountStore store, int players, int pushes, int concurrency, double repeat)
    {
        // Port 0 lets the system pick a free port, which is read back for the base address.
        using var server = new AccountHttpServer(new AccountRequestHandler(store), "127.0.0.1", 0);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{server.Port}{AccountWire.PathPrefix}"),
        };
        var latencies = new List<double>(players * pushes);
        // Each player's task writes only its own slot here and in tokens, so neither array needs a
        // lock.
        var expected = new long[players];
        var tokens = new string[players];
        long lost = 0, doubled = 0;
        int sent = 0;
        var watch = Stopwatch.StartNew();
        Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (p, ct) =>
        {
            // Seeding with the player's index gives the same amounts and repeats on each run,
            // whatever order the tasks run in.
            var random = new System.Random(p);
            var login = await Post(http, AccountWire.Login, null,
                new JsonObject { [AccountWire.DeviceId] = $"bench-device-{p:D5}", [AccountWire.CreateAccount] = true });
            tokens[p] = (string)login[AccountWire.SessionToken]!;
            for (int k = 0; k < pushes; k++)
            {
                int sum = 0;
                // About one entry in four spends 1 to 49 coins; the others earn 50 to 499.
                for (int e = 0; e < 20; e++) sum += random.Next(4) == 0 ? -random.Next(1, 50) : random.Next(50, 500);
                // Keeps the expected balance from going below zero: at 0 coins, a sum of -30 is
                // pushed as +30.
                if (expected[p] + sum < 0) sum = -sum;
                // The push id is fixed before the send loop, so a repeat carries the same id, such
                // as push-00007-002.
                var body = new JsonObject
                {
                    [AccountWire.FunctionName] = AccountRules.SyncCurrencyFunction,
                    [AccountWire.Parameters] = new JsonObject { ["amount"] = sum, ["count"] = 20, [AccountRules.PushIdParameter] = $"push-{p:D5}-{k:D3}" },
                };
                int times = random.NextDouble() < repeat ? 2 : 1;
                for (int t = 0; t < times; t++)
                {
                    long start = Stopwatch.GetTimestamp();
                    await Post(http, AccountWire.Function, tokens[p], body);
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    lock (latencies) latencies.Add(ms);
                    Interlocked.Increment(ref sent);
                }
                // Added once however often the push was sent, so a repeat that the store credits
                // again shows up as doubled coins.
                expected[p] += sum;
            }
        }).GetAwaiter().GetResult();
        double seconds = watch.Elapsed.TotalSeconds;
        Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (p, ct) =>
        {
            var inventory = await Post(http, AccountWire.Inventory, tokens[p], new JsonObject());
            long held = (long)inventory[AccountWire.VirtualCurrency]![AccountRules.CoinCurrency]!;
            // Compared per player, so one player's loss can't cancel another's gain: 900 expected
            // and 1200 held adds 300 to doubled and nothing to lost.
            if (held < expected[p]) Interlocked.Add(ref lost, expected[p] - held);
            if (held > expected[p]) Interlocked.Add(ref doubled, held - expected[p]);
        }).GetAwaiter().GetResult();
        latencies.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,7} {2,9:0} {3,7:0.00} {4,7:0.00} {5,11} {6,14}",
            name, sent, sent / seconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99), lost, doubled));
    }

    /// <summary>
    /// Needs an ascending list. With 5000 samples, q 0.99 takes index 4950; the cap keeps q 1
    /// inside the list.
    /// </summary>
    static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    static async Task<JsonObject> Post(HttpClient http, string operation, string? token, JsonObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, operation)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // Parsed before the status check so that the exception can quote the server's answer; a
        // body that isn't a JSON object already fails here.
        var answer = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{operation}: {answer.ToJsonString()}");
        return answer;
    }
}
