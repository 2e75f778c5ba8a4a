namespace Trayek.Platform.Multiplayer;

/// <summary>Receives one observed-stream record; <paramref name="payload"/> is valid only during the call.</summary>
/// <param name="viewId">Network view the record is for.</param>
/// <param name="senderActorNumber">The object's owner, as stamped by the server.</param>
/// <param name="payload">The owner's stream values, as its codec wrote them.</param>
public delegate void StreamRecordHandler(int viewId, int senderActorNumber, ReadOnlySpan<byte> payload);
