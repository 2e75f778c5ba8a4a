namespace Trayek.Platform.Multiplayer;

/// <summary>A player in the current room.</summary>
public sealed class PlayerInfo
{
    internal PlayerInfo(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Number given by the server on joining: from 1, never reused within the room.</summary>
    public int ActorNumber { get; }

    /// <summary>Nickname given at connect.</summary>
    public string NickName { get; }

    /// <summary>Whether this is the local player.</summary>
    public bool IsLocal { get; }

    /// <summary>Whether this player is the room's master client now.</summary>
    public bool IsMasterClient { get; internal set; }

    /// <summary>Custom player properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => PropertiesStore;

    internal Dictionary<string, object?> PropertiesStore { get; } = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public override string ToString() => $"#{ActorNumber} {NickName}";
}
