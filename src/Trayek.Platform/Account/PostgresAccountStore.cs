using System;
using System.Data.Common;
using Npgsql;

namespace Trayek.Platform.Account;

/// <summary>
/// The account store on PostgreSQL: the same tables and statements as the SQLite store, over pooled
/// connections, so that several server processes can share one account database.
/// </summary>
public sealed class PostgresAccountStore : SqlAccountStore
{
    readonly NpgsqlDataSource source;

    /// <summary>Connects with a connection string and creates or migrates the schema.</summary>
    /// <exception cref="NpgsqlException">The database cannot be reached.</exception>
    public PostgresAccountStore(string connectionString, AccountRules? rules = null) : base(rules)
    {
        source = NpgsqlDataSource.Create(connectionString);
        try { CreateOrMigrateSchema(); }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <inheritdoc/>
    protected override T Use<T>(Func<DbConnection, T> work)
    {
        using var c = source.OpenConnection();
        return work(c);
    }

    /// <inheritdoc/>
    protected override bool TableExists(DbConnection c, DbTransaction tx, string table) =>
        Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @n",
            ("@n", table))) > 0;

    /// <inheritdoc/>
    protected override void LockSchema(DbConnection c, DbTransaction tx) =>
        Scalar(c, tx, "SELECT pg_advisory_xact_lock(770501)");

    /// <inheritdoc/>
    public override void Dispose() => source.Dispose();
}
