using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.UI;

namespace Trayek.Game.Driving;

/// <summary>
/// Creates the player vehicle in the offline driving scenes and hands it to the components that follow
/// the player; owns the pause panel, the return to the garage, the hide-controls button and the coin label.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>The driving HUD (receives the player object).</summary>
    public Behaviour? buttonManager;
    /// <summary>The driving camera.</summary>
    public CameraController? cameraController;
    /// <summary>Teleports (receives the player object).</summary>
    [MayBeEmpty("free-driving town only; unset in races and on the extreme course")]
    public Behaviour? teleportManager;
    /// <summary>GPS route (receives the player object).</summary>
    [MayBeEmpty("free-driving town only; unset in races and on the extreme course")]
    public Behaviour? gpsManager;
    /// <summary>Minimap camera (receives the player object).</summary>
    [MayBeEmpty("free-driving town only; unset in races and on the extreme course")]
    public Behaviour? cameraMinimap;
    /// <summary>Night flag and light budget (receives the player object).</summary>
    public Behaviour? dayNightManager;
    /// <summary>Vehicle templates, indexed by the saved "VehicleID".</summary>
    [MayBeEmpty("only the saved vehicle's template is built to spawn; the other entries stay empty")]
    public GameObject[] Vehicle = Array.Empty<GameObject>();
    /// <summary>Where the vehicle is created.</summary>
    [MayBeEmpty("unset in races: the race manager spawns the player on the track")]
    public Transform? Spawnpoint;
    /// <summary>The on-screen driving controls.</summary>
    public GameObject? controlPanel;
    /// <summary>The panel that carries the coin label.</summary>
    public GameObject? PanelCurrency;
    /// <summary>The coin label of this scene's HUD, registered with the wallet.</summary>
    public Text? currencyText;
    /// <summary>The pause panel.</summary>
    public GameObject? pausePanel;
    /// <summary>Escape opens this manager's pause; off in a scene that brings its own pause (the race).</summary>
    public bool escapePauses = true;
    /// <summary>The created vehicle (null until created).</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>True while the controls are faded out.</summary>
    [NonSerialized] public bool isKontrolHidden;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (GameObject.FindWithTag(Tags.Player) == null) SpawnPlayer();
        if (controlPanel != null) controlPanel.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // The wallet shows the balance on this scene's label; without a wallet the label stays as it is.
        var wallet = ShellSeams.Wallet;
        if (wallet != null && currencyText != null) wallet.RegisterUI(currencyText);
    }

    void SpawnPlayer()
    {
        if (Vehicle.Length == 0) return;
        int id = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        if (id < 0 || id >= Vehicle.Length || Vehicle[id] == null)
        {
            Debug.LogWarning($"[GameManager] Saved VehicleID {id} is not in the vehicle list ({Vehicle.Length}); using vehicle 0.");
            id = 0;
            if (Vehicle[0] == null) return;
        }
        var pos = Spawnpoint != null ? Spawnpoint.position : Vector3.Zero;
        var rot = Spawnpoint != null ? Spawnpoint.rotation : Quaternion.identity;
        Player = Instantiate(Vehicle[id], pos, rot);
        Player.SetActive(true);
        HandOver(Player);
    }

    void HandOver(GameObject player)
    {
        (buttonManager as IPlayerFollower)?.SetPlayer(player);
        if (cameraController != null) cameraController.Player = player.transform;
        (teleportManager as IPlayerFollower)?.SetPlayer(player);
        (gpsManager as IPlayerFollower)?.SetPlayer(player);
        (cameraMinimap as IPlayerFollower)?.SetPlayer(player);
        (dayNightManager as IPlayerFollower)?.SetPlayer(player);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (escapePauses && Input.GetKeyDown(KeyCode.Escape)) TombolPause();
    }

    /// <summary>Pauses: panel up, controls away, time and master volume to 0. Pausing again keeps it paused.</summary>
    public void TombolPause()
    {
        SoundManager.playClick();
        if (pausePanel != null) pausePanel.SetActive(true);
        if (controlPanel != null) controlPanel.SetActive(false);
        PauseState.Pause(online: false);
    }

    /// <summary>Resumes: panel away, controls back, time and master volume to 1.</summary>
    public void TombolResume()
    {
        SoundManager.playClick();
        if (pausePanel != null) pausePanel.SetActive(false);
        if (controlPanel != null) controlPanel.SetActive(true);
        PauseState.Resume();
    }

    /// <summary>Back to the garage: time and volume back to 1 first, since both outlast the scene change.</summary>
    public void TombolGarage()
    {
        PauseState.Resume();
        SoundManager.playClick();
        SceneLoading.LoadMenu();
    }

    /// <summary>Fades the controls and the coin panel out, or back in.</summary>
    public void ButtonHideControl()
    {
        isKontrolHidden = !isKontrolHidden;
        float alpha = isKontrolHidden ? 0f : 1f;
        ApplyAlpha(controlPanel, alpha);
        ApplyAlpha(PanelCurrency, alpha);
    }

    /// <summary>Fades one object through its canvas group (added when missing); hidden controls stay touchable.</summary>
    public static void ApplyAlpha(GameObject? target, float alpha)
    {
        if (target == null) return;
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        group.alpha = alpha;
        group.interactable = true;
        group.blocksRaycasts = true;
    }
}
