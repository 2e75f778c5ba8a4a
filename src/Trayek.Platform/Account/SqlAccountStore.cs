/*
 * Keeps accounts, device links, coin balances, statistics, applied pushes and login sessions in
 * SQL tables. Operations check their input, borrow a connection through Use and run statements
 * through the Command, Exec and Scalar helpers. Changes that span several statements share one
 * transaction, and leaving before Commit undoes them. The schema must be in place before any other
 * operation runs. Refusals are thrown as AccountException, except that a coin push breaking the
 * amount rules is answered with a status in its JSON result.
 */
using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trayek.Platform.Account;

/// <summary>
/// The account store's rules and statements, shared by the SQLite and PostgreSQL stores: both run the same
/// SQL, and only opening a connection, the schema lock and the table listing differ. Every statement takes
/// its values as parameters; no outside text is ever part of the SQL.
/// </summary>
public abstract class SqlAccountStore : IAccountStore
{
    /// <summary>The schema version this code creates and migrates to.</summary>
    public const int SchemaVersion = 2;
    /// <summary>Applied push identifiers kept per account (a push is only ever repeated while it is the newest).</summary>
    public const int PushesKept = 100;
    /// <summary>Sessions kept per account; older ones stop working.</summary>
    public const int SessionsKept = 10;

    /// <inheritdoc/>
    public AccountRules Rules { get; }

    /// <summary>Sets the rules; the subclass opens its database and then calls <see cref="CreateOrMigrateSchema"/>.</summary>
    protected SqlAccountStore(AccountRules? rules) => Rules = rules ?? new AccountRules();

    /// <summary>Runs work on an open connection (the subclass decides pooling and locking).</summary>
    protected abstract T Use<T>(Func<DbConnection, T> work);

    /// <summary>Whether a table of that name exists in the store's schema.</summary>
    protected abstract bool TableExists(DbConnection c, DbTransaction tx, string table);

    /// <summary>Keeps a second process from migrating at the same time (inside the schema transaction).</summary>
    protected virtual void LockSchema(DbConnection c, DbTransaction tx) { }

    /// <summary>The column type of whole numbers.</summary>
    protected virtual string BigInt => "BIGINT";

    // ---- schema -------------------------------------------------------------------------------

    /// <summary>Creates the tables, or brings an older schema up to <see cref="SchemaVersion"/>.</summary>
    protected void CreateOrMigrateSchema() => Use(c =>
    {
        // The version check, the table changes and the version row stand or fall together: an
        // exception before Commit leaves the database as it was.
        using var tx = c.BeginTransaction();
        // Must come before the version is read. A second process then waits here, reads the
        // version the first one wrote and finds nothing left to do.
        LockSchema(c, tx);
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        // MAX over an empty table is SQL NULL, which Scalar returns as null, so a database without
        // a recorded version is told apart below.
        object? v = Scalar(c, tx, "SELECT MAX(version) FROM schema_version");
        // Without a recorded version, an existing accounts table means version 1 and its absence
        // an empty database, version 0.
        int version = v == null ? (TableExists(c, tx, "accounts") ? 1 : 0) : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new AccountException("ServiceUnavailable", $"The account database has schema {version}, newer than this server's {SchemaVersion}.");
        if (version == 0) CreateTables(c, tx);
        else if (version == 1) MigrateFromFirstVersion(c, tx);
        // Replacing the row keeps a single version on record: a version 1 database ends with just
        // the row 2, and one already at 2 is not written to.
        if (version != SchemaVersion)
        {
            Exec(c, tx, "DELETE FROM schema_version");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", SchemaVersion));
        }
        tx.Commit();
        return true;
    });

