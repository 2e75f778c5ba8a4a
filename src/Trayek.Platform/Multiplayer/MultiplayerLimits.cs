namespace Trayek.Platform.Multiplayer;

/// <summary>Size caps shared by the room server and its clients. Records over these caps are dropped.</summary>
public static class MultiplayerLimits
{
    /// <summary>Version of the record layout; a client of another layout is refused at hello.</summary>
    public const byte ProtocolVersion = 2;

    /// <summary>Most characters in a room name, nickname, property key, method name or game version.</summary>
    public const int NameMaxChars = 32;

    /// <summary>Most characters in a template name used by networked instantiation.</summary>
    public const int TemplateNameMaxChars = 64;

    /// <summary>Most bytes in one record (and so in any string or byte array inside it).</summary>
    public const int MessageMaxBytes = 64 * 1024;

    /// <summary>Stream records up to this size go on the sequenced channel; larger ones go reliable.</summary>
    public const int SequencedMaxBytes = 1000;

    /// <summary>Most custom properties on one player or room.</summary>
    public const int MaxProperties = 64;

    /// <summary>Most values passed to one remote call.</summary>
    public const int MaxCallArguments = 32;

    /// <summary>Most network views one networked object may carry.</summary>
    public const int MaxViewsPerObject = 16;

    /// <summary>View ids of networked objects are actor number times this plus a per-player index.
    /// Ids below it belong to scene objects, which no player owns.</summary>
    public const int ViewIdsPerActor = 10000;
}
