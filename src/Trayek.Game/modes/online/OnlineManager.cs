using System.Collections;
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.UI;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform.Multiplayer;
using Trayek.Platform.Sky;

namespace Trayek.Game.Modes.Online;

/// <summary>
/// Runs online play in the "Play" scene: connects when the scene starts unconnected, joins the lobby,
/// creates rooms, spawns the player's vehicle over the network when a room is joined and hands it to the
/// components that follow the player, asks the master client for the sky clock, pauses by muting, and
/// leaves a room back to the lobby or to the menu behind a screen fade. The connection is never closed.
/// </summary>
public class OnlineManager : RoomCallbacks
{
    /// <summary>The sky clock (source and target of the clock sync).</summary>
    public SkyClock? sky;
    /// <summary>The spawned player vehicle.</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>UI panels.</summary>
    public GameObject? LoadingPanel, lobbyPanel, CreateRoomPanel, controlPanel, pausePanel, roomPanel;
    /// <summary>Room creation inputs.</summary>
    public InputField? RoomNameInput, PasswordInput;
    /// <summary>Shown on a bad room name or password.</summary>
    public GameObject? RoomNameWarning, PasswordWarning;
    /// <summary>Room size.</summary>
    public int Maxplayer = OnlineRoom.MaxPlayers;
    /// <summary>The saved vehicle index, sent as the player property.</summary>
    [NonSerialized] public int VehicleID;
    /// <summary>Spawn points; the local actor number modulo their count picks one.</summary>
    public Transform[] spawn = Array.Empty<Transform>();
    /// <summary>Vehicle templates indexed by "VehicleID"; created over the network by their names.</summary>
    public GameObject[] Vehicle = Array.Empty<GameObject>();
    /// <summary>Last known player count of the room.</summary>
    [NonSerialized] public int playerCounter;
    /// <summary>Components that follow the player (each receives the spawned vehicle when present).</summary>
    public Behaviour? buttonManager, teleportManager, gpsManager, cameraMinimap, dayNightManager;
    [MayBeEmpty("the HUD minimap follows the player through its camera (cameraMinimap); no separate minimap component takes the player")]
    public Behaviour? minimapManager;
    /// <summary>The driving camera.</summary>
    public CameraController? cameraController;
    /// <summary>The speedometer; receives the spawned vehicle and its physics.</summary>
    public SpeedoMeter? speedoMeter;
    /// <summary>Coin label registered with the wallet.</summary>
    public Text? currencyText;
    /// <summary>Full-screen cover faded by alpha.</summary>
    public Image? screenFade;
    /// <summary>True while the controls are hidden.</summary>
    [NonSerialized] public bool isKontrol;
    /// <summary>Set while leaving toward the menu.</summary>
    [NonSerialized] public bool isGoingToMainMenu;
    /// <summary>How many clock answers this client has applied.</summary>
    [NonSerialized] public int clockSyncs;

    [NonSerialized] WordFilter? wordFilter;
    [NonSerialized] NetworkView? networkView;

    /// <summary>The scene object's network view.</summary>
    public NetworkView? View => networkView;

    /// <inheritdoc/>
    protected override void Awake()
    {
        VehicleID = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        wordFilter = GetComponent<WordFilter>();
        networkView = GetComponent<NetworkView>();
        if (controlPanel != null) controlPanel.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (RoomNetwork.IsConnectedAndReady)
        {
            SetActive(lobbyPanel, true);
            EnsureLobby();
        }
        else
        {
            SetActive(lobbyPanel, false);
            string nick = PlayerPrefs.GetString(SavedKeys.Username, "");
            if (string.IsNullOrWhiteSpace(nick)) nick = OnlineRoom.DefaultNickName;
            if (!RoomNetwork.IsConnected) RoomNetwork.Connect(nick, Device.AppVersion);
        }
        SetActive(LoadingPanel, true);
        RegisterCoinLabel();
    }