    void CreateTables(DbConnection c, DbTransaction tx)
    {
        // The defaults matter: LoginWithDevice inserts only the id and the creation time, and
        // relies on them for the empty name, the empty name key and the push count of 0.
        Exec(c, tx, $"""
            CREATE TABLE accounts (
                player_id TEXT PRIMARY KEY,
                display_name TEXT NOT NULL DEFAULT '',
                name_key TEXT NOT NULL DEFAULT '',
                push_count {BigInt} NOT NULL DEFAULT 0,
                created_utc TEXT NOT NULL)
            """);
        // Has to follow the accounts table, because it puts an index on it.
        CreateSecondVersionTables(c, tx);
        Exec(c, tx, "CREATE TABLE device_links (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL)");
        Exec(c, tx, $"CREATE TABLE currencies (player_id TEXT NOT NULL, code TEXT NOT NULL, balance {BigInt} NOT NULL, PRIMARY KEY (player_id, code))");
        Exec(c, tx, $"CREATE TABLE statistics (player_id TEXT NOT NULL, name TEXT NOT NULL, value {BigInt} NOT NULL, PRIMARY KEY (player_id, name))");
    }

    /// <summary>
    /// Shared by new and migrated databases so that both end with the same tables. The accounts
    /// table must already have its name_key column.
    /// </summary>
    void CreateSecondVersionTables(DbConnection c, DbTransaction tx)
    {
        // The condition leaves unnamed accounts out of the index; otherwise the second account
        // with an empty key would be refused.
        Exec(c, tx, "CREATE UNIQUE INDEX accounts_name_key ON accounts (name_key) WHERE name_key <> ''");
        Exec(c, tx, $"CREATE TABLE pushes (player_id TEXT NOT NULL, push_id TEXT NOT NULL, seq {BigInt} NOT NULL, PRIMARY KEY (player_id, push_id))");
        Exec(c, tx, "CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, created_utc TEXT NOT NULL)");
        Exec(c, tx, "CREATE INDEX sessions_player ON sessions (player_id)");
    }

    // The first schema (the game's own database before the server existed) lacked the name key, the push
    // counter, the push identifiers and the sessions.
    void MigrateFromFirstVersion(DbConnection c, DbTransaction tx)
    {
        Exec(c, tx, "DROP INDEX IF EXISTS accounts_name");
        Exec(c, tx, "ALTER TABLE accounts ADD COLUMN name_key TEXT NOT NULL DEFAULT ''");
        Exec(c, tx, $"ALTER TABLE accounts ADD COLUMN push_count {BigInt} NOT NULL DEFAULT 0");
        // The rows are collected first so that the reader is closed before the updates run on the
        // same connection. Unnamed accounts are left out and keep the empty key.
        var names = new List<(string id, string name)>();
        using (var cmd = Command(c, tx, "SELECT player_id, display_name FROM accounts WHERE display_name <> ''"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) names.Add((r.GetString(0), r.GetString(1)));
        foreach (var (id, name) in names)
            Exec(c, tx, "UPDATE accounts SET name_key = @k WHERE player_id = @p", ("@k", NameKey(name)), ("@p", id));
        // Runs last, when the column exists and old names have their keys, so the unique index is
        // built over the final values.
        CreateSecondVersionTables(c, tx);
    }

    // ---- accounts -----------------------------------------------------------------------------

    /// <inheritdoc/>
    public LoginResult LoginWithDevice(string deviceId, bool create)
    {
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > 128 || HasControl(deviceId))
            throw new AccountException("InvalidDeviceId", "The device identifier is empty, too long or not text.");
        return Use(c =>
        {
            // The usual case, a known device, is answered by one read without a transaction.
            if (Scalar(c, null, "SELECT player_id FROM device_links WHERE device_id = @d", ("@d", deviceId)) is string existing)
                return new LoginResult(existing, false);
            if (!create) throw new AccountException("AccountNotFound", "No account is linked to this device.");
            // Eight random bytes give an id of 16 hexadecimal digits.
            string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            using var tx = c.BeginTransaction();
            // Account, link and starting balance are committed together, so no other connection
            // sees an account without its coins.
            Exec(c, tx, "INSERT INTO accounts (player_id, created_utc) VALUES (@p, @t)", ("@p", id), ("@t", Now()));
            // Two first logins of one device at once: the second finds the link the first made.
            if (Exec(c, tx, "INSERT INTO device_links (device_id, player_id) VALUES (@d, @p) ON CONFLICT (device_id) DO NOTHING",
                    ("@d", deviceId), ("@p", id)) == 0)
            {
                // Also removes the account row inserted just above, which would otherwise remain
                // with no device linked to it. The link is then read outside the ended
                // transaction.
                tx.Rollback();
                return new LoginResult((string)Scalar(c, null, "SELECT player_id FROM device_links WHERE device_id = @d", ("@d", deviceId))!, false);
            }
            Exec(c, tx, "INSERT INTO currencies (player_id, code, balance) VALUES (@p, @c, @b)",
                ("@p", id), ("@c", AccountRules.CoinCurrency), ("@b", (long)Rules.StartingBalance));
            tx.Commit();
            return new LoginResult(id, true);
        });
    }

