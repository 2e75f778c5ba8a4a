namespace Trayek.Platform.Multiplayer;

/// <summary>One room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, bool removed, bool hasPassword,
        IReadOnlyDictionary<string, object?> properties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        RemovedFromList = removed;
        HasPassword = hasPassword;
        CustomProperties = properties;
    }

    /// <summary>Room name.</summary>
    public string Name { get; }

    /// <summary>Players in the room.</summary>
    public int PlayerCount { get; }

    /// <summary>Most players.</summary>
    public int MaxPlayers { get; }

    /// <summary>Whether new players may join.</summary>
    public bool IsOpen { get; }

    /// <summary>True when this update removes the room from the list.</summary>
    public bool RemovedFromList { get; }

    /// <summary>Whether a join needs a password (the password itself is never listed).</summary>
    public bool HasPassword { get; }

    /// <summary>The room's properties listed in the lobby.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsOpen ? "" : " closed")}{(HasPassword ? " locked" : "")}{(RemovedFromList ? " removed" : "")}";
}
