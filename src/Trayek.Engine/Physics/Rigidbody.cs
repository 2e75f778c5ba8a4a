using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// A simulated body. The colliders on its object and children form its shape. Forces added at any
/// time are collected and applied as impulses just before the next physics step, so a force added
/// in FixedUpdate acts in that step and forces added in Update add up until the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    float bodyMass = 1f;
    float linearDrag;
    float angDrag = 0.05f;
    float maxAngVel = 7f;
    float maxDepenetration = 1e32f;
    bool kinematic;
    bool gravity = true;
    bool comSet;
    Vector3 com;
    RigidbodyConstraints freeze;

    [NonSerialized] internal BodyProxy? proxy;
    [NonSerialized] internal PhysicsSystem? system;
    /// <summary>The body kept while this one is switched off, taken again when it is on.</summary>
    [NonSerialized] internal BodyProxy? parked;
    [NonSerialized] Action<Transform>? listener;
    [NonSerialized] Vector3 storedVelocity, storedAngularVelocity;
    // Collected until the next step: forces and accelerations act over the step, impulses at once.
    [NonSerialized] internal Vector3 accForce, accAccel, accImpulse, accDv, accTorque, accAlpha, accAngImpulse, accDw;
    [NonSerialized] internal bool accAny;
    [NonSerialized] internal bool hasMovePos, hasMoveRot;
    [NonSerialized] internal Vector3 movePos;
    [NonSerialized] internal Quaternion moveRot = Quaternion.identity;

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float mass
    {
        get => bodyMass;
        set { float v = float.IsFinite(value) ? MathF.Max(1e-7f, value) : 1f; if (v == bodyMass) return; bodyMass = v; proxy?.MarkShapesDirty(); }
    }

    /// <summary>Linear drag per second; 0 is none.</summary>
    public float drag { get => linearDrag; set => linearDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Angular drag per second.</summary>
    public float angularDrag { get => angDrag; set => angDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>The largest angular speed the body may reach, rad/s.</summary>
    public float maxAngularVelocity { get => maxAngVel; set => maxAngVel = float.IsFinite(value) ? MathF.Max(0f, value) : 7f; }

    /// <summary>Accepted for compatibility; the solver limits how fast overlaps are pushed apart itself.</summary>
    public float maxDepenetrationVelocity { get => maxDepenetration; set => maxDepenetration = value; }

    /// <summary>A kinematic body is moved by code only (MovePosition, MoveRotation, its transform) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; proxy?.MarkShapesDirty(); }
    }

    /// <summary>Gravity acts on the body.</summary>
    public bool useGravity
    {
        get => gravity;
        set => gravity = value;
    }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidbodyConstraints constraints
    {
        get => freeze;
        set { freeze = value; proxy?.ApplyConstraints(); }
    }

    /// <summary>
    /// Centre of mass relative to the body's position, in its rotation frame. Until set, it is
    /// computed from the colliders' volumes.
    /// </summary>
    public Vector3 centerOfMass
    {
        get { system?.FlushBody(proxy); return comSet ? com : proxy?.comLocal ?? com; }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (comSet && com == value) return;
            com = value; comSet = true;
            proxy?.MarkShapesDirty();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { comSet = false; proxy?.MarkShapesDirty(); }

    internal bool HasExplicitCenterOfMass => comSet;
    internal Vector3 ExplicitCenterOfMass => com;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            system?.FlushBody(proxy);
            return proxy != null ? proxy.body.Position.ToV() : transform.TransformPoint(com);
        }
    }

    /// <summary>Linear velocity, m/s.</summary>
    public Vector3 velocity
    {
        get => proxy != null ? proxy.body.Velocity.ToV() : storedVelocity;
        set
        {
            if (!IsFinite(value)) return;
            storedVelocity = value;
            if (proxy == null) return;
            proxy.body.Velocity = value.ToJ();
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Angular velocity, rad/s (world axes).</summary>
    public Vector3 angularVelocity
    {
        get => proxy != null ? proxy.body.AngularVelocity.ToV() : storedAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            storedAngularVelocity = value;
            if (proxy == null) return;
            proxy.body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>The body's position (that of its transform).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>The body's rotation (that of its transform).</summary>
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (proxy == null) return storedVelocity + Vector3.Cross(storedAngularVelocity, worldPoint - transform.TransformPoint(com));
        var b = proxy.body;
        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), worldPoint - b.Position.ToV());
    }

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Moves the body to a position in the next step: a kinematic body sweeps there and pushes what it meets; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) return;
        movePos = target; hasMovePos = true;
    }

    /// <summary>Turns the body to a rotation in the next step (swept for kinematic bodies).</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!target.IsValid) return;
        moveRot = target.normalized; hasMoveRot = true;
    }

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAccel += force; break;
            case ForceMode.Impulse: accImpulse += force; break;
            default: accDv += force; break;
        }
        accAny = true;
        WakeForForce();
    }

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Adds a torque (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAlpha += torque; break;
            case ForceMode.Impulse: accAngImpulse += torque; break;
            default: accDw += torque; break;
        }
        accAny = true;
        WakeForForce();
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>Adds a force at a world point: a force at the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint) || force == Vector3.Zero) return;
        var arm = worldPoint - worldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Force at a point from the physics step itself (wheels): no wake-up, no checks.</summary>
    internal void AddStepForceAtPosition(Vector3 force, Vector3 worldPoint, Vector3 worldCom)
    {
        accForce += force;
        accTorque += Vector3.Cross(worldPoint - worldCom, force);
        accAny = true;
    }

    internal void ClearForces()
    {
        accForce = accAccel = accImpulse = accDv = Vector3.Zero;
        accTorque = accAlpha = accAngImpulse = accDw = Vector3.Zero;
        accAny = false;
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (proxy != null && !proxy.body.IsActive) proxy.body.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep until something touches it or a force is added.</summary>
    public void Sleep()
    {
        if (proxy != null) proxy.body.SetActivationState(false);
    }

    /// <summary>True while the body sleeps.</summary>
    public bool IsSleeping() => proxy != null && !proxy.body.IsActive;

    void WakeForForce()
    {
        if (!kinematic) WakeUp();
    }

    internal Vector3 StoredVelocity => storedVelocity;
    internal Vector3 StoredAngularVelocity => storedAngularVelocity;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void EngineEnable()
    {
        var sys = PhysicsSystem.Active;
        if (sys == null) return;
        system = sys;
        listener ??= OnTransformChanged;
        transform.AddChangeListener(listener);
        sys.AddRigidbody(this);
    }

    // Switched off, the body stays in the world asleep and without shapes, so switching it on again builds nothing.
    internal override void EngineDisable() => Unregister(true);

    internal override void EngineDestroy() => Unregister(false);

    void Unregister(bool keepBody)
    {
        if (listener != null) transform.RemoveChangeListener(listener);
        if (proxy != null)
        {
            storedVelocity = proxy.body.Velocity.ToV();
            storedAngularVelocity = proxy.body.AngularVelocity.ToV();
        }
        system?.RemoveRigidbody(this, keepBody);
        if (!keepBody) parked?.sys.DropParkedBody(this);
        system = null;
    }

    void OnTransformChanged(Transform t)
    {
        var sys = system;
        if (sys == null || sys.writingBack || proxy == null) return;
        proxy.MarkPoseDirty();
    }

    /// <summary>Jitter2's motion axes for the constraints.</summary>
    internal MotionAxes AllowedAxes()
    {
        var m = MotionAxes.All;
        if ((freeze & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((freeze & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((freeze & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((freeze & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((freeze & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((freeze & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static JVector Mask(JVector v, RigidbodyConstraints c, bool angular)
    {
        int sh = angular ? 3 : 0;
        if (((int)c & (2 << sh)) != 0) v.X = 0;
        if (((int)c & (4 << sh)) != 0) v.Y = 0;
        if (((int)c & (8 << sh)) != 0) v.Z = 0;
        return v;
    }
}
