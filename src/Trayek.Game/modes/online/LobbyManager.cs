using Trayek.Engine.UI;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>
/// The lobby panel: keeps the cache of announced rooms, lays out one tile per room (open rooms first,
/// then by name), runs the shared password dialog and offers the reconnect panel when the connection is lost.
/// </summary>
public class LobbyManager : RoomCallbacks
{
    /// <summary>In-lobby display advert object, shown while in the lobby.</summary>
    public GameObject? ImmersiveAdLobby;
    /// <summary>The reconnect panel.</summary>
    public GameObject? ReconnectPanel;
    /// <summary>Line on the reconnect panel that says why play stopped, when the game knows.</summary>
    public Text? ReconnectReason;
    /// <summary>Parent of the room tiles.</summary>
    public GameObject? RoomList;
    /// <summary>Room tile template carrying a <see cref="RoomListEntry"/>.</summary>
    public GameObject? RoomListPrefab;
    /// <summary>The password dialog shared by all tiles.</summary>
    public GameObject? PasswordPanel;
    /// <summary>The dialog's password input.</summary>
    public InputField? PasswordInput;
    /// <summary>The dialog's validation button.</summary>
    public Button? ButtonValidation;
    /// <summary>The dialog's wrong-password label.</summary>
    public GameObject? PasswordWrong;
    /// <summary>Announced rooms by name.</summary>
    [NonSerialized] public Dictionary<string, RoomInfo> cachedRoomList = new();
    /// <summary>Room tiles by room name.</summary>
    [NonSerialized] public Dictionary<string, GameObject> roomListEntries = new();

    /// <summary>Seconds between two connection checks.</summary>
    public const float HealthInterval = 5f;

    [NonSerialized] RoomListEntry? passwordTile;
    // The dialog's room: a lobby rejoin after a refused password rebuilds the tiles, so the name is kept too.
    [NonSerialized] string? passwordRoomName;
    [NonSerialized] string? pendingPasswordRoom;
    [NonSerialized] readonly List<RoomInfo> sorted = new();

    /// <summary>The tile whose password dialog is open (null when none).</summary>
    public RoomListEntry? PasswordTile => passwordTile.IsAlive() ? passwordTile : null;

    /// <inheritdoc/>
    protected override void Awake()
    {
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        roomListEntries = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        ButtonValidation?.onClick.AddListener(TombolValidasiJointRoomPassword);
    }

    /// <inheritdoc/>
    protected override void Start() => InvokeRepeating(nameof(CheckNetworkHealth), HealthInterval, HealthInterval);

    /// <summary>Leaves the lobby when in it.</summary>
    public void OnBackButtonClicked()
    {
        if (RoomNetwork.InLobby) RoomNetwork.LeaveLobby();
    }

    /// <summary>Joins the lobby unless already in it.</summary>
    public void OnRoomListButtonClicked()
    {
        EnsureLobby();
    }

    /// <summary>The reconnect button: rejoins the lobby when connected, else connects again.</summary>
    public void TombolJoinLobby()
    {
        if (RoomNetwork.IsConnectedAndReady)
        {
            EnsureLobby();
        }
        else
        {
            string nick = PlayerPrefs.GetString(Common.SavedKeys.Username, "");
            if (string.IsNullOrWhiteSpace(nick)) nick = Common.OnlineRoom.DefaultNickName;
            RoomNetwork.Connect(nick, Device.AppVersion);
        }
        SetActive(ReconnectPanel, false);
    }

    /// <summary>Opens the shared password dialog for a tile.</summary>
    public void OpenPasswordDialog(RoomListEntry tile)
    {
        passwordTile = tile;
        passwordRoomName = tile.roomName;
        if (PasswordInput != null) PasswordInput.text = "";
        SetActive(PasswordWrong, false);
        SetActive(PasswordPanel, true);
    }

    /// <summary>
    /// The dialog's validation: asks the server to join the dialog's room with the typed password. The
    /// server compares it; a refusal shows the wrong-password label and keeps the dialog open.
    /// </summary>
    public void TombolValidasiJointRoomPassword()
    {
        string? roomName = PasswordTile?.roomName ?? passwordRoomName;
        if (string.IsNullOrEmpty(roomName)) return;
        string typed = PasswordInput != null ? PasswordInput.text : "";
        if (typed.Length == 0 || typed.Length > MultiplayerLimits.NameMaxChars)
        {
            SetActive(PasswordWrong, true);
            return;
        }
        if (RoomNetwork.InLobby) RoomNetwork.LeaveLobby();
        if (RoomNetwork.JoinRoom(roomName, typed)) pendingPasswordRoom = roomName;
    }

