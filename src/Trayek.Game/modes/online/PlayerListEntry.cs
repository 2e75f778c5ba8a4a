using Trayek.Engine.UI;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>One player tile of the in-room panel, with a kick button (obeyed by the server only from the master client).</summary>
public class PlayerListEntry : Behaviour
{
    /// <summary>The nickname label.</summary>
    public Text? playerNameText;
    /// <summary>The kick button.</summary>
    public Button? KickButton;
    /// <summary>The player's nickname.</summary>
    [NonSerialized] public string playerName = "";

    /// <summary>Stores and shows the nickname.</summary>
    public void Initialize(string name)
    {
        playerName = name ?? "";
        if (playerNameText != null) playerNameText.text = playerName;
    }

    /// <inheritdoc/>
    protected override void Start() => KickButton?.onClick.AddListener(OnKickClicked);

    void OnKickClicked()
    {
        Kick(playerName);
        Debug.Log("Kick " + playerName);
    }

    /// <summary>Kicks the first player of the room's list with this nickname; nothing for an empty name.</summary>
    public static bool Kick(string name)
    {
        if (string.IsNullOrEmpty(name) || RoomNetwork.CurrentRoom is not { } room) return false;
        foreach (PlayerInfo p in room.Players.Values)
        {
            if (p.NickName == name) return Kick(p);
        }
        return false;
    }

    /// <summary>Asks the service to close a player's connection, by actor number.</summary>
    public static bool Kick(PlayerInfo player) => player != null && RoomNetwork.Kick(player.ActorNumber);
}
