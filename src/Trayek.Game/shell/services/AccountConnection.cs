using Trayek.Platform.Account;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Shell.Services;

/// <summary>
/// The game's account client, opened on first use: the account service of the Trayek server when a server
/// address is set ("RoomServerAddress", the same host and port as the rooms), otherwise the in-process
/// service over the data folder's database. Tests and hosts may put their own client in place.
/// </summary>
public static class AccountConnection
{
    static IAccountClient? client;
    static Task<LocalAccountClient>? opening;

    /// <summary>The account client in use.</summary>
    public static IAccountClient Client
    {
        get
        {
            if (client == null && opening != null) client = TakeOpened();
            return client ??= Open();
        }
        set
        {
            DropOpening();
            client = value;
        }
    }

    /// <summary>
    /// Starts opening this device's own service on a worker thread, when no client is in place and no server
    /// address is set: opening its database takes 30-80 ms, which building the first scene
    /// then hides. The first use of <see cref="Client"/> waits for it.
    /// </summary>
    public static void BeginOpening()
    {
        if (client != null || opening != null) return;
        if (!string.IsNullOrWhiteSpace(PlayerPrefs.GetString(RoomNetwork.ServerAddressKey, ""))) return;
        opening = Task.Run(() => LocalAccountClient.OpenInDataFolder());
    }

    static LocalAccountClient TakeOpened()
    {
        var task = opening!;
        opening = null;
        return task.GetAwaiter().GetResult();
    }

    static void DropOpening()
    {
        if (opening != null) TakeOpened().Dispose();
    }

    /// <summary>True when a client exists and its login holds (does not open one).</summary>
    public static bool IsLoggedIn => client?.IsLoggedIn ?? false;

    static IAccountClient Open()
    {
        string address = PlayerPrefs.GetString(RoomNetwork.ServerAddressKey, "");
        if (string.IsNullOrWhiteSpace(address)) return LocalAccountClient.OpenInDataFolder();
        var (host, port) = ServerAddress.Split(address, PlayerPrefs.GetInt(RoomNetwork.ServerPortKey, RoomNetwork.DefaultPort));
        if (port is < 1 or > 65535) port = RoomNetwork.DefaultPort;
        try
        {
            var remote = new RemoteAccountClient(host, port);
            Debug.Log("account service: using the server at " + remote.Address);
            return remote;
        }
        catch (UriFormatException)
        {
            Debug.LogWarning("account service: the server address is not a host name; using this device's own service");
            return LocalAccountClient.OpenInDataFolder();
        }
    }

    /// <summary>Closes the client in use (a new run or test opens a fresh one).</summary>
    public static void Reset()
    {
        DropOpening();
        (client as IDisposable)?.Dispose();
        client = null;
    }
}
