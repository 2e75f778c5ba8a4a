using Trayek.Platform.Account;

namespace Trayek.Server;

/// <summary>
/// The account half of the server: the store (SQLite in the data folder, or PostgreSQL with a connection
/// string) and its HTTP service on the rooms' port number over TCP.
/// </summary>
sealed class AccountHost : IDisposable
{
    /// <summary>The database file in the server's data folder.</summary>
    public const string FileName = "accounts.db";

    readonly IAccountStore store;
    readonly AccountHttpServer http;

    /// <summary>Where the accounts are kept, for the start line (never the connection string).</summary>
    public string Description { get; }

    /// <summary>The TCP port served.</summary>
    public int Port => http.Port;

    AccountHost(IAccountStore store, AccountHttpServer http, string description)
    {
        this.store = store;
        this.http = http;
        Description = description;
    }

    /// <summary>The server's default data folder: TRAYEK_SERVER_DATA_DIR, else $XDG_DATA_HOME/trayek-server, else ~/.local/share/trayek-server.</summary>
    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("TRAYEK_SERVER_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "trayek-server");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "trayek-server");
    }

    /// <summary>Opens the store (creating or migrating its schema) and starts serving.</summary>
    /// <exception cref="IOException">The store or the port cannot be opened; the message says which.</exception>
    public static AccountHost Start(string? postgres, string dataFolder, string bind, int port, Action<string> log)
    {
        IAccountStore store;
        string description;
        try
        {
            if (!string.IsNullOrWhiteSpace(postgres))
            {
                store = new PostgresAccountStore(postgres);
                description = "PostgreSQL";
            }
            else
            {
                Directory.CreateDirectory(dataFolder);
                string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
                store = new AccountStore(path);
                description = "SQLite " + path;
            }
        }
        catch (ArgumentException e)
        {
            // The message could echo part of the connection string; say only what is wrong.
            throw new IOException("cannot open the account store: the connection string is not valid", e);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or AccountException or UnauthorizedAccessException)
        {
            // Npgsql's messages name host, port and database but never the password.
            throw new IOException("cannot open the account store: " + e.Message, e);
        }
        try
        {
            return new AccountHost(store, new AccountHttpServer(new AccountRequestHandler(store, log), bind, port, log), description);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        http.Dispose();
        store.Dispose();
    }
}
