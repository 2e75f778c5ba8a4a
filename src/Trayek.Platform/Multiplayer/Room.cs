namespace Trayek.Platform.Multiplayer;

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    internal Room(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    /// <summary>Room name.</summary>
    public string Name { get; }

    /// <summary>Most players.</summary>
    public int MaxPlayers { get; }

    /// <summary>Whether new players may join.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Custom room properties (never the password).</summary>
    public IReadOnlyDictionary<string, object?> Properties => PropertiesStore;

    /// <summary>Players by actor number.</summary>
    public IReadOnlyDictionary<int, PlayerInfo> Players => PlayersStore;

    /// <summary>Number of players.</summary>
    public int PlayerCount => PlayersStore.Count;

    /// <summary>Actor number of the master client.</summary>
    public int MasterActorNumber { get; internal set; }

    /// <summary>The master client, when known.</summary>
    public PlayerInfo? MasterClient => PlayersStore.GetValueOrDefault(MasterActorNumber);

    internal Dictionary<string, object?> PropertiesStore { get; } = new(StringComparer.Ordinal);

    internal SortedDictionary<int, PlayerInfo> PlayersStore { get; } = new();
}
