namespace Trayek.Platform.Multiplayer;

/// <summary>Why the server refused a request.</summary>
public enum RefusalReason : byte
{
    /// <summary>The client is not in a room.</summary>
    NotInRoom = 1,
    /// <summary>Only the master client may do this.</summary>
    NotMasterClient = 2,
    /// <summary>The object belongs to another player.</summary>
    NotOwner = 3,
    /// <summary>No such object or player.</summary>
    UnknownTarget = 4,
    /// <summary>The request broke a rule (for example kicking the master, or changing the password).</summary>
    NotAllowed = 5,
    /// <summary>A cap was reached.</summary>
    LimitReached = 6,
    /// <summary>The record was malformed.</summary>
    Malformed = 7,
}
