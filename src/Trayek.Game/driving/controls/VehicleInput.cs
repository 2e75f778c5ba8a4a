using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Controls;

/// <summary>
/// Reads the player's controls each physics step and writes them, clamped, into the vehicle physics.
/// On an online copy the local player does not own it reads nothing; the network sync writes the
/// owner's values into the same properties and this component still applies them.
/// </summary>
/// <remarks>
/// Order within a physics step: <see cref="VehicleInput"/> (-200) writes the pedals, then applies the
/// <see cref="BrakeCar"/> hold on top of them, then <see cref="VehicleController"/> (0) steps the physics
/// with those values. So an input takes effect in the same step, and the held brake is what the physics
/// actually sees instead of being overwritten by the pedal value before it is read.
/// </remarks>
[ExecutionOrder(-200)]
public class VehicleInput : Behaviour
{
    /// <summary>The brake value the hold applies.</summary>
    public const float HeldBrake = 0.5f;

    /// <summary>Target of the inputs (found at start).</summary>
    [MayBeEmpty("found on its own object when it wakes; off in the garage")]
    public VehicleController? vehicleController;
    /// <summary>Play mode read at start.</summary>
    public string gameType = PlayModes.Offline;
    /// <summary>Steering control choice read at start.</summary>
    public string controlType = "Arrow";
    /// <summary>Holds the brake at 0.5 (set on templates; the race manager clears it).</summary>
    public bool BrakeCar;

    [NonSerialized] NetworkView? networkView;

    /// <summary>-1 left .. +1 right.</summary>
    public float Steer { get; set; }
    /// <summary>-1 reverse .. +1 forward.</summary>
    public float Accell { get; set; }
    /// <summary>0..1.</summary>
    public float Brake { get; set; }
    /// <summary>0..1.</summary>
    public float Handbrake { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        networkView = GetComponent<NetworkView>();
        vehicleController = GetComponent<VehicleController>();
        gameType = PlayerPrefs.GetString(SavedKeys.GameType, PlayModes.Offline);
        controlType = PlayerPrefs.GetString(SavedKeys.Controller, "Arrow");
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (gameType != PlayModes.Online || networkView == null || networkView.IsMine) GetInput();
        ApplyInput();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (BrakeCar && vehicleController != null) vehicleController.brakeInput = HeldBrake;
    }

    /// <summary>Reads the named axes (or the accelerometer for tilt steering).</summary>
    protected virtual void GetInput()
    {
        Steer = controlType == "Tilt" ? Input.acceleration.X : Input.GetAxis("Horizontal");
        Accell = Input.GetAxis("Vertical");
        Brake = Input.GetAxis("Jump");
        Handbrake = Input.GetAxis("Fire3");
    }

    /// <summary>Writes the clamped inputs into the vehicle physics, with the brake hold on top.</summary>
    protected virtual void ApplyInput()
    {
        var vc = vehicleController;
        if (vc == null) return;
        vc.steerInput = Math.Clamp(Steer, -1f, 1f);
        vc.throttleInput = Math.Clamp(Accell, -1f, 1f);
        vc.brakeInput = Math.Clamp(Brake, 0f, 1f);
        vc.handbrakeInput = Math.Clamp(Handbrake, 0f, 1f);
        if (BrakeCar) vc.brakeInput = HeldBrake;
    }
}
