using System;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Trayek.Platform.Account;

/// <summary>
/// The account store over one SQLite file: the game's own service and the server's default. One connection,
/// used by one caller at a time.
/// </summary>
public sealed class AccountStore : SqlAccountStore
{
    readonly SqliteConnection db;
    readonly object gate = new();

    /// <summary>Opens (creating or migrating when needed) the database at <paramref name="path"/>.</summary>
    /// <exception cref="SqliteException">The file is not a database or cannot be opened.</exception>
    public AccountStore(string path, AccountRules? rules = null) : base(rules)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        db = new SqliteConnection(cs);
        try
        {
            db.Open();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
                cmd.ExecuteNonQuery();
            }
            CreateOrMigrateSchema();
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <inheritdoc/>
    protected override T Use<T>(Func<DbConnection, T> work)
    {
        lock (gate) return work(db);
    }

    /// <inheritdoc/>
    protected override bool TableExists(DbConnection c, DbTransaction tx, string table) =>
        Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @n", ("@n", table))) > 0;

    /// <inheritdoc/>
    protected override string BigInt => "INTEGER";

    /// <inheritdoc/>
    public override void Dispose()
    {
        lock (gate) db.Dispose();
    }
}