    /// <inheritdoc/>
    public AccountInfo GetAccountInfo(string playerId) => Use(c => Info(c, null, playerId));

    /// <summary>
    /// Serves as the existence check for other methods too. The display name column is never NULL,
    /// so a string, even an empty one, proves that the row exists. A null id is looked up as an
    /// empty one and normally ends in "AccountNotFound".
    /// </summary>
    AccountInfo Info(DbConnection c, DbTransaction? tx, string playerId)
    {
        if (Scalar(c, tx, "SELECT display_name FROM accounts WHERE player_id = @p", ("@p", playerId ?? "")) is not string name)
            throw new AccountException("AccountNotFound", "The account does not exist.");
        return new AccountInfo(playerId!, name);
    }

    /// <inheritdoc/>
    /// <exception cref="AccountException">"InvalidDisplayName" for a bad length or control characters, "NameNotAvailable" when another account has it.</exception>
    public string UpdateDisplayName(string playerId, string displayName)
    {
        // Trimmed before the length check, so " Ann " counts as 3 characters, and the trimmed form
        // is what gets stored and returned.
        string name = (displayName ?? "").Trim();
        if (name.Length < Rules.MinDisplayNameLength || name.Length > Rules.MaxDisplayNameLength || HasControl(name))
            throw new AccountException("InvalidDisplayName",
                $"A display name has {Rules.MinDisplayNameLength} to {Rules.MaxDisplayNameLength} characters and no control characters.");
        string key = NameKey(name);
        return Use(c =>
        {
            using var tx = c.BeginTransaction();
            // An UPDATE for an unknown account would change no rows and look like success, so
            // existence is checked first.
            Info(c, tx, playerId);
            // The owner may keep its own key, which lets a player change only the letter case:
            // "ann" and "Ann" both have the key "ANN".
            if (Scalar(c, tx, "SELECT player_id FROM accounts WHERE name_key = @k", ("@k", key)) is string owner && owner != playerId)
                throw new AccountException("NameNotAvailable", "That display name is taken.");
            try
            {
                // The check above gives the friendly answer in the usual case; the unique index on
                // name_key is what enforces the rule between concurrent writers.
                Exec(c, tx, "UPDATE accounts SET display_name = @n, name_key = @k WHERE player_id = @p", ("@n", name), ("@k", key), ("@p", playerId));
                tx.Commit();
            }
            catch (DbException)
            {
                // Another server may have taken the name between the check and the update.
                tx.Rollback();
                // Asked after the rollback because PostgreSQL accepts no further statements in a
                // failed transaction. If no other account holds the key, the failure had another
                // cause and the database exception is passed on.
                if (Scalar(c, null, "SELECT player_id FROM accounts WHERE name_key = @k", ("@k", key)) is string other && other != playerId)
                    throw new AccountException("NameNotAvailable", "That display name is taken.");
                throw;
            }
            return name;
        });
    }

    /// <inheritdoc/>
    public Dictionary<string, int> GetVirtualCurrency(string playerId) => Use(c =>
    {
        // Makes an unknown account an error; the query alone would return an empty dictionary.
        Info(c, null, playerId);
        return ReadIntMap(c, null, "SELECT code, balance FROM currencies WHERE player_id = @p", playerId);
    });

