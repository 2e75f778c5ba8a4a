/*
 * Ties a session to the unchanging actor number by which ServerRoom keys and sorts its players.
 */
namespace Trayek.Platform.Multiplayer;

/// <summary>A player in a server room.</summary>
internal sealed class ServerPlayer(int actor, ServerSession session)
{
    public int Actor { get; } = actor;
    public ServerSession Session { get; } = session;
    /// <summary>
    /// Keys compare ordinally, so "Team" and "team" are separate entries.
    /// </summary>
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }
}
