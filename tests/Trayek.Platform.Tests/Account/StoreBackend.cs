using Npgsql;
using Trayek.Platform.Account;

namespace Trayek.Platform.Tests.Account;

/// <summary>
/// One account store back end under test: SQLite in a temp folder, or PostgreSQL in a fresh schema of the
/// server named by TRAYEK_TEST_PG (left out when the variable is not set).
/// </summary>
public sealed class StoreBackend : IDisposable
{
    /// <summary>The environment variable with the test PostgreSQL connection string.</summary>
    public const string PostgresVariable = "TRAYEK_TEST_PG";

    readonly string name;
    readonly string folder;
    readonly string? schema;
    readonly string? connection;
    readonly List<IAccountStore> opened = new();

    /// <summary>The back ends to run: "sqlite" always, "postgres" when a server is given.</summary>
    public static IEnumerable<string> Names()
    {
        yield return "sqlite";
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable))) yield return "postgres";
    }

    /// <summary>Prepares an empty store of that back end.</summary>
    public StoreBackend(string name, string folder)
    {
        this.name = name;
        this.folder = folder;
        Directory.CreateDirectory(folder);
        if (name == "postgres")
        {
            string baseConnection = Environment.GetEnvironmentVariable(PostgresVariable)!;
            schema = "t_" + Guid.NewGuid().ToString("N");
            using (var c = new NpgsqlConnection(baseConnection))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                cmd.ExecuteNonQuery();
            }
            connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ConnectionString;
        }
    }

    /// <summary>The SQLite file (for the SQLite back end).</summary>
    public string SqlitePath => Path.Combine(folder, "accounts.db");

    /// <summary>Opens a store on the back end's database (each call another connection, as another server process would).</summary>
    public IAccountStore Open(AccountRules? rules = null)
    {
        IAccountStore store = name == "postgres" ? new PostgresAccountStore(connection!, rules) : new AccountStore(SqlitePath, rules);
        opened.Add(store);
        return store;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var s in opened) s.Dispose();
        if (schema == null) return;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        cmd.ExecuteNonQuery();
    }
}
