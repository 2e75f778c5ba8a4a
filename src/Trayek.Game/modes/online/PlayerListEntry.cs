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
    /// <summary>The player's actor number in the room (0 when the tile was made from a name alone).</summary>
    [NonSerialized] public int actorNumber;

    /// <summary>Stores and shows the nickname.</summary>
    public void Initialize(string name)
    {
        playerName = name ?? "";
        if (playerNameText != null) playerNameText.text = playerName;
    }

    /// <summary>Stores and shows the nickname and remembers which player of the room the tile stands for,
    /// so its kick reaches that player even when two players share a nickname.</summary>
    public void Initialize(string name, int actor)
    {
        Initialize(name);
        actorNumber = actor;
    }

    /// <inheritdoc/>
    protected override void Start() => KickButton?.onClick.AddListener(OnKickClicked);

    void OnKickClicked()
    {
        if (actorNumber > 0) RoomNetwork.Kick(actorNumber);
        else Kick(playerName);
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
