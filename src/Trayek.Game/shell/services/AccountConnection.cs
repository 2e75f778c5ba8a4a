using Trayek.Platform.Account;

namespace Trayek.Game.Shell.Services;

/// <summary>
/// The game's account client: the in-process account service over the data folder's database, opened on
/// first use. Tests and hosts may put their own client in place.
/// </summary>
public static class AccountConnection
{
    static IAccountClient? client;

    /// <summary>The account client in use.</summary>
    public static IAccountClient Client
    {
        get => client ??= LocalAccountClient.OpenInDataFolder();
        set => client = value;
    }

    /// <summary>True when a client exists and its login holds (does not open one).</summary>
    public static bool IsLoggedIn => client?.IsLoggedIn ?? false;

    /// <summary>Closes the client in use (a new run or test opens a fresh one).</summary>
    public static void Reset()
    {
        (client as IDisposable)?.Dispose();
        client = null;
    }
}
