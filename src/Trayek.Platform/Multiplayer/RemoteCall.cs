namespace Trayek.Platform.Multiplayer;

/// <summary>A remote call that arrived (or ran locally, for target All).</summary>
/// <param name="SenderActorNumber">Actor number of the sender, as stamped by the server.</param>
/// <param name="Sender">The sender, when it is still in the room.</param>
/// <param name="ViewId">Network view the call is for.</param>
/// <param name="Method">Method name.</param>
/// <param name="Arguments">Arguments in order (bool, int, float, string, byte[] or null).</param>
public sealed record RemoteCall(int SenderActorNumber, PlayerInfo? Sender, int ViewId, string Method, object?[] Arguments);
