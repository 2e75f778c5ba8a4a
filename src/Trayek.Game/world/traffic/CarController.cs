using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;

namespace Trayek.Game.World.Traffic;

/// <summary>
/// The physical body of a traffic car: the same motor torque on four wheel colliders, a speed cap,
/// speed-proportional down-force and a stabiliser against yaw and sideways sliding. Fed once per frame
/// by the traffic driver through <see cref="Move"/>.
/// </summary>
[ExecutionOrder(0)]
public class CarController : Behaviour
{
    /// <summary>The four visible wheel meshes.</summary>
    [Serializable]
    public class CarWheelsTransform
    {
        /// <summary>Front left, front right, rear left, rear right wheel meshes.</summary>
        public Transform? WheelFL, WheelFR, WheelRL, WheelRR;
    }

    /// <summary>Names of the wheel collider objects, FL, FR, RL, RR.</summary>
    public static readonly string[] ColliderNames = { "WheelFL_Collider", "WheelFR_Collider", "WheelRL_Collider", "WheelRR_Collider" };
    /// <summary>Names of the wheel meshes, FL, FR, RL, RR.</summary>
    public static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
    const float MsToMph = 2.2369363f;

    /// <summary>The template's kind; not read by the logic.</summary>
    public CarType m_CarType = CarType.Car;
    /// <summary>Drive torque shared over the four wheels, N·m.</summary>
    public float m_FullTorqueOverAllWheels = 4000f;
    /// <summary>Speed cap, km/h.</summary>
    public float m_Topspeed = 150f;
    /// <summary>Brake torque per wheel at full foot brake, N·m.</summary>
    public float m_BrakeTorque = 20000f;
    /// <summary>Reverse motor torque per wheel at full foot brake, N·m.</summary>
    public float m_ReverseTorque = 150f;
    /// <summary>Down-force per m/s of speed, N.</summary>
    public float m_Downforce = 300f;
    /// <summary>The four wheel meshes.</summary>
    public CarWheelsTransform wheelsTransforms = new();
    /// <summary>Apply <see cref="centerOfMassOffset"/> when the body wakes.</summary>
    public bool useCustomCenterOfMass = true;
    /// <summary>Centre of mass in local space.</summary>
    public Vector3 centerOfMassOffset;
    /// <summary>Set by <see cref="Configure"/>; not read by the logic.</summary>
    public bool useAutoCenterOfMass = true;
    /// <summary>The wheel meshes, FL, FR, RL, RR.</summary>
    public Transform?[] wheel = new Transform?[4];
    /// <summary>The wheel colliders, FL, FR, RL, RR.</summary>
    public WheelCollider?[] WheelColliders = new WheelCollider?[4];
    /// <summary>Cached rigid body.</summary>
    public Rigidbody? m_Rigidbody;
    /// <summary>Yaw (degrees) at the previous <see cref="Move"/>.</summary>
    public float m_OldRotation;

    [NonSerialized] readonly HashSet<Rigidbody> self = new();

    /// <summary>The last throttle given to <see cref="Move"/>, 0..1.</summary>
    public float AccelInput { get; private set; }
    /// <summary>The rigid body: the cached one, else the object's own, else a new one.</summary>
    public Rigidbody RB => m_Rigidbody ??= GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
    /// <summary>Speed in miles per hour.</summary>
    public float CurrentSpeed => RB.velocity.Length() * MsToMph;
    /// <summary>The speed cap, km/h.</summary>
    public float MaxSpeed => m_Topspeed;

    /// <inheritdoc/>
    protected override void Awake()
    {
        var rb = RB;
        rb.mass = 1500f;
        rb.drag = 0.1f;
        rb.angularDrag = 0.05f;
        if (useCustomCenterOfMass) rb.centerOfMass = centerOfMassOffset;
        self.Clear();
        self.Add(rb);
        if (!HasAny(WheelColliders)) FindParts();
    }

    /// <inheritdoc/>
    protected override void Start() => CopyWheels();

    /// <summary>Fills the wheel meshes and colliders from the objects named "WheelFL" .. and "WheelFL_Collider" ...</summary>
    public void FindParts()
    {
        wheelsTransforms ??= new CarWheelsTransform();
        wheelsTransforms.WheelFL ??= FindWheel(WheelNames[0]);
        wheelsTransforms.WheelFR ??= FindWheel(WheelNames[1]);
        wheelsTransforms.WheelRL ??= FindWheel(WheelNames[2]);
        wheelsTransforms.WheelRR ??= FindWheel(WheelNames[3]);
        CopyWheels();
        if (WheelColliders == null || WheelColliders.Length != 4) WheelColliders = new WheelCollider?[4];
        for (int i = 0; i < 4; i++) WheelColliders[i] ??= FindWheelCol(ColliderNames[i]);
    }

    static bool HasAny(WheelCollider?[]? cols)
    {
        if (cols == null) return false;
        foreach (var c in cols) if (c != null) return true;
        return false;
    }

