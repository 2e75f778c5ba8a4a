using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Trayek.Platform.Account;

/// <summary>
/// The account service's data and rules over one SQLite file: accounts with display names, device links,
/// virtual-currency balances, player statistics and the server functions. Every statement takes its values
/// as parameters; no outside text is ever part of the SQL.
/// </summary>
public sealed class AccountStore : IDisposable
{
    readonly SqliteConnection db;

    /// <summary>The rules in force.</summary>
    public AccountRules Rules { get; }

    /// <summary>Opens (creating when needed) the database at <paramref name="path"/>.</summary>
    public AccountStore(string path, AccountRules? rules = null)
    {
        Rules = rules ?? new AccountRules();
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        db = new SqliteConnection(cs);
        db.Open();
        Exec("""
            CREATE TABLE IF NOT EXISTS accounts (
                player_id TEXT PRIMARY KEY,
                display_name TEXT NOT NULL DEFAULT '',
                created_utc TEXT NOT NULL);
            CREATE UNIQUE INDEX IF NOT EXISTS accounts_name ON accounts (display_name COLLATE NOCASE) WHERE display_name <> '';
            CREATE TABLE IF NOT EXISTS device_links (
                device_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES accounts (player_id));
            CREATE TABLE IF NOT EXISTS currencies (
                player_id TEXT NOT NULL,
                code TEXT NOT NULL,
                balance INTEGER NOT NULL,
                PRIMARY KEY (player_id, code));
            CREATE TABLE IF NOT EXISTS statistics (
                player_id TEXT NOT NULL,
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                PRIMARY KEY (player_id, name));
            """);
    }

    /// <summary>Logs a device in; with <paramref name="create"/> a device without an account gets a new one.</summary>
    /// <exception cref="AccountException">"AccountNotFound" when the device has no account and create is false.</exception>
    public LoginResult LoginWithDevice(string deviceId, bool create)
    {
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > 128)
            throw new AccountException("InvalidDeviceId", "The device identifier is empty or too long.");
        var existing = Scalar("SELECT player_id FROM device_links WHERE device_id = $d", ("$d", deviceId)) as string;
        if (existing != null) return new LoginResult(existing, false);
        if (!create) throw new AccountException("AccountNotFound", "No account is linked to this device.");

