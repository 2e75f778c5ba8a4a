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

    /// <summary>The account client in use.</summary>
    public static IAccountClient Client
    {
        get => client ??= Open();
        set => client = value;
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
        (client as IDisposable)?.Dispose();
        client = null;
    }
}
