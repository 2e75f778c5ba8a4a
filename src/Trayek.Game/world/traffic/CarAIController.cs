using Trayek.Engine.Physics;
using Trayek.Game.Common;

namespace Trayek.Game.World.Traffic;

/// <summary>
/// Drives one pooled traffic car along its lane and on into one of the lane's followers: looks ahead for the
/// player, cars and signal blockers, slows for cars, crosswalks and corners, steers the front wheels and hands
/// the car back to the pool when it is far from the player, stuck, overturned or at a dead end.
/// </summary>
[ExecutionOrder(10)]
public class CarAIController : Behaviour
{
    /// <summary>Lanes the car may take after the current lane's last waypoint (the lane's own list).</summary>
    public List<TrafficPath>? nextPaths = new();
    /// <summary>The lane being driven.</summary>
    [MayBeEmpty("set by the traffic pool when it places the car")]
    public TrafficPath? trafficPath;
    /// <summary>The lane's waypoints (the lane's own list).</summary>
    public List<Transform>? pathPositions = new();
    /// <summary>Position of the waypoint being driven to.</summary>
    public Vector3 finishPos;
    /// <summary>Current speed target after smoothing, m/s.</summary>
    public float curMoveSpeed;
    /// <summary>The speed wanted now, m/s.</summary>
    public float targetSpeed;
    /// <summary>Cruise speed, drawn once, m/s.</summary>
    public float startSpeed;
    /// <summary>Index of the waypoint being driven to.</summary>
    public int targetPoint;
    /// <summary>Radius of the front sphere cast, m.</summary>
    public float sensorRadius = 0.6f;
    /// <summary>Largest angle between the two cars' forward directions for a stop, degrees.</summary>
    public float allowedAngle = 60f;
    /// <summary>The car holds still this frame.</summary>
    public bool tempStop;
    /// <summary>The car drives at the slow speed.</summary>
    public bool Slow;
    /// <summary>Length of the front sphere cast at standstill, m.</summary>
    public float baseSensorLength = 10f;
    /// <summary>Seconds of the current speed added to the sphere cast's length.</summary>
    public float brakingDistanceMultiplier = 1.2f;
    /// <summary>Distance to the target waypoint inside which corners slow the car, m.</summary>
    public float approachDistance = 20f;
    /// <summary>Rate at which the speed target falls, m/s per second.</summary>
    public float curveSlowdownStrength = 20f;
    /// <summary>Steering rate factor, per second.</summary>
    public float steeringSmoothness = 5f;
    /// <summary>The player object.</summary>
    [NonSerialized] public GameObject? player;
    /// <summary>Seconds below 1 m/s without a stop.</summary>
    public float waktuStop;
    /// <summary>Seconds the current stop has lasted.</summary>
    public float waktu;
    /// <summary>Seconds with fewer than two wheels on the ground.</summary>
    public float upTurnTimer;
    /// <summary>Seconds standing still without a stop.</summary>
    public float stuckTimer;
    /// <summary>The car's rigid body.</summary>
    public Rigidbody? rigbody;
    /// <summary>The car body.</summary>
    public CarController? carController;
    /// <summary>A start impulse is due in the next physics step.</summary>
    public bool applyInitialBoost;
    /// <summary>Seconds after the first start before the sensors run.</summary>
    public float sensorStartDelay = 0.2f;
    /// <summary>Seconds since the first start.</summary>
    public float sensorTimer;
    /// <summary>Layers "Player", "VehicleBody" and "Traffic".</summary>
    public int sensorMask;
    /// <summary>The car reaches waypoints at 4 m instead of 2 m.</summary>
    public bool isBigVehicle;
    /// <summary>The car is inside a crosswalk volume.</summary>
    public bool slowFromTrigger;
    /// <summary>Never take the slow speed.</summary>
    public bool forceNoSlow;
    /// <summary>Seconds without a reason to be slow before <see cref="Slow"/> clears.</summary>
    public float slowClearDelay = 0.25f;
    /// <summary>Seconds since the last reason to be slow.</summary>
    public float slowNoHitTimer;

    /// <summary>Hand-back distance squared (400 m).</summary>
    public const float maxDespawnSqr = 160000f;
    /// <summary>The slow speed, m/s.</summary>
    public const float SlowSpeed = 8f;

