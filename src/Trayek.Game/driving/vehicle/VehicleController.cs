namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Rigid-body vehicle simulation. Each physics step it reads the wheel colliders' contacts (used only as
/// suspension and contact sensors, their own tire friction off), computes its own tire forces and applies
/// them to the body; each frame it places and spins the visual wheels. Four input fields drive it.
/// </summary>
[ExecutionOrder(0)]
public sealed partial class VehicleController : Behaviour
{
    /// <summary>Where the centre of mass comes from.</summary>
    public enum CenterOfMassMode { Transform = 0, Parametric = 1 }
    /// <summary>How brake slip is limited.</summary>
    public enum BrakeMode { Slip = 0, Ratio = 1 }
    /// <summary>When the visual wheels are updated.</summary>
    public enum UpdateRate { OnUpdate = 0, OnFixedUpdate = 1, Disabled = 2 }
    /// <summary>How the visual wheel's drop is found.</summary>
    public enum PositionMode { Accurate = 0, Fast = 1 }
    /// <summary>Called when an impact is reported.</summary>
    public delegate void OnImpact();

    /// <summary>The wheel positions in vehicle space.</summary>
    public struct VehicleFrame
    {
        /// <summary>Mean z of the front wheels.</summary>
        public float frontPosition;
        /// <summary>Mean z of the rear wheels (the front value when there are none).</summary>
        public float rearPosition;
        /// <summary>Mean y of all wheels.</summary>
        public float baseHeight;
        /// <summary>Mean |x| of the front wheels.</summary>
        public float frontWidth;
        /// <summary>Mean |x| of the rear wheels.</summary>
        public float rearWidth;
        /// <summary>Mean z of all wheels; a wheel below it is rear.</summary>
        public float middlePoint;
    }

    public Wheel[] wheels = Array.Empty<Wheel>();
    public CenterOfMassMode centerOfMassMode = CenterOfMassMode.Parametric;
    public float centerOfMassPosition = 0.5f;
    public float centerOfMassHeightOffset;
    [MayBeEmpty("used only in the Transform centre-of-mass mode; the templates use the parametric one")]
    public Transform? centerOfMassTransform;
    public float maxSpeedForward = 27.78f;
    public float maxSpeedReverse = 12f;
    public float tireFriction = 1f;
    public float rollingResistance = 0.05f;
    public float antiRoll = 0.2f;
    public float maxSteerAngle = 35f;
    public float aeroDrag;
    public float aeroDownforce = 1f;
    public float driveBalance = 0.5f;
    public float brakeBalance = 0.5f;
    public float tireFrictionBalance = 0.5f;
    public float aeroBalance = 0.5f;
    public float handlingBias = 0.5f;
    public float maxDriveForce = 2000f;
    public float forceCurveShape = 0.5f;
    public float maxDriveSlip = 4f;
    public float driveForceToMaxSlip = 1000f;
    public float maxBrakeForce = 3000f;
    public float brakeForceToMaxSlip = 1000f;
    public BrakeMode brakeMode = BrakeMode.Slip;
    public float maxBrakeSlip = 2f;
    public float maxBrakeRatio = 0.5f;
    public BrakeMode handbrakeMode = BrakeMode.Slip;
    public float maxHandbrakeSlip = 10f;
    public float maxHandbrakeRatio = 1f;
    public bool tractionControl;
    public float tractionControlRatio = 1f;
    public bool brakeAssist;
    public float brakeAssistRatio = 1f;
    public bool steeringLimit;
    public float steeringLimitRatio = 0.5f;
    public bool steeringAssist = true;
    public float steeringAssistRatio = 0.5f;
    /// <summary>-1 (left) .. +1 (right).</summary>
    public float steerInput;
    /// <summary>-1 (reverse) .. +1.</summary>
    public float throttleInput;
    /// <summary>0..1.</summary>
    public float brakeInput;
    /// <summary>0..1.</summary>
    public float handbrakeInput;
    public UpdateRate wheelUpdateRate = UpdateRate.OnUpdate;
    public PositionMode wheelPositionMode = PositionMode.Accurate;
    public float sleepVelocity = 0.2f;
    public float defaultGroundGrip = 1f;
    public float defaultGroundDrag;
    public bool disallowRuntimeChanges;
    public bool disableSteerAngleCorrection;
    public bool showCollisionGizmos;
    public bool processContacts;
    public float impactThreeshold = 0.6f;
    public float impactInterval = 0.2f;
    public float impactIntervalRandom = 0.4f;
    public float impactMinSpeed = 2f;
    public bool computeExtendedTireData;
    [NonSerialized] public OnImpact? onImpact;

    /// <summary>Spins the visual wheels the other way.</summary>
    public bool invertVisualWheelSpinDirection { get; set; }

    /// <summary>The vehicle whose impact callback is running, else null.</summary>
    public static VehicleController? current { get; private set; }
    /// <summary>rpm to rad/s.</summary>
    public const float RpmToW = 0.10471976f;
    /// <summary>rad/s to rpm.</summary>
    public const float WToRpm = 9.549296f;

    /// <summary>Time spent in vehicle physics steps over every vehicle, in stopwatch ticks (read by the benchmark).</summary>
    public static long StepTicks;
    /// <summary>Number of vehicle physics steps counted in <see cref="StepTicks"/>.</summary>
    public static long StepCount;

    [NonSerialized] public WheelData[] m_wheelData = Array.Empty<WheelData>();
    /// <summary>m/s along the forward axis, relative to the reference body; negative in reverse.</summary>
    [NonSerialized] public float m_speed;
    /// <summary>Degrees between velocity and forward, negative when the velocity points left.</summary>
    [NonSerialized] public float m_speedAngle;
    /// <summary>Current steer angle, degrees.</summary>
    [NonSerialized] public float m_steerAngle;
    [NonSerialized] internal bool m_usesHandbrake;
    [NonSerialized] internal CommonTools.BiasLerpContext m_forceBiasCtx = new();
    [NonSerialized] internal VehicleFrame m_vehicleFrame;
    [NonSerialized] internal float m_lastStrongImpactTime = float.NegativeInfinity;
    [NonSerialized] bool m_paused, m_singleFixedStep, m_singleUpdateStep;

    /// <summary>Speed along forward, m/s.</summary>
    public float speed => m_speed;
    /// <summary>Angle between velocity and forward, degrees.</summary>
    public float speedAngle => m_speedAngle;
    /// <summary>Steer angle, degrees.</summary>
    public float steerAngle => m_steerAngle;
    /// <summary>Per-wheel run-time data, in the order of <see cref="wheels"/>.</summary>
    public WheelData[] wheelData => m_wheelData;
    /// <summary>The vehicle's transform.</summary>
    public Transform cachedTransform => m_transform ?? transform;

    /// <summary>Freezes physics and frame updates; setting it clears any pending single step.</summary>
    public bool paused
    {
        get => m_paused;
        set { m_paused = value; m_singleFixedStep = false; m_singleUpdateStep = false; }
    }

    /// <summary>While paused, lets exactly one physics step and one frame update run.</summary>
    public void SingleStep()
    {
        if (m_paused && !m_singleFixedStep && !m_singleUpdateStep)
        {
            m_singleFixedStep = true;
            m_singleUpdateStep = true;
        }
    }

    [NonSerialized] Transform? m_transform;
}
