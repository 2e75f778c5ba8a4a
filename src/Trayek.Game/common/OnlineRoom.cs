namespace Trayek.Game.Common;

/// <summary>What the game fixes about its online rooms.</summary>
public static class OnlineRoom
{
    /// <summary>Most players in a room.</summary>
    public const int MaxPlayers = 16;

    /// <summary>Room property holding the room's password (kept on the server; the lobby only shows that one is set).</summary>
    public const string PasswordKey = "Password";

    /// <summary>Exact length of a room password.</summary>
    public const int PasswordLength = 6;

    /// <summary>Fewest characters in a room name.</summary>
    public const int MinRoomNameLength = 6;

    /// <summary>Player property holding the player's saved vehicle index.</summary>
    public const string VehicleIdKey = "VehicleID";

    /// <summary>Nickname used when no "Username" is saved.</summary>
    public const string DefaultNickName = "Driver";
}
