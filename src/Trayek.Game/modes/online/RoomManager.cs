using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>
/// The in-room panel: the room's title, the player count, the local name and one tile per player; switches
/// between the chat and the player list, and announces the local player in the chat on joining.
/// </summary>
public class RoomManager : RoomCallbacks
{
    /// <summary>Panels shown and hidden on joining.</summary>
    public GameObject? RoomPanel, LobbyPanel;
    /// <summary>The filtered room name.</summary>
    public Text? TitleRoom;
    /// <summary>Parent of the player tiles.</summary>
    public GameObject? InsideRoomPanel;
    /// <summary>The room's player count.</summary>
    public Text? playerNumber;
    /// <summary>The filtered local nickname.</summary>
    public Text? playerName;
    /// <summary>Player tile template carrying a <see cref="PlayerListEntry"/>.</summary>
    public GameObject? PlayerListEntryPrefab;
    /// <summary>Tiles by actor number while in a room (null outside).</summary>
    [NonSerialized] public Dictionary<int, GameObject>? playerListEntries;
    /// <summary>The chat, which announces the local player.</summary>
    public ChatManager? chatManager;
    /// <summary>Set to "Leave" on leaving.</summary>
    public Text? ChatText;
    /// <summary>The two tabs.</summary>
    public GameObject? chatPanel, listPlayerPanel;

    [NonSerialized] WordFilter? wordFilter;

    /// <inheritdoc/>
    protected override void Start() => wordFilter = GetComponent<WordFilter>();

    /// <summary>Chat tab on, player list off.</summary>
    public void TombolChat()
    {
        SetActive(chatPanel, true);
        SetActive(listPlayerPanel, false);
    }

    /// <summary>Chat tab off, player list on.</summary>
    public void TombolListPlayer()
    {
        SetActive(chatPanel, false);
        SetActive(listPlayerPanel, true);
    }

    /// <inheritdoc/>
    public override void OnJoinedRoom()
    {
        SetActive(LobbyPanel, false);
        SetActive(RoomPanel, true);
        Room? room = RoomNetwork.CurrentRoom;
        RefreshCount();
        if (playerName != null) playerName.text = Filter(RoomNetwork.NickName);
        playerListEntries ??= new Dictionary<int, GameObject>();
        if (room != null)
        {
            foreach (PlayerInfo p in room.Players.Values) AddTile(p);
            if (TitleRoom != null) TitleRoom.text = Filter(room.Name);
        }
        chatManager?.SendMsgConnection(RoomNetwork.NickName);
    }

    /// <inheritdoc/>
    public override void OnJoinRoomFailed(JoinFailure failure)
    {
        Debug.Log("gagal joint room");
        EnsureLobby();
    }

    /// <inheritdoc/>
    public override void OnPlayerEnteredRoom(PlayerInfo player)
    {
        AddTile(player);
        RefreshCount();
    }

    /// <inheritdoc/>
    public override void OnPlayerLeftRoom(PlayerInfo player)
    {
        if (playerListEntries != null && playerListEntries.Remove(player.ActorNumber, out GameObject? tile) && tile.IsAlive()) Destroy(tile);
        RefreshCount();
    }

    /// <inheritdoc/>
    public override void OnLeftRoom()
    {
        if (playerListEntries != null)
        {
            foreach (GameObject tile in playerListEntries.Values)
            {
                if (tile.IsAlive()) Destroy(tile);
            }
            playerListEntries.Clear();
            playerListEntries = null;
        }
        if (ChatText != null) ChatText.text = "Leave";
        EnsureLobby();
    }

    void AddTile(PlayerInfo p)
    {
        if (PlayerListEntryPrefab == null || InsideRoomPanel == null) return;
        playerListEntries ??= new Dictionary<int, GameObject>();
        if (playerListEntries.ContainsKey(p.ActorNumber)) return;
        var tile = Instantiate(PlayerListEntryPrefab, InsideRoomPanel.transform);
        tile.transform.localScale = Vector3.One;
        tile.SetActive(true);
        tile.GetComponent<PlayerListEntry>()?.Initialize(p.NickName, p.ActorNumber);
        playerListEntries[p.ActorNumber] = tile;
    }

    void RefreshCount()
    {
        if (playerNumber != null) playerNumber.text = (RoomNetwork.CurrentRoom?.PlayerCount ?? 0).ToString();
    }

    string Filter(string text) => wordFilter != null ? wordFilter.FilterString(text) : text;

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
