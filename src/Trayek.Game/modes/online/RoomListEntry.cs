using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.Online;

/// <summary>One room tile of the lobby list: name, player count (or "full"), lock icon and join buttons.</summary>
public class RoomListEntry : Behaviour
{
    /// <summary>The room's name.</summary>
    public Text? RoomNameText;
    /// <summary>The player counts, or "full".</summary>
    public Text? RoomPlayersText;
    /// <summary>Join button of an open room.</summary>
    public GameObject? JoinRoomButton;
    /// <summary>Join button of a password room (opens the dialog).</summary>
    public GameObject? JoinRoomPasswordButton;
    /// <summary>Shown for password rooms (optional).</summary>
    public GameObject? LockIcon;
    /// <summary>Whether the room asks for a password (the password itself stays on the server).</summary>
    [NonSerialized] public bool hasPassword;
    /// <summary>The room's name.</summary>
    [NonSerialized] public string roomName = "";
    /// <summary>The lobby that owns the shared password dialog.</summary>
    [NonSerialized] public LobbyManager? lobby;

    /// <summary>Fills the tile. A room of 16 players offers no join button at all.</summary>
    public void Initialize(string name, bool passwordRoom, byte currentPlayers, byte maxPlayers)
    {
        roomName = name;
        hasPassword = passwordRoom;
        if (RoomNameText != null) RoomNameText.text = name;
        if (currentPlayers == OnlineRoom.MaxPlayers)
        {
            SetActive(JoinRoomButton, false);
            SetActive(JoinRoomPasswordButton, false);
            SetActive(LockIcon, false);
            if (RoomPlayersText != null)
            {
                RoomPlayersText.text = "full";
                RoomPlayersText.color = new Color(1f, 0f, 0f, 1f);
            }
            return;
        }
        if (RoomPlayersText != null)
        {
            RoomPlayersText.text = currentPlayers + " / " + maxPlayers;
            RoomPlayersText.color = new Color(1f, 1f, 1f, 1f);
        }
        SetActive(JoinRoomPasswordButton, passwordRoom);
        SetActive(JoinRoomButton, !passwordRoom);
        SetActive(LockIcon, passwordRoom);
    }

    /// <summary>Joins the room (leaving the lobby first).</summary>
    public void TombolJointRoom() => LobbyManager.JoinRoom(roomName);

    /// <summary>Opens the shared password dialog for this room.</summary>
    public void TombolJointRoomPassword() => lobby?.OpenPasswordDialog(this);

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
