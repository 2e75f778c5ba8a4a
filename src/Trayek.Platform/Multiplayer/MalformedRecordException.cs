namespace Trayek.Platform.Multiplayer;

/// <summary>Thrown by <see cref="WireReader"/> when a record is truncated, over a cap or holds a bad value.</summary>
public sealed class MalformedRecordException(string message) : Exception(message);
