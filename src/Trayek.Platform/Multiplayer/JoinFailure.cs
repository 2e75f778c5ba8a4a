namespace Trayek.Platform.Multiplayer;

/// <summary>Why a room create or join was refused. The byte values travel on the wire.</summary>
public enum JoinFailure : byte
{
    /// <summary>No room of that name.</summary>
    NotFound = 1,
    /// <summary>The room holds its maximum number of players.</summary>
    Full = 2,
    /// <summary>The room is closed to new players.</summary>
    Closed = 3,
    /// <summary>The room has a password and the join gave a different one.</summary>
    WrongPassword = 4,
    /// <summary>The room has a password and the join gave none.</summary>
    PasswordRequired = 5,
    /// <summary>Too many wrong passwords for this room from this address; wait and try again.</summary>
    TooManyAttempts = 6,
    /// <summary>A room of that name exists already.</summary>
    NameTaken = 7,
    /// <summary>The room name or an option was invalid.</summary>
    InvalidRequest = 8,
    /// <summary>The client is already in a room.</summary>
    AlreadyInRoom = 9,
}
