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

    /// <summary>Players by actor number, lowest first. Changed through <see cref="AddPlayer"/> and
    /// <see cref="RemovePlayer"/> only.</summary>
    public SortedDictionary<int, ServerPlayer> Players { get; } = new();

    /// <summary>
    /// The same players, lowest actor first, for the relay loops: walking a sorted dictionary
    /// allocates its traversal stack every time, once per relayed record.
    /// </summary>
    public List<ServerPlayer> InActorOrder { get; } = new();

    /// <summary>Puts <paramref name="player"/> into the room under its actor number.</summary>
    public void AddPlayer(ServerPlayer player)
    {
        RemovePlayer(player.Actor);
        Players[player.Actor] = player;
        int at = InActorOrder.Count;
        while (at > 0 && InActorOrder[at - 1].Actor > player.Actor)
        {
            at--;
        }
        InActorOrder.Insert(at, player);
    }

    /// <summary>Takes the player with <paramref name="actor"/> out of the room, if it is in.</summary>
    public void RemovePlayer(int actor)
    {
        if (!Players.Remove(actor))
        {
            return;
        }
        for (int i = 0; i < InActorOrder.Count; i++)
        {
            if (InActorOrder[i].Actor == actor)
            {
                InActorOrder.RemoveAt(i);
                return;
            }
        }
    }

    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public RoomBuffer Buffer { get; } = buffer;

    /// <summary>Objects by every view id they own.</summary>
    public Dictionary<int, ServerObject> ObjectsByView { get; } = new();
}