    void RegisterCoinLabel()
    {
        if (currencyText != null) CurrencyManager.Instance?.RegisterUI(currencyText);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) TombolPause();
    }

    // ---- service callbacks ---------------------------------------------------------------------

    /// <inheritdoc/>
    public override void OnConnectedToMaster()
    {
        SetActive(LoadingPanel, false);
        SetActive(lobbyPanel, true);
        EnsureLobby();
    }

    /// <inheritdoc/>
    public override void OnJoinedLobby() => SetActive(LoadingPanel, false);

    /// <inheritdoc/>
    public override void OnJoinedRoom() => StartCoroutine(ProcessJoinedRoom());

    /// <inheritdoc/>
    public override void OnLeftRoom()
    {
        if (isGoingToMainMenu) ExecuteLoadMenu();
        else StartCoroutine(SmoothTransitionToLobby());
    }

    /// <inheritdoc/>
    public override void OnDisconnected(DisconnectCause cause) => SetActive(controlPanel, false);

    /// <inheritdoc/>
    public override void OnPlayerEnteredRoom(PlayerInfo player)
    {
        SetCustomProperties(VehicleID);
        playerCounter = RoomNetwork.CurrentRoom?.PlayerCount ?? 0;
        if (playerCounter >= Maxplayer && RoomNetwork.IsMasterClient)
        {
            RoomNetwork.SetRoomVisible(true);
            RoomNetwork.SetRoomOpen(false);
        }
    }

    /// <inheritdoc/>
    public override void OnPlayerLeftRoom(PlayerInfo player)
    {
        playerCounter = RoomNetwork.CurrentRoom?.PlayerCount ?? 0;
        if (playerCounter < Maxplayer && RoomNetwork.IsMasterClient)
        {
            RoomNetwork.SetRoomVisible(true);
            RoomNetwork.SetRoomOpen(true);
        }
    }

    /// <summary>Publishes the local player's "VehicleID" property to the room.</summary>
    public static void SetCustomProperties(int vehicleId) =>
        RoomNetwork.SetLocalPlayerProperties(new Dictionary<string, object?> { [OnlineRoom.VehicleIdKey] = vehicleId });

    // ---- UI --------------------------------------------------------------------------------------

    /// <summary>Fetches a fresh room list: leaves the lobby when in it, then joins it again.</summary>
    public void ButtonRefresh()
    {
        if (RoomNetwork.InLobby) RoomNetwork.LeaveLobby();
        RoomNetwork.JoinLobby();
    }

    /// <summary>Creates a room from the name and password inputs; the joined-room callback follows.</summary>
    public void ButtonCreateRoom()
    {
        string typed = RoomNameInput != null ? RoomNameInput.text : "";
        string name = (wordFilter != null ? wordFilter.FilterString(typed) : typed).Trim();
        if (name.Length < OnlineRoom.MinRoomNameLength || name.Length > MultiplayerLimits.NameMaxChars)
        {
            SetActive(RoomNameWarning, true);
            return;
        }
        var options = new RoomOptions { MaxPlayers = (byte)Maxplayer, IsVisible = true, IsOpen = true };
        string password = PasswordInput != null ? PasswordInput.text : "";
        if (password.Length == OnlineRoom.PasswordLength)
        {
            // The server keeps the password and checks joins; the lobby only learns that the room has one.
            options.Password = password;
        }
        else if (password.Length > 0)
        {
            // A password has exactly six characters; a longer one would otherwise make an open room.
            SetActive(PasswordWarning, true);
            return;
        }
        SetActive(RoomNameWarning, false);
        SetActive(PasswordWarning, false);
        if (RoomNetwork.InLobby) RoomNetwork.LeaveLobby();
        if (RoomNetwork.CreateRoom(name, options)) SetActive(CreateRoomPanel, false);
    }

    /// <summary>Pause: panel up, controls and room panel away, master volume 0; game time runs on.</summary>
    public void TombolPause()
    {
        SoundManager.playClick();
        SetActive(pausePanel, true);
        SetActive(controlPanel, false);
        SetActive(roomPanel, false);
        AudioListener.volume = 0f;
    }

    /// <summary>Resume: panel away, controls and room panel back, master volume 1.</summary>
    public void TombolResume()
    {
        SoundManager.playClick();
        SetActive(pausePanel, false);
        SetActive(controlPanel, true);
        SetActive(roomPanel, true);
        AudioListener.volume = 1f;
    }

    /// <summary>Leaves the room behind a fade; the lobby comes back.</summary>
    public void TombolLobby()
    {
        AudioListener.volume = 1f;
        SoundManager.playClick();
        isGoingToMainMenu = false;
        StartCoroutine(ActionWithFade(static () => RoomNetwork.LeaveRoom()));
    }

    /// <summary>Leaves toward the menu: out of the room first when in one.</summary>
    public void TombolGarage()
    {
        AudioListener.volume = 1f;
        SoundManager.playClick();
        isGoingToMainMenu = true;
        if (RoomNetwork.InRoom) StartCoroutine(ActionWithFade(static () => RoomNetwork.LeaveRoom()));
        else StartCoroutine(ActionWithFade(ExecuteLoadMenu));
    }

    /// <summary>Hides or shows the control panel and the room panel together.</summary>
    public void ButtonHideControl()
    {
        isKontrol = !isKontrol;
        float alpha = isKontrol ? 0f : 1f;
        SetPanelDisplay(controlPanel, alpha);
        SetPanelDisplay(roomPanel, alpha);
    }

    /// <summary>Shows a panel at an alpha through its canvas group, or switches it on and off without one.</summary>
    public static void SetPanelDisplay(GameObject? panel, float alpha)
    {
        if (panel == null) return;
        var group = panel.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = alpha;
            group.interactable = alpha > 0.5f;
            group.blocksRaycasts = alpha > 0.5f;
        }
        else panel.SetActive(alpha > 0.5f);
    }

    /// <summary>Loads the menu; the connection stays open.</summary>
    public void ExecuteLoadMenu()
    {
        isGoingToMainMenu = false;
        var loading = LoadingManager.Instance;
        if (loading != null) loading.LoadMenu();
        else SceneManager.LoadSceneAsync(SceneNames.Menu);
    }

    // ---- room visit ------------------------------------------------------------------------------

    IEnumerator ProcessJoinedRoom()
    {
        SetFade(1f);
        int id = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        if (id < 0 || id >= Vehicle.Length || Vehicle[id] == null)
        {
            Debug.LogWarning($"[OnlineManager] Saved VehicleID {id} is not in the vehicle list ({Vehicle.Length}); using vehicle 0.");
            id = 0;
        }
        if (Vehicle.Length > 0 && Vehicle[id] != null && spawn.Length > 0)
        {
            Transform point = spawn[FreeSpawnIndex(RoomNetwork.LocalActorNumber)];
            Player = RoomNetwork.Instantiate(Vehicle[id].name, point.position, point.rotation);
            if (Player != null) HandOver(Player);
        }
        else Debug.LogError("[OnlineManager] No vehicle template or no spawn point; nothing is spawned.");

        if (!RoomNetwork.IsMasterClient) RemoteCalls.Send(networkView, RemoteCalls.RequestEnviroTime);
        RegisterCoinLabel();
        SetActive(controlPanel, true);
        yield return new WaitForSeconds(1.5f);
        yield return ScreenFadeOut(1.2f);
    }

    /// <summary>Spawn point of an actor: its number modulo the number of points.</summary>
    public static int SpawnIndex(int actorNumber, int count) => count <= 0 ? 0 : ((actorNumber % count) + count) % count;

    /// <summary>Half the length of a bus and a little more: a spawn point with a vehicle this near is taken.</summary>
    public const float SpawnClearance = 7f;

    /// <summary>
    /// The spawn point of an actor number, or the next one round when a vehicle already stands there (a
    /// player who comes back gets a new actor number that can share a point with one still in the room);
    /// the actor's own point when every point is taken.
    /// </summary>
    public int FreeSpawnIndex(int actorNumber)
    {
        int first = SpawnIndex(actorNumber, spawn.Length);
        for (int k = 0; k < spawn.Length; k++)
        {
            int i = (first + k) % spawn.Length;
            if (spawn[i] != null && !VehicleNear(spawn[i].position)) return i;
        }
        return first;
    }

    static bool VehicleNear(Vector3 position)
    {
        foreach (var c in Physics.OverlapSphere(position, SpawnClearance, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            if (c != null && c.attachedRigidbody != null) return true;
        return false;
    }

    void HandOver(GameObject player)
    {
        (buttonManager as IPlayerFollower)?.SetPlayer(player);
        if (cameraController != null) cameraController.Player = player.transform;
        if (speedoMeter != null)
        {
            speedoMeter.player = player;
            speedoMeter.vehicleController = player.GetComponent<VehicleController>();
        }
        (minimapManager as IPlayerFollower)?.SetPlayer(player);
        (cameraMinimap as IPlayerFollower)?.SetPlayer(player);
        (teleportManager as IPlayerFollower)?.SetPlayer(player);
        (gpsManager as IPlayerFollower)?.SetPlayer(player);
        (dayNightManager as IPlayerFollower)?.SetPlayer(player);
    }

    IEnumerator SmoothTransitionToLobby()
    {
        if (screenFade != null && screenFade.color.a < 0.9f) yield return ScreenFadeIn(2f);
        SetActive(controlPanel, false);
        SetActive(roomPanel, false);
        SetActive(pausePanel, false);
        var loading = LoadingManager.Instance;
        if (loading != null)
        {
            bool closed = false;
            loading.ShowInterstitialOnly(() => closed = true);
            while (!closed) yield return null;
        }
        SetActive(lobbyPanel, true);
        EnsureLobby();
        AudioListener.volume = 1f;
        yield return new WaitForSeconds(0.5f);
        yield return ScreenFadeOut(1.2f);
        isGoingToMainMenu = false;
    }

    IEnumerator ActionWithFade(Action action)
    {
        yield return ScreenFadeIn(2.5f);
        action();
    }

    /// <summary>Moves the cover's alpha toward 1 by frame time x speed per frame.</summary>
    public IEnumerator ScreenFadeIn(float speed)
    {
        while (screenFade != null && screenFade.color.a < 1f)
        {
            SetFade(Mathf.MoveTowards(screenFade.color.a, 1f, Time.deltaTime * speed));
            yield return null;
        }
    }

    /// <summary>Moves the cover's alpha toward 0 by frame time x speed per frame.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        while (screenFade != null && screenFade.color.a > 0f)
        {
            SetFade(Mathf.MoveTowards(screenFade.color.a, 0f, Time.deltaTime * speed));
            yield return null;
        }
    }

    void SetFade(float alpha)
    {
        if (screenFade == null) return;
        var c = screenFade.color;
        c.a = alpha;
        screenFade.color = c;
        screenFade.raycastTarget = alpha > 0.01f;
    }

    // ---- clock sync ------------------------------------------------------------------------------

    /// <summary>On the master client: answers the asker with the sky clock's date and time.</summary>
    [RemoteCall]
    public void RPC_RequestEnviroTime(RemoteCall call)
    {
        if (!RoomNetwork.IsMasterClient || sky == null) return;
        DateTime d = sky.Date;
        RemoteCalls.SendTo(networkView, RemoteCalls.SetEnviroTime, call.SenderActorNumber,
            d.Year, d.DayOfYear, sky.Hour, sky.Minute, sky.Second);
    }

    /// <summary>Sets the sky clock to the master client's date and time (the receive check admits it only from the master).</summary>
    [RemoteCall]
    public void RPC_SetEnviroTime(int year, int day, int hour, int minute, int second)
    {
        if (sky == null) return;
        int y = Math.Clamp(year, 1, 9999);
        int dayOfYear = Math.Clamp(day, 1, DateTime.IsLeapYear(y) ? 366 : 365);
        sky.Date = new DateTime(y, 1, 1).AddDays(dayOfYear - 1);
        sky.SetTime(hour + minute / 60.0 + second / 3600.0);
        clockSyncs++;
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
