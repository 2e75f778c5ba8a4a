using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Shell.Play;

/// <summary>
/// Connects to the multiplayer service with the saved "Username" as nickname (the default online name while
/// none is registered), unless a connection is open
/// or being opened. The connection is never closed here and outlives scene changes.
/// </summary>
public static class MultiplayerConnection
{
    /// <summary>Makes the transport to connect through; null uses the configured server (tests set an in-process hub).</summary>
    public static Func<IClientTransport>? Transport;

    /// <summary>Connects with the saved name; false when already connected or connecting, or when the attempt was refused.</summary>
    public static bool ConnectWithSavedName()
    {
        if (RoomNetwork.IsConnected || RoomNetwork.State == ClientState.ConnectingToMasterServer)
        {
            Debug.Log("Already Connected");
            return false;
        }
        string nick = PlayerPrefs.GetString(SavedKeys.Username, "");
        if (string.IsNullOrWhiteSpace(nick)) nick = OnlineRoom.DefaultNickName; // no name registered yet, as the online scene does
        var transport = Transport;
        bool started = transport != null
            ? RoomNetwork.Connect(nick, Device.AppVersion, transport())
            : RoomNetwork.Connect(nick, Device.AppVersion);
        if (started) Debug.Log("Connecting to master as " + nick);
        else Debug.LogWarning("[Multiplayer] The connection could not be started.");
        return started;
    }
}
