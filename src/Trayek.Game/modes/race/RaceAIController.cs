using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// Drives a race opponent: steers toward its statistics' look-ahead target with a slow sideways wander,
/// holds a target speed, slows for turns, obstacles and brake zones, overtakes the car ahead, reverses out
/// when stuck and, after the finish, rolls out and stops. Writes the vehicle physics inputs itself.
/// </summary>
public class RaceAIController : Behaviour
{
    /// <summary>Driving strength.</summary>
    public enum AiDifficulty { Easy = 0, Medium = 1, Hard = 2 }
    /// <summary>What the driver is doing.</summary>
    public enum AiState { FollowingPath = 0, Overtaking = 1 }

    /// <summary>The racer's statistics (targets).</summary>
    [NonSerialized] public Statistics? stats;
    /// <summary>The vehicle physics.</summary>
    [NonSerialized] public VehicleController? vehicleController;
    /// <summary>The rigid body.</summary>
    [NonSerialized] public Rigidbody? rb;
    /// <summary>Brake and reverse lamps.</summary>
    [NonSerialized] public VehicleLamp? vehicleLamp;
    /// <summary>Selects the tuning table.</summary>
    public AiDifficulty difficulty = AiDifficulty.Medium;
    /// <summary>Current driving state.</summary>
    public AiState aiState = AiState.FollowingPath;
    /// <summary>Throttle gain per unit of speed error.</summary>
    public float accelerationSensitivity = 1f;
    /// <summary>Brake gain per unit of speed excess.</summary>
    public float brakeSensitivity = 1f;
    /// <summary>Steer per degree of target bearing.</summary>
    public float steerSensitivity = 0.05f;
    /// <summary>Fraction of the vehicle's top forward speed.</summary>
    public float topSpeedMultiplier = 1f;
    /// <summary>Forward ray length, m.</summary>
    public float forwardSensorLength = 25f;
    /// <summary>Side ray length, m.</summary>
    public float sideSafetyMargin = 3.5f;
    /// <summary>Layers the rays hit.</summary>
    public LayerMask obstacleLayer = new(~0);
    /// <summary>Side avoidance steer.</summary>
    public float repulsionStrength = 0.6f;
    /// <summary>Sideways wander amplitude, m.</summary>
    public float maxWanderDistance = 4f;
    /// <summary>Wander noise rate.</summary>
    public float wanderRate = 0.1f;
    /// <summary>Sideways offset while overtaking, m.</summary>
    public float overtakeStrength = 3f;
    /// <summary>Overtake duration, s.</summary>
    public float maxOvertakeTime = 5f;
    /// <summary>Roll-out distance after the finish, m.</summary>
    public float finishStopDistance = 70f;
    /// <summary>Position at the finish.</summary>
    public Vector3 finishPoint;
    /// <summary>Debug view of the rays (not drawn by this build).</summary>
    public bool showSensors = true;
    /// <summary>Sideways offset while overtaking and after the finish.</summary>
    public float avoidOffset;
    /// <summary>Side-ray steer correction.</summary>
    public float avoidanceSteer;
    /// <summary>Noise seed.</summary>
    public float randomSeed;
    /// <summary>Target speed override; -1 for none.</summary>
    public float brakeZoneSpeed = -1f;
    /// <summary>Seconds spent stuck.</summary>
    public float stuckTimer;
    /// <summary>Reversing out.</summary>
    public bool isReversing;
    /// <summary>Finished and rolling out.</summary>
    public bool finishedRace;
    /// <summary>The car ahead.</summary>
    [NonSerialized] public Transform? overtakeTarget;
    [NonSerialized] float overtakeElapsed;
    [NonSerialized] int overtakeStepFrame = -1;
    [NonSerialized] float recoverDue;
    [NonSerialized] int recoverFrame = -1;

    /// <inheritdoc/>
    protected override void Awake()
    {
        stats = GetComponent<Statistics>();
        vehicleController = GetComponent<VehicleController>();
        rb = GetComponent<Rigidbody>();
        vehicleLamp = GetComponent<VehicleLamp>();
        randomSeed = Random.Range(0f, 1000f);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ApplyDifficultySettings();
        InvokeRepeating(nameof(CheckSensors), 0.5f, 0.1f);
    }