    [NonSerialized] readonly HashSet<Rigidbody> self = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        rigbody = GetComponent<Rigidbody>();
        carController = GetComponent<CarController>();
        if (rigbody != null)
        {
            rigbody.drag = 0.2f;
            rigbody.angularDrag = 0.5f;
            rigbody.centerOfMass = new Vector3(0f, -0.8f, 0f);
            self.Clear();
            self.Add(rigbody);
        }
        sensorMask = Trayek.Engine.Physics.LayerMask.GetMask(LayerNames.Player, LayerNames.VehicleBody, LayerNames.Traffic);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player);
        startSpeed = targetSpeed = curMoveSpeed = Random.Range(14f, 20f);
        var origin = transform.position + Vector3.UnitY * 0.5f;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, 2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, self))
            transform.position = hit.point + Vector3.UnitY * 0.4f;
        // A timed start of its own rather than a routine: a pooled car first used late in a drive then makes nothing.
        boostAt = Time.time + InitialBoostDelay;
    }

    const float InitialBoostDelay = 0.05f;
    // When the start impulse falls due (negative: none due); dropped with the car, as a routine would be.
    [NonSerialized] float boostAt = -1f;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ClearFlags();
        stuckTimer = 0f;
        upTurnTimer = 0f;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        ClearFlags();
        boostAt = -1f;
    }

    void ClearFlags()
    {
        tempStop = false;
        Slow = false;
        slowFromTrigger = false;
        slowNoHitTimer = 0f;
    }

    /// <summary>Binds the car to a lane, driving towards <paramref name="start"/> first.</summary>
    public void InitTrafficPath(TrafficPath lane, Transform? start)
    {
        trafficPath = lane;
        pathPositions = lane.waypoints;
        nextPaths = lane.nextPaths;
        int i = start != null && pathPositions != null ? pathPositions.IndexOf(start) : -1;
        targetPoint = i < 0 ? 0 : i;
        if (pathPositions != null && targetPoint < pathPositions.Count && pathPositions[targetPoint] != null)
            finishPos = pathPositions[targetPoint].position;
    }

    bool Driving => gameObject.activeInHierarchy;

    void Despawn()
    {
        var manager = TrafficManager.Instance;
        if (manager.IsAlive()) manager.DespawnToPool(gameObject);
    }

    float Speed => rigbody != null ? rigbody.velocity.Length() : 0f;

    /// <summary>Seconds between two looks of the sensors.</summary>
    public const float SensorInterval = 1f / 15f;
    [NonSerialized] SensorCadence sensorCadence;

    // ---------------------------------------------------------------- per frame

    /// <inheritdoc/>
    protected override void Update()
    {
        if (boostAt >= 0f && Time.time >= boostAt) { boostAt = -1f; applyInitialBoost = true; }
        if (!player.IsAlive() || trafficPath == null) return;
        if (Vector3.DistanceSquared(transform.position, player.transform.position) > maxDespawnSqr)
        {
            Despawn();
            return;
        }
        float dt = Time.deltaTime;
        sensorTimer += dt;
        if (sensorTimer >= sensorStartDelay)
        {
            // The sensors look 15 times a second, the cars out of step with each other.
            if (sensorCadence.Due(dt, SensorInterval, gameObject.name, out float sinceLast)) SensorPass(sinceLast);
        }
        CornerCheck();
        float throttle;
        if (tempStop) { waktu += dt; throttle = 0f; }
        else { waktu = 0f; throttle = curMoveSpeed; }
        carController?.Move(throttle, 0f, 0f, 0f);
        StuckCheck(dt);
    }

    static GameObject HitObject(Collider c) => c.attachedRigidbody != null ? c.attachedRigidbody.gameObject : c.gameObject;

    // Pooled cars all hang under the pool manager, so "me" is this car's own vehicle object and what lies below it.
    bool IsSelf(GameObject go) => go.transform.IsChildOf(transform);

    void SensorPass(float dt)
    {
        var fwd = transform.forward;
        var pos = transform.position;
        var origin = pos + fwd * 1.5f + Vector3.UnitY;
        var toTarget = finishPos - pos;
        var toTargetN = toTarget.LengthSquared() > 1e-10f ? Vector3.Normalize(toTarget) : Vector3.Zero;
        var blend = Vector3.Lerp(fwd, toTargetN, 0.6f);
        var dir = blend.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(blend);
        float speed = Speed;
        bool stop = false, carAhead = false, carAlongside = false;
        if (dir != Vector3.Zero
            && Physics.SphereCast(origin, sensorRadius, dir, out var hit, baseSensorLength + speed * brakingDistanceMultiplier, sensorMask, QueryTriggerInteraction.UseGlobal, self)
            && hit.collider != null)
        {
            var obj = HitObject(hit.collider);
            if (!IsSelf(obj))
            {
                var toHit = hit.point - origin;
                float c = toHit.LengthSquared() > 1e-10f ? Vector3.Dot(dir, Vector3.Normalize(toHit)) : 1f;
                if (obj.CompareTag(Tags.Player))
                {
                    var rootRb = obj.transform.root.GetComponent<Rigidbody>();
                    float otherSpeed = rootRb != null ? rootRb.velocity.Length() : 0f;
                    stop = c > 0.94f && (otherSpeed >= 0.2f || c > 0.98f);
                }
                else if (obj.CompareTag(Tags.Car))
                    stop = c > 0.94f && CarController.AngleBetween(fwd, obj.transform.forward) < allowedAngle;
                else if (obj.CompareTag(Tags.TrafficLight) || hit.collider.gameObject.CompareTag(Tags.TrafficLight))
                    stop = hit.collider.enabled;
            }
        }
        if (!stop && dir != Vector3.Zero && Physics.Raycast(origin, dir, out var near, 7f, sensorMask, QueryTriggerInteraction.UseGlobal, self)
            && near.collider != null)
        {
            var obj = HitObject(near.collider);
            carAhead = obj.CompareTag(Tags.Car) && !IsSelf(obj);
        }
        if (Physics.Raycast(origin, -transform.right, out var side, 3f, sensorMask, QueryTriggerInteraction.UseGlobal, self) && side.collider != null)
        {
            var obj = HitObject(side.collider);
            carAlongside = obj.CompareTag(Tags.Car) && !IsSelf(obj);
        }
        tempStop = stop;
        if (carAhead || slowFromTrigger)
        {
            slowNoHitTimer = 0f;
            Slow = !forceNoSlow;
        }
        else
        {
            slowNoHitTimer += dt;
            if (slowNoHitTimer >= slowClearDelay) Slow = false;
        }
        if (carAlongside && !tempStop && !Slow)
            curMoveSpeed = Mathf.MoveTowards(curMoveSpeed, startSpeed + 5f, 5f * dt);
    }

    void CornerCheck()
    {
        targetSpeed = startSpeed;
        if (pathPositions == null) return;
        int n = pathPositions.Count;
        if (targetPoint < 0 || targetPoint + 1 >= n) return;
        var target = pathPositions[targetPoint];
        var next = pathPositions[targetPoint + 1];
        if (target == null || next == null) return;
        var pos = transform.position;
        float angle = CarController.AngleBetween(target.position - pos, next.position - target.position);
        if (Vector3.Distance(pos, target.position) < approachDistance && angle > 15f)
            targetSpeed = angle > 50f ? 4f : angle > 30f ? 7f : 12f;
    }

    void StuckCheck(float dt)
    {
        if (rigbody == null || !Driving) return;
        float sq = rigbody.velocity.LengthSquared();
        if (!tempStop && sq < 0.1f)
        {
            stuckTimer += dt;
            if (stuckTimer >= 10f) { Despawn(); return; }
        }
        else stuckTimer = 0f;
        float speed = MathF.Sqrt(sq);
        if (speed < 1f && !tempStop)
        {
            waktuStop += dt;
            if (waktuStop > 2.5f && speed < 0.5f)
            {
                rigbody.AddForce(transform.forward * 1000f, ForceMode.Impulse);
                waktuStop = 0f;
            }
        }
        else waktuStop = 0f;
    }

    // ---------------------------------------------------------------- per physics step

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        // A car that no lane has placed (a template dropped into a scene) stands idle.
        if (rigbody == null || trafficPath == null) return;
        float dt = Time.fixedDeltaTime;
        if (applyInitialBoost)
        {
            rigbody.AddForce(transform.forward * (OnSlope() ? 1300f : 600f), ForceMode.Impulse);
            applyInitialBoost = false;
        }
        SkipPassedWaypoints();
        if (!Driving) return;
        if (!tempStop && Vector3.Distance(transform.position, finishPos) < (isBigVehicle ? 4f : 2f))
        {
            NextPoint();
            if (!Driving) return;
        }
        Drive(dt);
        if (!Driving) return;
        if (tempStop) rigbody.velocity = Vector3.Lerp(rigbody.velocity, Vector3.Zero, Math.Clamp(dt * 3f, 0f, 1f));
        AntiRoll();
    }

    bool OnSlope()
    {
        if (!Physics.Raycast(transform.position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, self))
            return false;
        return CarController.AngleBetween(hit.normal, Vector3.UnitY) > 8f;
    }

    void SkipPassedWaypoints()
    {
        if (pathPositions == null) return;
        var fwd = transform.forward;
        while (pathPositions.Count > 1 && targetPoint >= 0 && targetPoint < pathPositions.Count)
        {
            var w = pathPositions[targetPoint];
            if (w == null) break;
            var to = w.position - transform.position;
            if (to.LengthSquared() < 1e-10f || Vector3.Dot(fwd, Vector3.Normalize(to)) >= -0.3f) break;
            targetPoint++;
            if (targetPoint < pathPositions.Count)
            {
                if (pathPositions[targetPoint] != null) finishPos = pathPositions[targetPoint].position;
            }
            else
            {
                // Skipped past the lane's end: continue on a follower as if the last point was reached.
                targetPoint--;
                NextPoint();
                return;
            }
        }
    }

    /// <summary>Moves the target to the next waypoint, onto a random follower lane past the end, or back to the pool at a dead end.</summary>
    public void NextPoint()
    {
        targetPoint++;
        if (pathPositions == null || targetPoint >= pathPositions.Count)
        {
            if (nextPaths == null || nextPaths.Count == 0) { Despawn(); return; }
            var lane = nextPaths[Random.Range(0, nextPaths.Count)];
            if (lane == null || lane.waypoints == null || lane.waypoints.Count == 0) { Despawn(); return; }
            trafficPath = lane;
            pathPositions = lane.waypoints;
            nextPaths = lane.nextPaths;
            targetPoint = 0;
        }
        var w = pathPositions[targetPoint];
        if (w != null) finishPos = w.position;
    }

    void Drive(float dt)
    {
        float wanted = tempStop ? 0f : Slow ? SlowSpeed : targetSpeed;
        float rate = wanted >= curMoveSpeed ? 20f : curveSlowdownStrength;
        curMoveSpeed = Mathf.MoveTowards(curMoveSpeed, wanted, rate * dt);
        Steer(dt);
        OverturnCheck(dt);
        if (!Driving || rigbody == null) return;
        var v = rigbody.velocity;
        float speed = v.Length();
        if (speed > curMoveSpeed + 1.5f && speed > 0f)
            rigbody.velocity = Vector3.Lerp(v, v / speed * curMoveSpeed, Math.Clamp(dt * 4f, 0f, 1f));
    }

    void Steer(float dt)
    {
        var cols = carController?.WheelColliders;
        if (cols == null) return;
        float speed = Speed;
        if (speed < 0.5f || tempStop)
        {
            foreach (var c in cols)
                if (c != null && c.transform.localPosition.Z > 0f) c.steerAngle = Mathf.MoveTowardsAngle(c.steerAngle, 0f, 60f * dt);
            return;
        }
        var aim = finishPos;
        if (pathPositions != null && targetPoint + 1 < pathPositions.Count && pathPositions[targetPoint + 1] != null
            && Vector3.Distance(transform.position, finishPos) < Math.Clamp(speed, 5f, 15f))
            aim = (finishPos + pathPositions[targetPoint + 1].position) * 0.5f;
        var local = transform.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        float limit = 40f - 30f * MathF.Min(speed / 25f, 1f);
        angle = Math.Clamp(angle, -limit, limit);
        float k = Math.Clamp(dt * steeringSmoothness, 0f, 1f);
        foreach (var c in cols)
            if (c != null && c.transform.localPosition.Z > 0f) c.steerAngle += Mathf.DeltaAngle(c.steerAngle, angle) * k;
    }

    void OverturnCheck(float dt)
    {
        var cols = carController?.WheelColliders;
        int grounded = 0;
        if (cols != null) foreach (var c in cols) if (c != null && c.isGrounded) grounded++;
        if (grounded >= 2) { upTurnTimer = 0f; return; }
        upTurnTimer += dt;
        if (upTurnTimer > 5f) Despawn();
    }

    void AntiRoll()
    {
        var cols = carController?.WheelColliders;
        if (cols == null || rigbody == null) return;
        WheelCollider? left = null, right = null;
        foreach (var c in cols)
        {
            if (c == null || c.transform.localPosition.Z <= 0f) continue;
            if (c.transform.localPosition.X < 0f) left = c; else right = c;
        }
        if (left == null || right == null) return;
        bool gl = left.GetGroundHit(out var hl), gr = right.GetGroundHit(out var hr);
        float tl = gl ? (-left.transform.InverseTransformPoint(hl.point).Y - left.radius) / left.suspensionDistance : 1f;
        float tr = gr ? (-right.transform.InverseTransformPoint(hr.point).Y - right.radius) / right.suspensionDistance : 1f;
        float force = (tl - tr) * 5000f;
        if (gl) rigbody.AddForceAtPosition(left.transform.up * -force, left.transform.position);
        if (gr) rigbody.AddForceAtPosition(right.transform.up * force, right.transform.position);
    }

    // ---------------------------------------------------------------- trigger volumes

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Crosswalk)) { slowFromTrigger = true; Slow = true; }
        else if (other.gameObject.CompareTag(Tags.TrafficLight)) tempStop = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Crosswalk)) slowFromTrigger = false;
        else if (other.gameObject.CompareTag(Tags.TrafficLight)) tempStop = false;
    }
}
