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

    /// <summary>Largest room.</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;

    /// <summary>What a create with maximum players 0 gets.</summary>
    public int DefaultPlayersPerRoom { get; init; } = 16;

    /// <summary>Most connections the server holds; more are closed at once with <see cref="DisconnectCause.ServerFull"/>.</summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>Most connections from one remote address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Most bytes of properties (keys and values) one player may hold, in a room or before joining one.</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 8 * 1024;

    /// <summary>Most bytes of custom properties one room may hold.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 16 * 1024;

    /// <summary>Most rooms the server holds.</summary>
    public int MaxRooms { get; init; } = 1000;

    /// <summary>Most buffered entries (instantiations and calls) in one room.</summary>
    public int MaxBufferedEntries { get; init; } = 8192;

    /// <summary>Most buffered bytes in one room.</summary>
    public int MaxBufferedBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most buffered bytes one player's calls and objects may take in a room (a whole livery picture fits).</summary>
    public int MaxBufferedBytesPerPlayer { get; init; } = 4 * 1024 * 1024;

    /// <summary>Most networked objects one player may own at a time.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;

    /// <summary>Wrong passwords one remote address may give for one room before it is locked out of it.</summary>
    public int MaxPasswordAttempts { get; init; } = 5;

    /// <summary>
    /// The first lockout after too many wrong passwords; each further wrong password doubles it (up to
    /// <see cref="MaxPasswordLockout"/>). Reconnecting does not reset it: it is kept per address and room.
    /// </summary>
    public TimeSpan PasswordLockout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest lockout.</summary>
    public TimeSpan MaxPasswordLockout { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Log lines of one kind (malformed, refused, closing...) in each <see cref="LogWindow"/>.</summary>
    public int LogLinesPerWindow { get; init; } = 20;

    /// <summary>The window of <see cref="LogLinesPerWindow"/>.</summary>
    public TimeSpan LogWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long stream records relayed to one connection are gathered before they leave together as
    /// one bundle (a reliable record to that connection sends them at once, ahead of it). Zero sends
    /// what one service pass relayed at the end of that pass.
    /// </summary>
    public TimeSpan StreamRelayInterval { get; init; } = TimeSpan.Zero;

    /// <summary>
    /// The stream relay interval of the servers players use: one physics step (20 ms). Streams come at
    /// 10 Hz from each owner, and a remote copy eases toward its latest pose with a quarter-second
    /// time constant, so the extra 0-20 ms does not show, while a room of 16 then costs the server
    /// about one datagram per player per 27 ms instead of one per relayed record.
    /// </summary>
    public static readonly TimeSpan PlayStreamRelayInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>Monotonic clock in milliseconds; tests may supply their own.</summary>
    public Func<long> Clock { get; init; } = () => Environment.TickCount64;

    /// <summary>Where the server writes its log lines (refusals, malformed records, joins), limited per kind and cleaned.</summary>
    public Action<string> Log { get; init; } = static _ => { };
}
