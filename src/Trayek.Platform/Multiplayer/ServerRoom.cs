namespace Trayek.Platform.Multiplayer;

/// <summary>A room on the server.</summary>
internal sealed class ServerRoom(string name, int maxPlayers, string? password, RoomBuffer buffer)
{
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;

    /// <summary>The password; never written into any record.</summary>
    public string? Password { get; } = password;

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public HashSet<string> ListedKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Players by actor number, lowest first.</summary>
    public SortedDictionary<int, ServerPlayer> Players { get; } = new();

    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public RoomBuffer Buffer { get; } = buffer;

    /// <summary>Objects by every view id they own.</summary>
    public Dictionary<int, ServerObject> ObjectsByView { get; } = new();
}