    /// <summary>Applies the difficulty's gains and top speed.</summary>
    public void ApplyDifficultySettings()
    {
        (float gain, float top) = difficulty switch
        {
            AiDifficulty.Easy => (0.6f, 0.85f),
            AiDifficulty.Hard => (1f, 1.1f),
            _ => (0.85f, 1f),
        };
        accelerationSensitivity = brakeSensitivity = gain;
        topSpeedMultiplier = top;
    }

    /// <summary>The finish: once, the opponent starts rolling out from here with a random sideways offset.</summary>
    public void OnFinish()
    {
        if (finishedRace) return;
        finishedRace = true;
        finishPoint = transform.position;
        avoidOffset = Random.Range(-maxWanderDistance, maxWanderDistance);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (stats == null) return;
        if (finishedRace) FinishBehaviour();
        else
        {
            HandleStuckDetection();
            NavigateAI();
        }
    }

    float Speed => vehicleController != null ? vehicleController.m_speed : 0f;

    void NavigateAI()
    {
        float t = Time.time;
        float offset = aiState == AiState.Overtaking
            ? avoidOffset
            : maxWanderDistance * (2f * Mathf.PerlinNoise(t * wanderRate, randomSeed) - 1f);
        var target = transform.InverseTransformPoint(stats!.targetPosition + transform.right * offset);
        float bearing = MathF.Atan2(target.X, target.Z);
        float steer = Math.Clamp(bearing * 57.29578f * steerSensitivity + avoidanceSteer, -1f, 1f);

        float top = vehicleController != null ? vehicleController.maxSpeedForward : 0f;
        float targetSpeed = brakeZoneSpeed > 0f ? brakeZoneSpeed : top * topSpeedMultiplier;
        float angle = AngleBetween(transform.forward, stats.targetDirection);
        if (angle > 20f) targetSpeed *= 1f - 0.5f * Mathf.Clamp01(angle / 90f);

        if (isReversing)
        {
            FeedInput(-0.5f, -steer);
            return;
        }
        float e = targetSpeed - Speed;
        float gain = e < 0f ? brakeSensitivity : accelerationSensitivity;
        float throttle = Math.Clamp(e * gain, -1f, 1f) * (Mathf.PerlinNoise(t, randomSeed) * 0.05f + 0.95f);
        FeedInput(throttle, steer);
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Writes throttle or brake and steer into the vehicle physics and switches the brake lamps.
    /// While reversing out of a stuck spot a negative throttle drives backwards instead of braking.</summary>
    public void FeedInput(float throttle, float steer)
    {
        var vc = vehicleController;
        if (vc == null) return;
        if (isReversing)
        {
            vc.throttleInput = throttle;
            vc.brakeInput = 0f;
            vehicleLamp?.TombolRemOff();
        }
        else if (throttle < -0.05f)
        {
            vc.throttleInput = 0f;
            vc.brakeInput = MathF.Abs(throttle);
            vehicleLamp?.TombolRem();
        }
        else
        {
            vc.throttleInput = throttle;
            vc.brakeInput = 0f;
            vehicleLamp?.TombolRemOff();
        }
        vc.steerInput = steer;
    }

    /// <summary>The sensor pass: forward ray for obstacles and overtakes, side rays for sideways avoidance.</summary>
    public void CheckSensors()
    {
        if (finishedRace || isReversing || !isActiveAndEnabled) return;
        var origin = transform.position + new Vector3(0f, 1f, 0f);
        avoidanceSteer = 0f;
        if (Physics.Raycast(origin, transform.forward, out var hit, forwardSensorLength, obstacleLayer, QueryTriggerInteraction.Ignore))
        {
            var other = hit.transform;
            if (other != null && other.root != transform.root)
            {
                overtakeTarget = other;
                if (aiState != AiState.Overtaking) AttemptOvertake();
                if (hit.distance < 8f) brakeZoneSpeed = Speed * 0.4f;
            }
        }
        else brakeZoneSpeed = -1f;

        var right = transform.right;
        if (SideHit(origin, right, out float dr)) avoidanceSteer -= repulsionStrength * (1f - dr / sideSafetyMargin);
        if (SideHit(origin, -right, out float dl)) avoidanceSteer += repulsionStrength * (1f - dl / sideSafetyMargin);
    }

    bool SideHit(Vector3 origin, Vector3 dir, out float distance)
    {
        distance = 0f;
        if (!Physics.Raycast(origin, dir, out var hit, sideSafetyMargin, obstacleLayer, QueryTriggerInteraction.Ignore)) return false;
        var other = hit.transform;
        if (other != null && other.root == transform.root) return false;
        distance = hit.distance;
        return true;
    }

    /// <summary>
    /// Starts the overtake: for the overtake time of frame time, one step per frame, the opponent drives offset
    /// to the side away from the car ahead. Stepped by the component itself, so an overtake builds no routine.
    /// </summary>
    public void AttemptOvertake()
    {
        aiState = AiState.Overtaking;
        overtakeElapsed = 0f;
        StepOvertake();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        // Later steps run after the frame's timers, as a routine's would, one per frame.
        if (aiState == AiState.Overtaking && Time.frameCount != overtakeStepFrame) StepOvertake();
        EndRecoveryWhenDue();
    }

    void StepOvertake()
    {
        overtakeStepFrame = Time.frameCount;
        if (overtakeElapsed < maxOvertakeTime)
        {
            if (overtakeTarget.IsAlive())
                avoidOffset = transform.InverseTransformPoint(overtakeTarget!.position).X > 0f ? -overtakeStrength : overtakeStrength;
            overtakeElapsed += Time.deltaTime;
            return;
        }
        aiState = AiState.FollowingPath;
        avoidOffset = 0f;
    }

    void HandleStuckDetection()
    {
        var vc = vehicleController;
        // Reversing out is not being stuck: the timer starts again from 0 once the opponent drives forward.
        if (vc != null && !isReversing && Speed < 2f && MathF.Abs(vc.throttleInput) > 0.1f)
        {
            stuckTimer += Time.fixedDeltaTime;
            if (stuckTimer > 3f)
            {
                stuckTimer = 0f;
                RecoverAI();
            }
        }
        else stuckTimer = 0f;
    }

    /// <summary>Reverses out for 2.5 s with the reverse lamps on; the frame after the time is up ends it.</summary>
    public void RecoverAI()
    {
        isReversing = true;
        vehicleLamp?.TombolMundur();
        recoverDue = Time.time + RecoverSeconds;
        recoverFrame = Time.frameCount;
    }

    const float RecoverSeconds = 2.5f;

    void EndRecoveryWhenDue()
    {
        if (recoverFrame < 0 || Time.frameCount <= recoverFrame || Time.time < recoverDue) return;
        recoverFrame = -1;
        isReversing = false;
        vehicleLamp?.TombolMundurOff();
    }

    void FinishBehaviour()
    {
        var vc = vehicleController;
        if (vc == null) return;
        float a = Vector3.Distance(transform.position, finishPoint);
        float S = finishStopDistance;
        vc.throttleInput = 0.4f * (1f - Mathf.Clamp01(1.5f * Mathf.Clamp01(a / S)));
        if (a > 15f)
        {
            vc.brakeInput = 0.1f + 0.9f * Mathf.Clamp01((a - 15f) / (S - 15f));
            vehicleLamp?.TombolRem();
        }
        vc.steerInput -= vc.steerInput * Mathf.Clamp01(Time.fixedDeltaTime);
        if (a >= S || (a > 20f && Speed < 1f))
        {
            vc.throttleInput = 0f;
            vc.brakeInput = 1f;
            if (rb != null) rb.velocity = MoveTowards(rb.velocity, Vector3.Zero, 5f * Time.fixedDeltaTime);
        }
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len == 0f ? to : from + d / len * step;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (other.gameObject.CompareTag(Tags.Finish)) OnFinish();
        var zone = other.GetComponent<Brakezone>();
        if (zone != null) brakeZoneSpeed = zone.targetSpeed;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other != null && other.GetComponent<Brakezone>() != null) brakeZoneSpeed = -1f;
    }
}