    void CopyWheels()
    {
        if (wheel == null || wheel.Length != 4) wheel = new Transform?[4];
        if (wheelsTransforms == null) return;
        wheel[0] = wheelsTransforms.WheelFL;
        wheel[1] = wheelsTransforms.WheelFR;
        wheel[2] = wheelsTransforms.WheelRL;
        wheel[3] = wheelsTransforms.WheelRR;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (WheelColliders == null || wheel == null) return;
        for (int i = 0; i < WheelColliders.Length && i < wheel.Length; i++)
        {
            var col = WheelColliders[i];
            var mesh = wheel[i];
            if (col == null || mesh == null) continue;
            col.GetWorldPose(out var pos, out var rot);
            mesh.position = pos;
            mesh.rotation = rot;
        }
    }

    /// <summary>One drive update: throttle <paramref name="accel"/> (clamped to 0..1) and foot brake <paramref name="footbrake"/>.
    /// Hand brake and steering are not used.</summary>
    public void Move(float accel, float footbrake, float handbrake = 0f, float steering = 0f)
    {
        _ = handbrake; _ = steering;
        var rb = RB;
        float a = Math.Clamp(accel, 0f, 1f);
        if (float.IsNaN(accel)) a = 0f;
        AccelInput = a;
        SteerHelper(rb);

        // Drive. At full throttle the slope's extra throttle changes nothing, so the ray is only cast below it:
        // at once when the throttle drops, then 15 times a second like the driver's other looks.
        if (a < 1f)
        {
            if (slopeCadence.Due(Time.deltaTime, SlopeLookInterval, gameObject.name, out _, kind: 2) || !slopeKnown)
            {
                onSlope = OnSlope(10f);
                slopeKnown = true;
            }
            if (onSlope) a = Math.Clamp(a + 0.2f, 0f, 1f);
        }
        else slopeKnown = false;
        float torque = a * m_FullTorqueOverAllWheels / 4f;
        var vel = rb.velocity;
        bool rollingForward = CurrentSpeed > 5f && vel.LengthSquared() > 1e-6f
            && AngleBetween(transform.forward, vel) < 10f;
        foreach (var col in WheelColliders)
        {
            if (col == null) continue;
            col.motorTorque = torque;
            if (rollingForward) col.brakeTorque = m_BrakeTorque * footbrake;
            else if (footbrake > 0f)
            {
                col.brakeTorque = 0f;
                col.motorTorque = -m_ReverseTorque * footbrake;
            }
        }

        // Speed cap
        vel = rb.velocity;
        float speed = vel.Length();
        if (speed * 3.6f > m_Topspeed && speed > 0f)
        {
            rb.velocity = vel * (m_Topspeed / 3.6f / speed);
            speed = m_Topspeed / 3.6f;
        }

        // Down-force
        rb.AddForce(-transform.up * (m_Downforce * speed));

        // Stabiliser
        var w = rb.angularVelocity;
        rb.AddTorque(new Vector3(0f, -40f * w.Y, 0f));
        var local = transform.InverseTransformDirection(rb.velocity);
        local.X *= 0.9f;
        rb.velocity = transform.TransformDirection(local);
        if (CurrentSpeed < 50f) rb.AddForce(-5f * rb.angularVelocity, ForceMode.Acceleration);
    }

    void SteerHelper(Rigidbody rb)
    {
        foreach (var col in WheelColliders)
        {
            if (col == null) continue;
            if (!col.GetGroundHit(out var hit) || hit.normal == Vector3.Zero) return;
        }
        float yaw = transform.eulerAngles.Y;
        float diff = Mathf.DeltaAngle(m_OldRotation, yaw);
        if (MathF.Abs(diff) < 2f)
            rb.velocity = Quaternion.AngleAxis(diff, Vector3.UnitY) * rb.velocity;
        m_OldRotation = yaw;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => slopeKnown = false;   // a pooled car comes back somewhere else

    const float SlopeLookInterval = 1f / 15f;
    [NonSerialized] SensorCadence slopeCadence;
    [NonSerialized] bool onSlope, slopeKnown;

    bool OnSlope(float degrees)
    {
        if (!Physics.Raycast(transform.position, -Vector3.UnitY, out var hit, 1.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, self))
            return false;
        return AngleBetween(hit.normal, Vector3.UnitY) > degrees;
    }

    /// <summary>The angle between two directions in degrees (0 when either is zero).</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-9f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    // ---------------------------------------------------------------- authoring

    /// <summary>Authoring step for a fresh model: wheel colliders from the wheel meshes, "Traffic" layer,
    /// no shadows, the traffic driver and a body box collider.</summary>
    public void Configure()
    {
        useAutoCenterOfMass = true;
        ApplyTrafficLayer();
        DisableShadowsOnChildren();
        wheelsTransforms ??= new CarWheelsTransform();
        wheelsTransforms.WheelFL ??= FindWheel(WheelNames[0]);
        wheelsTransforms.WheelFR ??= FindWheel(WheelNames[1]);
        wheelsTransforms.WheelRL ??= FindWheel(WheelNames[2]);
        wheelsTransforms.WheelRR ??= FindWheel(WheelNames[3]);
        CopyWheels();
        CleanupWheelColliders(ColliderNames);
        WheelColliders = new WheelCollider?[4];
        for (int i = 0; i < 4; i++)
        {
            if (wheel[i] == null)
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Wheel index {0} belum di-assign di wheelsTransforms.", i));
                continue;
            }
            WheelColliders[i] = CreateCollider(ColliderNames[i], wheel[i]!);
        }
        useAutoCenterOfMass = true;
        useCustomCenterOfMass = true;
        centerOfMassOffset = new Vector3(0f, 0.4f, 0f);
        RB.centerOfMass = centerOfMassOffset;
        EnsureCarAIController();
        AutoBodyColliderFromBody();
    }