    /// <summary>Asks to join an open room by name, leaving the lobby first.</summary>
    public static void JoinRoom(string roomName)
    {
        if (string.IsNullOrEmpty(roomName)) return;
        if (RoomNetwork.InLobby) RoomNetwork.LeaveLobby();
        RoomNetwork.JoinRoom(roomName);
    }

    // ---- service callbacks ---------------------------------------------------------------------

    /// <inheritdoc/>
    public override void OnConnectedToMaster()
    {
        Debug.Log("Connected to Master. Joining Lobby...");
        EnsureLobby();
        SetActive(ReconnectPanel, false);
    }

    /// <inheritdoc/>
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        UpdateCachedRoomList(rooms);
        UpdateRoomListView();
    }

    /// <inheritdoc/>
    public override void OnJoinedLobby()
    {
        cachedRoomList.Clear();
        ClearRoomListView();
        SetActive(ImmersiveAdLobby, true);
    }

    /// <inheritdoc/>
    public override void OnLeftLobby()
    {
        cachedRoomList.Clear();
        ClearRoomListView();
        SetActive(ImmersiveAdLobby, false);
    }

    /// <inheritdoc/>
    public override void OnJoinedRoom()
    {
        if (pendingPasswordRoom != null) SetActive(PasswordPanel, false);
        pendingPasswordRoom = null;
    }

    /// <inheritdoc/>
    public override void OnJoinRoomFailed(JoinFailure failure)
    {
        if (pendingPasswordRoom == null) return;
        pendingPasswordRoom = null;
        if (failure is JoinFailure.WrongPassword or JoinFailure.PasswordRequired or JoinFailure.TooManyAttempts)
        {
            SetActive(PasswordPanel, true);
            SetActive(PasswordWrong, true);
        }
        else SetActive(PasswordPanel, false);
    }

    /// <inheritdoc/>
    public override void OnDisconnected(DisconnectCause cause)
    {
        Debug.Log("[LobbyManager] Disconnected: " + cause);
        if (cause is not (DisconnectCause.None or DisconnectCause.DisconnectByClientLogic)) ShowReconnectUI();
    }

    // ---- list ------------------------------------------------------------------------------------

    /// <summary>Every 5 s: opens the reconnect panel when the client is neither connected nor connecting.</summary>
    public void CheckNetworkHealth()
    {
        if (RoomNetwork.IsConnectedAndReady || RoomNetwork.State == ClientState.ConnectingToMasterServer) return;
        if (ReconnectPanel != null && ReconnectPanel.activeSelf) return;
        ShowReconnectUI();
    }

    /// <summary>Opens the reconnect panel and empties the list.</summary>
    public void ShowReconnectUI()
    {
        SetActive(ReconnectPanel, true);
        if (ReconnectReason != null) ReconnectReason.text = RoomNetwork.ServiceProblem ?? "";
        cachedRoomList.Clear();
        ClearRoomListView();
    }

    /// <summary>Applies an update: removed or empty rooms leave the cache, the others are added or replaced.</summary>
    public void UpdateCachedRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        for (int i = 0; i < rooms.Count; i++)
        {
            RoomInfo info = rooms[i];
            if (info.RemovedFromList || info.PlayerCount == 0) cachedRoomList.Remove(info.Name);
            else cachedRoomList[info.Name] = info;
        }
    }

    /// <summary>Rebuilds the tiles: rooms that are not full first, then by name.</summary>
    public void UpdateRoomListView()
    {
        ClearRoomListView();
        if (RoomList == null || RoomListPrefab == null) return;
        sorted.Clear();
        sorted.AddRange(cachedRoomList.Values);
        sorted.Sort(CompareRooms);
        foreach (RoomInfo info in sorted)
        {
            var tile = Instantiate(RoomListPrefab, RoomList.transform);
            tile.transform.localScale = Vector3.One;
            tile.SetActive(true);
            var entry = tile.GetComponent<RoomListEntry>();
            if (entry != null)
            {
                entry.Initialize(info.Name, info.HasPassword, (byte)Math.Clamp(info.PlayerCount, 0, 255), (byte)Math.Clamp(info.MaxPlayers, 0, 255));
                entry.lobby = this;
            }
            roomListEntries.TryAdd(info.Name, tile);
        }
    }

    /// <summary>Open rooms before full ones, then by name (ordinal).</summary>
    public static int CompareRooms(RoomInfo a, RoomInfo b)
    {
        bool fullA = a.PlayerCount >= a.MaxPlayers, fullB = b.PlayerCount >= b.MaxPlayers;
        if (fullA != fullB) return fullA ? 1 : -1;
        return string.CompareOrdinal(a.Name, b.Name);
    }

    /// <summary>Destroys every tile.</summary>
    public void ClearRoomListView()
    {
        foreach (GameObject tile in roomListEntries.Values)
        {
            if (tile.IsAlive()) Destroy(tile);
        }
        roomListEntries.Clear();
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
