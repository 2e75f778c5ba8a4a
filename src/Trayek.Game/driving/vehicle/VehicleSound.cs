using System.Collections;
using Trayek.Game.Driving.Cameras;
using Trayek.Platform.EngineSound;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Feeds the vehicle's engine-sound players from the simulated engine and the physics every frame. With two
/// players the second is the interior set (heard in the driver camera) and the first the exterior set.
/// </summary>
[ExecutionOrder(20)]
public sealed class VehicleSound : Behaviour
{
    /// <summary>Whether the pedal is lifted while a gear change sounds.</summary>
    public enum ReleaseGasPedal { True = 0, False = 1 }

    public ReleaseGasPedal releaseGasPedalAtShifting = ReleaseGasPedal.False;
    /// <summary>Seconds of a gear change.</summary>
    public float waitAtShifting = 0.2f;
    [NonSerialized] public EngineSoundPlayer[] engineSounds = Array.Empty<EngineSoundPlayer>();
    [NonSerialized] public VehicleAudio? vehicleAudio;
    [NonSerialized] public VehicleController? vehicleController;
    [MayBeEmpty("found at start; the garage has no camera rig")]
    public CameraController? cameraController;
    [NonSerialized] public float lastGear;
    [NonSerialized] public float _waitAtShifting;
    [NonSerialized] public bool gearChanging;
    [NonSerialized] public WaitForSeconds? waitAtShiftingCache;
    /// <summary>Index of the active player; 2 until one is chosen.</summary>
    [NonSerialized] public int currentActivePrefab = 2;

    /// <summary>Flips <see cref="releaseGasPedalAtShifting"/>.</summary>
    public void ToggleReleasePedalAtShifting() =>
        releaseGasPedalAtShifting = releaseGasPedalAtShifting == ReleaseGasPedal.True ? ReleaseGasPedal.False : ReleaseGasPedal.True;

    /// <inheritdoc/>
    protected override void Start()
    {
        engineSounds = GetComponentsInChildren<EngineSoundPlayer>(true);
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var vc = t.GetComponent<VehicleController>();
            if (vc == null) continue;
            vehicleController = vc;
            vehicleAudio = t.GetComponent<VehicleAudio>();
            break;
        }
        if (cameraController == null) cameraController = FindObjectOfType<CameraController>();
        if (cameraController == null) Debug.LogWarning("VehicleSound: CameraController tidak ditemukan di Scene!");

        if (vehicleAudio != null && vehicleController != null)
        {
            var own = vehicleAudio.engine.audioSource;
            if (own != null) { own.Stop(); own.clip = null; }
            lastGear = vehicleAudio.m_gear;
            foreach (var p in engineSounds) p.Configure(vehicleAudio.engine.maxRpm, vehicleController.maxSpeedForward);
        }
        _waitAtShifting = waitAtShifting;
        waitAtShiftingCache = new WaitForSeconds(waitAtShifting);
    }

    /// <summary>
    /// The vehicle speed the player hears: in reverse twice the speed, and positive even while the vehicle
    /// still rolls forward in reverse gear.
    /// </summary>
    public static float FedSpeed(int gear, float speed) => gear == -1 ? MathF.Abs(speed) * 2f : speed;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (currentActivePrefab >= engineSounds.Length || engineSounds.Length == 0) return;
        var player = engineSounds[currentActivePrefab];
        if (!player.IsAlive() || !player.isActiveAndEnabled) return;
        var va = vehicleAudio;
        var vc = vehicleController;
        if (va == null || vc == null) return;

        int gear = va.m_gear;
        player.EngineRpm = va.m_engineRpm;
        player.VehicleSpeed = FedSpeed(gear, vc.m_speed);
        if (!gearChanging) player.ThrottlePressed = MathF.Abs(vc.throttleInput) > 0.05f;
        player.Reversing = gear == -1;

        if (releaseGasPedalAtShifting == ReleaseGasPedal.True && gear != lastGear && !gearChanging)
            StartCoroutine(Shift(player));

        if (MathF.Abs(waitAtShifting - _waitAtShifting) > 1e-5f)
        {
            _waitAtShifting = waitAtShifting;
            waitAtShiftingCache = new WaitForSeconds(waitAtShifting);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (engineSounds.Length < 2 || cameraController == null) return;
        int wanted = cameraController.mode == CameraController.Mode.Driver ? 1 : 0;
        if (wanted == currentActivePrefab) return;
        for (int i = 0; i < engineSounds.Length; i++)
            if (engineSounds[i].IsAlive()) engineSounds[i].gameObject.SetActive(i == wanted);
        currentActivePrefab = wanted;
    }

    IEnumerator Shift(EngineSoundPlayer player)
    {
        gearChanging = true;
        player.Shifting = true;
        player.ThrottlePressed = false;
        yield return waitAtShiftingCache;
        player.Shifting = false;
        gearChanging = false;
        if (vehicleAudio != null) lastGear = vehicleAudio.m_gear;
    }
}