    /// <summary>The first transform named exactly <paramref name="name"/>, else the first whose name contains it (ignoring case).</summary>
    public Transform? FindWheel(string name)
    {
        var all = GetComponentsInChildren<Transform>(true);
        foreach (var t in all) if (t.gameObject.name == name) return t;
        foreach (var t in all) if (t.gameObject.name.Contains(name, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    /// <summary>The wheel collider on the first descendant named exactly <paramref name="name"/>.</summary>
    public WheelCollider? FindWheelCol(string name)
    {
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t != transform && t.gameObject.name == name) return t.GetComponent<WheelCollider>();
        return null;
    }

    /// <summary>Destroys the named collider objects and every wheel collider left in the hierarchy.</summary>
    public void CleanupWheelColliders(string[] names)
    {
        foreach (var n in names)
            foreach (var t in GetComponentsInChildren<Transform>(true))
                if (t != transform && t.gameObject.name == n) { DestroyImmediate(t.gameObject); break; }
        foreach (var c in GetComponentsInChildren<WheelCollider>(true)) DestroyImmediate(c);
    }

    /// <summary>Puts every object without a wheel collider on the "Traffic" layer.</summary>
    public void ApplyTrafficLayer()
    {
        int layer = Trayek.Engine.Physics.LayerMask.NameToLayer(LayerNames.Traffic);
        if (layer < 0) return;
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t.GetComponent<WheelCollider>() == null) t.gameObject.layer = layer;
    }

    /// <summary>Switches shadow casting and receiving off on every renderer.</summary>
    public void DisableShadowsOnChildren()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            r.shadowCastingMode = ShadowCastingMode.Off;
            r.receiveShadows = false;
        }
    }

    /// <summary>Adds the traffic driver when the car has none.</summary>
    public void EnsureCarAIController()
    {
        if (GetComponent<CarAIController>() == null) gameObject.AddComponent<CarAIController>();
    }

    /// <summary>A new wheel collider object at the wheel mesh's pose.</summary>
    public WheelCollider CreateCollider(string name, Transform wheelMesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, true);
        go.transform.position = wheelMesh.position;
        go.transform.rotation = wheelMesh.rotation;
        var col = go.AddComponent<WheelCollider>();
        SetupCollider(col, wheelMesh);
        return col;
    }

    /// <summary>Radius from the wheel mesh, 0.28 m travel, 100 kg, raised by half the travel.</summary>
    public void SetupCollider(WheelCollider col, Transform wheelMesh)
    {
        var mf = wheelMesh.GetComponent<MeshFilter>();
        float radius = 0.35f;
        if (mf == null || mf.sharedMesh == null)
            Debug.LogWarning("Wheel mesh '" + wheelMesh.gameObject.name + "' tidak punya MeshFilter, radius default dipakai.");
        else radius = mf.sharedMesh.bounds.extents.Z * wheelMesh.localScale.Z;
        col.radius = radius;
        col.suspensionDistance = 0.28f;
        col.mass = 100f;
        col.transform.position += wheelMesh.up * 0.14f;
        int layer = Trayek.Engine.Physics.LayerMask.NameToLayer(LayerNames.WheelCollider);
        if (layer >= 0) col.gameObject.layer = layer;
    }

    /// <summary>A box collider on the "Body" object, shrunk by 0.2 m across and 0.4 m in height.</summary>
    public void AutoBodyColliderFromBody()
    {
        GameObject? body = null;
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            var n = t.gameObject.name;
            if (n == "Body" || n.Contains("body", StringComparison.OrdinalIgnoreCase)) { body = t.gameObject; break; }
        }
        if (body == null)
        {
            Debug.LogWarning("⚠ Tidak ditemukan object 'Body' — collider tidak dibuat.");
            return;
        }
        foreach (var b in GetComponents<BoxCollider>()) DestroyImmediate(b);
        var box = body.AddComponent<BoxCollider>();
        box.size -= new Vector3(0.2f, 0.4f, 0f);
        int layer = Trayek.Engine.Physics.LayerMask.NameToLayer(LayerNames.Traffic);
        if (layer >= 0) gameObject.layer = layer;
    }
}
