namespace Trayek.Platform.Multiplayer;

/// <summary>One connection on the server.</summary>
internal sealed class ServerSession(int connection)
{
    public int Connection { get; } = connection;
    public bool Welcomed { get; set; }
    public string NickName { get; set; } = "";
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public ServerPlayer? Player { get; set; }

    /// <summary>Properties set before joining a room; they go with the player into the next room.</summary>
    public Dictionary<string, object?> PendingProperties { get; } = new(StringComparer.Ordinal);

    public int WrongPasswords { get; set; }
    public long LockedUntil { get; set; }
}
