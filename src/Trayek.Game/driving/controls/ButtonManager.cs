using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.UI;
using Trayek.Game.World.DayNight;

namespace Trayek.Game.Driving.Controls;

/// <summary>
/// The driving HUD: picks the steering control set by the saved "Controller", binds to the player vehicle,
/// forwards the lamp, signal, horn, brake and reverse buttons to its lamps, runs the D and R buttons, shows
/// the get-in and get-out buttons and the handbrake warning, tints the lamp buttons and switches between
/// driving and walking.
/// </summary>
public class ButtonManager : Behaviour, IPlayerFollower
{
    /// <summary>Seconds after getting in before the driving controls reappear.</summary>
    public const float RideDelay = 0.5f;
    /// <summary>Input level above which throttle and handbrake count as pressed.</summary>
    public const float InputThreshold = 0.1f;

    [MayBeEmpty("not used")]
    public GameObject? MinimapFolder;
    [NonSerialized] public VehicleLamp? vehicleLamp;
    public CameraController? cameraController;
    /// <summary>The walking camera (follows the driver; <see cref="IFollowCamera"/>).</summary>
    public Behaviour? characterCamera;
    public DayNightManager? dayNightManager;
    [NonSerialized] public GameObject? Player;
    [NonSerialized] public VehicleController? vehicleController;
    [NonSerialized] public GameObject? Driver;
    [NonSerialized] public IDriverAvatar? characterManager;
    [NonSerialized] public VehicleAudio? vehicleAudio;
    public GameObject? CharacterController;
    public GameObject? VehicleController;
    public GameObject? tombolNaik, tombolTurun;
    [MayBeEmpty("only the free drive has teleports; races and online play have no crane button")]
    public GameObject? tombolCrane;
    [MayBeEmpty("kept for the HUD layout; nothing shows or hides a teleport button here")]
    public GameObject? tombolTeleport;
    public bool SensorButtonDriving;
    public int Speed;
    public Image? imgLampu, imgHazard, imgHighBeam;
    [MayBeEmpty("the lamp panel blinks the signal buttons' icons; a steady tint here would fight the blink")]
    public Image? imgSignalLeft, imgSignalRight;
    public Color colorOn = new(1f, 0.5f, 0f, 1f);
    public Color colorOff = new(1f, 1f, 1f, 1f);
    public Image? ButtonD, ButtonR;
    public GameObject? Accelerator, Reverse;
    public GameObject? warningBrake;
    public Color transActiveColor = new(0f, 0.58f, 1f, 1f);
    public Color transInactiveColor = new(0.75f, 0.75f, 0.75f, 1f);
    public GameObject? SteeringWheel, Arrows;
    public string gameType = SavedKeys.GameType;
    public bool isWarningActive;
    /// <summary>The keyboard key that presses whichever of the get-out and get-in buttons is shown.</summary>
    public KeyCode walkKey = KeyCode.G;
    [NonSerialized] VehicleInput? vehicleInput;
    [NonSerialized] bool hudStarted;

    /// <summary>Which steering sets a saved "Controller" value shows.</summary>
    public static (bool wheel, bool arrows) ControlLayout(string? controller) => controller switch
    {
        "Arrow" => (false, true),
        "Tilt" => (false, false),
        _ => (true, false),
    };

    /// <summary>
    /// The handbrake warning's latch for one frame: throttle with the handbrake latches it, a released handbrake
    /// clears it. Returns whether the warning shows.
    /// </summary>
    public static bool StepWarning(ref bool latched, float throttle, float handbrake)
    {
        if (MathF.Abs(throttle) > InputThreshold && handbrake > InputThreshold) latched = true;
        if (handbrake < InputThreshold) latched = false;
        return handbrake >= InputThreshold && latched;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        gameType = PlayerPrefs.GetString(SavedKeys.GameType, "");
        var (wheel, arrows) = ControlLayout(PlayerPrefs.GetString(SavedKeys.Controller, ""));
        if (SteeringWheel != null) SteeringWheel.SetActive(wheel);
        if (Arrows != null) Arrows.SetActive(arrows);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        hudStarted = true;
        if (Player == null) Player = GameObject.FindWithTag(Tags.Player);
        if (Player != null) InitPlayer(Player);
        if (CharacterController != null) CharacterController.SetActive(false);
        if (VehicleController != null) VehicleController.SetActive(true);
    }

    /// <summary>
    /// Receives the player vehicle from a spawner: before the HUD's first frame it binds there; a vehicle
    /// created later (online) is bound at once.
    /// </summary>
    public void SetPlayer(GameObject player)
    {
        if (hudStarted) InitPlayer(player);
        else Player = player;
    }

