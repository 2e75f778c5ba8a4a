using Trayek.Game.Common;
using Trayek.Game.Driving.Cameras;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Tells the camera where the driver's eye and the vehicle's centre are and how far the chase camera stays;
/// turns the cockpit steering wheel; shows the driver model and the interior mirror by camera mode.
/// </summary>
public class VehicleView : Behaviour
{
    [NonSerialized] public GameObject? carCamera;
    [NonSerialized] public CameraController? cameraController;
    /// <summary>The driver model inside the vehicle.</summary>
    public GameObject? Driver;
    /// <summary>The interior mirror.</summary>
    public GameObject? Spion;
    /// <summary>The point the chase, orbit and cinematic cameras look at.</summary>
    public Transform? centerView;
    /// <summary>The driver's eye.</summary>
    public Transform? driverView;
    /// <summary>The cockpit steering wheel.</summary>
    public Transform? steeringWheel;
    /// <summary>Steering wheel turn from full left to full right, degrees.</summary>
    public float degreesOfRotation = 620f;
    /// <summary>Camera distance of the chase and orbit modes.</summary>
    public float viewDistance = 10f;
    /// <summary>Chase camera height.</summary>
    public float viewHeight = 3.5f;
    [NonSerialized] public VehicleController? m_vehicle;
    [NonSerialized] Trayek.Platform.Multiplayer.NetworkView? networkView;
    [NonSerialized] public string gameType = "";

    /// <summary>The name of the rig object the view looks for.</summary>
    public const string CameraControllerName = "CameraController";

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_vehicle = GetComponent<VehicleController>();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        networkView = GetComponent<Trayek.Platform.Multiplayer.NetworkView>();
        carCamera = GameObject.Find(CameraControllerName);
        cameraController = carCamera != null ? carCamera.GetComponent<CameraController>() : null;
        gameType = PlayerPrefs.GetString(SavedKeys.GameType, "");
        if (gameType == PlayModes.Race) SetRaceMass();
    }

    /// <summary>Body mass of every vehicle in a race.</summary>
    public const float RaceMass = 8000f;

    void SetRaceMass()
    {
        var rb = GetComponent<Trayek.Engine.Physics.Rigidbody>();
        if (rb != null) rb.mass = RaceMass;
    }

    /// <summary>The cockpit wheel's Z angle for a steer angle.</summary>
    public static float SteeringWheelAngle(float degreesOfRotation, float steerAngle, float maxSteerAngle) =>
        maxSteerAngle > 0f ? degreesOfRotation * -0.5f * steerAngle / maxSteerAngle : 0f;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (steeringWheel == null || m_vehicle == null) return;
        var e = steeringWheel.localEulerAngles;
        steeringWheel.localEulerAngles = new Vector3(e.X, e.Y, SteeringWheelAngle(degreesOfRotation, m_vehicle.steerAngle, m_vehicle.maxSteerAngle));
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (cameraController == null) return;
        if (cameraController.mode != CameraController.Mode.Driver)
        {
            if (Spion != null) Spion.SetActive(false);
            if (Driver != null) Driver.SetActive(true);
            return;
        }
        bool ownsView = gameType is PlayModes.Offline or PlayModes.Race or PlayModes.Extreme || (networkView?.IsMine ?? false);
        if (Spion != null && PlayerPrefs.GetInt(SavedKeys.Mirror, 0) == 1 && ownsView) Spion.SetActive(true);
        if (Driver != null) Driver.SetActive(false);
    }

    /// <summary>Authoring: finds the cockpit parts by their names.</summary>
    public void Generate()
    {
        var t = transform;
        steeringWheel = t.FindDeep("Steer") ?? steeringWheel;
        driverView = t.FindDeep("DriverCam") ?? driverView;
        var s = t.FindDeep("Spion");
        if (s != null) Spion = s.gameObject;
    }
}