    /// <inheritdoc/>
    /// <exception cref="AccountException">"FunctionNotFound" or "InvalidArguments".</exception>
    public FunctionResult ExecuteFunction(string playerId, string functionName, JsonObject? parameters)
    {
        // Checked before dispatch, since SyncCurrency would otherwise insert a currency row for an
        // account that does not exist. The arguments are also read before SyncCurrency starts, so
        // a bad one changes nothing.
        GetAccountInfo(playerId);
        return functionName switch
        {
            AccountRules.SyncCurrencyFunction => new FunctionResult(functionName, SyncCurrency(playerId,
                IntArgument(parameters, "amount"), IntArgument(parameters, "count"), PushIdArgument(parameters))),
            _ => throw new AccountException("FunctionNotFound", "There is no server function of that name."),
        };
    }

    /// <summary>
    /// Applies a pushed coin journal: <paramref name="amount"/> is the sum of <paramref name="count"/> entries.
    /// A push whose identifier was applied before changes nothing and answers "OK" with the balance the store
    /// holds. A count outside 1..MaxEntriesPerPush, a sum larger than count times MaxCoinsPerEntry or a sum
    /// that would take the balance below 0 is refused with "Security_Violation" and changes nothing.
    /// </summary>
    string SyncCurrency(string playerId, int amount, int count, string? pushId) => Use(c =>
    {
        // Computed in long because Math.Abs fails on the smallest int and the product can exceed
        // an int. With a limit of 100 coins per entry, 3 entries may carry from -300 to 300.
        bool plausible = count >= 1 && count <= Rules.MaxEntriesPerPush
            && Math.Abs((long)amount) <= (long)count * Rules.MaxCoinsPerEntry;
        using var tx = c.BeginTransaction();
        // The UPDATE below changes only an existing row, so an account without a coin balance
        // first gets one of 0.
        Exec(c, tx, "INSERT INTO currencies (player_id, code, balance) VALUES (@p, @c, 0) ON CONFLICT (player_id, code) DO NOTHING",
            ("@p", playerId), ("@c", AccountRules.CoinCurrency));
        // The insert is both test and record: 0 changed rows mean that the identifier is already
        // there. This comes before the plausibility result is used, so a known push is answered as
        // repeated whatever amount it now carries. Without an identifier there is no such
        // protection, and each call is applied.
        if (pushId != null && Exec(c, tx, "INSERT INTO pushes (player_id, push_id, seq) VALUES (@p, @i, 0) ON CONFLICT (player_id, push_id) DO NOTHING",
                ("@p", playerId), ("@i", pushId)) == 0)
        {
            long held = Balance(c, tx, playerId);
            tx.Commit();
            return Result(AccountRules.Ok, held, repeated: true);
        }
        // Check and addition are one statement, so concurrent pushes cannot both spend the same
        // coins. With a balance of 50 and an amount of -60 no row matches and null comes back. The
        // upper bound is the largest int, which ReadIntMap needs for its conversion.
        object? next = plausible
            ? Scalar(c, tx, """
                UPDATE currencies SET balance = balance + @a
                WHERE player_id = @p AND code = @c AND balance + @a >= 0 AND balance + @a <= 2147483647
                RETURNING balance
                """, ("@a", (long)amount), ("@p", playerId), ("@c", AccountRules.CoinCurrency))
            : null;
        if (next == null)
        {
            // Takes back the push identifier too, so a refused push is not remembered as applied
            // and may be sent again.
            tx.Rollback();
            return Result(AccountRules.SecurityViolation, Balance(c, null, playerId), repeated: false);
        }
        if (pushId != null)
        {
            // The counter numbers the account's applied pushes in order, and that number decides
            // which identifiers are old enough to drop.
            long seq = Convert.ToInt64(Scalar(c, tx, "UPDATE accounts SET push_count = push_count + 1 WHERE player_id = @p RETURNING push_count",
                ("@p", playerId)), CultureInfo.InvariantCulture);
            // Must precede the DELETE: the row still has seq 0 from its insert, and from the 100th
            // push on the DELETE would remove it.
            Exec(c, tx, "UPDATE pushes SET seq = @s WHERE player_id = @p AND push_id = @i", ("@s", seq), ("@p", playerId), ("@i", pushId));
            // With 100 kept, push 101 deletes seq 1 and below, leaving 2 to 101.
            Exec(c, tx, "DELETE FROM pushes WHERE player_id = @p AND seq <= @s", ("@p", playerId), ("@s", seq - PushesKept));
        }
        tx.Commit();
        return Result(AccountRules.Ok, Convert.ToInt64(next, CultureInfo.InvariantCulture), repeated: false);
    });

