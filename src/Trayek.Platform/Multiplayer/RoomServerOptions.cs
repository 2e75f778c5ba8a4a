namespace Trayek.Platform.Multiplayer;

/// <summary>Settings of a <see cref="RoomServer"/>.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Game version clients must present; null accepts any.</summary>
    public string? GameVersion { get; init; }

    /// <summary>Per-method rules for remote calls.</summary>
    public CallPolicy CallPolicy { get; init; } = new();

    /// <summary>Room custom property that is taken as the room's password: never stored, listed or sent.</summary>
    public string? PasswordPropertyKey { get; init; } = "Password";

    /// <summary>Largest room; also what a create with maximum players 0 gets.</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;

    /// <summary>Most rooms the server holds.</summary>
    public int MaxRooms { get; init; } = 1000;

    /// <summary>Most buffered entries (instantiations and calls) in one room.</summary>
    public int MaxBufferedEntries { get; init; } = 8192;

    /// <summary>Most buffered bytes in one room.</summary>
    public int MaxBufferedBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most networked objects one player may own at a time.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;

    /// <summary>Wrong passwords a connection may give before it is locked out.</summary>
    public int MaxPasswordAttempts { get; init; } = 5;

    /// <summary>How long a connection stays locked out after too many wrong passwords.</summary>
    public TimeSpan PasswordLockout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Monotonic clock in milliseconds; tests may supply their own.</summary>
    public Func<long> Clock { get; init; } = () => Environment.TickCount64;

    /// <summary>Where the server writes its log lines (refusals, malformed records, joins).</summary>
    public Action<string> Log { get; init; } = static _ => { };
}
