namespace Trayek.Platform.Multiplayer;

/// <summary>Options of a room to create.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players; 0 takes the server's limit.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Whether new players may join.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>Custom room properties (bool, int, float, string or byte[] values).</summary>
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby list carries.</summary>
    public List<string> PropertiesListedInLobby { get; } = new();

    /// <summary>
    /// Password a join must give, or null. It stays on the server: the lobby shows only
    /// <see cref="RoomInfo.HasPassword"/>. A custom property under the server's password key
    /// ("Password" by default) is taken as the password in the same way.
    /// </summary>
    public string? Password { get; set; }
}
