using Trayek.Game.Common;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// The HUD side of getting out and in: shows the walk button while the vehicle stands still (offline and
/// online) and the ride button while the avatar stands in the door zone; G presses whichever is shown.
/// Walking swaps the driving camera for the avatar camera, the vehicle controls for the walking ones, and
/// parks the vehicle (its input is off while nobody drives).
/// </summary>
public class AvatarControls : Behaviour
{
    /// <summary>Delay before the vehicle controls come back after getting in, s.</summary>
    public const float ControlsBackDelay = 0.5f;

    /// <summary>The scene's spawner; its player is the vehicle.</summary>
    public GameManager? gameManager;
    /// <summary>The driving camera.</summary>
    public CameraController? cameraController;
    /// <summary>The avatar camera (off while driving).</summary>
    public CharacterCamera? characterCamera;
    /// <summary>Day/night manager pointed at whoever the player is.</summary>
    public Behaviour? dayNightManager;
    /// <summary>The vehicle controls.</summary>
    public GameObject? controlPanel;
    /// <summary>The walking controls.</summary>
    public GameObject? walkPanel;
    /// <summary>The walk (get out) button.</summary>
    public GameObject? walkButton;
    /// <summary>The ride (get in) button.</summary>
    public GameObject? rideButton;
    /// <summary>The keyboard key that presses the shown button.</summary>
    public KeyCode key = KeyCode.G;

    [NonSerialized] GameObject? vehicle;
    [NonSerialized] CharacterManager? character;
    [NonSerialized] VehicleController? vehicleController;
    [NonSerialized] VehicleInput? vehicleInput;
    [NonSerialized] VehicleAudio? vehicleAudio;
    [NonSerialized] bool walkMode;

    /// <summary>The avatar of the current vehicle (null before one exists).</summary>
    public CharacterManager? Character => character;

    /// <inheritdoc/>
    protected override void Start()
    {
        string mode = PlayerPrefs.GetString(SavedKeys.GameType, PlayModes.Offline);
        walkMode = mode == PlayModes.Offline || mode == PlayModes.Online;
        if (characterCamera != null) characterCamera.enabled = false;
        if (walkPanel != null) walkPanel.SetActive(false);
        if (walkButton != null) walkButton.SetActive(false);
        if (rideButton != null) rideButton.SetActive(false);
    }

    void Resolve()
    {
        var v = gameManager != null ? gameManager.Player : null;
        if (v == vehicle && (v == null || character != null)) return;
        vehicle = v;
        character = v != null ? v.GetComponentInChildren<CharacterManager>(true) : null;
        if (character == null && v != null)
        {
            // The avatar walks detached from its vehicle.
            foreach (var cm in FindObjectsOfType<CharacterManager>())
                if (cm.Vehicle == v) { character = cm; break; }
        }
        vehicleController = v != null ? v.GetComponent<VehicleController>() : null;
        vehicleInput = v != null ? v.GetComponent<VehicleInput>() : null;
        vehicleAudio = v != null ? v.GetComponent<VehicleAudio>() : null;
    }

    /// <summary>Whether the walk button is offered now.</summary>
    public bool CanWalk => walkMode && character != null && character.Driving && (int)VehicleSpeed() == 0;

    /// <summary>Whether the ride button is offered now.</summary>
    public bool CanRide => character != null && !character.Driving && character.SensorButtonDriving;

    float VehicleSpeed()
    {
        if (vehicleAudio != null) return MathF.Abs(vehicleAudio.Speed);
        return vehicleController != null ? MathF.Abs(vehicleController.m_speed) * 3.6f : 0f;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        Resolve();
        bool walk = CanWalk, ride = CanRide;
        if (walkButton != null && walkButton.activeSelf != walk) walkButton.SetActive(walk);
        if (rideButton != null && rideButton.activeSelf != ride) rideButton.SetActive(ride);
        if (Time.timeScale > 0f && Input.GetKeyDown(key))
        {
            if (walk) TombolTurun();
            else if (ride) TombolNaik();
        }
    }

    /// <summary>The walk button: out of the vehicle, avatar camera and walking controls on.</summary>
    public void TombolTurun()
    {
        Resolve();
        if (character == null || !character.Driving) return;
        if (cameraController != null) cameraController.enabled = false;
        if (characterCamera != null)
        {
            characterCamera.target = character.transform;
            characterCamera.enabled = true;
        }
        (dayNightManager as IPlayerFollower)?.SetPlayer(character.gameObject);
        if (controlPanel != null) controlPanel.SetActive(false);
        if (walkPanel != null) walkPanel.SetActive(true);
        Park(true);
        character.turunKendaraan();
        if (cameraController != null) cameraController.CameraFollow();
    }

    /// <summary>The ride button: back in the seat, driving camera on, vehicle controls back shortly after.</summary>
    public void TombolNaik()
    {
        Resolve();
        if (character == null || character.Driving) return;
        if (cameraController != null)
        {
            cameraController.enabled = true;
            cameraController.CameraFollow();
        }
        if (characterCamera != null) characterCamera.enabled = false;
        if (vehicle != null) (dayNightManager as IPlayerFollower)?.SetPlayer(vehicle);
        if (walkPanel != null) walkPanel.SetActive(false);
        character.naikKendaraan();
        Invoke(nameof(ShowVehicleControls), ControlsBackDelay);
    }

    void ShowVehicleControls()
    {
        if (character != null && !character.Driving) return;
        if (controlPanel != null) controlPanel.SetActive(true);
        Park(false);
    }

    // Nobody drives while the avatar walks: the keys that walk it must not drive the vehicle away.
    void Park(bool parked)
    {
        if (vehicleInput != null) vehicleInput.enabled = !parked;
        if (!parked || vehicleController == null) return;
        vehicleController.steerInput = 0f;
        vehicleController.throttleInput = 0f;
        vehicleController.brakeInput = 0f;
        vehicleController.handbrakeInput = 1f;
    }
}
