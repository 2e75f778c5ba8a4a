namespace Trayek.Game.Driving.Vehicle;

/// <summary>One wheel of a vehicle's set-up: its collider, visual parts and what it does.</summary>
[Serializable]
public sealed class Wheel
{
    /// <summary>The engine wheel collider (suspension and contact sensor).</summary>
    public Trayek.Engine.Physics.WheelCollider? wheelCollider;
    /// <summary>The visual wheel (optional).</summary>
    public Transform? wheelTransform;
    /// <summary>The visual brake caliper (optional).</summary>
    public Transform? caliperTransform;
    /// <summary>The wheel steers.</summary>
    public bool steer;
    /// <summary>The wheel is driven.</summary>
    public bool drive;
    /// <summary>The wheel brakes with the brake pedal.</summary>
    public bool brake = true;
    /// <summary>The wheel brakes with the handbrake.</summary>
    public bool handbrake;
}