    /// <summary>Binds the HUD to a vehicle and selects D.</summary>
    public void InitPlayer(GameObject? player)
    {
        if (player == null) return;
        Player = player;
        vehicleLamp = player.GetComponent<VehicleLamp>();
        vehicleAudio = player.GetComponent<VehicleAudio>();
        vehicleController = player.GetComponent<VehicleController>();
        vehicleInput = player.GetComponent<VehicleInput>();
        if (vehicleAudio != null)
        {
            Driver = vehicleAudio.Driver;
            if (Driver != null)
            {
                if (characterCamera is IFollowCamera cam) cam.target = Driver.transform;
                characterManager = Driver.GetComponent<IDriverAvatar>();
            }
        }
        TombolTransmissionD();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Player.IsAlive() || vehicleAudio == null || characterManager == null) return;
        SensorButtonDriving = characterManager.SensorButtonDriving;
        SetShown(tombolNaik, SensorButtonDriving);
        if (gameType == PlayModes.Offline || gameType == PlayModes.Online)
        {
            Speed = (int)vehicleAudio.Speed;
            SetShown(tombolTurun, Speed == 0);
        }
        if (Time.timeScale > 0f && Input.GetKeyDown(walkKey))
        {
            if (characterManager.Driving && tombolTurun != null && tombolTurun.activeInHierarchy) TombolWalk();
            else if (!characterManager.Driving && SensorButtonDriving) TombolRide();
        }
        if (vehicleController != null && warningBrake != null)
            SetShown(warningBrake, StepWarning(ref isWarningActive, vehicleController.throttleInput, vehicleController.handbrakeInput));
        if (vehicleLamp != null)
        {
            Tint(imgLampu, vehicleLamp.isLampOn);
            Tint(imgSignalLeft, vehicleLamp.isKiri);
            Tint(imgSignalRight, vehicleLamp.isKanan);
            Tint(imgHazard, vehicleLamp.isHazard);
            Tint(imgHighBeam, vehicleLamp.isHighBeam);
        }
    }

    static void SetShown(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    void Tint(Image? img, bool on)
    {
        if (img != null) img.color = on ? colorOn : colorOff;
    }

    /// <summary>D: forward pedal shown, reverse lamps off.</summary>
    public void TombolTransmissionD()
    {
        TombolMundurOff();
        if (ButtonD != null) ButtonD.color = transActiveColor;
        if (ButtonR != null) ButtonR.color = transInactiveColor;
        SetShown(Accelerator, true);
        SetShown(Reverse, false);
        SoundManager.playClick();
    }

    /// <summary>R: reverse pedal shown, reverse lamps on.</summary>
    public void TombolTransmissionR()
    {
        TombolMundur();
        if (ButtonD != null) ButtonD.color = transInactiveColor;
        if (ButtonR != null) ButtonR.color = transActiveColor;
        SetShown(Accelerator, false);
        SetShown(Reverse, true);
        SoundManager.playClick();
    }

    /// <summary>Gets out: the vehicle parks, the walking camera and controls take over from the driving ones.</summary>
    public void TombolWalk()
    {
        if (characterManager == null || !characterManager.Driving) return;
        SwitchCameras(walking: true);
        if (dayNightManager != null && Driver != null) dayNightManager.Player = Driver.transform;
        if (CharacterController != null) CharacterController.SetActive(true);
        if (VehicleController != null) VehicleController.SetActive(false);
        if (tombolCrane != null) tombolCrane.SetActive(false);
        if (Driver != null) Driver.SetActive(true);
        Park(true);
        characterManager.turunKendaraan();
        cameraController?.CameraFollow();
    }

    /// <summary>Gets in: driving camera on; the driving controls return after a short delay.</summary>
    public void TombolRide()
    {
        if (characterManager == null || characterManager.Driving) return;
        SwitchCameras(walking: false);
        cameraController?.CameraFollow();
        if (dayNightManager != null && Player != null) dayNightManager.Player = Player.transform;
        if (CharacterController != null) CharacterController.SetActive(false);
        if (tombolCrane != null) tombolCrane.SetActive(true);
        characterManager.naikKendaraan();
        StartCoroutine(ShowDrivingControls());
    }

    // The driving and walking cameras share the scene camera: one of the two steers it.
    void SwitchCameras(bool walking)
    {
        if (cameraController != null) cameraController.enabled = !walking;
        if (characterCamera == null) return;
        if (walking && characterCamera is IFollowCamera cam && Driver != null) cam.target = Driver.transform;
        if (!characterCamera.gameObject.activeSelf) characterCamera.gameObject.SetActive(true);
        characterCamera.enabled = walking;
    }

    IEnumerator ShowDrivingControls()
    {
        yield return new WaitForSeconds(RideDelay);
        if (!Player.IsAlive() || characterManager == null || !characterManager.Driving) yield break;
        if (VehicleController != null) VehicleController.SetActive(true);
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

    /// <summary>Dance number <paramref name="gerakan"/>.</summary>
    public void TombolDancing(int gerakan) => characterManager?.PlayDancing(gerakan);

    public void TombolLampu() => vehicleLamp?.TombolLampu();
    public void TombolHighBeamDown() => vehicleLamp?.SetHighBeam(true);
    public void TombolHighBeamUp() => vehicleLamp?.SetHighBeam(false);
    public void TombolSignalLeft() => vehicleLamp?.TombolSignalLeft();
    public void TombolSignalRight() => vehicleLamp?.TombolSignalRight();
    public void TombolHazard() => vehicleLamp?.TombolHazard();
    public void TombolBel() => vehicleLamp?.TombolBel();
    public void TombolMundur() => vehicleLamp?.TombolMundur();
    public void TombolMundurOff() => vehicleLamp?.TombolMundurOff();
    public void TombolRem() => vehicleLamp?.TombolRem();
    public void TombolRemOff() => vehicleLamp?.TombolRemOff();
}
