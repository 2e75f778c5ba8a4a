namespace Trayek.Platform.Multiplayer;

/// <summary>One connection on the server.</summary>
internal sealed class ServerSession(int connection, string address)
{
    public int Connection { get; } = connection;

    /// <summary>The remote address (no port), for the limits per address.</summary>
    public string Address { get; } = address;
    public bool Welcomed { get; set; }
    public string NickName { get; set; } = "";
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public ServerPlayer? Player { get; set; }

    /// <summary>Properties set before joining a room; they go with the player into the next room.</summary>
    public Dictionary<string, object?> PendingProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Stream records relayed to this connection and not yet sent, written as one stream
    /// bundle; null until the first one.</summary>
    public WireWriter? Bundle { get; set; }

    /// <summary>When the open bundle took its first record (a stopwatch timestamp).</summary>
    public long BundleOpened { get; set; }

    /// <summary>Records waiting in <see cref="Bundle"/>.</summary>
    public int BundledRecords { get; set; }
}