    /// <summary>
    /// A missing row counts as 0, which happens after a rollback that also removed a newly inserted
    /// currency row.
    /// </summary>
    long Balance(DbConnection c, DbTransaction? tx, string playerId) =>
        Scalar(c, tx, "SELECT balance FROM currencies WHERE player_id = @p AND code = @c", ("@p", playerId), ("@c", AccountRules.CoinCurrency)) is { } b
            ? Convert.ToInt64(b, CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// Builds the JSON text that becomes the function's result. The "repeated" member appears only
    /// when true, so readers must treat its absence as false.
    /// </summary>
    static string Result(string status, long balance, bool repeated)
    {
        var o = new JsonObject { ["status"] = status, ["balance"] = balance };
        if (repeated) o["repeated"] = true;
        return o.ToJsonString();
    }

    /// <summary>
    /// Strict on purpose of the sum: a missing value, the text "5", 2.5 or 3000000000 is refused,
    /// not converted or rounded.
    /// </summary>
    static int IntArgument(JsonObject? parameters, string name)
    {
        if (parameters != null && parameters.TryGetPropertyValue(name, out var node) && node is JsonValue v
            && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int value))
            return value;
        throw new AccountException("InvalidArguments", $"The parameter '{name}' must be a whole number.");
    }

    /// <summary>
    /// Absent or JSON null means a push without an identifier. Anything else that is malformed
    /// throws, so that a faulty identifier does not silently turn off the check for repeats.
    /// </summary>
    static string? PushIdArgument(JsonObject? parameters)
    {
        if (parameters == null || !parameters.TryGetPropertyValue(AccountRules.PushIdParameter, out var node) || node == null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: >= 8 and <= 64 } id
            && IsPushId(id))
            return id;
        throw new AccountException("InvalidArguments", "The push identifier must be 8 to 64 letters, digits or dashes.");
    }

    /// <summary>
    /// Accepts underscores as well as dashes; letters and digits must be ASCII.
    /// </summary>
    static bool IsPushId(string id)
    {
        foreach (char ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    /// <inheritdoc/>
    public bool UnlinkDevice(string playerId, string deviceId) => Use(c =>
        Exec(c, null, "DELETE FROM device_links WHERE device_id = @d AND player_id = @p", ("@d", deviceId ?? ""), ("@p", playerId ?? "")) > 0);

    /// <inheritdoc/>
    /// <exception cref="AccountException">"InvalidArguments" for too many statistics or a bad name.</exception>
    public void UpdateStatistics(string playerId, IReadOnlyList<StatisticUpdate> statistics)
    {
        if (statistics.Count > Rules.MaxStatisticsPerUpdate)
            throw new AccountException("InvalidArguments", $"At most {Rules.MaxStatisticsPerUpdate} statistics per update.");
        // All names are checked before the transaction opens, so one bad entry refuses the whole
        // update.
        foreach (var s in statistics)
            if (s == null || string.IsNullOrWhiteSpace(s.Name) || s.Name.Length > Rules.MaxStatisticNameLength || HasControl(s.Name))
                throw new AccountException("InvalidArguments", $"A statistic's name has 1 to {Rules.MaxStatisticNameLength} characters.");
        Use(c =>
        {
            using var tx = c.BeginTransaction();
            // The tables declare no foreign keys, so without this check values could be stored for
            // an unknown account.
            Info(c, tx, playerId);
            // Entries are applied in list order, each replacing the stored value; if a name occurs
            // twice, the last one wins.
            foreach (var s in statistics)
                Exec(c, tx, """
                    INSERT INTO statistics (player_id, name, value) VALUES (@p, @n, @v)
                    ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
                    """, ("@p", playerId), ("@n", s.Name), ("@v", (long)s.Value));
            tx.Commit();
            return true;
        });
    }

    /// <inheritdoc/>
    public Dictionary<string, int> GetStatistics(string playerId) =>
        Use(c => ReadIntMap(c, null, "SELECT name, value FROM statistics WHERE player_id = @p", playerId));

    /// <inheritdoc/>
    public bool DeleteAccount(string playerId) => Use(c =>
    {
        using var tx = c.BeginTransaction();
        // With no foreign keys, nothing is deleted by cascade: a new table with per-account rows
        // has to be added here. The names come from this fixed list, as SQL parameters cannot
        // stand for table names.
        foreach (var table in new[] { "device_links", "currencies", "statistics", "pushes", "sessions" })
            Exec(c, tx, $"DELETE FROM {table} WHERE player_id = @p", ("@p", playerId ?? ""));
        // Only the accounts row decides the answer; leftover rows in the other tables do not make
        // it true.
        bool existed = Exec(c, tx, "DELETE FROM accounts WHERE player_id = @p", ("@p", playerId ?? "")) > 0;
        tx.Commit();
        return existed;
    });

    // ---- sessions -----------------------------------------------------------------------------

    /// <inheritdoc/>
    public string CreateSession(string playerId)
    {
        // 32 random bytes become 44 Base64 characters, or 43 without the padding. The replacements
        // leave only characters that need no escaping in addresses.
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Use(c =>
        {
            using var tx = c.BeginTransaction();
            Info(c, tx, playerId);
            Exec(c, tx, "INSERT INTO sessions (token_hash, player_id, created_utc) VALUES (@h, @p, @t)",
                ("@h", TokenHash(token)), ("@p", playerId), ("@t", Now()));
            // Runs after the insert, so the new session counts among those kept: the eleventh
            // login removes the oldest. Ordering by created_utc works on text because Now writes a
            // fixed-width UTC format.
            Exec(c, tx, """
                DELETE FROM sessions WHERE player_id = @p AND token_hash NOT IN
                    (SELECT token_hash FROM sessions WHERE player_id = @p ORDER BY created_utc DESC LIMIT @n)
                """, ("@p", playerId), ("@n", SessionsKept));
            tx.Commit();
            return true;
        });
        // The table holds only the hash, so the token cannot be read back later; the caller has to
        // pass it on now.
        return token;
    }

    /// <inheritdoc/>
    public string? ResolveSession(string token)
    {
        // Unusable input is treated like an unknown session, with null and no exception. Tokens
        // from CreateSession have 43 characters, well inside the limit.
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        return Use(c => Scalar(c, null, """
            SELECT s.player_id FROM sessions s JOIN accounts a ON a.player_id = s.player_id WHERE s.token_hash = @h
            """, ("@h", TokenHash(token))) as string);
    }

    /// <summary>
    /// Equal tokens give equal hashes, which is what lets ResolveSession find a row by comparison.
    /// Changing the hash or its text form would end all stored sessions.
    /// </summary>
    static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>The uniqueness key of a display name: names that differ only in letter case collide.</summary>
    public static string NameKey(string name) => name.Trim().ToUpperInvariant();

    static bool HasControl(string s)
    {
        foreach (char ch in s)
            if (char.IsControl(ch)) return true;
        return false;
    }

    /// <summary>
    /// The round-trip format has a fixed width and puts the year first, so text order equals time
    /// order; the trimming of sessions depends on this.
    /// </summary>
    static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    static Dictionary<string, int> ReadIntMap(DbConnection c, DbTransaction? tx, string sql, string playerId)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        using var cmd = Command(c, tx, sql, ("@p", playerId ?? ""));
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = checked((int)Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>A command with its parameters.</summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        // The caller disposes the command. A null transaction runs the statement on its own.
        // Values should not be null, since ADO.NET expresses SQL NULL as DBNull.Value; several
        // callers therefore turn a null id into an empty string.
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Runs a statement; returns the rows it changed.</summary>
    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or null.</summary>
    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL value both become null, so callers can test for one thing but cannot
        // tell the two apart.
        return v is DBNull ? null : v;
    }

    /// <inheritdoc/>
    public abstract void Dispose();
}
