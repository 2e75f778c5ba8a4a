namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Run-time state of one wheel, rebuilt when the vehicle is enabled and reused every step.
/// Two-component vectors are x = sideways and y = forward along the contact's directions.
/// </summary>
public sealed class WheelData
{
    /// <summary>The wheel set-up this data belongs to.</summary>
    public Wheel wheel = new();
    /// <summary>The wheel collider.</summary>
    public Trayek.Engine.Physics.WheelCollider? collider;
    /// <summary>The ground contact of this step (a virtual one below the wheel when airborne).</summary>
    public Trayek.Engine.Physics.WheelHit hit;
    /// <summary>The physics material of the last contact, for the ground-material cache.</summary>
    public Trayek.Engine.Physics.PhysicMaterial? lastPhysicMaterial = new();
    /// <summary>The visual wheel's ground ray hit.</summary>
    public Trayek.Engine.Physics.RaycastHit visualHit;
    /// <summary>The collider under the visual wheel.</summary>
    public Trayek.Engine.Physics.Collider? visualHitCollider;
    /// <summary>The wheel collider's transform.</summary>
    public Transform? transform;
    /// <summary>World position of the collider centre.</summary>
    public Vector3 origin;
    /// <summary>Height above the contact at which the sideways force acts (scaled by anti-roll).</summary>
    public float forceDistance;
    /// <summary>Steer angle in degrees (before correction).</summary>
    public float steerAngle;
    /// <summary>The wheel touches the ground.</summary>
    public bool grounded;
    /// <summary>The ground material under the wheel, when known.</summary>
    public GroundMaterial? groundMaterial;
    /// <summary>0 fully extended .. 1 fully compressed.</summary>
    public float suspensionCompression;
    /// <summary>Load on the wheel, N.</summary>
    public float downforce;
    /// <summary>Contact-point velocity in the ground plane.</summary>
    public Vector3 velocity;
    /// <summary>Contact velocity: x sideways, y forward, m/s.</summary>
    public Vector2 localVelocity;
    /// <summary>The force that would stop the contact's slide within one step and hold the slope.</summary>
    public Vector2 localRigForce;
    /// <summary>The wheel brakes this step.</summary>
    public bool isBraking;
    /// <summary>The pedal demand after rolling resistance (signed when driving, magnitude when braking).</summary>
    public float finalInput;
    /// <summary>Tire slip, m/s.</summary>
    public Vector2 tireSlip;
    /// <summary>The tire force applied, N.</summary>
    public Vector2 tireForce;
    /// <summary>Rolling drag applied, N.</summary>
    public Vector2 dragForce;
    /// <summary>The friction budget split along the slip direction, N.</summary>
    public Vector2 rawTireForce;
    /// <summary>Wheel spin, rad/s.</summary>
    public float angularVelocity;
    /// <summary>Visual spin angle, rad, 0..2 pi.</summary>
    public float angularPosition;
    /// <summary>The visual wheel touches the ground.</summary>
    public bool visualGrounded;
    /// <summary>1 for a front wheel, 0 for a rear wheel.</summary>
    public float positionRatio;
    /// <summary>The visual wheel is a child of its caliper.</summary>
    public bool isWheelChildOfCaliper;
    /// <summary>Combined slip (extended tire data).</summary>
    public float combinedTireSlip;
    /// <summary>Load relative to the reference downforce (extended tire data).</summary>
    public float downforceRatio;
}