        string id = Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        using var tx = db.BeginTransaction();
        Exec("INSERT INTO accounts (player_id, created_utc) VALUES ($p, $t)", tx,
            ("$p", id), ("$t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        Exec("INSERT INTO device_links (device_id, player_id) VALUES ($d, $p)", tx, ("$d", deviceId), ("$p", id));
        Exec("INSERT INTO currencies (player_id, code, balance) VALUES ($p, $c, $b)", tx,
            ("$p", id), ("$c", AccountRules.CoinCurrency), ("$b", Rules.StartingBalance));
        tx.Commit();
        return new LoginResult(id, true);
    }

    /// <summary>The account's id and display name.</summary>
    public AccountInfo GetAccountInfo(string playerId)
    {
        var name = Scalar("SELECT display_name FROM accounts WHERE player_id = $p", ("$p", playerId)) as string;
        if (name == null) throw new AccountException("AccountNotFound", "The account does not exist.");
        return new AccountInfo(playerId, name);
    }

    /// <summary>Sets the display name (trimmed); returns the stored name.</summary>
    /// <exception cref="AccountException">"InvalidDisplayName" for a bad length, "NameNotAvailable" when another account has it.</exception>
    public string UpdateDisplayName(string playerId, string displayName)
    {
        string name = (displayName ?? "").Trim();
        if (name.Length < Rules.MinDisplayNameLength || name.Length > Rules.MaxDisplayNameLength)
            throw new AccountException("InvalidDisplayName",
                $"A display name has {Rules.MinDisplayNameLength} to {Rules.MaxDisplayNameLength} characters.");
        GetAccountInfo(playerId);
        var owner = Scalar("SELECT player_id FROM accounts WHERE display_name = $n COLLATE NOCASE", ("$n", name)) as string;
        if (owner != null && owner != playerId) throw new AccountException("NameNotAvailable", "That display name is taken.");
        Exec("UPDATE accounts SET display_name = $n WHERE player_id = $p", null, ("$n", name), ("$p", playerId));
        return name;
    }

    /// <summary>The account's virtual-currency balances by currency code.</summary>
    public Dictionary<string, int> GetVirtualCurrency(string playerId)
    {
        GetAccountInfo(playerId);
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        using var cmd = Command("SELECT code, balance FROM currencies WHERE player_id = $p", null, ("$p", playerId));
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = checked((int)r.GetInt64(1));
        return result;
    }

    /// <summary>Runs a server function by name with a JSON object of parameters; returns its JSON result text.</summary>
    /// <exception cref="AccountException">"FunctionNotFound" or "InvalidArguments".</exception>
    public FunctionResult ExecuteFunction(string playerId, string functionName, JsonObject? parameters)
    {
        GetAccountInfo(playerId);
        return functionName switch
        {
            "SyncCurrency" => new FunctionResult(functionName, SyncCurrency(playerId,
                IntArgument(parameters, "amount"), IntArgument(parameters, "count"))),
            _ => throw new AccountException("FunctionNotFound", $"There is no server function '{functionName}'."),
        };
    }

    /// <summary>
    /// Applies a pushed coin journal: <paramref name="amount"/> is the sum of <paramref name="count"/> entries.
    /// A count outside 1..MaxEntriesPerPush, a sum larger than count times MaxCoinsPerEntry or a sum that would
    /// take the balance below 0 is refused with "Security_Violation" and changes nothing.
    /// </summary>
    string SyncCurrency(string playerId, int amount, int count)
    {
        bool plausible = count >= 1 && count <= Rules.MaxEntriesPerPush
            && Math.Abs((long)amount) <= (long)count * Rules.MaxCoinsPerEntry;
        using var tx = db.BeginTransaction();
        long balance = Scalar("SELECT balance FROM currencies WHERE player_id = $p AND code = $c", tx,
            ("$p", playerId), ("$c", AccountRules.CoinCurrency)) is long b ? b : 0;
        long next = balance + amount;
        if (!plausible || next < 0 || next > int.MaxValue)
            return Result(AccountRules.SecurityViolation, balance);
        Exec("""
            INSERT INTO currencies (player_id, code, balance) VALUES ($p, $c, $b)
            ON CONFLICT (player_id, code) DO UPDATE SET balance = excluded.balance
            """, tx, ("$p", playerId), ("$c", AccountRules.CoinCurrency), ("$b", next));
        tx.Commit();
        return Result(AccountRules.Ok, next);
    }

    static string Result(string status, long balance) =>
        new JsonObject { ["status"] = status, ["balance"] = balance }.ToJsonString();

    static int IntArgument(JsonObject? parameters, string name)
    {
        if (parameters != null && parameters.TryGetPropertyValue(name, out var node) && node is JsonValue v
            && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int value))
            return value;
        throw new AccountException("InvalidArguments", $"The parameter '{name}' must be a whole number.");
    }

    /// <summary>Removes the device's link to its account; the account itself stays. True when a link was removed.</summary>
    public bool UnlinkDevice(string deviceId) =>
        Exec("DELETE FROM device_links WHERE device_id = $d", null, ("$d", deviceId)) > 0;

    /// <summary>Stores player statistics (an empty list changes nothing).</summary>
    public void UpdateStatistics(string playerId, IReadOnlyList<StatisticUpdate> statistics)
    {
        GetAccountInfo(playerId);
        using var tx = db.BeginTransaction();
        foreach (var s in statistics)
            Exec("""
                INSERT INTO statistics (player_id, name, value) VALUES ($p, $n, $v)
                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
                """, tx, ("$p", playerId), ("$n", s.Name), ("$v", s.Value));
        tx.Commit();
    }

    /// <summary>The account's statistics by name.</summary>
    public Dictionary<string, int> GetStatistics(string playerId)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        using var cmd = Command("SELECT name, value FROM statistics WHERE player_id = $p", null, ("$p", playerId));
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = checked((int)r.GetInt64(1));
        return result;
    }

    SqliteCommand Command(string sql, SqliteTransaction? tx, params (string name, object value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    int Exec(string sql, SqliteTransaction? tx = null, params (string name, object value)[] args)
    {
        using var cmd = Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    object? Scalar(string sql, params (string name, object value)[] args) => Scalar(sql, null, args);

    object? Scalar(string sql, SqliteTransaction? tx, params (string name, object value)[] args)
    {
        using var cmd = Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <inheritdoc/>
    public void Dispose() => db.Dispose();
}
